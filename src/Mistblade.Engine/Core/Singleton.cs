// Class-wide values of the game, held per world. A class-wide value (a singleton's registration, a shared token)
// lives for the whole run of a game and survives scene changes; holding it in the world rather than in a static
// field keeps two worlds of one process (tests running side by side) apart, and a new world starts from the
// class's own start values. The static accessors stay: they read the value of the world running on this thread.
//
// The singleton rule in one place: a class keeps one registered instance; a new instance registers itself when
// none is alive; the accessor returns the registered one or, when there is none, finds the first instance in the
// loaded scenes and registers that. A destroyed instance counts as none.
namespace Mistblade.Engine.Core;

/// <summary>
/// A class-wide value kept once per world: <typeparamref name="T"/> is made with its own start values the first time
/// a world asks. Keep it in a static field of the class whose value it is (documented there).
/// </summary>
public sealed class PerWorld<T> where T : class, new()
{
    private readonly int _slot = World.NewClassWideSlot();

    /// <summary>The value of <paramref name="world"/>.</summary>
    public T Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.ClassWide<T>(_slot);
    }

    /// <summary>The value of the world running on this thread.</summary>
    public T Current => Of(World.Current);
}

/// <summary>
/// The registration of one singleton class, held per world. Keep it in a static field of that class (documented
/// there): it lives as long as the world and survives scene changes, the instance it points at does not.
/// </summary>
public sealed class SingletonSlot<T> where T : Component
{
    private sealed class Registration
    {
        public T? Instance;
    }

    private readonly PerWorld<Registration> _registration = new();

    /// <summary>The registered instance of the current world if it is still alive; no search.</summary>
    public T? Registered => World.CurrentOrNull is { } world ? RegisteredIn(world) : null;

    /// <summary>Registers <paramref name="candidate"/> in its world when no live instance is registered there. Returns whether it was taken.</summary>
    public bool TryRegister(T candidate)
    {
        ArgumentNullException.ThrowIfNull(candidate);
        var registration = _registration.Of(candidate.World);
        var registered = registration.Instance.Alive() ? registration.Instance : null;
        if (registered != null && !ReferenceEquals(registered, candidate)) return false;
        registration.Instance = candidate;
        return true;
    }

    /// <summary>The registered instance, or the first one found in the loaded scenes of the current world (then registered).</summary>
    public T? Instance
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world == null) return null;
            var r = RegisteredIn(world);
            if (r != null) return r;
            var found = world.FindFirst<T>();
            if (found != null) _registration.Of(world).Instance = found;
            return found;
        }
    }

    /// <summary>Forgets the current world's registration.</summary>
    public void Clear()
    {
        if (World.CurrentOrNull is { } world) _registration.Of(world).Instance = null;
    }

    private T? RegisteredIn(World world)
    {
        var instance = _registration.Of(world).Instance;
        return instance.Alive() ? instance : null;
    }
}
