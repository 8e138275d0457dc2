// Component: a piece of behaviour or data on a scene object. The engine calls its lifecycle methods at fixed
// moments of the frame; only the methods a type overrides are scheduled, so an empty base costs nothing.
using System.Collections;
using Mistblade.Engine.Time;

namespace Mistblade.Engine.Core;

/// <summary>
/// Base class of everything attached to a <see cref="SceneObject"/>.
/// Lifecycle: <see cref="OnCreated"/> once when the object first becomes active in a running scene;
/// <see cref="OnActivated"/> / <see cref="OnDeactivated"/> each time the component becomes active and enabled or stops being so;
/// <see cref="OnFirstTick"/> once before the first <see cref="OnTick"/>; then each frame <see cref="OnTick"/>, each physics step
/// <see cref="OnPhysicsStep"/>, after the frame's physics <see cref="OnLateTick"/>; <see cref="OnDestroyed"/> when it ends.
/// </summary>
public abstract class Component : ISequenceOwner
{
    private SceneObject? _object;
    private bool _enabled = true;
    private List<TimedSequence>? _sequences;

    internal ComponentTypeInfo TypeInfo = null!;
    internal bool Created, Started, Live, Destroyed;
    internal long Serial;
    internal int TickSlot = -1, PhysicsSlot = -1, LateSlot = -1;

    /// <summary>True for components that only change what is drawn, never the simulation (see <see cref="World"/>'s serials).</summary>
    internal virtual bool DrawsOnly => false;

    /// <summary>The object this component is on.</summary>
    public SceneObject SceneObject
    {
        get
        {
            if (_object == null) throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
            return _object;
        }
    }

    internal void Attach(SceneObject owner)
    {
        _object = owner;
        TypeInfo = ComponentTypeInfo.Of(GetType());
    }

    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public GameTime Time => SceneObject.World.Time;
    public Log Log => SceneObject.World.Log;

    /// <summary>The object's name.</summary>
    public string Name => _object?.Name ?? GetType().Name;

    string ISequenceOwner.OwnerName => $"{Name} ({GetType().Name})";

    /// <summary>Whether the engine calls this component. Disabling keeps its timed sequences running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object != null && !Destroyed) _object.World.Lifecycle.Refresh(this);
        }
    }

    /// <summary>True when enabled on an object that is active in a running scene.</summary>
    public bool IsActiveAndEnabled => Live;

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed => Destroyed;

    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    // ---- lifecycle (override what you need; the base versions do nothing) ----

    /// <summary>Once, when the object first becomes active in a running scene (before any first tick of that scene).</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Each time the component becomes active and enabled.</summary>
    protected internal virtual void OnActivated() { }

    /// <summary>Each time the component stops being active and enabled (also before it is destroyed).</summary>
    protected internal virtual void OnDeactivated() { }

    /// <summary>Once per life, before the first tick.</summary>
    protected internal virtual void OnFirstTick() { }

    /// <summary>Each frame.</summary>
    protected internal virtual void OnTick() { }

    /// <summary>Before each fixed physics step; <see cref="GameTime.DeltaTime"/> is the step.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Each frame after the physics steps and before the cameras.</summary>
    protected internal virtual void OnLateTick() { }

    /// <summary>When the animation system has this frame's root motion for the object's controller.</summary>
    protected internal virtual void OnRootMotion() { }

    /// <summary>When the component or its object is destroyed (only if it was created).</summary>
    protected internal virtual void OnDestroyed() { }

    // ---- timed sequences ----

    /// <summary>Starts a timed sequence owned by this component; its first step runs inside this call.</summary>
    public TimedSequence StartSequence(IEnumerator routine) => StartSequence(routine, null);

    /// <summary>
    /// Starts a timed sequence, reusing <paramref name="finished"/> — a handle this component alone keeps, from a
    /// sequence that has ended — so that a routine started on every hit allocates nothing.
    /// </summary>
    public TimedSequence StartSequence(IEnumerator routine, TimedSequence? finished)
    {
        if (Destroyed) throw new ObjectDestroyedException(Name, GetType().Name);
        var seq = World.Sequences.Start(this, routine, finished);
        if (seq.IsRunning)
        {
            _sequences ??= new List<TimedSequence>(2);
            for (int i = _sequences.Count - 1; i >= 0; i--)
                if (!_sequences[i].IsRunning) _sequences.RemoveAt(i);
            _sequences.Add(seq);
        }
        return seq;
    }

    /// <summary>Stops one of this component's sequences (null is ignored).</summary>
    public void StopSequence(TimedSequence? sequence) => sequence?.Stop();

    /// <summary>Stops every sequence this component started.</summary>
    public void StopAllSequences()
    {
        if (_sequences == null) return;
        foreach (var s in _sequences) s.Stop();
        _sequences.Clear();
    }

    /// <summary>Calls the named public operation of this component after <paramref name="seconds"/> of game time.</summary>
    public TimedSequence CallLater(string operation, float seconds)
    {
        var handler = MessageDispatch.Find(GetType(), operation)
            ?? throw new ArgumentException($"{GetType().Name} has no public operation '{operation}'.", nameof(operation));
        return StartSequence(CallLaterRoutine(handler, seconds));
    }

    private IEnumerator CallLaterRoutine(Action<object, MessageArgument> handler, float seconds)
    {
        yield return Wait.Seconds(seconds);
        handler(this, MessageArgument.None);
    }

    // ---- destruction helpers ----

    /// <summary>Destroys an object at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject target, float delay = 0f) => World.Destroy(target, delay);

    /// <summary>Removes a component from its object at the end of this frame.</summary>
    public void Destroy(Component target) => World.Destroy(target);

    public override string ToString() => $"{GetType().Name} on '{Name}'";
}

/// <summary>Thrown when code uses a scene object or component after it was destroyed.</summary>
public sealed class ObjectDestroyedException(string objectName, string what)
    : InvalidOperationException($"'{objectName}' ({what}) was destroyed and can no longer be used.");

/// <summary>Presence checks that treat a destroyed object as absent.</summary>
public static class Presence
{
    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool Alive(this SceneObject? o) => o is { IsDestroyed: false };

    /// <summary>True when the component exists and has not been destroyed.</summary>
    public static bool Alive(this Component? c) => c is { IsDestroyed: false };

    /// <summary>True when the transform's object exists and has not been destroyed.</summary>
    public static bool Alive(this Transform? t) => t is { SceneObject.IsDestroyed: false };
}
