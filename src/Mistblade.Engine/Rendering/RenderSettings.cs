// RenderSettings: a scene's light and atmosphere (sun, ambient, fog, sky). Kept as per-scene data; the host
// draws with the settings of the active scene, or of the first loaded scene that has them.
using System.Numerics;

namespace Mistblade.Engine.Rendering;

public sealed class RenderSettings
{
    /// <summary>Direction the sunlight travels (from the sun towards the ground), normalised by the host.</summary>
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.35f));

    public Vector3 SunColor = new(1.0f, 0.95f, 0.85f);
    public float SunIntensity = 1.0f;

    /// <summary>Ambient light from above (sky) and from below (ground bounce).</summary>
    public Vector3 AmbientSky = new(0.45f, 0.5f, 0.6f);
    public Vector3 AmbientGround = new(0.25f, 0.22f, 0.2f);

    public Vector3 FogColor = new(0.72f, 0.78f, 0.85f);
    public float FogStart = 40f;
    public float FogEnd = 160f;

    /// <summary>Sky gradient, top and horizon; the clear colour is the horizon.</summary>
    public Vector3 SkyTop = new(0.35f, 0.55f, 0.85f);
    public Vector3 SkyHorizon = new(0.72f, 0.78f, 0.85f);

    /// <summary>Darkness of the soft round shadows under characters (0 none, 1 black).</summary>
    public float ShadowStrength = 0.45f;

    /// <summary>How far the drawn world's colours are drained towards grey (0 full colour, 1 grey), sky included.</summary>
    public float Desaturation;

    /// <summary><paramref name="color"/> drained by <see cref="Desaturation"/>, as the renderer draws it.</summary>
    public Vector3 Graded(Vector3 color)
    {
        float d = Math.Clamp(Desaturation, 0f, 1f);
        if (d <= 0f) return color;
        float luma = Vector3.Dot(color, Luma);
        return Vector3.Lerp(color, new Vector3(luma), d);
    }

    /// <summary>Weights of red, green and blue in the brightness a grey keeps.</summary>
    public static readonly Vector3 Luma = new(0.299f, 0.587f, 0.114f);
}
