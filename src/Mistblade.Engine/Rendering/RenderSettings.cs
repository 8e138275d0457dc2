// RenderSettings: a scene's light and atmosphere — sun, ambient light, fog, the sky dome (gradient, sun disc, clouds,
// stars), wind for foliage, the strength of its local lights, the rim light on characters and the final colour pass
// (exposure, grade, bloom, vignette). Kept as per-scene data; the host draws with the settings of the active scene,
// or of the first loaded scene that has them. What a graphics level leaves out (shadows, the final pass) it leaves
// out whatever the settings say.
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

    /// <summary>Colour of the distance fog; the sky dome fades into it at the horizon, so far land melts into the sky.</summary>
    public Vector3 FogColor = new(0.72f, 0.78f, 0.85f);
    public float FogStart = 40f;
    public float FogEnd = 160f;

    /// <summary>Sky gradient, top and just above the horizon band (which is the fog colour).</summary>
    public Vector3 SkyTop = new(0.35f, 0.55f, 0.85f);
    public Vector3 SkyHorizon = new(0.72f, 0.78f, 0.85f);

    /// <summary>Height of the band above the horizon where the sky turns into the fog colour (0..1 of the way up).</summary>
    public float HorizonBand = 0.18f;

    /// <summary>Angular radius of the sun (or moon) disc, degrees (0: none drawn).</summary>
    public float SunDiscSize = 1.6f;

    /// <summary>Colour of the disc; above 1 it glows (and blooms where the final pass runs).</summary>
    public Vector3 SunDiscColor = new(1.6f, 1.5f, 1.3f);

    /// <summary>Strength of the halo round the sun, in the sky and in the fog looking towards it, 0..1.</summary>
    public float SunGlow = 0.35f;

    /// <summary>Share of the sky covered by clouds, 0 (clear) .. 1 (overcast).</summary>
    public float CloudCover = 0.35f;

    /// <summary>Lit tops and shaded undersides of the clouds.</summary>
    public Vector3 CloudColor = new(1f, 1f, 1f);
    public Vector3 CloudShade = new(0.72f, 0.76f, 0.84f);

    /// <summary>How fast the clouds drift along the wind, in cloud widths per minute (about).</summary>
    public float CloudSpeed = 1f;

    /// <summary>Brightness of the stars of a night sky, 0 (none) .. 1.</summary>
    public float Stars;

    /// <summary>Direction the wind blows over the ground (x, z); foliage and clouds move along it.</summary>
    public Vector2 WindDirection = new(0.8f, 0.35f);

    /// <summary>Strength of the wind: 0 still, 1 a breeze, 2 a gale.</summary>
    public float WindStrength = 1f;

    /// <summary>Scales every local light (lanterns, fires): about 1 at dusk and night, lower by day.</summary>
    public float LocalLightIntensity = 1f;

    /// <summary>Colour and strength of the rim light that outlines characters against the ground (materials opt in).</summary>
    public Vector3 RimColor = new(0.85f, 0.9f, 1f);
    public float RimIntensity = 0.55f;

    /// <summary>Darkness of the soft round shadows under characters (0 none, 1 black); also of sun shadows.</summary>
    public float ShadowStrength = 0.45f;

    /// <summary>The final colour pass (exposure, tone curve, grade, bloom, vignette) where the graphics level runs it.</summary>
    public ColorGrade Grade = ColorGrade.Neutral;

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

/// <summary>
/// The final colour pass of a scene: exposure and a soft highlight shoulder, then a grade (saturation, contrast, tints
/// of shadows and highlights, an overall tint), bloom of the brightest parts and a vignette. Values are plain factors.
/// </summary>
public sealed record ColorGrade
{
    /// <summary>Multiplies the image before the tone curve.</summary>
    public float Exposure { get; init; } = 1f;

    /// <summary>0 grey, 1 unchanged, above 1 richer.</summary>
    public float Saturation { get; init; } = 1f;

    /// <summary>Around mid grey: 1 unchanged.</summary>
    public float Contrast { get; init; } = 1f;

    /// <summary>Multiplies the whole image (RGB).</summary>
    public Vector3 Tint { get; init; } = Vector3.One;

    /// <summary>Colour added to the dark parts (a lift, RGB, small values).</summary>
    public Vector3 ShadowTint { get; init; } = Vector3.Zero;

    /// <summary>Multiplies the bright parts (RGB).</summary>
    public Vector3 HighlightTint { get; init; } = Vector3.One;

    /// <summary>Brightness above which the image blooms, and how strongly.</summary>
    public float BloomThreshold { get; init; } = 0.85f;
    public float BloomIntensity { get; init; } = 0.5f;

    /// <summary>Darkening towards the corners, 0 none .. 1 strong.</summary>
    public float Vignette { get; init; } = 0.3f;

    /// <summary>No grade: only the tone curve, the bloom and the vignette.</summary>
    public static readonly ColorGrade Neutral = new();
}
