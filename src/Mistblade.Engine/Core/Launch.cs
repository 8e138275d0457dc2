// Launch: what a launch gives a new world before its first scene loads — the preference store and the settings the
// content keeps in it, the cache folder beside it (baked navigation meshes), the card rewarded videos show, the audio
// volumes saved in the store, the frame counter (F3), the launch flags, debug drawing as the flags ask, and the input
// script. The executable and the tests' headless host both prepare their worlds here, so a world under test is built
// the way the game's is.
using Mistblade.Engine.Audio;
using Mistblade.Engine.Input;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Rendering;
using Mistblade.Engine.Services;
using Mistblade.Engine.Storage;

namespace Mistblade.Engine.Core;

public static class Launch
{
    /// <summary>The folder inside the data folder for what the game can rebuild (baked navigation meshes).</summary>
    public const string CacheFolderName = "cache";

    /// <summary>
    /// Gives <paramref name="world"/> its preference store (and puts the settings stored there in force with
    /// <paramref name="storedSettings"/>), the advert card, saved volumes, launch flags, debug drawing and input script.
    /// </summary>
    public static void Prepare(World world, PreferenceStore preferences, Action<World, PreferenceStore>? storedSettings, LaunchOptions options,
        IInputDevice? script = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(options);
        world.AddService(preferences);
        // Baked navigation meshes are kept beside the saved progress, so a level's next start reads its mesh.
        if (preferences.Directory != null) NavigationSystem.Of(world).CacheFolder = Path.Combine(preferences.Directory, CacheFolderName);
        // The saved volumes first: the stored settings may put more in force over them (the player's mutes).
        AudioPreferences.Load(preferences, AudioSystem.Of(world).Mixer);
        storedSettings?.Invoke(world, preferences);
        // A rewarded video shows as a short card over the game (no network).
        Advertising.Of(world).Presenter = new AdvertCard(world);
        FrameCounter.Of(world);
        world.AddService(options);
        var debug = DebugDraw.Of(world);
        debug.PhysicsEnabled = options.PhysicsDebug;
        debug.NavigationEnabled = options.NavigationDebug;
        if (script != null) world.Input.AddDevice(script);
    }
}
