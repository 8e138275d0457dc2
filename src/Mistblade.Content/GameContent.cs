// GameContent: what the game's content gives every world it runs in — the project settings (layer names, the named
// inputs beyond the engine's), every scene registered by name, and the settings stored in the preferences (the
// graphics level and the player's settings of every screen, checked and put in force). The executable installs it
// once at start-up; tests that play the game's own scenes install it the same way.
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

    /// <summary>
    /// Puts the settings stored in <paramref name="preferences"/> in force: the graphics level, and every setting of the
    /// settings screen (a save of another version is checked now, one warning per value it cannot take).
    /// </summary>
    public static void ApplyStoredSettings(World world, PreferenceStore preferences)
    {
        GraphicsLevels.ApplyStored(world, preferences);
        var settings = Game.Flow.GameSettings.Of(world);
        settings.Display.ReferenceFieldOfView = Player.CameraRigKit.FieldOfView;
        Settings.Of(world).CheckAll();
        settings.ApplyAll();
    }
}
