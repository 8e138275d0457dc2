// GameContent: what the game's content gives every world it runs in — the project settings (layer names, the named
// inputs beyond the engine's), every scene registered by name, and the settings stored in the preferences (the
// graphics level). The executable installs it once at start-up; tests that play the game's own scenes install it
// the same way.
using Mistblade.Content.Menus;
using Mistblade.Engine.Core;
using Mistblade.Engine.Storage;

namespace Mistblade.Content;

public static class GameContent
{
    /// <summary>Applies the project settings to <paramref name="world"/> and registers every scene of the game.</summary>
    public static void Install(World world)
    {
        ProjectSettings.Apply(world);
        ContentScenes.RegisterAll(world);
    }

    /// <summary>Puts the settings stored in <paramref name="preferences"/> in force (the graphics level).</summary>
    public static void ApplyStoredSettings(World world, PreferenceStore preferences) => GraphicsLevels.ApplyStored(world, preferences);
}
