// ControllerBuilder: the declarative way content writes a controller asset — parameters, layers, states with their
// motions and hooks, and transitions with conditions — so that every state and parameter name of a character is
// visible in one file. Build() checks the names and kinds and compiles a ControllerDefinition.
using System.Numerics;

namespace Mistblade.Engine.Animation;

/// <summary>Builds a <see cref="ControllerDefinition"/>.</summary>
public sealed class ControllerBuilder
{
    private readonly string _name;
    /// <summary>
    /// A parameter's position here becomes its index in the compiled definition, so conditions,
    /// speed parameters and blend trees all refer to it by declaration order.
    /// </summary>
    private readonly List<ParameterDef> _parameters = new();
    /// <summary>
    /// Kept in declaration order, which Build preserves: the first layer added becomes layer 0.
    /// </summary>
    private readonly List<LayerBuilder> _layers = new();

    public ControllerBuilder(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        _name = name;
    }

    /// <summary>
    /// The kinds share one set of names, so a Float and a Trigger cannot both be called "Jump". The
    /// comparison is case-sensitive, matching the ordinal dictionary that Build creates. The
    /// default travels in two slots, f and i, and the callers decide which of them carry it.
    /// </summary>
    private ControllerBuilder AddParameter(string name, ParameterKind kind, float f, int i)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        foreach (var p in _parameters)
            if (p.Name == name) throw new ArgumentException($"Parameter '{name}' is declared twice in '{_name}'.", nameof(name));
        _parameters.Add(new ParameterDef(name, kind, f, i));
        return this;
    }

    public ControllerBuilder Float(string name, float defaultValue = 0f)
    {
        if (!float.IsFinite(defaultValue)) throw new ArgumentException("Default must be finite.", nameof(defaultValue));
        return AddParameter(name, ParameterKind.Float, defaultValue, 0);
    }

    /// <summary>
    /// An Int fills both default slots, so Int("Combo", 3) stores 3 as float and as integer. A Bool
    /// uses only the integer slot, as 1 or 0, and a Float only the float slot.
    /// </summary>
    public ControllerBuilder Int(string name, int defaultValue = 0) => AddParameter(name, ParameterKind.Int, defaultValue, defaultValue);
    public ControllerBuilder Bool(string name, bool defaultValue = false) => AddParameter(name, ParameterKind.Bool, 0, defaultValue ? 1 : 0);
    public ControllerBuilder Trigger(string name) => AddParameter(name, ParameterKind.Trigger, 0, 0);

    /// <summary>
    /// The plural forms declare each name in turn with its zero or false default. A duplicate or
    /// blank name throws at that point, and the names before it stay declared.
    /// </summary>
    public ControllerBuilder Floats(params string[] names) { foreach (var n in names) Float(n); return this; }
    public ControllerBuilder Ints(params string[] names) { foreach (var n in names) Int(n); return this; }
    public ControllerBuilder Bools(params string[] names) { foreach (var n in names) Bool(n); return this; }
    public ControllerBuilder Triggers(params string[] names) { foreach (var n in names) Trigger(n); return this; }

    /// <summary>
    /// Adds the next layer (the first is the base layer, always at full weight). <paramref name="weight"/> is the
    /// starting weight 0..1; <paramref name="mask"/> limits the bones it moves (null: all).
    /// </summary>
    public LayerBuilder Layer(string name, float weight = 1f, LayerBlending blending = LayerBlending.Override, BoneMask? mask = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!float.IsFinite(weight) || weight < 0f || weight > 1f) throw new ArgumentOutOfRangeException(nameof(weight), weight, "Layer weight is 0..1.");
        foreach (var l in _layers)
            if (l.Name == name) throw new ArgumentException($"Layer '{name}' is declared twice in '{_name}'.", nameof(name));
        // Returns the new layer rather than this builder, so chained calls go on to add states.
        // LayerBuilder.Controller leads back here for the next layer.
        var layer = new LayerBuilder(this, name, weight, blending, mask);
        _layers.Add(layer);
        return layer;
    }

    /// <summary>
    /// Compiles everything declared so far. It only reads the builder lists and puts its results in
    /// fresh collections, so each call yields a separate definition. Checks that depend on the
    /// whole declaration, such as whether a parameter exists, has the right kind, or whether a
    /// destination is in the layer, happen here. Parameters may therefore be declared after the
    /// states that use them.
    /// </summary>
    public ControllerDefinition Build()
    {
        if (_layers.Count == 0) throw new InvalidOperationException($"Controller '{_name}' has no layer.");
        var paramIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < _parameters.Count; i++) paramIndex[_parameters[i].Name] = i;
        var clips = new List<AnimationClip>();
        // Clips are deduplicated by instance, not by content: one clip object used in several
        // states or layers gets one index, while two separate objects get two even if they hold
        // the same data.
        var clipIndex = new Dictionary<AnimationClip, int>(ReferenceEqualityComparer.Instance);
        var nodes = new List<MotionNode>();
        var layers = new LayerDef[_layers.Count];
        // The compiler appends to the same clip and node lists for all layers, so the arrays must
        // be taken from them only after the loop below has compiled the last layer.
        var compiler = new Compiler(_name, _parameters, paramIndex, clips, clipIndex, nodes);
        for (int li = 0; li < _layers.Count; li++) layers[li] = compiler.Layer(_layers[li]);
        return new ControllerDefinition(_name, _parameters.ToArray(), layers, clips.ToArray(), nodes.ToArray());
    }

    /// <summary>
    /// Turns the builder objects into index-based definitions. Layer compiles its states, State
    /// compiles its motion tree and its own transitions, and names and object references become
    /// positions in the shared lists along the way.
    /// </summary>
    private sealed class Compiler(string controller, List<ParameterDef> parameters, Dictionary<string, int> paramIndex,
        List<AnimationClip> clips, Dictionary<AnimationClip, int> clipIndex, List<MotionNode> nodes)
    {
        /// <summary>
        /// Describes the item being compiled, for error messages. It has to be set before any call
        /// to Param, Compile or Transition, or an error would name the previous item.
        /// </summary>
        private string _where = "";
        /// <summary>
        /// Leaf clips of the state being compiled. State replaces the list for each motion, so leaf
        /// indices start at 0 within each state, unlike node and clip indices, which run across the
        /// whole controller.
        /// </summary>
        private List<LeafDef> _leaves = new();

        public LayerDef Layer(LayerBuilder b)
        {
            if (b.States.Count == 0) throw new InvalidOperationException($"Layer '{b.Name}' of '{controller}' has no state.");
            var def = new LayerDef { Name = b.Name, DefaultWeight = b.Weight, Blending = b.Blending, Mask = b.Mask };
            // Maps state objects to their positions by reference. The map is filled completely
            // before any state is compiled, because transitions may point to a state declared
            // later or back to an earlier one.
            var index = new Dictionary<StateBuilder, int>(ReferenceEqualityComparer.Instance);
            for (int i = 0; i < b.States.Count; i++)
            {
                index[b.States[i]] = i;
                def.StateIndex[b.States[i].Name] = i;
            }
            // Without an explicit Default call the first declared state is used. The check above
            // guarantees that there is one.
            def.DefaultState = index[b.DefaultStateBuilder ?? b.States[0]];
            def.States = new StateDef[b.States.Count];
            for (int i = 0; i < b.States.Count; i++) def.States[i] = State(b, b.States[i], index);
            // Set after the states are done, since State overwrites it. ToArray on the next line
            // runs the query at once, while this text still applies.
            _where = $"any-state transition of layer '{b.Name}' in '{controller}'";
            def.AnyState = b.AnyStateTransitions.Select(t => Transition(t, index, b, requireCondition: true)).ToArray();
            return def;
        }

        /// <summary>
        /// Compiles one state: playback settings first, then the motion tree if there is one, then
        /// its transitions in the order they were added. A speed parameter index of -1 means the
        /// state has none; a name that is given must belong to a declared Float parameter.
        /// </summary>
        private StateDef State(LayerBuilder layer, StateBuilder s, Dictionary<StateBuilder, int> index)
        {
            _where = $"state '{s.Name}' of layer '{layer.Name}' in '{controller}'";
            var def = new StateDef
            {
                Name = s.Name,
                Tag = s.TagName,
                Speed = s.SpeedValue,
                SpeedParameter = s.SpeedParameterName == null ? -1 : Param(s.SpeedParameterName, ParameterKind.Float),
                Hooks = s.Hooks.ToArray(),
            };
            if (s.Motion != null)
            {
                _leaves = new List<LeafDef>();
                // Reserves the root's slot before compiling, so the root sits ahead of its
                // descendants and its index is known before Compile fills it in.
                int root = nodes.Count;
                nodes.Add(default);
                Compile(root, s.Motion, s.MirrorValue, Vector2.Zero);
                def.RootNode = root;
                def.Leaves = _leaves.ToArray();
                // The first leaf decides looping for the whole state. Compile goes depth first, so
                // in a 1D tree this comes from the child with the lowest threshold, whatever order
                // the children were added in; in a 2D tree it comes from the child added first.
                // Leaf 0 exists because a tree without children throws during Compile.
                def.Loop = clips[def.Leaves[0].Clip].Loop;
            }
            else def.Loop = true;
            var transitions = new TransitionDef[s.Transitions.Count];
            for (int i = 0; i < transitions.Length; i++)
            {
                // Replaces the state's description, so that a failing condition is reported with
                // both ends of the transition.
                _where = $"transition {s.Name} → {s.Transitions[i].Destination.Name} in '{controller}'";
                transitions[i] = Transition(s.Transitions[i], index, layer, requireCondition: false);
            }
            def.Transitions = transitions;
            return def;
        }

        /// <summary>
        /// Fills the already reserved node at slot and recurses into children. The children of a
        /// tree occupy one contiguous run, so FirstChild and ChildCount are enough to find them.
        /// Example: a 1D root in slot 0 with a clip and a nested tree of three clips reserves slots
        /// 1 and 2; the clip fills slot 1, the nested tree fills slot 2 and reserves slots 3 to 5.
        /// </summary>
        private void Compile(int slot, Motion motion, bool mirror, Vector2 position)
        {
            switch (motion)
            {
                case AnimationClip clip:
                {
                    if (!clipIndex.TryGetValue(clip, out int ci))
                    {
                        ci = clips.Count;
                        clips.Add(clip);
                        clipIndex[clip] = ci;
                    }
                    // Leaf takes the count before the Add below, so it is the index of the leaf
                    // about to be stored. A clip used twice in one state shares a clip index but
                    // gets two leaves, which may differ in mirroring.
                    nodes[slot] = new MotionNode { Kind = NodeKind.Clip, Clip = ci, Mirror = mirror, Leaf = _leaves.Count, Position = position };
                    _leaves.Add(new LeafDef(ci, mirror));
                    break;
                }
                case BlendTree1D tree:
                {
                    if (tree.Children.Count == 0) throw new ArgumentException($"The '{tree.Parameter}' blend tree of {_where} has no child.");
                    // Children may be added in any order, but cross-fading between neighbours
                    // needs ascending thresholds, so a sorted copy is compiled. Ties cannot occur,
                    // because BlendTree1D.Add rejects equal thresholds.
                    var children = tree.Children.OrderBy(c => c.Position.X).ToArray();
                    int first = nodes.Count;
                    // The whole run is reserved before any child is compiled. Otherwise a nested
                    // tree would append its own nodes between siblings and break the FirstChild +
                    // i addressing.
                    for (int i = 0; i < children.Length; i++) nodes.Add(default);
                    nodes[slot] = new MotionNode
                    {
                        Kind = NodeKind.Blend1D, ParamX = Param(tree.Parameter, ParameterKind.Float),
                        FirstChild = first, ChildCount = children.Length, Position = position,
                    };
                    // Mirroring combines by exclusive or on the way down: a mirrored child in a
                    // mirrored state plays unmirrored. Only clip nodes and leaves record the
                    // result. The child's threshold travels in Position.X.
                    for (int i = 0; i < children.Length; i++) Compile(first + i, children[i].Motion, mirror ^ children[i].Mirror, children[i].Position);
                    break;
                }
                case BlendTree2D tree:
                {
                    if (tree.Children.Count == 0) throw new ArgumentException($"The ({tree.ParameterX}, {tree.ParameterY}) blend tree of {_where} has no child.");
                    // Unlike the 1D case the children keep the order they were added in, since
                    // BlendTree2D.Weights compares points pairwise and needs no sorted neighbours.
                    int first = nodes.Count;
                    for (int i = 0; i < tree.Children.Count; i++) nodes.Add(default);
                    nodes[slot] = new MotionNode
                    {
                        Kind = NodeKind.Blend2D, ParamX = Param(tree.ParameterX, ParameterKind.Float), ParamY = Param(tree.ParameterY, ParameterKind.Float),
                        FirstChild = first, ChildCount = tree.Children.Count, Position = position,
                    };
                    for (int i = 0; i < tree.Children.Count; i++)
                        Compile(first + i, tree.Children[i].Motion, mirror ^ tree.Children[i].Mirror, tree.Children[i].Position);
                    break;
                }
                default:
                    // Throwing here keeps a motion type without a case from leaving its reserved
                    // slot as a default node.
                    throw new ArgumentException($"Unsupported motion {motion.GetType().Name} in {_where}.");
            }
        }

        /// <summary>
        /// Checks one transition and flattens it. The caller sets requireCondition for any-state
        /// transitions, which need at least one condition even with an exit time; a state's own
        /// transition may rely on the exit time alone.
        /// </summary>
        private TransitionDef Transition(TransitionBuilder t, Dictionary<StateBuilder, int> index, LayerBuilder layer, bool requireCondition)
        {
            // The lookup is by object, so a state of another layer is rejected even if its name
            // matches one here. To and FromAnyState accept any state, which makes this the place
            // where the rule is enforced.
            if (!index.TryGetValue(t.Destination, out int dest))
                throw new ArgumentException($"The destination '{t.Destination.Name}' of {_where} is not a state of layer '{layer.Name}'.");
            if (t.Conditions.Count == 0 && (requireCondition || !t.HasExitTime))
                throw new ArgumentException($"{char.ToUpperInvariant(_where[0])}{_where[1..]} needs a condition{(requireCondition ? "" : " or an exit time")}; otherwise it would fire every frame.");
            var conds = new ConditionDef[t.Conditions.Count];
            bool hasTrigger = false;
            for (int i = 0; i < conds.Length; i++)
            {
                var (name, mode, threshold) = t.Conditions[i];
                int p = paramIndex.TryGetValue(name, out int pi) ? pi
                    : throw new ArgumentException($"{Capital(_where)} uses the undeclared parameter '{name}'.");
                var kind = parameters[p].Kind;
                // Matches condition modes to parameter kinds. IfNot is refused for triggers, and
                // the last arm limits Equals and NotEqual to Int, so a Float can only be tested
                // with Greater or Less.
                bool ok = mode switch
                {
                    ConditionMode.If => kind is ParameterKind.Bool or ParameterKind.Trigger,
                    ConditionMode.IfNot => kind is ParameterKind.Bool,
                    ConditionMode.Greater or ConditionMode.Less => kind is ParameterKind.Float or ParameterKind.Int,
                    _ => kind is ParameterKind.Int,
                };
                if (!ok) throw new ArgumentException($"{Capital(_where)}: a {mode} condition does not fit the {kind} parameter '{name}'.");
                // Recorded once here, so that it is known from the definition whether the
                // transition has a trigger condition without going through its conditions again.
                if (kind == ParameterKind.Trigger) hasTrigger = true;
                conds[i] = new ConditionDef(p, mode, threshold);
            }
            return new TransitionDef
            {
                Destination = dest,
                Conditions = conds,
                HasExitTime = t.HasExitTime,
                ExitTime = t.ExitTimeValue,
                Duration = t.DurationValue,
                FixedDuration = t.IsFixedDuration,
                Offset = t.OffsetValue,
                Interruption = t.InterruptionValue,
                CanTransitionToSelf = t.SelfAllowed,
                HasTrigger = hasTrigger,
            };
        }

        /// <summary>
        /// The descriptions in _where start in lower case so they also read well mid-sentence; this
        /// adapts them for the start of a message.
        /// </summary>
        private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

        /// <summary>
        /// Resolves a parameter that must have exactly the given kind, with no conversion: an Int
        /// is refused where a Float is needed. Used for speed parameters and blend tree axes;
        /// conditions do their own lookup because they accept several kinds.
        /// </summary>
        private int Param(string name, ParameterKind kind)
        {
            if (!paramIndex.TryGetValue(name, out int p)) throw new ArgumentException($"{Capital(_where)} uses the undeclared parameter '{name}'.");
            if (parameters[p].Kind != kind) throw new ArgumentException($"{Capital(_where)} needs '{name}' to be a {kind} parameter, not {parameters[p].Kind}.");
            return p;
        }
    }
}

/// <summary>One layer of a controller being built: its states and any-state transitions.</summary>
public sealed class LayerBuilder
{
    private readonly ControllerBuilder _owner;
    /// <summary>
    /// The position in this list becomes the state's index in the compiled layer.
    /// </summary>
    internal readonly List<StateBuilder> States = new();
    internal readonly List<TransitionBuilder> AnyStateTransitions = new();
    /// <summary>
    /// Null until Default is called; Build then falls back to the first state.
    /// </summary>
    internal StateBuilder? DefaultStateBuilder;

    internal LayerBuilder(ControllerBuilder owner, string name, float weight, LayerBlending blending, BoneMask? mask)
    {
        _owner = owner;
        Name = name;
        Weight = weight;
        Blending = blending;
        Mask = mask;
    }

    public string Name { get; }
    internal float Weight { get; }
    internal LayerBlending Blending { get; }
    internal BoneMask? Mask { get; }

    /// <summary>The controller this layer belongs to (to declare more layers fluently).</summary>
    public ControllerBuilder Controller => _owner;

    /// <summary>Adds a state playing <paramref name="motion"/> (null: an empty state that moves no bone). The first state is the default.</summary>
    public StateBuilder State(string name, Motion? motion = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        // Names need to be unique only within a layer, so two layers may both have an "Idle". The
        // compiled name-to-index map relies on this.
        foreach (var s in States)
            if (s.Name == name) throw new ArgumentException($"State '{name}' is declared twice in layer '{Name}'.", nameof(name));
        var state = new StateBuilder(this, name, motion);
        States.Add(state);
        return state;
    }

    /// <summary>The state the layer starts in (the first one unless set).</summary>
    public LayerBuilder Default(StateBuilder state)
    {
        ArgumentNullException.ThrowIfNull(state);
        // Contains compares by reference here, so a state of the same name from another layer does
        // not pass.
        if (!States.Contains(state)) throw new ArgumentException($"State '{state.Name}' is not in layer '{Name}'.", nameof(state));
        DefaultStateBuilder = state;
        return this;
    }

    /// <summary>A transition that may start from whichever state plays (checked before the state's own transitions).</summary>
    public TransitionBuilder FromAnyState(StateBuilder destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        // The transition is returned so that conditions can be chained onto it. It needs at least
        // one before Build, and the destination must belong to this layer.
        var t = new TransitionBuilder(destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    /// <summary>A state of this layer by name.</summary>
    public StateBuilder this[string name] => States.FirstOrDefault(s => s.Name == name)
        ?? throw new ArgumentException($"Layer '{Name}' has no state '{name}'.", nameof(name));
}

/// <summary>One state being built.</summary>
public sealed class StateBuilder
{
    /// <summary>
    /// Build copies this list into an array, so hooks attached afterwards do not reach a definition
    /// that is already built.
    /// </summary>
    internal readonly List<StateHook> Hooks = new();
    internal readonly List<TransitionBuilder> Transitions = new();

    internal StateBuilder(LayerBuilder layer, string name, Motion? motion)
    {
        Layer = layer;
        Name = name;
        Motion = motion;
    }

    public LayerBuilder Layer { get; }
    public string Name { get; }
    public Motion? Motion { get; }
    internal float SpeedValue = 1f;
    /// <summary>
    /// Held apart from SpeedValue, so setting one does not replace the other. Null means no
    /// parameter and compiles to index -1.
    /// </summary>
    internal string? SpeedParameterName;
    internal bool MirrorValue;
    internal string TagName = "";

    /// <summary>Playback speed of the state (0 or more).</summary>
    public StateBuilder Speed(float speed)
    {
        if (!float.IsFinite(speed) || speed < 0f) throw new ArgumentOutOfRangeException(nameof(speed), speed, "State speed is 0 or more.");
        SpeedValue = speed;
        return this;
    }

    /// <summary>A float parameter that multiplies the state's speed.</summary>
    public StateBuilder SpeedParameter(string floatParameter)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(floatParameter);
        // Only the name is stored; Build checks that it is declared and is a Float.
        SpeedParameterName = floatParameter;
        return this;
    }

    /// <summary>Plays the state's motion left-right mirrored.</summary>
    public StateBuilder Mirror(bool mirror = true)
    {
        // Applies to the whole motion tree and flips each child's own mirror flag, so a child
        // added with mirror: true plays unmirrored under a mirrored state.
        MirrorValue = mirror;
        return this;
    }

    /// <summary>A free label game code can test with <see cref="AnimationStateInfo.IsTag"/>.</summary>
    public StateBuilder Tag(string tag)
    {
        // Null is stored as an empty string, so the tag is never null in the compiled state.
        TagName = tag ?? "";
        return this;
    }

    /// <summary>Attaches a hook prototype (each controller gets its own copy).</summary>
    public StateBuilder Hook(StateHook hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        Hooks.Add(hook);
        return this;
    }

    /// <summary>A transition from this state to <paramref name="destination"/>; checked in the order they are added.</summary>
    public TransitionBuilder To(StateBuilder destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new TransitionBuilder(destination);
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => $"State({Name})";
}

/// <summary>
/// One transition being built. It fires when all its conditions hold and, with an exit time, once the source state
/// reached it. Without a duration it cross-fades over 0.15 s.
/// </summary>
public sealed class TransitionBuilder
{
    /// <summary>
    /// Conditions refer to parameters by name until Build resolves them. Bool and trigger
    /// conditions carry an unused threshold of 0.
    /// </summary>
    internal readonly List<(string Name, ConditionMode Mode, float Threshold)> Conditions = new();

    internal TransitionBuilder(StateBuilder destination) => Destination = destination;

    public StateBuilder Destination { get; }
    /// <summary>
    /// A separate flag is needed because 0 is a valid exit time and could not also mean "none".
    /// ExitTime(0) therefore counts as an exit time when Build checks a transition without
    /// conditions.
    /// </summary>
    internal bool HasExitTime;
    internal float ExitTimeValue;
    /// <summary>
    /// The unit depends on IsFixedDuration: seconds when true, a fraction of the source state's
    /// length when false. The two must change together, as Duration and FixedDuration do.
    /// </summary>
    internal float DurationValue = 0.15f;
    internal bool IsFixedDuration = true;
    internal float OffsetValue;
    internal InterruptionSource InterruptionValue;
    internal bool SelfAllowed;

    /// <summary>
    /// Common path of the When methods. It checks only that the name is not blank and the threshold
    /// is finite; whether the parameter exists and fits the mode is decided in Build. Repeated
    /// calls add conditions, and nothing replaces an earlier one.
    /// </summary>
    private TransitionBuilder Add(string name, ConditionMode mode, float threshold)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!float.IsFinite(threshold)) throw new ArgumentException("Threshold must be finite.", nameof(threshold));
        Conditions.Add((name, mode, threshold));
        return this;
    }

    /// <summary>The bool is set, or the trigger is set (the transition then consumes it).</summary>
    public TransitionBuilder When(string boolOrTrigger) => Add(boolOrTrigger, ConditionMode.If, 0);

    /// <summary>The bool has the given value.</summary>
    public TransitionBuilder When(string boolParameter, bool value) => Add(boolParameter, value ? ConditionMode.If : ConditionMode.IfNot, 0);

    /// <summary>
    /// Same as When(name, false). It is for bools only: Build rejects it on a trigger.
    /// </summary>
    public TransitionBuilder WhenNot(string boolParameter) => Add(boolParameter, ConditionMode.IfNot, 0);
    public TransitionBuilder WhenGreater(string parameter, float threshold) => Add(parameter, ConditionMode.Greater, threshold);
    public TransitionBuilder WhenLess(string parameter, float threshold) => Add(parameter, ConditionMode.Less, threshold);
    /// <summary>
    /// The value is stored in the float threshold shared by all modes, which holds integers exactly
    /// up to 16,777,216 in magnitude.
    /// </summary>
    public TransitionBuilder WhenEquals(string intParameter, int value) => Add(intParameter, ConditionMode.Equals, value);
    public TransitionBuilder WhenNotEqual(string intParameter, int value) => Add(intParameter, ConditionMode.NotEqual, value);

    /// <summary>
    /// Fires only once the source reached this normalised time. In a looping state a value below 1 is met once per
    /// cycle, at that fraction; otherwise it is met from that time on.
    /// </summary>
    public TransitionBuilder ExitTime(float normalizedTime)
    {
        // There is no upper limit, so a value such as 2.5, meaning two and a half lengths of the
        // source, is accepted.
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f) throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "Exit time is 0 or more.");
        HasExitTime = true;
        ExitTimeValue = normalizedTime;
        return this;
    }

    /// <summary>Cross-fade length as a fraction of the source state's length.</summary>
    public TransitionBuilder Duration(float normalized)
    {
        if (!float.IsFinite(normalized) || normalized < 0f) throw new ArgumentOutOfRangeException(nameof(normalized), normalized, "Duration is 0 or more.");
        // Shares its field with FixedDuration, so the last call of the two wins. Duration(0.25f)
        // on a source state 2 s long gives a 0.5 s cross-fade, while FixedDuration(0.25f) gives
        // 0.25 s whatever the source.
        DurationValue = normalized;
        IsFixedDuration = false;
        return this;
    }

    /// <summary>Cross-fade length in seconds (0: an instant switch).</summary>
    public TransitionBuilder FixedDuration(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Duration is 0 or more.");
        DurationValue = seconds;
        IsFixedDuration = true;
        return this;
    }

    /// <summary>Normalised time at which the destination starts.</summary>
    public TransitionBuilder Offset(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f) throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "Offset is 0 or more.");
        OffsetValue = normalizedTime;
        return this;
    }

    /// <summary>Which transitions may cut into this one while it plays.</summary>
    public TransitionBuilder Interruption(InterruptionSource source)
    {
        InterruptionValue = source;
        return this;
    }

    /// <summary>For any-state transitions: may also restart the state that is already playing.</summary>
    public TransitionBuilder AllowSelf()
    {
        SelfAllowed = true;
        return this;
    }
}
