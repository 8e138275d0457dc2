// World: one running game. It owns the clock, the scenes, the lifecycle, timed sequences, input, the log, the
// random generator and the services of the engine modules, and runs one frame in the fixed order:
// input → tick → timed sequences → animation → physics steps → late tick → cameras → audio → end of frame.
// Inside a phase the services' work runs in the order FrameOrder gives it. Drawing is the host's business after
// the frame.
using System.Numerics;
using Mistblade.Engine.Input;
using Mistblade.Engine.Time;

namespace Mistblade.Engine.Core;

/// <summary>The phases of a frame at which engine modules hook their work.</summary>
public enum FramePhase
{
    /// <summary>After the input snapshot is taken, before any tick (the interface dispatches pointers here).</summary>
    Input,
    /// <summary>After the timed sequences: animation state machines, hooks, events and root motion.</summary>
    Animation,
    /// <summary>Before each physics step's component callbacks (syncing moved transforms into the simulation).</summary>
    BeforePhysicsStep,
    /// <summary>Each physics step, after the components' step callbacks: simulation, triggers and contacts.</summary>
    PhysicsStep,
    /// <summary>After all physics steps of the frame, before late tick (interpolated poses).</summary>
    AfterPhysics,
    /// <summary>After late tick: cameras take their final pose.</summary>
    Cameras,
    /// <summary>After the cameras: audio mixing and listener placement.</summary>
    Audio,
    /// <summary>Last: after destruction and scene loads.</summary>
    EndOfFrame,
}

/// <summary>A running game world. Everything in it runs on the thread that calls <see cref="RunFrame"/>.</summary>
public sealed class World
{
    // The world whose frame is running on this thread. Set by the constructor and by every RunFrame, so that
    // class-wide accessors (the game's singletons) can find their instance without being handed a world.
    [ThreadStatic] private static World? _current;

    // One phase's work, kept sorted by order (then by when it was hooked).
    private readonly struct FrameHook(int order, Action work)
    {
        public readonly int Order = order;
        public readonly Action Work = work;
    }

    private readonly List<FrameHook>[] _hooks;
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(SceneObject Target, double Due)> _delayedDestroys = new();
    private long _serial;

    // The game's class-wide values held by this world (PerWorld), by the slot each was given when its class loaded.
    private static int _classWideSlots;
    private object?[] _classWide = new object?[16];

    public World(int seed = 0)
    {
        _current = this;
        Log = new Log();
        Time = new GameTime();
        Sequences = new SequenceScheduler(Time)
        {
            OnException = (owner, e) => Log.Exception($"{owner.OwnerName}: timed sequence", e),
        };
        Random = new GameRandom(seed);
        Seed = seed;
        Input = new InputState();
        Layers = new Layers();
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneLoader(this);
        _hooks = new List<FrameHook>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < _hooks.Length; i++) _hooks[i] = new List<FrameHook>();
    }

    /// <summary>The world running on this thread (the last one created or run here).</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world is running on this thread.");

    public static World? CurrentOrNull => _current;

    public int Seed { get; }
    public Log Log { get; }
    public GameTime Time { get; }
    public SequenceScheduler Sequences { get; }
    public GameRandom Random { get; }
    public InputState Input { get; }
    public Layers Layers { get; }
    public SceneLoader Scenes { get; }
    internal Lifecycle Lifecycle { get; }

    internal long NextSerial() => ++_serial;

    // Serials order physics contacts. Components that only draw take theirs from a count of their own (negative),
    // so adding one to content never changes how a run plays.
    private long _drawingSerial;

    internal long NextSerial(Component component) => component.DrawsOnly ? --_drawingSerial : ++_serial;

    internal static int NewClassWideSlot() => Interlocked.Increment(ref _classWideSlots) - 1;

    /// <summary>This world's class-wide value in <paramref name="slot"/>, made with its start values on first use.</summary>
    internal T ClassWide<T>(int slot) where T : class, new()
    {
        if (slot >= _classWide.Length) Array.Resize(ref _classWide, Math.Max(slot + 1, _classWide.Length * 2));
        return (T)(_classWide[slot] ??= new T());
    }

    // ---- services of engine modules ----

    /// <summary>Registers the single instance of a module's service (physics world, renderer registry...).</summary>
    public void AddService<T>(T service) where T : class
    {
        if (!_services.TryAdd(typeof(T), service)) throw new InvalidOperationException($"{typeof(T).Name} is already registered.");
    }

    /// <summary>How many services are registered (they are never removed), so a cached "not registered" can be checked cheaply.</summary>
    internal int ServiceCount => _services.Count;

    public T GetService<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"No {typeof(T).Name} is registered in this world.");

    public T? TryGetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service of type <typeparamref name="T"/>, created with <paramref name="create"/> on first use.</summary>
    public T GetOrAddService<T>(Func<World, T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = create(this);
        _services[typeof(T)] = created;
        return created;
    }

    /// <summary>
    /// Adds work to a phase of every frame at <paramref name="order"/> (a <see cref="FrameOrder"/> constant): lower
    /// orders run first, equal orders in the order they were hooked. Work hooked while its phase runs and standing
    /// after the running work still runs in that pass.
    /// </summary>
    public void AddFrameHook(FramePhase phase, int order, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        var list = _hooks[(int)phase];
        int at = list.Count;
        while (at > 0 && list[at - 1].Order > order) at--;
        list.Insert(at, new FrameHook(order, work));
    }

    /// <summary>Adds work to a phase of every frame, after every engine service's work there.</summary>
    public void AddFrameHook(FramePhase phase, Action work) => AddFrameHook(phase, FrameOrder.AfterEngine, work);

    /// <summary>The work hooked to <paramref name="phase"/> in the order it runs, as "Type.Method" (diagnostics and tests).</summary>
    public IReadOnlyList<string> FrameHookNames(FramePhase phase)
    {
        var list = _hooks[(int)phase];
        var names = new string[list.Count];
        for (int i = 0; i < list.Count; i++)
        {
            var work = list[i].Work;
            names[i] = $"{work.Target?.GetType().Name ?? work.Method.DeclaringType?.Name}.{work.Method.Name}";
        }
        return names;
    }

    // ---- objects ----

    /// <summary>Creates an object in the active scene (or under <paramref name="parent"/>, in its scene).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var scene = parent?.SceneObject.Scene ?? Scenes.ActiveScene
            ?? throw new InvalidOperationException("No scene is loaded to create an object in.");
        return scene.CreateObject(name, parent);
    }

    /// <summary>Creates a template object: authored content that never runs and is copied with <see cref="Instantiate"/>.</summary>
    public SceneObject CreateTemplate(string name, Transform? parent = null)
    {
        if (parent != null && !parent.SceneObject.IsTemplate) throw new ArgumentException("A template's parent must be a template.", nameof(parent));
        var o = new SceneObject(this, name, null, isTemplate: true);
        o.Transform.AttachInitial(parent);
        return o;
    }

    /// <summary>
    /// Copies <paramref name="original"/> (a template or a live object) with its descendants and starts the copy.
    /// Without a parent the copy goes to the root of the active scene at the given world pose (the template's own when none).
    /// With a parent and no pose, the template's local placement is kept under the parent.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        original.ThrowIfDestroyed();
        var scene = parent?.SceneObject.Scene ?? Scenes.ActiveScene
            ?? throw new InvalidOperationException("No scene is loaded to copy an object into.");
        var ctx = new CopyContext();
        var copy = ObjectCopier.Copy(this, original, scene, parent, ctx);
        if (parent == null) scene.AddRoot(copy);
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        Lifecycle.RefreshHierarchy(copy);
        return copy;
    }

    /// <summary>Copies the object of a template component and returns the matching component of the copy.</summary>
    public T Instantiate<T>(T originalComponent, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null) where T : Component
    {
        var source = originalComponent.SceneObject;
        var scene = parent?.SceneObject.Scene ?? Scenes.ActiveScene
            ?? throw new InvalidOperationException("No scene is loaded to copy an object into.");
        var ctx = new CopyContext();
        var copy = ObjectCopier.Copy(this, source, scene, parent, ctx);
        if (parent == null) scene.AddRoot(copy);
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        Lifecycle.RefreshHierarchy(copy);
        return ctx.Remap(originalComponent);
    }

    /// <summary>Destroys an object at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject? target, float delay = 0f)
    {
        if (target == null || target.IsDestroyed) return;
        if (delay > 0f && float.IsFinite(delay))
        {
            _delayedDestroys.Add((target, Time.TimeAsDouble + delay));
            return;
        }
        if (target.PendingDestroy) return;
        target.PendingDestroy = true;
        _destroyQueue.Add(target);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component? target)
    {
        if (target == null || target.Destroyed) return;
        _componentDestroyQueue.Add(target);
    }

    /// <summary>Destroys an object now (tools and tests; game code uses <see cref="Destroy(SceneObject?, float)"/>).</summary>
    public void DestroyImmediate(SceneObject target) => Lifecycle.DestroyNow(target);

    // ---- finding ----

    /// <summary>The first active component of type <typeparamref name="T"/> in the loaded scenes (scene order, depth first).</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.Loaded)
        {
            foreach (var root in scene.Roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        }
        return null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> in the loaded scenes to <paramref name="results"/>.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.Roots)
                root.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first active object with the tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.Roots)
            {
                var found = FindTagged(root, tag);
                if (found != null) return found;
            }
        return null;
    }

    private static SceneObject? FindTagged(SceneObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.CompareTag(tag)) return o;
        foreach (var c in o.Transform.Children)
        {
            var f = FindTagged(c.SceneObject, tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every active object with the tag.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        foreach (var scene in Scenes.Loaded)
            scene.ForEachObject(o =>
            {
                if (o.ActiveInHierarchy && o.CompareTag(tag)) results.Add(o);
            });
    }

    /// <summary>The first object (active or not) with the name.</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.Roots)
            {
                if (root.Name == name) return root;
                var t = root.Transform.FindDeep(name);
                if (t != null) return t.SceneObject;
            }
        return null;
    }

    // ---- the frame ----

    /// <summary>Runs one frame that lasted <paramref name="realSeconds"/>. The host fills the input snapshot before calling.</summary>
    public void RunFrame(float realSeconds)
    {
        _current = this;
        Time.BeginFrame(realSeconds);
        Log.Frame = (int)Time.FrameCount;

        RunHooks(FramePhase.Input);

        Lifecycle.RunPendingStarts();
        Lifecycle.RunTick();

        Sequences.Run();

        RunHooks(FramePhase.Animation);

        int steps = 0;
        while (Time.TryBeginStep(steps))
        {
            steps++;
            RunHooks(FramePhase.BeforePhysicsStep);
            Lifecycle.RunPendingStarts();
            Lifecycle.RunPhysicsStep();
            RunHooks(FramePhase.PhysicsStep);
            Time.EndStep();
        }
        RunHooks(FramePhase.AfterPhysics);

        Lifecycle.RunPendingStarts();
        Lifecycle.RunLateTick();

        RunHooks(FramePhase.Cameras);
        RunHooks(FramePhase.Audio);

        EndFrame();
        RunHooks(FramePhase.EndOfFrame);
    }

    private void RunHooks(FramePhase phase)
    {
        var list = _hooks[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            var work = list[i].Work;
            work();
            // Work hooked meanwhile before this one waits for the next pass: go on from wherever this one now stands.
            if (i >= list.Count || !ReferenceEquals(list[i].Work, work)) i = IndexOf(list, work);
        }
    }

    private static int IndexOf(List<FrameHook> list, Action work)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i].Work, work)) return i;
        return -1;
    }

    private void EndFrame()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = Time.TimeAsDouble;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (target, due) = _delayedDestroys[i];
                if (target.IsDestroyed) { _delayedDestroys.RemoveAt(i); continue; }
                if (now + 1e-9 < due) continue;
                _delayedDestroys.RemoveAt(i);
                Destroy(target);
            }
        }
        // Destroy callbacks may destroy more; keep going until the queues are empty.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                var comps = _componentDestroyQueue.ToArray();
                _componentDestroyQueue.Clear();
                foreach (var c in comps) Lifecycle.DestroyNow(c);
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _destroyQueue.ToArray();
                _destroyQueue.Clear();
                foreach (var o in objs) Lifecycle.DestroyNow(o);
            }
        }
        Scenes.Process();
    }

    /// <summary>Creates an empty running scene that is not registered (tests and tools).</summary>
    public Scene CreateRunningScene(string name)
    {
        Scenes.Register(name, _ => { });
        return Scenes.LoadImmediately(name, Scenes.Loaded.Count == 0 ? LoadMode.Single : LoadMode.Additive);
    }

    /// <summary>Unloads every scene and stops every sequence (end of the run).</summary>
    public void Shutdown()
    {
        foreach (var s in Scenes.Loaded.ToArray()) Scenes.Unload(s);
        Sequences.StopAll();
    }
}
