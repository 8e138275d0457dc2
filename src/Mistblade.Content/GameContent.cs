// GameContent: what the game's content gives every world it runs in — the project settings (layer names, the named
// inputs beyond the engine's), every scene registered by name, and the settings stored in the preferences (the
// range each stored progress value is read within, the graphics level and the player's settings of every screen,
// checked and put in force). The executable installs it once at start-up; tests that play the game's own scenes
// install it the same way.
using Mistblade.Content.Animation;
using Mistblade.Content.Interface;
using Mistblade.Content.Menus;
using Mistblade.Content.Sounds;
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
    /// Starts building the assets every level shares on worker threads while the first scene builds: the sounds, the
    /// people's animation clips and the interface's pictures (about a third of a cold level start when built on the
    /// main thread at first use). Each is made once and depends on nothing in a world, so a scene that asks for one
    /// before its worker is done waits for it and gets the same asset.
    /// </summary>
    public static void BuildSharedAssetsInBackground()
    {
        _ = Task.Run(() => SoundBank.Shared.BuildAll());
        _ = Task.Run(() => HumanoidClips.Shared);
        _ = Task.Run(HudArt.Get);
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
