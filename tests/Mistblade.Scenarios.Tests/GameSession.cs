// A game played inside the test process as the executable plays it (the same scenes, services and frame loop, a
// fixed frame time and seed), by a player's hands: an input device that holds buttons and axes, clicks on-screen
// buttons by name and steers towards points as a player steers with the stick against the camera, and writes down
// everything it does as an input script, so the executable can play the same game from it.
using System.Globalization;
using System.Numerics;
using Mistblade.Content;
using Mistblade.Content.Levels;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Storage;
using Mistblade.Game.AI;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using Mistblade.Testing;
using PlayerFighter = Mistblade.Game.Player.Player;

namespace Mistblade.Scenarios.Tests;

internal sealed class GameSession : IDisposable
{
    public const float FrameTime = 0.0333f;
    public const string Dt = "0.0333";
    public const int Seed = 1;

    private readonly TestHost _host;
    public readonly World World;
    public readonly PlayerHands Hands;
    public readonly PreferenceStore Prefs;

    /// <summary>The frame about to run (frames count from 0, as the input script counts them).</summary>
    public int Frame => _host.Frame;

    /// <param name="prepare">Writes the progress the run starts from (before the first scene loads).</param>
    public GameSession(Action<PreferenceStore>? prepare = null)
    {
        _host = new TestHost(Seed, GameContent.Install, frameTime: FrameTime, storedSettings: GameContent.ApplyStoredSettings);
        World = _host.World;
        Prefs = _host.Preferences;
        Hands = new PlayerHands(World);
        World.Input.AddDevice(Hands);
        prepare?.Invoke(Prefs);
    }

    /// <summary>Loads a scene by name, as --scene does.</summary>
    public GameSession Load(string scene)
    {
        _host.Load(scene);
        return this;
    }

    /// <summary>Loads campaign level <paramref name="level"/>, as --level does (the preference writes of the menus).</summary>
    public GameSession LoadLevel(int level)
    {
        Prefs.SetInt("Level", level);
        Prefs.SetInt("UnlockLevel", Math.Max(level, Prefs.GetInt("UnlockLevel", 0)));
        return Load(LevelTable.LevelScene(level)!);
    }

    public PlayerFighter? Player => GameManager.Instance?.Player?.GetComponent<PlayerFighter>();

    public T? Get<T>() where T : class => World.FindFirst<T>();

    /// <summary>The active component of type <typeparamref name="T"/> on the object called <paramref name="name"/>.</summary>
    public T Find<T>(string name) where T : Component
    {
        var all = new List<T>();
        World.FindAll(all);
        return all.FirstOrDefault(c => c.Name == name) ?? throw new InvalidOperationException($"No {typeof(T).Name} on an object called '{name}'.");
    }

    /// <summary>Runs one frame: the hands decide, then the world steps.</summary>
    public void Step()
    {
        _host.Run(1);
        if (World.Log.Exceptions.Count > 0) throw new InvalidOperationException("The game threw: " + World.Log.Exceptions[0]);
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameTime));

    /// <summary>Runs until <paramref name="done"/> holds (checked after each frame); fails after <paramref name="seconds"/> of play.</summary>
    public void RunUntil(Func<bool> done, float seconds, string what) => RunUntil(done, seconds, () => what);

    /// <summary>As above; <paramref name="what"/> describes the wait when it fails (it may tell how things stand then).</summary>
    public void RunUntil(Func<bool> done, float seconds, Func<string> what)
    {
        int limit = Frame + (int)MathF.Ceiling(seconds / FrameTime);
        while (!done())
        {
            if (Frame >= limit) throw new Xunit.Sdk.XunitException($"Not done within {seconds} s: {what()} (frame {Frame}, player at {Player?.Transform.Position}).");
            Step();
        }
    }

    /// <summary>What the hands did, as an input script.</summary>
    public string Script => Hands.Script;

    public void Dispose() => _host.Dispose();
}

/// <summary>A player's hands on the controls, writing down what they do as the input script's own lines.</summary>
internal sealed class PlayerHands : IInputDevice
{
    private readonly World _world;
    private readonly List<string> _lines = new();
    private readonly HashSet<string> _held = new();
    private readonly Dictionary<string, float> _axes = new();
    private InputState? _input;
    private string _phase = "";

    public PlayerHands(World world) => _world = world;

    /// <summary>Called at the start of each frame's input, before the hands' state is written (the decisions of a player).</summary>
    public Action? Brain;

    /// <summary>The frame the hands act in.</summary>
    public int Frame { get; private set; }

    public string Phase => _phase;

    public string Script => string.Join("\n", _lines) + "\n";

    public void Contribute(InputState input, int frame)
    {
        _input = input;
        Frame = frame;
        _inFrame = true;
        foreach (var text in _pendingClicks) Click(text);
        _pendingClicks.Clear();
        Brain?.Invoke();
        _inFrame = false;
        foreach (var name in _held) input.HoldButton(name);
        foreach (var (name, value) in _axes) input.ContributeAxis(name, value);
    }

    // Clicks asked for between frames wait for the next frame's input, where a click belongs.
    private readonly List<string> _pendingClicks = new();
    private bool _inFrame;

    /// <summary>Notes what the player is doing (a comment in the script).</summary>
    public void Say(string phase)
    {
        if (phase == _phase) return;
        _phase = phase;
        _lines.Add("# " + phase);
    }

    public bool Holds(string name) => _held.Contains(name);

    public void Press(string name)
    {
        if (_held.Add(name)) _lines.Add($"{Frame} press {name}");
    }

    public void Release(string name)
    {
        if (_held.Remove(name)) _lines.Add($"{Frame} release {name}");
    }

    /// <summary>Clicks the active on-screen button whose label or object name is <paramref name="text"/>.</summary>
    public void Click(string text)
    {
        if (!_inFrame || _input == null)
        {
            _pendingClicks.Add(text);
            return;
        }
        _lines.Add($"{Frame} click {text}");
        _input.RequestClick(text);
    }

    /// <summary>Sets an axis; values go through their written form, so the script replays exactly what was played.</summary>
    public void Axis(string name, float value)
    {
        string text = MathF.Round(value, 2).ToString(CultureInfo.InvariantCulture);
        value = float.Parse(text, CultureInfo.InvariantCulture);
        if (_axes.TryGetValue(name, out var old) ? old == value : value == 0f) return;
        _axes[name] = value;
        _lines.Add($"{Frame} axis {name} {text}");
    }

    /// <summary>Lets go of the stick.</summary>
    public void Stand()
    {
        Axis("Horizontal", 0f);
        Axis("Vertical", 0f);
    }

    /// <summary>Pushes the stick towards <paramref name="target"/> on the ground, relative to the gameplay camera; running holds "Run".</summary>
    public void MoveTowards(Vector3 target, bool run = false)
    {
        var player = GameManager.Instance?.Player?.Transform;
        if (player == null)
        {
            Stand();
            return;
        }
        MoveAlong(new Vector3(target.X - player.Position.X, 0f, target.Z - player.Position.Z), run);
    }

    /// <summary>Pushes the stick along the level direction <paramref name="direction"/>, as the camera shows it; running holds "Run".</summary>
    public void MoveAlong(Vector3 direction, bool run = false)
    {
        var camera = CameraManager.Instance?.GamePlayCamera?.Transform;
        var to = new Vector3(direction.X, 0f, direction.Z);
        if (camera == null || to.LengthSquared() < 1e-6f)
        {
            Stand();
            return;
        }
        to = Vector3.Normalize(to);
        var forward = Vector3.Normalize(new Vector3(camera.Forward.X, 0f, camera.Forward.Z));
        var right = Vector3.Normalize(new Vector3(camera.Right.X, 0f, camera.Right.Z));
        Axis("Horizontal", Vector3.Dot(to, right));
        Axis("Vertical", Vector3.Dot(to, forward));
        if (run) Press("Run");
        else Release("Run");
    }

    /// <summary>The distance between two points on the ground plane.</summary>
    public static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>The world of these hands (for finding things on screen).</summary>
    public World World => _world;
}
