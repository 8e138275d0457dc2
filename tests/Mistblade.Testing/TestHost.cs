// TestHost: a headless game for tests, built the way the executable builds one. A world with the given content
// installed (the game's project settings and scenes, or nothing for the engine's own tests), prepared by
// Launch.Prepare with its preferences in a folder of its own among the test folders (removed with the host)
// or in memory, the flags of a headless launch and an input script when one is given; frames stepped as the frame
// loop steps them (GameLoop.Step: the input snapshot of the frame, then the frame) at a fixed frame time; and the
// run report the executable writes at exit.
using System.Text.Json;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Storage;

namespace Mistblade.Testing;

public sealed class TestHost : IDisposable
{
    /// <summary>The frame time of a headless launch without --dt, seconds.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    private readonly bool _ownsDataDirectory;

    /// <param name="seed">The world's random seed (--seed).</param>
    /// <param name="content">Installs the content every world of the game has (project settings, scenes); null for none.</param>
    /// <param name="storedSettings">Puts the settings the content keeps in the preferences in force; null for none.</param>
    /// <param name="script">An input script in the --input format, played from the first frame.</param>
    /// <param name="touch">The phone's on-screen controls are shown (--touch).</param>
    /// <param name="inMemoryPreferences">Keep the preferences in memory instead of a folder.</param>
    /// <param name="dataDirectory">The folder of the preferences (--data-dir); null makes a temporary one, removed with the host.</param>
    /// <param name="frameTime">Seconds every frame advances (--dt).</param>
    public TestHost(int seed = 0, Action<World>? content = null, string? script = null, bool touch = false,
        bool inMemoryPreferences = false, string? dataDirectory = null, float frameTime = DefaultFrameTime,
        Action<World, PreferenceStore>? storedSettings = null)
    {
        World = new World(seed);
        content?.Invoke(World);
        if (!inMemoryPreferences && dataDirectory == null)
        {
            dataDirectory = TestFolders.PathFor("host");
            _ownsDataDirectory = true;
        }
        DataDirectory = inMemoryPreferences ? null : dataDirectory;
        Preferences = new PreferenceStore(DataDirectory, line => World.Log.Warning(line));
        var device = script == null ? null : new ScriptInputDevice(InputScript.Parse(script, World.Input), InputBindings.Of(World));
        Launch.Prepare(World, Preferences, storedSettings, new LaunchOptions { Headless = true, Touch = touch, Seed = seed }, device);
        FrameTime = frameTime;
    }

    public World World { get; }
    public PreferenceStore Preferences { get; }

    /// <summary>The folder the preferences are saved in, or null when they are kept in memory.</summary>
    public string? DataDirectory { get; }

    /// <summary>Seconds each frame advances unless a run says otherwise.</summary>
    public float FrameTime { get; set; }

    /// <summary>Frames run so far; the next frame's number (as the input script counts them).</summary>
    public int Frame { get; private set; }

    /// <summary>Loads a registered scene at once, replacing the loaded ones, as a launch with --scene does.</summary>
    public Scene Load(string scene) => World.Scenes.LoadImmediately(scene);

    /// <summary>An empty running scene that is not registered, for a fixture built in code.</summary>
    public Scene CreateScene(string name) => World.CreateRunningScene(name);

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/>.</summary>
    public void Run(int frames = 1) => Run(frames, FrameTime);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds each.</summary>
    public void Run(int frames, float frameTime)
    {
        for (int i = 0; i < frames; i++) GameLoop.Step(World, Frame++, frameTime);
    }

    /// <summary>Runs the whole frames that come nearest to <paramref name="seconds"/>.</summary>
    public void RunSeconds(float seconds) => RunSeconds(seconds, FrameTime);

    public void RunSeconds(float seconds, float frameTime) => Run((int)MathF.Round(seconds / frameTime), frameTime);

    /// <summary>Runs frames until <paramref name="done"/> holds after one (checked after each frame), at most <paramref name="maxFrames"/>. Returns whether it held.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Run(1);
            if (done()) return true;
        }
        return false;
    }

    /// <summary>The run report the executable would write now (--report).</summary>
    public string Report() => RunReport.Build(World, Frame, Preferences.All());

    /// <summary>The run report, parsed.</summary>
    public JsonDocument ReportDocument() => JsonDocument.Parse(Report());

    public void Dispose()
    {
        World.Shutdown();
        if (_ownsDataDirectory && DataDirectory != null) TestFolders.Remove(DataDirectory);
    }
}
