// QualityLevel: one graphics quality level — what the renderer and the effects may spend on a frame. The game's
// content defines the levels (Display.SetQualityLevels); the host scales the 3D image and leaves out the shadows,
// the effect systems thin their particles and hide the weapon trails, and the renderer culls and fogs the world
// beyond the draw distance, by the level in force.
namespace Mistblade.Engine.Rendering;

/// <param name="Name">Shown name ("Low").</param>
/// <param name="RenderScale">Size of the 3D image as a share of the requested size, (0, 1]; the interface stays sharp.</param>
/// <param name="Shadows">Soft round shadows under characters are drawn.</param>
/// <param name="ParticleDensity">Share of particles that effect systems emit, 0..1.</param>
/// <param name="DrawDistance">Metres beyond which nothing is drawn and the fog is full (0: as far as the camera sees).</param>
/// <param name="WeaponTrails">Blade trails are drawn.</param>
public sealed record QualityLevel(string Name, float RenderScale = 1f, bool Shadows = true, float ParticleDensity = 1f,
    float DrawDistance = 0f, bool WeaponTrails = true)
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
    }

    /// <summary>The far end of what is drawn for a camera whose far plane is <paramref name="cameraFar"/>.</summary>
    public float FarLimit(float cameraFar) => DrawDistance > 0f ? MathF.Min(cameraFar, DrawDistance) : cameraFar;
}
