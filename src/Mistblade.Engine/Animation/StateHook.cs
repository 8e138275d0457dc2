// StateHook: game code attached to a controller state, called when the state is entered, on each update while it
// plays, when it is left, and on each root-motion step. AnimationStateInfo is what a hook (and game code) reads
// about a playing state. Hooks do not run themselves; the animation controller calls them in its evaluation.
namespace Mistblade.Engine.Animation;

/// <summary>
/// What is known about a state of a controller layer: its name, tag and normalised time (0 at its start, 1 at the
/// end of its first cycle, counting on past 1 — in looping and in finished non-looping states alike).
/// </summary>
public readonly struct AnimationStateInfo
{
    internal AnimationStateInfo(string name, string tag, float normalizedTime, float length, float speed, bool loop, int layer, bool valid)
    {
        _name = name;
        _tag = tag;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
        Layer = layer;
        IsValid = valid;
    }

    private readonly string? _name, _tag;

    /// <summary>The state's name ("" when there is no such state).</summary>
    public string Name => _name ?? "";

    /// <summary>The state's tag ("" when none).</summary>
    public string Tag => _tag ?? "";

    /// <summary>Cycles played: 0 at the start, 1 at the end of the first cycle, past 1 afterwards.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one cycle at speed 1 (for a blend tree, the weighted length of its children).</summary>
    public float Length { get; }

    /// <summary>The state's speed multiplier (its speed times its speed parameter).</summary>
    public float Speed { get; }

    public bool Loop { get; }

    /// <summary>Index of the layer the state plays on.</summary>
    public int Layer { get; }

    /// <summary>False for the empty info returned when a layer has no such state.</summary>
    public bool IsValid { get; }

    public bool IsName(string name) => string.Equals(Name, name, StringComparison.Ordinal);
    public bool IsTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public override string ToString() => IsValid ? $"{Name} @ {NormalizedTime:0.###} (layer {Layer})" : "(none)";
}

/// <summary>
/// Behaviour attached to a controller state. Author one prototype per state in the controller definition; every
/// controller that plays the definition gets its own copy (made by <see cref="CreateInstance"/>), so fields hold that
/// controller's run-time state. For a transition A → B the calls are: B enter at its start, then updates of A and B
/// while both play, A exit when it ends (for an instant switch: A exit, then B enter, in the same evaluation).
/// Exceptions are caught and logged by the controller.
/// </summary>
public abstract class StateHook
{
    /// <summary>The state became active.</summary>
    public virtual void OnStateEnter(AnimationController controller, in AnimationStateInfo state) { }

    /// <summary>Each evaluation while the state plays (after the state machine has moved).</summary>
    public virtual void OnStateUpdate(AnimationController controller, in AnimationStateInfo state) { }

    /// <summary>The state stopped playing.</summary>
    public virtual void OnStateExit(AnimationController controller, in AnimationStateInfo state) { }

    /// <summary>Each evaluation while the state plays, when the root motion of the frame is known (before it is delivered).</summary>
    public virtual void OnStateRootMotion(AnimationController controller, in AnimationStateInfo state) { }

    /// <summary>The copy a controller uses. The default copies every field; override for fields that must not be shared.</summary>
    protected internal virtual StateHook CreateInstance() => (StateHook)MemberwiseClone();
}
