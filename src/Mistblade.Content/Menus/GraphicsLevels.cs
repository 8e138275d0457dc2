// GraphicsLevels: the game's graphics quality levels, lowest first, as the main menu offers them (its buttons follow
// this order and "Graphics" stores the index). Each level trades looks for frame time: the size of the 3D image,
// the soft shadows under characters, the share of particles effects emit, how far the world is drawn and whether
// blades leave trails.
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using Mistblade.Engine.Storage;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Menus;

public static class GraphicsLevels
{
    public static readonly QualityLevel Low = new("Low", RenderScale: 0.7f, Shadows: false, ParticleDensity: 0.35f, DrawDistance: 70f, WeaponTrails: false);
    public static readonly QualityLevel Medium = new("Medium", RenderScale: 0.85f, Shadows: true, ParticleDensity: 0.65f, DrawDistance: 120f, WeaponTrails: true);
    public static readonly QualityLevel High = new("High", RenderScale: 1f, Shadows: true, ParticleDensity: 1f, DrawDistance: 0f, WeaponTrails: true);

    /// <summary>The levels by index ("Graphics").</summary>
    public static IReadOnlyList<QualityLevel> All { get; } = [Low, Medium, High];

    /// <summary>Gives <paramref name="world"/>'s display the game's levels.</summary>
    public static void Apply(World world) => Display.Of(world).SetQualityLevels(All);

    /// <summary>
    /// Puts the stored "Graphics" level in force (a run that starts past the main menu plays at the chosen level too);
    /// a stored level the game does not have leaves level 0, with a warning.
    /// </summary>
    public static void ApplyStored(World world, PreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(preferences);
        var display = Display.Of(world);
        int stored = preferences.GetInt(PreferenceKeys.Graphics);
        if ((uint)stored >= (uint)display.QualityLevels.Count)
        {
            world.Log.Warning($"Stored graphics level {stored} is outside 0..{display.QualityLevels.Count - 1}; level 0 is used.");
            stored = 0;
        }
        display.QualityLevel = stored;
    }
}
