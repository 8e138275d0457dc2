// GraphicsLevels: the game's graphics quality levels, lowest first, as the main menu offers them (its buttons follow
// this order and "Graphics" stores the index). Each level trades looks for frame time: the soft shadows under
// characters and how far they reach, the share of particles drawn, how far the world and its detail are drawn,
// whether blades leave trails, and multisampling. Every level draws the 3D image at the window's full size: on a
// software GL a smaller image saved almost nothing and only blurred the picture. While nothing is stored the level
// is the machine's default (software GL: Medium, the best without multisampling; else High).
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using Mistblade.Engine.Storage;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Menus;

public static class GraphicsLevels
{
    // Shadows stay on even at the lowest level: all of them together are one draw call.
    public static readonly QualityLevel Low = new("Low", ParticleDensity: 0.35f, DrawDistance: 90f, WeaponTrails: false, ShadowDistance: 30f, DetailDistance: 0.7f, LocalLights: 0);
    public static readonly QualityLevel Medium = new("Medium", ParticleDensity: 0.65f, DrawDistance: 120f, ShadowDistance: 50f, LocalLights: 4);
    public static readonly QualityLevel High = new("High", Multisampling: 4, ShadowDistance: 60f, DetailDistance: 1.25f,
        SunShadows: true, ShadowMapSize: 2048, LocalLights: 8, FinalPass: true);

    /// <summary>The levels by index ("Graphics").</summary>
    public static IReadOnlyList<QualityLevel> All { get; } = [Low, Medium, High];

    /// <summary>Gives <paramref name="world"/>'s display the game's levels.</summary>
    public static void Apply(World world) => Display.Of(world).SetQualityLevels(All);

    /// <summary>
    /// Puts the stored "Graphics" level in force (a run that starts past the main menu plays at the chosen level too);
    /// with none stored the machine's default stays (the window host settles it once it knows the GL); a stored level
    /// the game does not have leaves level 0, with a warning.
    /// </summary>
    public static void ApplyStored(World world, PreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(preferences);
        var display = Display.Of(world);
        if (!preferences.HasKey(PreferenceKeys.Graphics)) return;
        display.QualityChosen = true;
        int stored = preferences.GetInt(PreferenceKeys.Graphics);
        if ((uint)stored >= (uint)display.QualityLevels.Count)
        {
            world.Log.Warning($"Stored graphics level {stored} is outside 0..{display.QualityLevels.Count - 1}; level 0 is used.");
            stored = 0;
        }
        display.QualityLevel = stored;
    }
}
