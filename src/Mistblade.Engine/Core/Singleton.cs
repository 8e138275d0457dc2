// The game's singleton rule in one place: a class keeps one registered instance in a class-wide field; a new
// instance registers itself when none is alive; the accessor returns the registered one or, when there is
// none, finds the first instance in the loaded scenes and registers that. A destroyed instance counts as none.
namespace Mistblade.Engine.Core;

/// <summary>
/// The registration of one singleton class. Keep it in a static field of that class (documented there): it lives for
/// the whole run and survives scene changes, the instance it points at does not.
/// </summary>
public sealed class SingletonSlot<T> where T : Component
{
    private T? _instance;

    /// <summary>The registered instance if it is still alive; no search.</summary>
    public T? Registered => _instance.Alive() ? _instance : null;

    /// <summary>Registers <paramref name="candidate"/> when no live instance is registered. Returns whether it was taken.</summary>
    public bool TryRegister(T candidate)
    {
        if (Registered != null && !ReferenceEquals(_instance, candidate)) return false;
        _instance = candidate;
        return true;
    }

    /// <summary>The registered instance, or the first one found in the loaded scenes of the current world (then registered).</summary>
    public T? Instance
    {
        get
        {
            var r = Registered;
            if (r != null) return r;
            var found = World.CurrentOrNull?.FindFirst<T>();
            if (found != null) _instance = found;
            return found;
        }
    }

    /// <summary>Forgets the registration (tests that start a new world).</summary>
    public void Clear() => _instance = null;
}
