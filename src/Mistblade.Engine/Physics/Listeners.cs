// Trigger and contact callbacks: the interfaces a component implements to hear about trigger volumes and
// solid contacts, and the per-type record of which of their methods a type really implements, so the physics
// world never calls an empty default. It does not decide when callbacks happen (see PhysicsWorld).
using System.Collections.Concurrent;

namespace Mistblade.Engine.Physics;

/// <summary>
/// Implemented by a component that wants to know when a trigger volume on its object (or on a collider of its
/// body) overlaps another collider, or another object's trigger volume overlaps one of its colliders.
/// Implement only the methods you need; the others are empty.
/// </summary>
public interface ITriggerListener
{
    /// <summary>The first physics step in which <paramref name="other"/> overlaps.</summary>
    void OnTriggerEnter(Collider other) { }

    /// <summary>Each physics step in which <paramref name="other"/> goes on overlapping (also while both sides sleep).</summary>
    void OnTriggerStay(Collider other) { }

    /// <summary>
    /// When the overlap ends: the volumes part, or one of the colliders is disabled, deactivated or destroyed
    /// (then at once, while it still exists).
    /// </summary>
    void OnTriggerExit(Collider other) { }
}

/// <summary>
/// Implemented by a component that wants to know when a solid collider on its object (or of its body) touches
/// another solid collider. Implement only the methods you need; the others are empty.
/// </summary>
public interface ICollisionListener
{
    /// <summary>The first physics step with contact.</summary>
    void OnCollisionEnter(Collision collision) { }

    /// <summary>Each later physics step with contact (also while both sides sleep in contact).</summary>
    void OnCollisionStay(Collision collision) { }

    /// <summary>When contact ends, or one side is disabled, deactivated or destroyed (then at once).</summary>
    void OnCollisionExit(Collision collision) { }
}

[Flags]
internal enum ListenerFlags
{
    None = 0,
    TriggerEnter = 1 << 0,
    TriggerStay = 1 << 1,
    TriggerExit = 1 << 2,
    CollisionEnter = 1 << 3,
    CollisionStay = 1 << 4,
    CollisionExit = 1 << 5,
    AnyCollision = CollisionEnter | CollisionStay | CollisionExit,
}

/// <summary>Which listener methods each component type implements itself, found once per type by reflection.</summary>
internal static class ListenerCache
{
    private static readonly ConcurrentDictionary<Type, ListenerFlags> Cache = new();

    public static ListenerFlags Of(Type type) => Cache.GetOrAdd(type, static t => Compute(t));

    private static ListenerFlags Compute(Type type)
    {
        var flags = ListenerFlags.None;
        if (typeof(ITriggerListener).IsAssignableFrom(type))
        {
            flags |= Implemented(type, typeof(ITriggerListener), nameof(ITriggerListener.OnTriggerEnter), ListenerFlags.TriggerEnter);
            flags |= Implemented(type, typeof(ITriggerListener), nameof(ITriggerListener.OnTriggerStay), ListenerFlags.TriggerStay);
            flags |= Implemented(type, typeof(ITriggerListener), nameof(ITriggerListener.OnTriggerExit), ListenerFlags.TriggerExit);
        }
        if (typeof(ICollisionListener).IsAssignableFrom(type))
        {
            flags |= Implemented(type, typeof(ICollisionListener), nameof(ICollisionListener.OnCollisionEnter), ListenerFlags.CollisionEnter);
            flags |= Implemented(type, typeof(ICollisionListener), nameof(ICollisionListener.OnCollisionStay), ListenerFlags.CollisionStay);
            flags |= Implemented(type, typeof(ICollisionListener), nameof(ICollisionListener.OnCollisionExit), ListenerFlags.CollisionExit);
        }
        return flags;
    }

    private static ListenerFlags Implemented(Type type, Type listener, string method, ListenerFlags flag)
    {
        var map = type.GetInterfaceMap(listener);
        for (int i = 0; i < map.InterfaceMethods.Length; i++)
        {
            if (map.InterfaceMethods[i].Name != method) continue;
            // A method left to the interface's empty default maps onto the interface's own method.
            return map.TargetMethods[i].DeclaringType == listener ? ListenerFlags.None : flag;
        }
        return ListenerFlags.None;
    }
}
