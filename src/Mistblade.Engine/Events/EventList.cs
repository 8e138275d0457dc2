// Event lists: authored listeners (a target object or component and a call on it, remapped when a template is
// copied) and run-time listeners added by code. Clearing in code removes only the run-time ones.
// Invoking does not catch: a listener's exception reaches the code that invoked the list.
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Events;

/// <summary>The argument type of an event list that passes nothing.</summary>
public readonly struct NoArgument;

/// <summary>One authored listener: a target and what to call on it.</summary>
internal abstract class AuthoredListener<TArg>
{
    public abstract object Target { get; }
    public abstract void Invoke(TArg argument);
    public abstract AuthoredListener<TArg> Remapped(CopyContext ctx);

    /// <summary>Destroyed targets are skipped, as a missing reference would be.</summary>
    public bool TargetAlive => Target switch
    {
        Component c => !c.IsDestroyed,
        SceneObject o => !o.IsDestroyed,
        _ => true,
    };
}

/// <summary>A typed call on the target; it receives the target, so it must not capture other scene references.</summary>
internal sealed class TypedListener<TTarget, TArg>(TTarget target, Action<TTarget>? call, Action<TTarget, TArg>? callWithValue)
    : AuthoredListener<TArg> where TTarget : class
{
    public override object Target => target;

    public override void Invoke(TArg argument)
    {
        if (callWithValue != null) callWithValue(target, argument);
        else call!(target);
    }

    public override AuthoredListener<TArg> Remapped(CopyContext ctx) =>
        new TypedListener<TTarget, TArg>((TTarget)ctx.CopyValue(target)!, call, callWithValue);
}

/// <summary>A call by operation name, resolved once per type through the message dispatch.</summary>
internal sealed class NamedListener<TArg> : AuthoredListener<TArg>
{
    private readonly object _target;
    private readonly string _operation;
    private readonly MessageArgument _argument;
    private readonly bool _passValue;
    private readonly Action<object, MessageArgument> _handler;

    public NamedListener(object target, string operation, MessageArgument argument, bool passValue)
    {
        _target = target;
        _operation = operation;
        _argument = argument;
        _passValue = passValue;
        _handler = MessageDispatch.Find(target.GetType(), operation)
            ?? throw new ArgumentException($"{target.GetType().Name} has no public operation '{operation}' that an event list can call.", nameof(operation));
    }

    public override object Target => _target;

    public override void Invoke(TArg argument) => _handler(_target, _passValue ? ToArgument(argument) : _argument);

    private static MessageArgument ToArgument(TArg value)
    {
        // typeof tests on a generic argument are resolved by the JIT, so value types are not boxed.
        if (typeof(TArg) == typeof(int)) return MessageArgument.Of((int)(object)value!);
        if (typeof(TArg) == typeof(float)) return MessageArgument.Of((float)(object)value!);
        if (typeof(TArg) == typeof(bool)) return MessageArgument.Of((bool)(object)value!);
        if (typeof(TArg) == typeof(string)) return MessageArgument.Of((string)(object)value!);
        return MessageArgument.OfObject(value);
    }

    public override AuthoredListener<TArg> Remapped(CopyContext ctx)
    {
        var arg = _argument.Kind == MessageArgumentKind.Object ? _argument.WithObject(ctx.CopyValue(_argument.Object)) : _argument;
        return new NamedListener<TArg>(ctx.CopyValue(_target)!, _operation, arg, _passValue);
    }
}

/// <summary>An event list whose listeners may receive a value of type <typeparamref name="T"/>.</summary>
public class EventList<T> : IRemappable
{
    private readonly List<AuthoredListener<T>> _authored = new();
    private readonly List<Action<T>> _runtime = new();

    public int AuthoredCount => _authored.Count;
    public int RuntimeCount => _runtime.Count;

    /// <summary>True when the list has any listener.</summary>
    public bool IsSet => _authored.Count > 0 || _runtime.Count > 0;

    /// <summary>Authors a call on <paramref name="target"/> (content). The call receives the target.</summary>
    public EventList<T> AddAuthored<TTarget>(TTarget target, Action<TTarget> call) where TTarget : class
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(call);
        _authored.Add(new TypedListener<TTarget, T>(target, call, null));
        return this;
    }

    /// <summary>Authors a call that receives the target and the invoked value.</summary>
    public EventList<T> AddAuthored<TTarget>(TTarget target, Action<TTarget, T> call) where TTarget : class
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(call);
        _authored.Add(new TypedListener<TTarget, T>(target, null, call));
        return this;
    }

    /// <summary>Authors a call of a public operation by name with a fixed argument (content).</summary>
    public EventList<T> AddAuthored(object target, string operation, MessageArgument argument = default)
    {
        ArgumentNullException.ThrowIfNull(target);
        _authored.Add(new NamedListener<T>(target, operation, argument, passValue: false));
        return this;
    }

    /// <summary>Authors a call of a public operation by name that takes the invoked value.</summary>
    public EventList<T> AddAuthoredWithValue(object target, string operation)
    {
        ArgumentNullException.ThrowIfNull(target);
        _authored.Add(new NamedListener<T>(target, operation, default, passValue: true));
        return this;
    }

    /// <summary>Adds a run-time listener.</summary>
    public void AddListener(Action<T> listener) => _runtime.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => _runtime.Remove(listener);

    /// <summary>Removes the run-time listeners; authored ones stay.</summary>
    public void RemoveAllListeners() => _runtime.Clear();

    /// <summary>Calls the authored listeners in order, then the run-time ones. Exceptions reach the caller.</summary>
    public void Invoke(T value)
    {
        // Counts are taken first: listeners added during the call wait for the next invoke.
        int authored = _authored.Count;
        for (int i = 0; i < authored && i < _authored.Count; i++)
        {
            var l = _authored[i];
            if (l.TargetAlive) l.Invoke(value);
        }
        int runtime = _runtime.Count;
        for (int i = 0; i < runtime && i < _runtime.Count; i++) _runtime[i](value);
    }

    /// <summary>The authored targets, in order (inspection and tests).</summary>
    public IEnumerable<object> AuthoredTargets => _authored.Select(l => l.Target);

    object IRemappable.CopyRemapped(CopyContext context)
    {
        var copy = CreateEmpty();
        foreach (var l in _authored) copy._authored.Add(l.Remapped(context));
        // Run-time listeners belong to the running original, not to its copies.
        return copy;
    }

    private protected virtual EventList<T> CreateEmpty() => new();
}

/// <summary>An event list without an argument.</summary>
public sealed class EventList : EventList<NoArgument>
{
    /// <summary>Adds a run-time listener.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _wrappers.Add((listener, _ => listener()));
        base.AddListener(_wrappers[^1].Wrapper);
    }

    public void RemoveListener(Action listener)
    {
        int i = _wrappers.FindIndex(w => w.Listener == listener);
        if (i < 0) return;
        base.RemoveListener(_wrappers[i].Wrapper);
        _wrappers.RemoveAt(i);
    }

    public new void RemoveAllListeners()
    {
        _wrappers.Clear();
        base.RemoveAllListeners();
    }

    private readonly List<(Action Listener, Action<NoArgument> Wrapper)> _wrappers = new();

    public void Invoke() => Invoke(default);

    private protected override EventList<NoArgument> CreateEmpty() => new EventList();
}
