// GameContent: what the game's content gives every world it runs in — the project settings (layer names, the named
// inputs beyond the engine's), every scene registered by name, and the settings stored in the preferences (the
// range each stored progress value is read within, the graphics level and the player's settings of every screen,
// checked and put in force). The executable installs it once at start-up; tests that play the game's own scenes
// install it the same way.
using Mistblade.Content.Menus;
using Mistblade.Engine.Core;
using Mistblade.Engine.Storage;
using Mistblade.Game.Flow;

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
    /// Puts the settings stored in <paramref name="preferences"/> in force: the stored progress is read within its
    /// range (a save edited by hand or left by another build cannot leave a menu with nothing to press), then the
    /// graphics level and every setting of the settings screen (a save of another version is checked now, one
    /// warning per value it cannot take). Called once the scenes are registered.
    /// </summary>
    public static void ApplyStoredSettings(World world, PreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(world);
        SaveManager.LimitStoredValues(preferences, world.Scenes.IsRegistered(GameManager.BossFightsScene));
        GraphicsLevels.ApplyStored(world, preferences);
        var settings = Game.Flow.GameSettings.Of(world);
        settings.Display.ReferenceFieldOfView = Player.CameraRigKit.FieldOfView;
        Settings.Of(world).CheckAll();
        settings.ApplyAll();
    }
}
