// The binding table of a cutscene player: which scene object (or component) each stream name, or one particular
// track, is bound to. Template copies of a player get their own table with references into the copied tree
// remapped. It does not interpret the bound objects; the track runtimes do.
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Cutscenes;

internal sealed class BindingTable : IRemappable
{
    private readonly Dictionary<string, object> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Track, object> _byTrack = new(ReferenceEqualityComparer.Instance);

    /// <summary>Increases with every change, so runtimes know when to look their binding up again.</summary>
    public int Version { get; private set; }

    public object? Get(Track track) =>
        _byTrack.TryGetValue(track, out var o) ? o : _byName.TryGetValue(track.StreamName, out var n) ? n : null;

    public object? Get(string streamName) => _byName.TryGetValue(streamName, out var o) ? o : null;

    public object? GetOwn(Track track) => _byTrack.TryGetValue(track, out var o) ? o : null;

    /// <summary>Binds a stream name (null unbinds). Track bindings of the same stream name give way to it.</summary>
    public void Set(string streamName, object? target)
    {
        if (target == null) _byName.Remove(streamName);
        else _byName[streamName] = target;
        List<Track>? drop = null;
        foreach (var track in _byTrack.Keys)
            if (track.StreamName == streamName) (drop ??= new List<Track>()).Add(track);
        if (drop != null) foreach (var t in drop) _byTrack.Remove(t);
        Version++;
    }

    public void Set(Track track, object? target)
    {
        if (target == null) _byTrack.Remove(track);
        else _byTrack[track] = target;
        Version++;
    }

    public void Clear()
    {
        _byName.Clear();
        _byTrack.Clear();
        Version++;
    }

    /// <summary>Checks that a binding target is something a track can use: a scene object, a component or a transform.</summary>
    public static void CheckTarget(object? target, string param)
    {
        switch (target)
        {
            case null: return;
            case SceneObject o when !o.IsDestroyed: return;
            case Component c when !c.IsDestroyed: return;
            case Transform t when !t.SceneObject.IsDestroyed: return;
            case SceneObject or Component or Transform:
                throw new ArgumentException($"Cannot bind to {target}: it was destroyed.", param);
            default:
                throw new ArgumentException($"A track binds to a scene object, a component or a transform, not a {target.GetType().Name}.", param);
        }
    }

    object IRemappable.CopyRemapped(CopyContext context)
    {
        var copy = new BindingTable();
        foreach (var (name, target) in _byName) copy._byName[name] = context.CopyValue(target)!;
        foreach (var (track, target) in _byTrack) copy._byTrack[track] = context.CopyValue(target)!;
        return copy;
    }
}

/// <summary>Presence of bound things, treating destroyed objects and components as absent.</summary>
internal static class Bound
{
    public static bool Alive(object? o) => o switch
    {
        null => false,
        SceneObject s => !s.IsDestroyed,
        Component c => !c.IsDestroyed,
        Transform t => !t.SceneObject.IsDestroyed,
        _ => true,
    };

    /// <summary>The scene object behind a bound scene object, component or transform.</summary>
    public static SceneObject? ObjectOf(object? o) => o switch
    {
        SceneObject s => s,
        Component c => c.SceneObject,
        Transform t => t.SceneObject,
        _ => null,
    };
}
