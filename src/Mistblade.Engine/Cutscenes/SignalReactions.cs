// SignalReactions: a component that answers a timeline's signal markers with authored event lists, one per
// signal name. A marker bound to an object calls, by name, the public operations of the object's components
// as well; the receiver is for reactions that content wires to other objects.
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;

namespace Mistblade.Engine.Cutscenes;

/// <summary>Maps signal names to event lists on the object a signal track is bound to.</summary>
public sealed class SignalReactions : Component
{
    /// <summary>One signal name and what it raises.</summary>
    public sealed class Reaction : IAuthoredData
    {
        public string Signal = "";
        public EventList Events = new();
    }

    [Authored] private List<Reaction> _reactions = new();

    /// <summary>The reactions in authored order.</summary>
    public IReadOnlyList<Reaction> Reactions => _reactions;

    /// <summary>The event list raised for <paramref name="signal"/>, made when first asked for (content adds listeners to it).</summary>
    public EventList On(string signal)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(signal);
        foreach (var r in _reactions) if (r.Signal == signal) return r.Events;
        var reaction = new Reaction { Signal = signal };
        _reactions.Add(reaction);
        return reaction.Events;
    }

    /// <summary>Raises the reaction of <paramref name="signal"/>; false when there is none. Listener exceptions reach the caller.</summary>
    internal bool Receive(string signal)
    {
        for (int i = 0; i < _reactions.Count; i++)
        {
            var r = _reactions[i];
            if (r.Signal != signal) continue;
            r.Events.Invoke();
            return true;
        }
        return false;
    }
}
