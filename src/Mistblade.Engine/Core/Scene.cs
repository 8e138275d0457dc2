// Scene: a set of root objects built by code under a registered name, plus per-scene data that engine modules
// attach (render settings, the navigation mesh). A scene is built inactive and then started as a whole.
namespace Mistblade.Engine.Core;

/// <summary>A loaded scene.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly Dictionary<Type, object> _data = new();

    internal Scene(World world, string name, int handle)
    {
        World = world;
        Name = name;
        Handle = handle;
    }

    public World World { get; }
    public string Name { get; }

    /// <summary>A number unique to this load of the scene.</summary>
    public int Handle { get; }

    /// <summary>True while the scene is loaded (built and not yet unloaded).</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>True once its objects have been started; before that, objects built into it stay quiet.</summary>
    public bool IsRunning { get; internal set; }

    internal bool Unloaded;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Creates an object in this scene, at the root or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        if (Unloaded) throw new InvalidOperationException($"Scene '{Name}' was unloaded; objects can no longer be created in it.");
        var o = new SceneObject(World, name, parent?.SceneObject.Scene ?? this, isTemplate: false);
        o.Transform.AttachInitial(parent);
        if (parent == null) _roots.Add(o);
        if (parent != null) o.ActiveInHierarchyCached = parent.SceneObject.ActiveInHierarchyCached;
        return o;
    }

    /// <summary>Data that a module keeps per scene (one instance per type, created on first use).</summary>
    public T GetOrAddData<T>() where T : class, new()
    {
        if (_data.TryGetValue(typeof(T), out var d)) return (T)d;
        var created = new T();
        _data[typeof(T)] = created;
        return created;
    }

    public T? GetData<T>() where T : class => _data.TryGetValue(typeof(T), out var d) ? (T)d : null;

    public void SetData<T>(T value) where T : class => _data[typeof(T)] = value;

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    /// <summary>Visits every object of the scene depth first, in creation order of the roots.</summary>
    public void ForEachObject(Action<SceneObject> visit)
    {
        for (int i = 0; i < _roots.Count; i++) Visit(_roots[i], visit);
    }

    private static void Visit(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, visit);
    }

    public override string ToString() => $"Scene({Name})";
}

/// <summary>How a load treats the scenes already loaded.</summary>
public enum LoadMode
{
    /// <summary>Unload every loaded scene, then start the new one.</summary>
    Single,
    /// <summary>Add the new scene beside the loaded ones.</summary>
    Additive,
}
