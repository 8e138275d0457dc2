// The evaluation of one controller per frame, in this order: each layer's state machine (requests, time, finished
// fades, transitions, enter/exit hooks, update hooks), animation events, sampling and blending of every layer,
// writing the bones' local poses, named curves, then root motion (state root-motion hooks, the OnRootMotion
// callbacks or the transform). Buffers are sized when the controller binds; a steady frame allocates nothing.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Animation;

public sealed partial class AnimationController
{
    /// <summary>Where a layer is in one of its states. Times are normalised (cycles); double so long loops stay exact.</summary>
    private struct Cursor
    {
        /// <summary>
        /// Index into the layer's States array; it means something only together with the layer and
        /// the definition the runtime was built for.
        /// </summary>
        public int State;
        /// <summary>
        /// Counts cycles without wrapping, so 2.25 is a quarter into the third cycle. Multiplied by
        /// a clip's length it gives that clip's seconds.
        /// </summary>
        public double Time;
        /// <summary>
        /// Time before the latest Advance. Exit times, events and root motion all work on the step
        /// from Prev to Time, so both must be set together when a state is entered.
        /// </summary>
        public double Prev;
        /// <summary>Entered since the last event pass: events at the start time still fire.</summary>
        public bool Fresh;
    }

    /// <summary>
    /// Lives across frames in one of three conditions: Current alone, Current fading out while Next
    /// fades in (HasNext), or a frozen pose fading into Current (FromSnapshot). StartTransition and
    /// FinishTransition keep HasNext and FromSnapshot from being true together, and SampleLayer
    /// relies on that.
    /// </summary>
    private sealed class LayerRuntime
    {
        public float Weight;
        /// <summary>
        /// Delays the default state's enter hooks until the first UpdateLayer, so that none run
        /// while EnsureRuntime is still building the arrays.
        /// </summary>
        public bool Started;
        /// <summary>
        /// Next holds a usable state only while HasNext is true; after a fade it keeps stale
        /// values.
        /// </summary>
        public Cursor Current, Next;
        public bool HasNext;
        /// <summary>Fading from a frozen pose (after an interruption or a restart) into <see cref="Current"/>.</summary>
        public bool FromSnapshot;
        /// <summary>
        /// Seconds of the fade, counted in steps already scaled by the controller's speed, so a
        /// controller at double speed also fades twice as fast.
        /// </summary>
        public float Elapsed, Duration;
        public InterruptionSource Interruption;

        /// <summary>
        /// A pending state change, with -1 for none. UpdateLayer picks it up through ApplyRequest
        /// at the start of the layer's next update, and a later request overwrites an earlier one.
        /// </summary>
        public int RequestState = -1;
        /// <summary>
        /// RequestPlay switches at once without a fade. RequestFixed means the duration is in
        /// seconds rather than a share of the current state's length; RequestOffsetFixed means the
        /// offset is in seconds rather than cycles.
        /// </summary>
        public bool RequestPlay, RequestFixed, RequestOffsetFixed;
        public float RequestDuration, RequestOffset;

        // The layer's pose (per bone of the rig): accumulated while sampling, then normalised; RotW/PosW are coverage.
        public Quaternion[] Rot = Array.Empty<Quaternion>();
        /// <summary>
        /// Offsets from the rest position, not positions; WriteBones adds the rest position at the
        /// end.
        /// </summary>
        public Vector3[] Pos = Array.Empty<Vector3>();
        public float[] RotW = Array.Empty<float>();
        public float[] PosW = Array.Empty<float>();
        /// <summary>
        /// The pose a snapshot fade starts from, with its own coverage. StartTransition fills it
        /// from the arrays above and AddSnapshot mixes it back in.
        /// </summary>
        public Quaternion[] SnapRot = Array.Empty<Quaternion>();
        public Vector3[] SnapPos = Array.Empty<Vector3>();
        public float[] SnapRotW = Array.Empty<float>();
        public float[] SnapPosW = Array.Empty<float>();
        /// <summary>
        /// Weight per bone that scales this layer in WriteBones; null leaves the layer's weight
        /// unscaled.
        /// </summary>
        public float[]? Mask;

        /// <summary>
        /// Weighted sums over the clips with root motion; RootW is the sum of their weights. Unlike
        /// the bone pose they are not averaged in SampleLayer, because DeliverRootMotion needs to
        /// know how much weight did not move.
        /// </summary>
        public Vector3 RootPos;
        public Quaternion RootRot;
        public float RootW;
        /// <summary>Sum of the weights of the non-empty states this frame (how much of the layer has motion).</summary>
        public float MotionWeight, SnapMotionWeight;

        /// <summary>
        /// Weighted sums and total weights, indexed by the controller's curve number; ApplyCurves
        /// divides one by the other.
        /// </summary>
        public float[] CurveAcc = Array.Empty<float>();
        public float[] CurveW = Array.Empty<float>();

        /// <summary>
        /// Share of the incoming state: 0.1 s into a 0.4 s fade gives 0.25. A duration of 0 counts
        /// as complete, which also avoids dividing by it.
        /// </summary>
        public float FadeWeight => Duration <= 0f ? 1f : Math.Clamp(Elapsed / Duration, 0f, 1f);
    }

    /// <summary>
    /// The member names end up in the log text of CallHooks ("OnState" plus the name), so they must
    /// match the hook methods.
    /// </summary>
    private enum HookCall { Enter, Update, Exit, RootMotion }

    // Run-time state for the definition in use.
    private ControllerDefinition? _runtimeFor;
    /// <summary>
    /// _floats and _ints run parallel and both are indexed by parameter number. Float parameters
    /// are read from _floats; bools, triggers and ints from _ints, where any value but 0 is true.
    /// </summary>
    private float[] _floats = Array.Empty<float>();
    private int[] _ints = Array.Empty<int>();
    private float[] _damp = Array.Empty<float>();
    private LayerRuntime[] _layers = Array.Empty<LayerRuntime>();
    /// <summary>
    /// Indexed by layer, then state, then hook.
    /// </summary>
    private StateHook[][][] _hooks = Array.Empty<StateHook[][]>();
    /// <summary>
    /// One scratch buffer shared by all weight calculations; see LeafWeights for how long its
    /// contents last.
    /// </summary>
    private float[] _leafWeights = Array.Empty<float>();
    private float[] _curveValues = Array.Empty<float>();
    private bool[] _curveSet = Array.Empty<bool>();
    /// <summary>
    /// Raised whenever the runtime arrays are rebuilt. Code that calls hooks, events or callbacks
    /// notes the value first and compares it afterwards, because such a call may swap the
    /// controller, and the layer and state numbers in hand would then belong to the old one.
    /// </summary>
    private int _generation;
    private float _lastDelta;

    // Binding to the rig.
    private bool _bindDirty = true;
    private Skeleton? _bound;
    private int _boundVersion;
    private ControllerDefinition? _boundFor;
    private Transform[] _boneTransforms = Array.Empty<Transform>();
    private Vector3[] _restPos = Array.Empty<Vector3>();
    private Quaternion[] _restRot = Array.Empty<Quaternion>();
    /// <summary>
    /// Bone number for each track of each clip, negative where the rig lacks the bone. The mirrored
    /// table is null for a clip that no blend leaf plays mirrored.
    /// </summary>
    private int[][] _trackBones = Array.Empty<int[]>();
    private int[]?[] _trackBonesMirrored = Array.Empty<int[]>();
    private int[][] _clipCurves = Array.Empty<int[]>();
    /// <summary>
    /// Bones that at least one track can reach. WriteBones touches no others, so bones without
    /// animation keep the pose other code gives them.
    /// </summary>
    private int[] _writeList = Array.Empty<int>();
    private CurveBinding[] _curveBindings = Array.Empty<CurveBinding>();
    private IAnimatedCurveReceiver[] _curveReceivers = Array.Empty<IAnimatedCurveReceiver>();

    private enum CurveTarget { None, PositionX, PositionY, PositionZ, ScaleX, ScaleY, ScaleZ, Scale, EulerX, EulerY, EulerZ }

    /// <summary>
    /// The default value has no target; such a curve still gets its value stored each frame but
    /// moves no transform.
    /// </summary>
    private readonly struct CurveBinding(Transform? target, CurveTarget what)
    {
        public readonly Transform? Target = target;
        public readonly CurveTarget What = what;
    }

    // ---- set-up ----

    private void EnsureRuntime()
    {
        // Compared by reference: the same definition keeps parameters, states and running fades,
        // while another one starts everything from its defaults.
        var def = _definition;
        if (def == null || ReferenceEquals(_runtimeFor, def)) return;
        _runtimeFor = def;
        _generation++;
        int n = def.Parameters.Length;
        _floats = new float[n];
        _ints = new int[n];
        _damp = new float[n];
        for (int i = 0; i < n; i++)
        {
            _floats[i] = def.Parameters[i].DefaultFloat;
            _ints[i] = def.Parameters[i].DefaultInt;
        }
        _layers = new LayerRuntime[def.Layers.Length];
        _hooks = new StateHook[def.Layers.Length][][];
        for (int l = 0; l < _layers.Length; l++)
        {
            var ld = def.Layers[l];
            // Fresh is set so that events at time 0 of the default state fire in the first
            // evaluation.
            _layers[l] = new LayerRuntime
            {
                Weight = ld.DefaultWeight,
                Current = new Cursor { State = ld.DefaultState, Fresh = true },
            };
            _hooks[l] = new StateHook[ld.States.Length][];
            for (int s = 0; s < ld.States.Length; s++)
            {
                var protos = ld.States[s].Hooks;
                var copies = new StateHook[protos.Length];
                // The definition may serve several controllers, so each gets its own hook
                // instances and their fields do not mix.
                for (int h = 0; h < protos.Length; h++) copies[h] = protos[h].CreateInstance();
                _hooks[l][s] = copies;
            }
        }
        _leafWeights = new float[Math.Max(1, def.MaxLeaves)];
        _curveValues = new float[def.Curves.Length];
        _curveSet = new bool[def.Curves.Length];
        // The bone and curve tables are indexed by the definition's clips and curves, so they must
        // be rebuilt along with the runtime.
        _bindDirty = true;
    }

    /// <summary>
    /// Rebinds when asked to, when the definition changed, or when the bound skeleton was destroyed
    /// or changed its version. Without a skeleton the empty binding stays until _bindDirty is set
    /// or the definition changes, so no search runs each frame.
    /// </summary>
    private void EnsureBinding(ControllerDefinition def)
    {
        if (!_bindDirty && ReferenceEquals(_boundFor, def)
            && (_bound == null || (!_bound.IsDestroyed && _bound.Version == _boundVersion))) return;
        Bind(def);
    }

    /// <summary>
    /// Resolves every name to a number once, so sampling works on plain array indices. It needs
    /// _layers to match the definition already, which is why EnsureRuntime runs before it.
    /// </summary>
    private void Bind(ControllerDefinition def)
    {
        _bindDirty = false;
        var skeleton = Skeleton;
        _bound = skeleton;
        _boundVersion = skeleton?.Version ?? 0;
        _boundFor = def;
        int bones = skeleton?.BoneCount ?? 0;
        _boneTransforms = skeleton != null ? skeleton.Bones.ToArray() : Array.Empty<Transform>();
        _restPos = skeleton != null ? skeleton.RestPositions.ToArray() : Array.Empty<Vector3>();
        _restRot = skeleton != null ? skeleton.RestRotations.ToArray() : Array.Empty<Quaternion>();

        var written = new bool[bones];
        _trackBones = new int[def.Clips.Length][];
        _trackBonesMirrored = new int[]?[def.Clips.Length];
        _clipCurves = new int[def.Clips.Length][];
        var mirroredClips = new bool[def.Clips.Length];
        foreach (var layer in def.Layers)
            foreach (var state in layer.States)
                foreach (var leaf in state.Leaves)
                    if (leaf.Mirror) mirroredClips[leaf.Clip] = true;
        for (int c = 0; c < def.Clips.Length; c++)
        {
            var clip = def.Clips[c];
            var map = new int[clip.Tracks.Length];
            for (int t = 0; t < map.Length; t++)
            {
                // A track for a bone the rig does not have gets a negative number and is skipped
                // when sampling, so a clip may hold more bones than the rig.
                map[t] = skeleton?.IndexOf(clip.Tracks[t].Bone) ?? -1;
                if (map[t] >= 0) written[map[t]] = true;
            }
            _trackBones[c] = map;
            if (mirroredClips[c])
            {
                var mirrored = new int[clip.Tracks.Length];
                for (int t = 0; t < mirrored.Length; t++)
                {
                    // In mirrored play a track drives the bone of the opposite name; AddState
                    // flips the sampled values to match.
                    mirrored[t] = skeleton?.IndexOf(HumanBones.MirrorName(clip.Tracks[t].Bone)) ?? -1;
                    if (mirrored[t] >= 0) written[mirrored[t]] = true;
                }
                _trackBonesMirrored[c] = mirrored;
            }
            var curves = new int[clip.CurveTracks.Length];
            // Translates the clip's own curve order to the controller's, so curves of one name
            // from different clips add up in the same slot.
            for (int k = 0; k < curves.Length; k++) curves[k] = def.CurveIndex[clip.CurveTracks[k].Name];
            _clipCurves[c] = curves;
        }
        var list = new List<int>(bones);
        for (int b = 0; b < bones; b++) if (written[b]) list.Add(b);
        _writeList = list.ToArray();

        for (int l = 0; l < _layers.Length; l++)
        {
            var lr = _layers[l];
            // Buffers are replaced only when the bone count changes. A snapshot fade running at
            // that moment loses its frozen pose, as the new arrays have zero coverage, and goes on
            // with Current alone.
            if (lr.Rot.Length != bones)
            {
                lr.Rot = new Quaternion[bones]; lr.Pos = new Vector3[bones]; lr.RotW = new float[bones]; lr.PosW = new float[bones];
                lr.SnapRot = new Quaternion[bones]; lr.SnapPos = new Vector3[bones]; lr.SnapRotW = new float[bones]; lr.SnapPosW = new float[bones];
            }
            // Resolved anew on each bind, since the mask is indexed by the bone numbers of this
            // skeleton.
            lr.Mask = skeleton != null ? def.Layers[l].Mask?.Resolve(skeleton) : null;
            if (lr.CurveAcc.Length != def.Curves.Length)
            {
                lr.CurveAcc = new float[def.Curves.Length];
                lr.CurveW = new float[def.Curves.Length];
            }
        }

        _curveBindings = new CurveBinding[def.Curves.Length];
        for (int i = 0; i < def.Curves.Length; i++) _curveBindings[i] = BindCurve(def.Curves[i]);
        var receivers = new List<IAnimatedCurveReceiver>();
        // Receivers are called only from ApplyCurves, which does not run for a controller without
        // curves, so the search is skipped then.
        if (def.Curves.Length > 0) SceneObject.GetComponents(receivers);
        _curveReceivers = receivers.ToArray();
    }

    /// <summary>Curves named "[child/path:]Transform.LocalPosition.X" (LocalScale, LocalScale.X, LocalEuler.Y ...) drive that transform.</summary>
    private CurveBinding BindCurve(string name)
    {
        // The part before the first colon is a child path: "Lid/Hinge:Transform.LocalEuler.X"
        // turns the child found at "Lid/Hinge", and without a colon the controller's own transform
        // is meant. An unknown child or property leaves the curve unbound rather than failing.
        int colon = name.IndexOf(':');
        var target = Transform;
        string property = name;
        if (colon >= 0)
        {
            target = Transform.Find(name[..colon])!;
            property = name[(colon + 1)..];
            if (target == null) return default;
        }
        var what = property switch
        {
            "Transform.LocalPosition.X" => CurveTarget.PositionX,
            "Transform.LocalPosition.Y" => CurveTarget.PositionY,
            "Transform.LocalPosition.Z" => CurveTarget.PositionZ,
            "Transform.LocalScale.X" => CurveTarget.ScaleX,
            "Transform.LocalScale.Y" => CurveTarget.ScaleY,
            "Transform.LocalScale.Z" => CurveTarget.ScaleZ,
            "Transform.LocalScale" => CurveTarget.Scale,
            "Transform.LocalEuler.X" => CurveTarget.EulerX,
            "Transform.LocalEuler.Y" => CurveTarget.EulerY,
            "Transform.LocalEuler.Z" => CurveTarget.EulerZ,
            _ => CurveTarget.None,
        };
        return what == CurveTarget.None ? default : new CurveBinding(target, what);
    }

    // ---- the evaluation ----

    /// <summary>Runs one evaluation of <paramref name="deltaTime"/> seconds (the animation system calls it each frame).</summary>
    internal void Evaluate(float deltaTime)
    {
        var def = _definition;
        if (def == null) return;
        EnsureRuntime();
        EnsureBinding(def);
        // A bad or negative frame time becomes a step of 0. The evaluation still runs, so
        // requests, transitions whose conditions hold and hooks are handled while time stands
        // still.
        if (!float.IsFinite(deltaTime) || deltaTime < 0f) deltaTime = 0f;
        _lastDelta = deltaTime;
        int generation = _generation;
        float step = deltaTime * _speed;

        // All layers finish their state changes before any event fires, so event handlers meet
        // every layer in its new state.
        for (int l = 0; l < _layers.Length; l++)
        {
            UpdateLayer(def, l, step);
            if (Stopped(generation)) return;
        }
        for (int l = 0; l < _layers.Length; l++)
        {
            var lr = _layers[l];
            // Passed by reference because FireEvents clears the cursor's Fresh mark.
            FireEvents(def, l, ref lr.Current);
            if (Stopped(generation)) return;
            if (lr.HasNext) FireEvents(def, l, ref lr.Next);
            if (Stopped(generation)) return;
        }
        // Sampling calls no user code, so no stop check is needed between here and the curves.
        for (int l = 0; l < _layers.Length; l++) SampleLayer(def, l);
        WriteBones(def);
        if (_curveValues.Length > 0) ApplyCurves(def);
        DeliverRootMotion(def, generation);
    }

    /// <summary>
    /// Asked after user code has run. True when the controller was swapped or removed, or the
    /// object destroyed or switched off; the caller must then return without touching layers or
    /// bones.
    /// </summary>
    private bool Stopped(int generation) =>
        generation != _generation || _definition == null || SceneObject.IsDestroyed || !IsActiveAndEnabled;

    // ---- state machine ----

    private void UpdateLayer(ControllerDefinition def, int l, float step)
    {
        // Only the generation is checked between the steps here, as that is what makes lr and the
        // indices stale; Evaluate checks for destruction and switching off once the layer is done.
        var lr = _layers[l];
        int generation = _generation;
        if (!lr.Started)
        {
            lr.Started = true;
            CallHooks(def, l, lr.Current, HookCall.Enter);
            if (generation != _generation) return;
        }
        // Handled before Advance, so a requested state already moves by this frame's step and its
        // fade counts it.
        if (lr.RequestState >= 0) ApplyRequest(def, l);
        if (generation != _generation) return;

        Advance(def, l, ref lr.Current, step);
        if (lr.HasNext) Advance(def, l, ref lr.Next, step);
        if (lr.HasNext || lr.FromSnapshot)
        {
            // A fade begun further down by TryTransitions is not advanced until the next
            // evaluation, so it is first shown with the new state at weight 0.
            lr.Elapsed += step;
            // A finished fade is closed before transitions are tested, so the state just reached
            // can be left again in the same evaluation.
            if (lr.Elapsed >= lr.Duration) FinishTransition(def, l);
            if (generation != _generation) return;
        }
        TryTransitions(def, l);
        if (generation != _generation) return;

        CallHooks(def, l, lr.Current, HookCall.Update);
        if (generation != _generation) return;
        if (lr.HasNext) CallHooks(def, l, lr.Next, HookCall.Update);
    }

    /// <summary>
    /// Turns seconds into cycles: a step of 0.1 s at speed 2 in a state 0.5 s long adds 0.4. The
    /// length is taken anew each time, so a blend that shifts towards a shorter clip speeds up the
    /// cycle without a jump in phase. A negative state speed holds the state still.
    /// </summary>
    private void Advance(ControllerDefinition def, int l, ref Cursor c, float step)
    {
        var s = def.Layers[l].States[c.State];
        float length = StateLength(def, s);
        float speed = s.Speed;
        if (s.SpeedParameter >= 0) speed *= _floats[s.SpeedParameter];
        if (speed < 0f) speed = 0f;
        c.Prev = c.Time;
        c.Time += step * speed / length;
    }

    /// <summary>
    /// After a snapshot fade only the flag has to go, because the states left behind got their exit
    /// hooks when the fade began. After a normal fade Next becomes Current first, so the exit hooks
    /// already find the layer in its new state.
    /// </summary>
    private void FinishTransition(ControllerDefinition def, int l)
    {
        var lr = _layers[l];
        lr.FromSnapshot = false;
        if (!lr.HasNext) return;
        var left = lr.Current;
        lr.Current = lr.Next;
        lr.HasNext = false;
        CallHooks(def, l, left, HookCall.Exit);
    }

    private void ApplyRequest(ControllerDefinition def, int l)
    {
        var lr = _layers[l];
        int dest = lr.RequestState;
        // Cleared before any hook runs; a request stored by a hook during this change then
        // survives until the next evaluation.
        lr.RequestState = -1;
        var states = def.Layers[l].States;
        if (lr.RequestPlay)
        {
            StartTransition(def, l, dest, 0f, lr.RequestOffset, InterruptionSource.None);
            return;
        }
        // Seconds become cycles by the destination's length, so 0.5 s into a 2 s state is 0.25.
        float offset = lr.RequestOffsetFixed ? lr.RequestOffset / StateLength(def, states[dest]) : lr.RequestOffset;
        // A relative duration is a share of the state being left: 0.25 of a 2 s state fades for
        // 0.5 s. Requested fades pass InterruptionSource.None, so only any-state transitions or
        // another request can cut them short.
        float duration = lr.RequestFixed ? lr.RequestDuration : lr.RequestDuration * StateLength(def, states[lr.Current.State]);
        StartTransition(def, l, dest, duration, offset, InterruptionSource.None);
    }

    private void TryTransitions(ControllerDefinition def, int l)
    {
        var lr = _layers[l];
        var ld = def.Layers[l];
        bool inTransition = lr.HasNext || lr.FromSnapshot;
        // Any-state transitions go first and are tested even during a fade, whatever its
        // interruption setting. At most one transition begins per layer and evaluation.
        var any = ld.AnyState;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            // During a fade both the outgoing and the incoming state count as "self"; otherwise a
            // condition that stays true would restart the fade every frame.
            if (!t.CanTransitionToSelf && (t.Destination == lr.Current.State || (lr.HasNext && t.Destination == lr.Next.State))) continue;
            if (!Check(def, t, lr.Current, ld.States[lr.Current.State].Loop)) continue;
            Begin(def, l, t);
            return;
        }
        // A settled layer tests its current state. A snapshot fade has only Current to test, so
        // either interruption source leads there, while None blocks it.
        if (!inTransition || (lr.FromSnapshot && lr.Interruption != InterruptionSource.None))
        {
            if (TryStateTransitions(def, l, lr.Current)) return;
        }
        else if (lr.HasNext && lr.Interruption == InterruptionSource.Source)
        {
            TryStateTransitions(def, l, lr.Current);
        }
        else if (lr.HasNext && lr.Interruption == InterruptionSource.Destination)
        {
            TryStateTransitions(def, l, lr.Next);
        }
    }

    /// <summary>
    /// List order is priority: the first transition whose check passes is taken and the rest are
    /// not looked at.
    /// </summary>
    private bool TryStateTransitions(ControllerDefinition def, int l, in Cursor from)
    {
        var state = def.Layers[l].States[from.State];
        var list = state.Transitions;
        for (int i = 0; i < list.Length; i++)
        {
            if (!Check(def, list[i], from, state.Loop)) continue;
            Begin(def, l, list[i]);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Exit time and all conditions must hold together. A transition with neither passes at once.
    /// </summary>
    private bool Check(ControllerDefinition def, TransitionDef t, in Cursor c, bool loop)
    {
        if (t.HasExitTime && !ExitReached(c, t.ExitTime, loop)) return false;
        var conds = t.Conditions;
        for (int i = 0; i < conds.Length; i++)
        {
            ref readonly var cond = ref conds[i];
            int p = cond.Parameter;
            bool isFloat = def.Parameters[p].Kind == ParameterKind.Float;
            // Only Greater and Less look at float values; the other modes read _ints. The
            // threshold of an equality test is cut to a whole number.
            bool ok = cond.Mode switch
            {
                ConditionMode.If => _ints[p] != 0,
                ConditionMode.IfNot => _ints[p] == 0,
                ConditionMode.Greater => (isFloat ? _floats[p] : _ints[p]) > cond.Threshold,
                ConditionMode.Less => (isFloat ? _floats[p] : _ints[p]) < cond.Threshold,
                ConditionMode.Equals => _ints[p] == (int)cond.Threshold,
                _ => _ints[p] != (int)cond.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Looping state, exit time below 1: met when this evaluation crossed that fraction of a cycle. Otherwise: met
    /// once the normalised time reached it.
    /// </summary>
    private static bool ExitReached(in Cursor c, float exitTime, bool loop)
    {
        // An exit time of 1 or more counts total cycles, so 1.5 in a looping state is met after
        // one and a half cycles and stays met.
        if (!loop || exitTime >= 1f) return c.Time >= exitTime;
        // Finds the latest point at or before Time with this fraction. With exit time 0.25 and a
        // step from 1.2 to 1.3, k is 1 and the mark 1.25 lies inside the step: met. For the next
        // step, 1.3 to 1.4, the mark is still 1.25, now behind Prev: not met until 2.25. Entering
        // exactly on the mark does not count as crossing it.
        double k = Math.Floor(c.Time - exitTime);
        double mark = k + exitTime;
        return mark >= 0 && mark > c.Prev && mark <= c.Time;
    }

    private void Begin(ControllerDefinition def, int l, TransitionDef t)
    {
        // Triggers are used up only when a transition is taken, so one that found no use stays
        // set. They are reset before the hooks run, which lets an enter or exit hook set the same
        // trigger again.
        if (t.HasTrigger)
        {
            foreach (var cond in t.Conditions)
                if (def.Parameters[cond.Parameter].Kind == ParameterKind.Trigger) _ints[cond.Parameter] = 0;
        }
        var lr = _layers[l];
        var states = def.Layers[l].States;
        // A relative duration is measured against Current, even when the transition comes from
        // Next or from any state.
        float duration = t.FixedDuration ? t.Duration : t.Duration * StateLength(def, states[lr.Current.State]);
        StartTransition(def, l, t.Destination, duration, t.Offset, t.Interruption);
    }

    private void StartTransition(ControllerDefinition def, int l, int dest, float duration, float offset, InterruptionSource interruption)
    {
        var lr = _layers[l];
        // Prev equals Time so the first step starts at the offset, and Fresh lets events lying
        // exactly there fire.
        var fresh = new Cursor { State = dest, Time = offset, Prev = offset, Fresh = true };
        int generation = _generation;
        // Without a fade the layer is put in its final condition first and hooks run afterwards:
        // exit of Current, exit of a half-faded Next, then enter. The old cursors are copied
        // because their fields are overwritten before the hooks need them.
        if (duration <= 0f)
        {
            var left = lr.Current;
            var leftNext = lr.Next;
            bool hadNext = lr.HasNext;
            lr.Current = fresh;
            lr.HasNext = false;
            lr.FromSnapshot = false;
            CallHooks(def, l, left, HookCall.Exit);
            if (generation != _generation) return;
            if (hadNext) CallHooks(def, l, leftNext, HookCall.Exit);
            if (generation != _generation) return;
            CallHooks(def, l, lr.Current, HookCall.Enter);
            return;
        }
        bool inTransition = lr.HasNext || lr.FromSnapshot;
        // A plain cross-fade needs a settled layer and a different state, since the two cursors
        // run side by side. The new state's enter hooks run now; the old one's exit hooks wait for
        // FinishTransition.
        if (!inTransition && dest != lr.Current.State)
        {
            lr.Next = fresh;
            lr.HasNext = true;
            lr.Elapsed = 0f;
            lr.Duration = duration;
            lr.Interruption = interruption;
            CallHooks(def, l, lr.Next, HookCall.Enter);
            return;
        }

        // Interrupting a fade, or restarting the playing state: fade from the pose as it was last shown.
        Array.Copy(lr.Rot, lr.SnapRot, lr.Rot.Length);
        Array.Copy(lr.Pos, lr.SnapPos, lr.Pos.Length);
        for (int b = 0; b < lr.RotW.Length; b++)
        {
            // The rotations copied above are already unit length, so coverage has to be kept
            // separately. Sums of weights can land slightly above 1 through rounding; the limit
            // stops that from growing over repeated interruptions.
            lr.SnapRotW[b] = MathF.Min(1f, lr.RotW[b]);
            lr.SnapPosW[b] = MathF.Min(1f, lr.PosW[b]);
        }
        lr.SnapMotionWeight = MathF.Min(1f, lr.MotionWeight);
        lr.FromSnapshot = true;
        lr.Elapsed = 0f;
        lr.Duration = duration;
        lr.Interruption = interruption;
        // The wanted state is already fading in: it keeps its time, gets no second enter call and
        // ignores the offset. Only the outgoing state is replaced by the frozen pose.
        if (lr.HasNext && dest == lr.Next.State)
        {
            var left = lr.Current;
            lr.Current = lr.Next;
            lr.HasNext = false;
            CallHooks(def, l, left, HookCall.Exit);
            return;
        }
        // Both states of a broken-off fade leave now, in the same hook order as an immediate
        // switch, because from here on only their frozen pose is left.
        var previous = lr.Current;
        var previousNext = lr.Next;
        bool hadNextState = lr.HasNext;
        lr.Current = fresh;
        lr.HasNext = false;
        CallHooks(def, l, previous, HookCall.Exit);
        if (generation != _generation) return;
        if (hadNextState) CallHooks(def, l, previousNext, HookCall.Exit);
        if (generation != _generation) return;
        CallHooks(def, l, lr.Current, HookCall.Enter);
    }

    /// <summary>
    /// The state info is made once before the first hook, so all hooks of one call see the same
    /// values. An exception is logged and the next hook still runs; a swapped controller or
    /// destroyed object ends the loop.
    /// </summary>
    private void CallHooks(ControllerDefinition def, int l, in Cursor c, HookCall call)
    {
        var hooks = _hooks[l][c.State];
        if (hooks.Length == 0) return;
        var info = Info(l, c);
        int generation = _generation;
        for (int i = 0; i < hooks.Length; i++)
        {
            var hook = hooks[i];
            try
            {
                switch (call)
                {
                    case HookCall.Enter: hook.OnStateEnter(this, info); break;
                    case HookCall.Update: hook.OnStateUpdate(this, info); break;
                    case HookCall.Exit: hook.OnStateExit(this, info); break;
                    default: hook.OnStateRootMotion(this, info); break;
                }
            }
            catch (Exception e)
            {
                Log.Exception($"{Name}: {hook.GetType().Name}.OnState{call} ({info.Name})", e);
            }
            if (generation != _generation || SceneObject.IsDestroyed) return;
        }
    }

    private AnimationStateInfo Info(int l, in Cursor c)
    {
        // Taken from the definition the runtime was built for, as the layer and state numbers
        // belong to it even if another one has been assigned since.
        var def = _runtimeFor!;
        var s = def.Layers[l].States[c.State];
        float speed = s.Speed * (s.SpeedParameter >= 0 ? _floats[s.SpeedParameter] : 1f);
        return new AnimationStateInfo(s.Name, s.Tag, (float)c.Time, StateLength(def, s), speed, s.Loop, l, true);
    }

    // ---- motion weights ----

    /// <summary>Seconds of one cycle: the weighted length of the state's clips (1 for an empty state).</summary>
    private float StateLength(ControllerDefinition def, StateDef s)
    {
        if (s.IsEmpty) return 1f;
        var w = LeafWeights(def, s);
        // With a 1 s clip at weight 0.75 and a 0.6 s clip at 0.25 the cycle lasts 0.9 s. The
        // result overwrites the shared weight buffer, so no weights from an earlier call may still
        // be in use.
        float length = 0f;
        for (int i = 0; i < w.Length; i++) length += w[i] * def.Clips[s.Leaves[i].Clip].Length;
        // The lower limit keeps callers that divide by the length away from zero.
        return length > 1e-4f ? length : 1e-4f;
    }

    /// <summary>
    /// Returns a view of the shared buffer, valid only until the next call of this method,
    /// StateLength or Info. Callers must finish with it before calling any of them.
    /// </summary>
    private Span<float> LeafWeights(ControllerDefinition def, StateDef s)
    {
        var w = _leafWeights.AsSpan(0, s.Leaves.Length);
        w.Clear();
        NodeWeights(def, s.RootNode, 1f, w);
        return w;
    }

    /// <summary>
    /// Hands a weight down the tree: each blend node splits its share among its children and a clip
    /// node adds what arrives to its leaf.
    /// </summary>
    private void NodeWeights(ControllerDefinition def, int node, float weight, Span<float> w)
    {
        ref readonly var n = ref def.Nodes[node];
        switch (n.Kind)
        {
            case NodeKind.Clip:
                w[n.Leaf] += weight;
                return;
            case NodeKind.Blend1D:
            {
                float v = _floats[n.ParamX];
                int first = n.FirstChild, last = n.FirstChild + n.ChildCount - 1;
                // Values outside the children's range take the end child alone. The children must
                // lie next to each other in Nodes, in ascending order of Position.X.
                if (v <= def.Nodes[first].Position.X) { NodeWeights(def, first, weight, w); return; }
                if (v >= def.Nodes[last].Position.X) { NodeWeights(def, last, weight, w); return; }
                for (int i = first; i < last; i++)
                {
                    float a = def.Nodes[i].Position.X, b = def.Nodes[i + 1].Position.X;
                    if (v > b) continue;
                    // With children at 0, 2 and 6 and a value of 3, the second pair is used and f
                    // is 0.25, giving weights 0.75 and 0.25. Two children at the same position
                    // cannot cause a division by zero: the value is already known to be above a
                    // and not above b.
                    float f = (v - a) / (b - a);
                    if (f < 1f) NodeWeights(def, i, weight * (1f - f), w);
                    if (f > 0f) NodeWeights(def, i + 1, weight * f, w);
                    return;
                }
                return;
            }
            default:
            {
                // The buffers on the stack have a fixed size, so a node with more than
                // BlendTree2D.MaxChildren children would fail on the index below.
                int count = n.ChildCount;
                Span<Vector2> positions = stackalloc Vector2[BlendTree2D.MaxChildren];
                Span<float> weights = stackalloc float[BlendTree2D.MaxChildren];
                for (int i = 0; i < count; i++) positions[i] = def.Nodes[n.FirstChild + i].Position;
                BlendTree2D.Weights(positions[..count], new Vector2(_floats[n.ParamX], _floats[n.ParamY]), weights[..count]);
                for (int i = 0; i < count; i++)
                    if (weights[i] > 0f) NodeWeights(def, n.FirstChild + i, weight * weights[i], w);
                return;
            }
        }
    }

    // ---- events ----

    private void FireEvents(ControllerDefinition def, int l, ref Cursor c)
    {
        // The mark is cleared even if the state turns out to be empty or without events, so the
        // start point is included in one pass only.
        bool includeStart = c.Fresh;
        c.Fresh = false;
        var s = def.Layers[l].States[c.State];
        if (s.IsEmpty) return;
        // The events of the dominant clip fire (a blend tree's children share the normalised time).
        var w = LeafWeights(def, s);
        int best = 0;
        // On equal weights the earlier leaf wins, so the choice does not flicker between clips of
        // the same share.
        for (int i = 1; i < w.Length; i++) if (w[i] > w[best]) best = i;
        var clip = def.Clips[s.Leaves[best].Clip];
        if (clip.EventArray.Length == 0) return;
        // The shared cycle time is scaled by this clip's own length, not by the blended length of
        // the state.
        double a = c.Prev * clip.Length, b = c.Time * clip.Length;
        // A state that did not move fires nothing, except for events exactly at its start point
        // just after entry.
        if (b < a || (b == a && !includeStart)) return;
        FireWindow(clip, a, b, includeStart);
    }

    private void FireWindow(AnimationClip clip, double a, double b, bool includeStart)
    {
        float length = clip.Length;
        if (!clip.Loop)
        {
            // Both ends stop at the clip's length: a step from 0.9 to 1.2 s in a 1 s clip fires
            // events after 0.9 up to 1. From then on both ends are equal and the last event does
            // not repeat.
            double lo = Math.Min(a, length), hi = Math.Min(b, length);
            if (hi > lo || includeStart) FireRange(clip, lo, hi, includeStart);
            return;
        }
        // Splits the step into cycles. For a 1 s clip from 0.75 to 2.25, the ranges are 0.75 to 1,
        // 0 to 1 and 0 to 0.25.
        double ka = Math.Floor(a / length), kb = Math.Floor(b / length);
        if (kb - ka > 16)
        {
            // A frame longer than 16 cycles: the earliest cycles are skipped, the last 16 fire.
            ka = kb - 16;
            a = ka * length;
            includeStart = true;
        }
        for (double k = ka; k <= kb; k++)
        {
            double lo = k == ka ? a - ka * length : 0;
            double hi = k == kb ? b - kb * length : length;
            // Every cycle after the first includes its time 0, which the range before it did not
            // reach, as that one ended at the clip's length.
            bool inclusive = k != ka || includeStart;
            if (!FireRange(clip, lo, hi, inclusive)) return;
        }
    }

    /// <summary>Fires the events with lo &lt; time ≤ hi (lo ≤ time when inclusive). False when evaluation must stop.</summary>
    private bool FireRange(AnimationClip clip, double lo, double hi, bool inclusive)
    {
        var events = clip.EventArray;
        int generation = _generation;
        for (int i = 0; i < events.Length; i++)
        {
            double t = events[i].Time;
            // Leaving the loop here relies on events in ascending time order, which
            // AnimationClipBuilder.Build provides.
            if (t > hi) break;
            if (t < lo || (t == lo && !inclusive)) continue;
            try
            {
                SceneObject.SendMessage(events[i].Operation, events[i].Argument);
            }
            catch (Exception e)
            {
                Log.Exception($"{Name}: animation event {events[i].Operation} ({clip.Name})", e);
            }
            // A handler may swap the controller or destroy the object; false then ends the cycles
            // in FireWindow too.
            if (Stopped(generation)) return false;
        }
        return true;
    }

    // ---- sampling and blending ----

    private void SampleLayer(ControllerDefinition def, int l)
    {
        var lr = _layers[l];
        // The sums must start from zero quaternions, not identity: identity would pull every blend
        // towards no rotation. Bones that no clip touches stay at coverage 0.
        Array.Clear(lr.Rot);
        Array.Clear(lr.Pos);
        Array.Clear(lr.RotW);
        Array.Clear(lr.PosW);
        Array.Clear(lr.CurveAcc);
        Array.Clear(lr.CurveW);
        lr.RootPos = Vector3.Zero;
        // The zero quaternion again, as the start of a sum.
        lr.RootRot = default;
        lr.RootW = 0f;
        lr.MotionWeight = 0f;
        bool additive = def.Layers[l].Blending == LayerBlending.Additive;
        float w = lr.FadeWeight;
        if (lr.FromSnapshot)
        {
            // The two shares add up to 1, so a bone covered by both sides keeps full coverage
            // throughout the fade.
            AddSnapshot(lr, 1f - w);
            AddState(def, l, lr, lr.Current, w, additive);
        }
        else if (lr.HasNext)
        {
            AddState(def, l, lr, lr.Current, 1f - w, additive);
            AddState(def, l, lr, lr.Next, w, additive);
        }
        else AddState(def, l, lr, lr.Current, 1f, additive);

        var rot = lr.Rot;
        var pos = lr.Pos;
        for (int b = 0; b < rot.Length; b++)
        {
            if (lr.RotW[b] > 0f)
            {
                // Weights far below any visible share (a damped parameter dying away leaves some near 1e-29) sum to
                // no rotation at all: such a bone takes nothing from this layer rather than a rotation of NaNs.
                float length = rot[b].Length();
                if (length > 1e-6f) rot[b] *= 1f / length;
                else lr.RotW[b] = 0f;
            }
            // Turns the sum into an average and leaves the coverage in PosW. An offset of 0.2 m at
            // weight 0.5 sums to 0.1 and comes back to 0.2 with coverage 0.5.
            if (lr.PosW[b] > 0f) pos[b] /= lr.PosW[b];
        }
    }

    /// <summary>
    /// Fades out the frozen pose bone by bone, each scaled by the coverage it had. Root motion and
    /// curves are not frozen: a still pose does not travel, and curves come from Current alone
    /// during such a fade.
    /// </summary>
    private static void AddSnapshot(LayerRuntime lr, float w)
    {
        if (w <= 0f) return;
        for (int b = 0; b < lr.SnapRot.Length; b++)
        {
            float rw = lr.SnapRotW[b];
            if (rw > 0f) Accumulate(ref lr.Rot[b], lr.SnapRot[b], w * rw, ref lr.RotW[b]);
            float pw = lr.SnapPosW[b];
            if (pw > 0f)
            {
                lr.Pos[b] += lr.SnapPos[b] * (w * pw);
                lr.PosW[b] += w * pw;
            }
        }
        // The frozen share still counts as motion weight, so root movement builds up from
        // standstill with the fade instead of starting at full speed.
        lr.MotionWeight += w * lr.SnapMotionWeight;
    }

    private void AddState(ControllerDefinition def, int l, LayerRuntime lr, in Cursor c, float w, bool additive)
    {
        if (w <= 0f) return;
        var s = def.Layers[l].States[c.State];
        // An empty state adds neither pose nor weight. Coverage drops as it fades in, and the rest
        // pose or the layers below show through.
        if (s.IsEmpty) return;
        lr.MotionWeight += w;
        // This is the shared buffer, so nothing inside the loop may call LeafWeights or
        // StateLength.
        var leafWeights = LeafWeights(def, s);
        for (int i = 0; i < leafWeights.Length; i++)
        {
            float lw = leafWeights[i];
            if (lw <= 0f) continue;
            float weight = w * lw;
            var leaf = s.Leaves[i];
            var clip = def.Clips[leaf.Clip];
            bool mirror = leaf.Mirror;
            // All leaves share the cycle time, so clips of different length stay in phase: at 0.5,
            // a 1 s clip is at 0.5 s and a 0.6 s clip at 0.3 s.
            double clipTime = c.Time * clip.Length;
            float local = clip.LocalTime(clipTime);
            var map = mirror ? _trackBonesMirrored[leaf.Clip]! : _trackBones[leaf.Clip];
            var tracks = clip.Tracks;
            for (int t = 0; t < tracks.Length; t++)
            {
                int bone = map[t];
                if (bone < 0) continue;
                var track = tracks[t];
                if (track.Rotations != null)
                {
                    var q = clip.SampleRotation(track.Rotations, local);
                    // An additive layer uses the change since the clip's first sample. The inverse
                    // stands on the left because WriteBones puts this change on the right of the
                    // pose below.
                    if (additive) q = Quaternion.Conjugate(track.Rotations[0]) * q;
                    if (mirror) q = MirrorRotation(q);
                    Accumulate(ref lr.Rot[bone], q, weight, ref lr.RotW[bone]);
                }
                if (track.Positions != null)
                {
                    var p = clip.SamplePosition(track.Positions, local);
                    if (additive) p -= track.Positions[0];
                    // Mirroring flips sideways movement only and comes after the additive
                    // difference, so both parts of that difference are in unmirrored space.
                    if (mirror) p.X = -p.X;
                    lr.Pos[bone] += p * weight;
                    lr.PosW[bone] += weight;
                }
            }
            if (clip.HasRootMotion && !additive)
            {
                // Uses unwrapped times on both ends, so the step is not mistaken for a jump
                // backwards when the clip starts over.
                clip.RootDelta(c.Prev * clip.Length, clipTime, out var dp, out var dq);
                if (mirror)
                {
                    dp.X = -dp.X;
                    dq = MirrorRotation(dq);
                }
                lr.RootPos += dp * weight;
                float rw = 0f;
                Accumulate(ref lr.RootRot, dq, weight, ref rw);
                // Counts only clips with root motion, while MotionWeight counts whole states;
                // RootRotation uses the difference.
                lr.RootW += weight;
            }
            var curves = clip.CurveTracks;
            if (curves.Length > 0)
            {
                var indices = _clipCurves[leaf.Clip];
                for (int k = 0; k < curves.Length; k++)
                {
                    lr.CurveAcc[indices[k]] += clip.SampleCurve(curves[k].Samples, local) * weight;
                    lr.CurveW[indices[k]] += weight;
                }
            }
        }
    }

    /// <summary>
    /// Mirrors across the plane between left and right: a 30 degree turn about Y becomes -30, while
    /// a nod about X stays as it is.
    /// </summary>
    private static Quaternion MirrorRotation(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>
    /// q and -q are the same rotation but would cancel in a sum, so each sample is flipped to the
    /// side of the sum so far. The sum is not unit length; the caller must normalise it.
    /// </summary>
    private static void Accumulate(ref Quaternion sum, Quaternion q, float weight, ref float total)
    {
        if (Quaternion.Dot(sum, q) < 0f) q = -q;
        sum += q * weight;
        total += weight;
    }

    /// <summary>
    /// Blends two unit rotations along the shorter way; t of 0 gives a and 1 gives b.
    /// </summary>
    private static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Quaternion.Normalize(a * (1f - t) + b * t);
    }

    private void WriteBones(ControllerDefinition def)
    {
        if (_bound == null) return;
        var layers = _layers;
        var list = _writeList;
        // The base layer is laid over the rest pose by its coverage alone; Weight and Mask are
        // read only for the layers above it.
        var baseLayer = layers[0];
        for (int i = 0; i < list.Length; i++)
        {
            int b = list[i];
            var q = _restRot[b];
            var p = Vector3.Zero;
            float c = baseLayer.RotW[b];
            // Blend weights that should add up to 1 may fall slightly short through rounding; the
            // margin treats them as full, so no trace of the rest pose is mixed in.
            if (c >= 0.9999f) q = baseLayer.Rot[b];
            else if (c > 0f) q = Nlerp(q, baseLayer.Rot[b], c);
            float cp = baseLayer.PosW[b];
            // The average is scaled back by coverage, so a half-covered offset moves the bone half
            // as far from rest.
            if (cp > 0f) p = baseLayer.Pos[b] * MathF.Min(cp, 1f);
            for (int l = 1; l < layers.Length; l++)
            {
                var lr = layers[l];
                float lw = lr.Weight;
                if (lr.Mask != null) lw *= lr.Mask[b];
                if (lw <= 0f) continue;
                bool additive = def.Layers[l].Blending == LayerBlending.Additive;
                // Half coverage in a layer of weight 0.8 gives a share of 0.4.
                float t = MathF.Min(lr.RotW[b], 1f) * lw;
                // An additive layer turns the result of the layers below by a part of its change,
                // in the bone's local space. An override layer blends from that result towards its
                // own pose, so layer order matters.
                if (t > 0f) q = additive ? Quaternion.Normalize(q * Nlerp(Quaternion.Identity, lr.Rot[b], t)) : Nlerp(q, lr.Rot[b], t);
                float tp = MathF.Min(lr.PosW[b], 1f) * lw;
                if (tp > 0f) p = additive ? p + lr.Pos[b] * tp : Vector3.Lerp(p, lr.Pos[b], tp);
            }
            _boneTransforms[b].SetLocalPositionAndRotation(_restPos[b] + p, q);
        }
    }

    private void ApplyCurves(ControllerDefinition def)
    {
        for (int i = 0; i < _curveValues.Length; i++)
        {
            float value = 0f;
            bool set = false;
            for (int l = 0; l < _layers.Length; l++)
            {
                var lr = _layers[l];
                float cw = lr.CurveW[i];
                // A layer without this curve in play leaves the value from below as it is.
                if (cw <= 0f) continue;
                float v = lr.CurveAcc[i] / cw;
                float t = l == 0 ? 1f : lr.Weight * MathF.Min(cw, 1f);
                // The first layer that plays the curve gives its value outright, as there is
                // nothing to blend from. A later one pulls by its share: from 2 towards 6 at 0.5
                // gives 4.
                value = set ? value + (v - value) * t : v;
                set = true;
            }
            _curveSet[i] = set;
            // A curve that nothing plays keeps its last stored value and leaves its transform
            // alone; _curveSet tells the two cases apart.
            if (!set) continue;
            _curveValues[i] = value;
            var binding = _curveBindings[i];
            var target = binding.Target;
            if (target == null) continue;
            // Reads the whole vector and replaces one component, so several curves can drive the
            // axes of one transform together.
            switch (binding.What)
            {
                case CurveTarget.PositionX: { var v = target.LocalPosition; v.X = value; target.LocalPosition = v; break; }
                case CurveTarget.PositionY: { var v = target.LocalPosition; v.Y = value; target.LocalPosition = v; break; }
                case CurveTarget.PositionZ: { var v = target.LocalPosition; v.Z = value; target.LocalPosition = v; break; }
                case CurveTarget.ScaleX: { var v = target.LocalScale; v.X = value; target.LocalScale = v; break; }
                case CurveTarget.ScaleY: { var v = target.LocalScale; v.Y = value; target.LocalScale = v; break; }
                case CurveTarget.ScaleZ: { var v = target.LocalScale; v.Z = value; target.LocalScale = v; break; }
                case CurveTarget.Scale: target.LocalScale = new Vector3(value); break;
                case CurveTarget.EulerX: { var e = target.LocalEulerAngles; e.X = value; target.LocalEulerAngles = e; break; }
                case CurveTarget.EulerY: { var e = target.LocalEulerAngles; e.Y = value; target.LocalEulerAngles = e; break; }
                case CurveTarget.EulerZ: { var e = target.LocalEulerAngles; e.Z = value; target.LocalEulerAngles = e; break; }
            }
        }
        // Runs after the loop above so that each receiver sees all curves of this frame. One that
        // throws is logged and does not keep the others from their call.
        for (int i = 0; i < _curveReceivers.Length; i++)
        {
            var r = _curveReceivers[i];
            try { r.OnAnimatedCurves(this); }
            catch (Exception e) { Log.Exception($"{Name}: {r.GetType().Name}.OnAnimatedCurves", e); }
        }
    }

    // ---- root motion ----

    private void DeliverRootMotion(ControllerDefinition def, int generation)
    {
        var baseLayer = _layers[0];
        var rootPos = baseLayer.RootPos;
        // The base layer is measured against a total of 1, and its position sum is not divided
        // either. Halfway through a fade from a still state to a walk, the character covers half
        // the walk's distance.
        var rootRot = RootRotation(baseLayer, 1f);
        for (int l = 1; l < _layers.Length; l++)
        {
            var lr = _layers[l];
            if (def.Layers[l].Blending == LayerBlending.Additive || lr.MotionWeight <= 0f) continue;
            float t = lr.Weight * MathF.Min(lr.MotionWeight, 1f);
            if (t <= 0f) continue;
            // An upper layer's sum is averaged over its non-empty share first, and that share then
            // counts in t. Without the division a half-faded layer would be weakened twice.
            rootPos = Vector3.Lerp(rootPos, lr.RootPos / lr.MotionWeight, t);
            rootRot = Nlerp(rootRot, RootRotation(lr, lr.MotionWeight), t);
        }

        var frame = _bound != null && !_bound.IsDestroyed ? _bound.Transform : Transform;
        var r = frame.Rotation;
        // One factor for all axes, taken from X and without its sign, so a flipped rig does not
        // walk backwards.
        float scale = MathF.Abs(frame.LossyScale.X);
        DeltaPosition = Vector3.Transform(rootPos * scale, r);
        // Rewrites the turn from the rig's axes to world axes. That is why it is multiplied on the
        // left of the rotation when applied below.
        DeltaRotation = Quaternion.Normalize(r * rootRot * Quaternion.Conjugate(r));

        // The deltas are set before this point, so state hooks and components can read this
        // frame's values.
        for (int l = 0; l < _layers.Length; l++)
        {
            var lr = _layers[l];
            CallHooks(def, l, lr.Current, HookCall.RootMotion);
            if (Stopped(generation)) return;
            if (lr.HasNext) CallHooks(def, l, lr.Next, HookCall.RootMotion);
            if (Stopped(generation)) return;
        }

        bool received = false;
        var components = SceneObject.Components;
        // Goes by index and reads Count each time, as a callback may add or remove components
        // during the loop.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if ((c.TypeInfo.Overrides & Callbacks.RootMotion) == 0 || !c.IsActiveAndEnabled) continue;
            // Set before the call, so a component whose callback throws still counts as having
            // taken over the movement.
            received = true;
            InRootMotionCallback = true;
            try { c.OnRootMotion(); }
            catch (Exception e) { Log.Exception($"{c.Name}: {c.GetType().Name}.OnRootMotion", e); }
            finally { InRootMotionCallback = false; }
            if (Stopped(generation)) return;
        }
        // A component that handles root motion replaces the automatic movement entirely.
        if (received || !ApplyRootMotion) return;
        // Zero movement is not written, which spares a standing character a transform change every
        // frame. The turn is normalised again so that rounding does not build up over many frames.
        if (DeltaPosition != Vector3.Zero) Transform.Position += DeltaPosition;
        if (!DeltaRotation.IsIdentity) Transform.Rotation = Quaternion.Normalize(DeltaRotation * Transform.Rotation);
    }

    /// <summary>The layer's blended root turn; weight not covered by clips with root motion counts as no turn.</summary>
    private static Quaternion RootRotation(LayerRuntime lr, float total)
    {
        if (lr.RootW <= 0f) return Quaternion.Identity;
        var q = lr.RootRot;
        // The weight that did not turn is added as identity: a 20 degree turn at half weight comes
        // out at about 10.
        float rest = total - lr.RootW;
        if (rest > 0f)
        {
            // Identity has a positive W, so the sum is brought to the same side first; otherwise
            // the blend would go the long way round.
            if (q.W < 0f) q = -q;
            q += Quaternion.Identity * rest;
        }
        return Quaternion.Normalize(q);
    }
}
