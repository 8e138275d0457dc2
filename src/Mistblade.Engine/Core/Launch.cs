// Launch: what a launch gives a new world before its first scene loads — the preference store, the launch flags,
// the audio volumes saved in the store, debug drawing as the flags ask, and the input script. The executable and
// the tests' headless host both prepare their worlds here, so a world under test is built the way the game's is.
using Mistblade.Engine.Audio;
using Mistblade.Engine.Input;
using Mistblade.Engine.Rendering;
using Mistblade.Engine.Storage;

namespace Mistblade.Engine.Core;

public static class Launch
{
    /// <summary>Gives <paramref name="world"/> its preference store, launch flags, saved volumes, debug drawing and input script.</summary>
    public static void Prepare(World world, PreferenceStore preferences, LaunchOptions options, IInputDevice? script = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(options);
        world.AddService(preferences);
        AudioPreferences.Load(preferences, AudioSystem.Of(world).Mixer);
        world.AddService(options);
        var debug = DebugDraw.Of(world);
        debug.PhysicsEnabled = options.PhysicsDebug;
        debug.NavigationEnabled = options.NavigationDebug;
        if (script != null) world.Input.AddDevice(script);
    }
}
