// QualityLevel: one graphics quality level — what the renderer and the effects may spend on a frame. The game's
// content defines the levels (Display.SetQualityLevels); the host opens its window with the level's multisampling,
// scales the 3D image and leaves out or shortens the shadows (round ones, or the sun's shadow map), lights the
// world with as many local lights as the level allows, runs the final colour pass or not, the effect batches draw
// a share of the particles and hide the weapon trails, and the renderer culls and fogs the world beyond the draw
// distance and scales how far detail is drawn, by the level in force. Nothing of it changes the simulation: a run
// plays the same at every level.
namespace Mistblade.Engine.Rendering;

/// <param name="Name">Shown name ("Low").</param>
/// <param name="RenderScale">Size of the 3D image as a share of the requested size, (0, 1]; the interface stays sharp.</param>
/// <param name="Shadows">Soft round shadows under characters are drawn.</param>
/// <param name="ParticleDensity">Share of the particles drawn, 0..1, each a little larger when fewer (all are
/// simulated, so effects play the same).</param>
/// <param name="DrawDistance">Metres beyond which nothing is drawn and the fog is full (0: as far as the camera sees).</param>
/// <param name="WeaponTrails">Blade trails are drawn.</param>
/// <param name="Multisampling">Samples per pixel of the window, 0 (none) or 4; applied when the window opens.</param>
/// <param name="ShadowDistance">Metres from the camera within which shadows are drawn.</param>
/// <param name="DetailDistance">Scales how far detail (props, foliage, ground details) is drawn, 0.25..1.5.</param>
/// <param name="SunShadows">Characters and large props cast real shadows from the sun (a shadow map with soft edges)
/// within <paramref name="ShadowDistance"/>; the round shadows under characters then only darken their feet.</param>
/// <param name="ShadowMapSize">Texels along each edge of the sun's shadow map, 512..4096.</param>
/// <param name="LocalLights">Most local lights (lanterns, fires) lighting the world in one frame, 0..8; the nearest win.</param>
/// <param name="FinalPass">The final colour pass runs: tone curve, the scene's grade, bloom and vignette.</param>
public sealed record QualityLevel(string Name, float RenderScale = 1f, bool Shadows = true, float ParticleDensity = 1f,
    float DrawDistance = 0f, bool WeaponTrails = true, int Multisampling = 0, float ShadowDistance = 60f, float DetailDistance = 1f,
    bool SunShadows = false, int ShadowMapSize = 2048, int LocalLights = 8, bool FinalPass = false)
{
    /// <summary>Everything on, at full size: the level of a display no content has configured.</summary>
    public static readonly QualityLevel Full = new("Full");

    /// <summary>Throws when a value is outside its range.</summary>
    public void Validate()
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(Name);
        if (!(RenderScale > 0f && RenderScale <= 1f)) throw new ArgumentOutOfRangeException(nameof(RenderScale), RenderScale, $"Quality level {Name}: render scale must be in (0, 1].");
        if (!(ParticleDensity >= 0f && ParticleDensity <= 1f)) throw new ArgumentOutOfRangeException(nameof(ParticleDensity), ParticleDensity, $"Quality level {Name}: particle density must be in 0..1.");
        if (!(DrawDistance >= 0f) || float.IsInfinity(DrawDistance)) throw new ArgumentOutOfRangeException(nameof(DrawDistance), DrawDistance, $"Quality level {Name}: draw distance must be 0 or more metres.");
        if (Multisampling is not (0 or 1 or 4)) throw new ArgumentOutOfRangeException(nameof(Multisampling), Multisampling, $"Quality level {Name}: multisampling must be 0 or 4 samples.");
        if (!(ShadowDistance >= 0f) || float.IsInfinity(ShadowDistance)) throw new ArgumentOutOfRangeException(nameof(ShadowDistance), ShadowDistance, $"Quality level {Name}: shadow distance must be 0 or more metres.");
        if (!(DetailDistance >= 0.25f && DetailDistance <= 1.5f)) throw new ArgumentOutOfRangeException(nameof(DetailDistance), DetailDistance, $"Quality level {Name}: detail distance must be in 0.25..1.5.");
        if (ShadowMapSize is < 512 or > 4096) throw new ArgumentOutOfRangeException(nameof(ShadowMapSize), ShadowMapSize, $"Quality level {Name}: the shadow map must be 512..4096 texels wide.");
        if (LocalLights is < 0 or > MaxLocalLights) throw new ArgumentOutOfRangeException(nameof(LocalLights), LocalLights, $"Quality level {Name}: local lights must be 0..{MaxLocalLights}.");
    }

    /// <summary>The most local lights any level may use in one frame (what the shaders are built for).</summary>
    public const int MaxLocalLights = 8;

    /// <summary>The far end of what is drawn for a camera whose far plane is <paramref name="cameraFar"/>.</summary>
    public float FarLimit(float cameraFar) => DrawDistance > 0f ? MathF.Min(cameraFar, DrawDistance) : cameraFar;
}
