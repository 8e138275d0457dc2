// The final colour pass of each episode, where the graphics level runs it: the first episode warm and gentle (green
// valleys, dusk lanterns), the second cooler and harder (snow, smoke, the mountains). Levels set theirs in Lighting.
using System.Numerics;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Levels.Kit;

public static class Grades
{
    public static readonly ColorGrade Episode1 = new()
    {
        Saturation = 1.1f,
        Contrast = 1.05f,
        Tint = new Vector3(1.02f, 1f, 0.96f),
        ShadowTint = new Vector3(0.012f, 0.004f, 0.02f),
        BloomThreshold = 0.82f,
        BloomIntensity = 0.45f,
        Vignette = 0.28f,
    };

    public static readonly ColorGrade Episode2 = new()
    {
        Saturation = 0.94f,
        Contrast = 1.1f,
        Tint = new Vector3(0.97f, 0.99f, 1.03f),
        ShadowTint = new Vector3(0f, 0.006f, 0.022f),
        HighlightTint = new Vector3(1.03f, 1f, 0.95f),
        BloomThreshold = 0.8f,
        BloomIntensity = 0.5f,
        Vignette = 0.34f,
    };

    /// <summary>The boss fights: the second episode's grade with a little more weight in the dark.</summary>
    public static readonly ColorGrade BossFights = Episode2 with { Contrast = 1.14f, Saturation = 1f, Vignette = 0.4f };
}
