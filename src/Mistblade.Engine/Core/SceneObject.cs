// SceneObject: a named node of a scene with a tag, a layer, an active flag, a transform and components.
// It does not run anything itself; the world's lifecycle calls its components.
namespace Mistblade.Engine.Core;

/// <summary>
/// An object in a scene (or a template, which never runs). Using one after it was destroyed throws
/// <see cref="ObjectDestroyedException"/> naming it; check <see cref="Presence.Alive(SceneObject?)"/> where a reference may outlive it.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(4);
    private string _name;
    private string _tag = Tags.Untagged;
    private int _layer;
    private bool _activeSelf = true;

    internal bool ActiveInHierarchyCached = true;
    internal bool PendingDestroy;
    internal long Serial;

    internal SceneObject(World world, string name, Scene? scene, bool isTemplate)
    {
        World = world;
        _name = name ?? "";
        Scene = scene;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
        Serial = world.NextSerial();
    }

    public World World { get; }

    /// <summary>The scene the object belongs to; null for templates.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Templates are authored trees that code copies; they and their components never run.</summary>
    public bool IsTemplate { get; }

    public Transform Transform { get; }

    public bool IsDestroyed { get; internal set; }

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>The object's tag ("Untagged" by default).</summary>
    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? Tags.Untagged : value;
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Physics and drawing layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = Layers.Check(value);
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyCached && !IsDestroyed;

    internal int RootIndex => Scene?.RootIndexOf(this) ?? -1;

    /// <summary>Sets the active flag; components below are activated or deactivated accordingly.</summary>
    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (_activeSelf == active) return;
        _activeSelf = active;
        World.Lifecycle.RefreshHierarchy(this);
    }

    internal void SetActiveSelfSilently(bool active)
    {
        _activeSelf = active;
        ActiveInHierarchyCached = active;
    }

    // ---- components ----

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Adds a new component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component instance that is not yet on any object (handy with object initialisers).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(component);
        if (component.Serial != 0) throw new InvalidOperationException($"{component.GetType().Name} is already on an object.");
        component.Attach(this);
        component.Serial = World.NextSerial(component);
        _components.Add(component);
        World.Lifecycle.Refresh(component);
        return component;
    }

    internal void AddCopiedComponent(Component component)
    {
        component.Attach(this);
        component.Serial = World.NextSerial(component);
        _components.Add(component);
    }

    internal void RemoveComponentInternal(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        ThrowIfDestroyed();
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ThrowIfDestroyed();
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) results.Add(t);
    }

    /// <summary>The first <typeparamref name="T"/> on this object or below it, depth first (self first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        ThrowIfDestroyed();
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (includeInactive || o.ActiveInHierarchy)
        {
            foreach (var c in o._components)
                if (c is T t && !c.Destroyed) return t;
        }
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindInChildren<T>(children[i].SceneObject, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Adds every <typeparamref name="T"/> on this object and below it, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = true) where T : class
    {
        ThrowIfDestroyed();
        CollectInChildren(this, results, includeInactive);
    }

    private static void CollectInChildren<T>(SceneObject o, List<T> results, bool includeInactive) where T : class
    {
        if (includeInactive || o.ActiveInHierarchy)
        {
            foreach (var c in o._components)
                if (c is T t && !c.Destroyed) results.Add(t);
        }
        foreach (var child in o.Transform.Children) CollectInChildren(child.SceneObject, results, includeInactive);
    }

    /// <summary>The first <typeparamref name="T"/> on this object or one of its ancestors (nearest first).</summary>
    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class
    {
        ThrowIfDestroyed();
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o._components)
                if (c is T found && !c.Destroyed) return found;
        }
        return null;
    }

    // ---- messages ----

    /// <summary>
    /// Calls the public operation named <paramref name="operation"/> on every component of this object that has one.
    /// Returns how many components received it. Exceptions reach the caller.
    /// </summary>
    public int SendMessage(string operation, MessageArgument argument = default)
    {
        ThrowIfDestroyed();
        int received = 0;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Destroyed) continue;
            var handler = MessageDispatch.Find(c.GetType(), operation);
            if (handler == null) continue;
            handler(c, argument);
            received++;
        }
        return received;
    }

    // ---- hierarchy helpers ----

    internal void OnParentChanged(SceneObject? oldParent)
    {
        var newParent = Transform.Parent?.SceneObject;
        if (oldParent == null) Scene?.RemoveRoot(this);
        if (newParent == null)
        {
            Scene?.AddRoot(this);
        }
        else if (newParent.Scene != Scene)
        {
            SetSceneRecursive(this, newParent.Scene);
        }
        World.Lifecycle.RefreshHierarchy(this);
    }

    private static void SetSceneRecursive(SceneObject o, Scene? scene)
    {
        o.Scene = scene;
        foreach (var c in o.Transform.Children) SetSceneRecursive(c.SceneObject, scene);
    }

    internal void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new ObjectDestroyedException(_name, "scene object");
    }

    public override string ToString() => $"SceneObject({_name})";
}
