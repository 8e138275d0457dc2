// SceneLoader: scenes are registered by name with the code that builds them; loads are single or additive,
// synchronous (done at the end of the frame) or asynchronous (progress 0 → 0.9 over frames, then done).
using Mistblade.Engine.Time;

namespace Mistblade.Engine.Core;

/// <summary>A pending or finished load. Progress is 0 until built, 0.9 when built, 1 when the scene has started.</summary>
public sealed class SceneLoadOperation : IWaitOperation
{
    internal SceneLoadOperation(string sceneName, LoadMode mode)
    {
        SceneName = sceneName;
        Mode = mode;
    }

    public string SceneName { get; }
    public LoadMode Mode { get; }

    /// <summary>0..0.9 while loading, 1 when done.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>The scene, once built.</summary>
    public Scene? Scene { get; internal set; }

    internal int Stage;
    internal bool Asynchronous;
}

/// <summary>Registry of buildable scenes and the list of loaded ones.</summary>
public sealed class SceneLoader
{
    private readonly World _world;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _pending = new();
    private int _nextHandle = 1;

    internal SceneLoader(World world) => _world = world;

    /// <summary>Called after every load has started its scene (scene, mode).</summary>
    public event Action<Scene, LoadMode>? SceneLoaded;

    /// <summary>Called when a scene is about to be unloaded.</summary>
    public event Action<Scene>? SceneUnloading;

    /// <summary>Registers the code that builds a scene. Names are unique.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        if (!_builders.TryAdd(name, build)) throw new ArgumentException($"Scene \"{name}\" is already registered.", nameof(name));
        _order.Add(name);
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Registered names in registration order.</summary>
    public IReadOnlyList<string> RegisteredNames => _order;

    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>The scene new objects go to: the scene of the last single load (or the first loaded one).</summary>
    public Scene? ActiveScene { get; private set; }

    public Scene? GetLoaded(string name)
    {
        foreach (var s in _loaded) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Loads a scene at the end of this frame (its objects start then; their first ticks come next frame).</summary>
    public SceneLoadOperation Load(string name, LoadMode mode = LoadMode.Single)
    {
        var op = Queue(name, mode, asynchronous: false);
        return op;
    }

    /// <summary>Loads a scene over the next frames, reporting progress; poll <see cref="SceneLoadOperation.IsDone"/> or yield it.</summary>
    public SceneLoadOperation LoadAsync(string name, LoadMode mode = LoadMode.Single) => Queue(name, mode, asynchronous: true);

    private SceneLoadOperation Queue(string name, LoadMode mode, bool asynchronous)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene is registered as \"{name}\".", nameof(name));
        var op = new SceneLoadOperation(name, mode) { Asynchronous = asynchronous };
        _pending.Add(op);
        return op;
    }

    /// <summary>Loads a scene at once, outside the frame (start-up and tests).</summary>
    public Scene LoadImmediately(string name, LoadMode mode = LoadMode.Single)
    {
        var op = Queue(name, mode, asynchronous: false);
        _pending.Remove(op);
        Complete(op);
        return op.Scene!;
    }

    /// <summary>Unloads a loaded scene now: its objects are destroyed.</summary>
    public void Unload(Scene scene)
    {
        if (!scene.IsLoaded) return;
        SceneUnloading?.Invoke(scene);
        var roots = new List<SceneObject>(scene.Roots);
        foreach (var r in roots) _world.Lifecycle.DestroyNow(r);
        scene.IsLoaded = false;
        scene.IsRunning = false;
        scene.Unloaded = true;
        _loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = _loaded.Count > 0 ? _loaded[0] : null;
    }

    /// <summary>Advances pending loads; called once at the end of each frame.</summary>
    internal void Process()
    {
        if (_pending.Count == 0) return;
        // Work on a snapshot: a scene's start-up may queue further loads, which begin next frame.
        var ops = _pending.ToArray();
        foreach (var op in ops)
        {
            if (!op.Asynchronous)
            {
                _pending.Remove(op);
                Complete(op);
                continue;
            }
            switch (op.Stage)
            {
                case 0:
                    op.Stage = 1; // the request frame: nothing built yet
                    op.Progress = 0f;
                    break;
                case 1:
                    op.Scene = Build(op.SceneName);
                    op.Progress = 0.9f;
                    op.Stage = 2;
                    break;
                default:
                    _pending.Remove(op);
                    Start(op);
                    break;
            }
        }
    }

    private void Complete(SceneLoadOperation op)
    {
        op.Scene = Build(op.SceneName);
        Start(op);
    }

    private Scene Build(string name)
    {
        var scene = new Scene(_world, name, _nextHandle++) { IsLoaded = false };
        _builders[name](scene);
        return scene;
    }

    private void Start(SceneLoadOperation op)
    {
        var scene = op.Scene!;
        if (op.Mode == LoadMode.Single)
        {
            foreach (var s in _loaded.ToArray()) Unload(s);
            ActiveScene = scene;
        }
        scene.IsLoaded = true;
        _loaded.Add(scene);
        ActiveScene ??= scene;
        scene.IsRunning = true;
        foreach (var root in scene.Roots.ToArray()) _world.Lifecycle.RefreshHierarchy(root);
        op.Progress = 1f;
        op.IsDone = true;
        SceneLoaded?.Invoke(scene, op.Mode);
    }
}
