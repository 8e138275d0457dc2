// AnimationController: the per-character animation component — parameters by name, layer weights, state queries,
// Play / CrossFade requests, playback speed, root motion and humanoid bone lookup. The definition (asset) is shared;
// everything that changes lives here. The evaluation itself (state machines, hooks, events, sampling, blending,
// bone writes, root motion) is in AnimationController.Evaluation.cs and runs from the AnimationSystem.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Animation;

/// <summary>Implemented by components that want this frame's animated curve values (after the controller evaluated).</summary>
public interface IAnimatedCurveReceiver
{
    void OnAnimatedCurves(AnimationController controller);
}

/// <summary>
/// Animates a skeleton from a <see cref="ControllerDefinition"/>. Parameters are addressed by name; an unknown name
/// logs one warning and is ignored. Play and cross-fade requests take effect at the next evaluation (the animation
/// phase of the frame). Root motion: each evaluation computes <see cref="DeltaPosition"/> and
/// <see cref="DeltaRotation"/>; components on this object that override <c>OnRootMotion</c> receive it (and decide
/// what to do with it); when none does and <see cref="ApplyRootMotion"/> is set, it moves this object's transform.
/// </summary>
public sealed partial class AnimationController : Component
{
    [Authored] private ControllerDefinition? _definition;
    [Authored] private Skeleton? _skeleton;
    [Authored] private float _speed = 1f;

    /// <summary>Move this object by the root motion when no component takes it in <c>OnRootMotion</c>.</summary>
    public bool ApplyRootMotion = true;

    /// <summary>Advance with real time instead of game time (interface animations that play while the game is paused).</summary>
    public bool UseUnscaledTime;

    internal int SystemSlot = -1;

    /// <summary>
    /// The controller asset. Setting null stops the controller (the bones keep their pose, so a cutscene can animate
    /// the rig directly); setting an asset (again) starts it afresh: parameters at their defaults, layers in their
    /// default states.
    /// </summary>
    public ControllerDefinition? Definition
    {
        get => _definition;
        set
        {
            if (ReferenceEquals(_definition, value)) return;
            _definition = value;
            _runtimeFor = null;
            _bindDirty = true;
        }
    }

    /// <summary>
    /// The rig this controller animates. When none is set, the first <see cref="Animation.Skeleton"/> on this object or
    /// below it is used. Setting another (a model copied in at run time) rebinds at the next evaluation, keeping the
    /// state machines where they are.
    /// </summary>
    public Skeleton? Skeleton
    {
        get
        {
            if (_skeleton == null || _skeleton.IsDestroyed) _skeleton = SceneObject.GetComponentInChildren<Skeleton>();
            return _skeleton;
        }
        set
        {
            _skeleton = value;
            _bindDirty = true;
        }
    }

    /// <summary>Finds the rig again (the current one if it is still alive, else the first below this object) and rebinds.</summary>
    public void Rebind()
    {
        if (_skeleton is { IsDestroyed: true }) _skeleton = null;
        _bindDirty = true;
    }

    /// <summary>Playback speed multiplier of every layer (1 normal, 0 frozen). Negative values are taken as 0.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentException($"Animation speed must be finite, got {value}.", nameof(value));
            _speed = value < 0f ? 0f : value;
        }
    }

    /// <summary>Root displacement of the last evaluation in world space, metres.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>Root turn of the last evaluation in world space.</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Root velocity of the last evaluation (metres per second; zero after a zero-length frame).</summary>
    public Vector3 Velocity => _lastDelta > 0f ? DeltaPosition / _lastDelta : Vector3.Zero;

    /// <summary>True while a component receives this controller's root motion in <c>OnRootMotion</c>.</summary>
    public bool InRootMotionCallback { get; private set; }

    /// <summary>True when the rig maps every required humanoid bone.</summary>
    public bool IsHuman => Skeleton?.IsHumanoid ?? false;

    /// <summary>The transform of a humanoid bone of the rig, or null when there is no rig or it lacks the bone.</summary>
    public Transform? GetBoneTransform(HumanBone bone) => Skeleton?.GetBone(bone);

    protected internal override void OnActivated() => AnimationSystem.Of(World).Add(this);
    protected internal override void OnDeactivated() => AnimationSystem.Of(World).Remove(this);

    // ---- parameters ----

    /// <summary>Whether the definition declares the parameter.</summary>
    public bool HasParameter(string name) => _definition != null && _definition.IndexOfParameter(name) >= 0;

    public float GetFloat(string name)
    {
        int p = Parameter(name, ParameterKind.Float);
        return p < 0 ? 0f : _floats[p];
    }

    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentException($"Parameter '{name}' must be finite, got {value}.", nameof(value));
        int p = Parameter(name, ParameterKind.Float);
        if (p < 0) return;
        _floats[p] = value;
        _damp[p] = 0f;
    }

    /// <summary>
    /// Moves the float towards <paramref name="value"/> with critical damping: it gets there in about
    /// <paramref name="dampTime"/> seconds when called every frame with that frame's <paramref name="deltaTime"/>.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (!float.IsFinite(value)) throw new ArgumentException($"Parameter '{name}' must be finite, got {value}.", nameof(value));
        if (!float.IsFinite(dampTime) || !float.IsFinite(deltaTime)) throw new ArgumentException("Damping and delta time must be finite.", nameof(dampTime));
        int p = Parameter(name, ParameterKind.Float);
        if (p < 0) return;
        if (dampTime <= 0f) { _floats[p] = value; _damp[p] = 0f; return; }
        _floats[p] = MathUtil.SmoothDamp(_floats[p], value, ref _damp[p], dampTime, deltaTime);
    }

    public int GetInt(string name)
    {
        int p = Parameter(name, ParameterKind.Int);
        return p < 0 ? 0 : _ints[p];
    }

    public void SetInt(string name, int value)
    {
        int p = Parameter(name, ParameterKind.Int);
        if (p >= 0) _ints[p] = value;
    }

    /// <summary>A bool's value (or whether a trigger is set).</summary>
    public bool GetBool(string name)
    {
        int p = Parameter(name, ParameterKind.Bool);
        return p >= 0 && _ints[p] != 0;
    }

    public void SetBool(string name, bool value)
    {
        int p = Parameter(name, ParameterKind.Bool);
        if (p >= 0) _ints[p] = value ? 1 : 0;
    }

    /// <summary>Sets a trigger: it stays set until a transition consumes it or <see cref="ResetTrigger"/> clears it.</summary>
    public void SetTrigger(string name)
    {
        int p = Parameter(name, ParameterKind.Trigger);
        if (p >= 0) _ints[p] = 1;
    }

    public void ResetTrigger(string name)
    {
        int p = Parameter(name, ParameterKind.Trigger);
        if (p >= 0) _ints[p] = 0;
    }

    // ---- layers ----

    public int LayerCount => _definition?.LayerCount ?? 0;

    public string GetLayerName(int layer) => LayerOk(layer) ? _definition!.Layers[layer].Name : "";

    /// <summary>Index of a layer by name, or −1.</summary>
    public int GetLayerIndex(string name) => _definition?.IndexOfLayer(name) ?? -1;

    /// <summary>Weight of a layer (0..1). The base layer always counts fully, whatever its weight says.</summary>
    public float GetLayerWeight(int layer)
    {
        if (!LayerOk(layer)) return 0f;
        EnsureRuntime();
        return _layers[layer].Weight;
    }

    /// <summary>Sets a layer's weight, clamped to 0..1. A layer index the definition lacks logs one warning and is ignored.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if (!float.IsFinite(weight)) throw new ArgumentException($"Layer weight must be finite, got {weight}.", nameof(weight));
        if (!LayerOk(layer)) return;
        EnsureRuntime();
        _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    // ---- states ----

    /// <summary>The state playing on a layer (during a cross-fade: the one being left).</summary>
    public AnimationStateInfo GetCurrentStateInfo(int layer)
    {
        if (!LayerOk(layer)) return default;
        EnsureRuntime();
        return Info(layer, _layers[layer].Current);
    }

    /// <summary>The state a layer is cross-fading into, or an invalid info when it is not in a transition between two states.</summary>
    public AnimationStateInfo GetNextStateInfo(int layer)
    {
        if (!LayerOk(layer)) return default;
        EnsureRuntime();
        var l = _layers[layer];
        return l.HasNext ? Info(layer, l.Next) : default;
    }

    /// <summary>Name of the state playing on a layer ("" for a layer the definition lacks).</summary>
    public string GetCurrentStateName(int layer) => GetCurrentStateInfo(layer).Name;

    /// <summary>Whether a layer is cross-fading.</summary>
    public bool IsInTransition(int layer)
    {
        if (!LayerOk(layer)) return false;
        EnsureRuntime();
        var l = _layers[layer];
        return l.HasNext || l.FromSnapshot;
    }

    /// <summary>Whether the layer (any layer for −1) has a state of that name.</summary>
    public bool HasState(string state, int layer = -1) => FindState(state, ref layer, warn: false) >= 0;

    /// <summary>Switches to <paramref name="state"/> at once, starting at <paramref name="normalizedTime"/>. Layer −1: the first layer that has the state.</summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0f) =>
        Request(state, layer, play: true, duration: 0f, fixedDuration: true, float.IsFinite(normalizedTime) ? MathF.Max(0f, normalizedTime) : 0f, fixedOffset: false);

    /// <summary>
    /// Cross-fades to <paramref name="state"/> over <paramref name="normalizedDuration"/> of the current state's length
    /// (0: switch at once), starting it at <paramref name="normalizedTimeOffset"/>.
    /// </summary>
    public void CrossFade(string state, float normalizedDuration, int layer = -1, float normalizedTimeOffset = 0f) =>
        Request(state, layer, play: false, CheckDuration(normalizedDuration), fixedDuration: false, CheckOffset(normalizedTimeOffset), fixedOffset: false);

    /// <summary>Cross-fades to <paramref name="state"/> over <paramref name="seconds"/>, starting it <paramref name="fixedTimeOffset"/> seconds in.</summary>
    public void CrossFadeInFixedTime(string state, float seconds, int layer = -1, float fixedTimeOffset = 0f) =>
        Request(state, layer, play: false, CheckDuration(seconds), fixedDuration: true, CheckOffset(fixedTimeOffset), fixedOffset: true);

    private static float CheckDuration(float d)
    {
        if (float.IsNaN(d)) throw new ArgumentException("Cross-fade duration must be a number.", nameof(d));
        return d < 0f ? 0f : d;
    }

    private static float CheckOffset(float o) => float.IsFinite(o) && o > 0f ? o : 0f;

    // ---- curves ----

    /// <summary>Number of named curves the definition's clips carry.</summary>
    public int CurveCount => _definition?.Curves.Length ?? 0;

    public string GetCurveName(int index) => _definition!.Curves[index];

    /// <summary>This frame's blended value of a named curve (0 when no playing clip has it).</summary>
    public float GetCurveValue(string name)
    {
        if (_definition == null || !_definition.CurveIndex.TryGetValue(name, out int i) || i >= _curveValues.Length) return 0f;
        return _curveValues[i];
    }

    // ---- helpers ----

    private bool LayerOk(int layer)
    {
        var def = _definition;
        if (def == null) return false;
        if ((uint)layer < (uint)def.LayerCount) return true;
        if (AnimationSystem.Of(World).FirstWarning(def, WarnLayer, null, layer))
            Log.Warning($"Animation controller '{def.Name}' on '{Name}' has no layer {layer}; the call is ignored.");
        return false;
    }

    /// <summary>Index of the parameter, or −1 (after one warning per asset and name) when absent or of another kind.</summary>
    private int Parameter(string name, ParameterKind kind)
    {
        var def = _definition;
        if (def == null) return -1;
        ArgumentNullException.ThrowIfNull(name);
        EnsureRuntime();
        if (!def.ParameterIndex.TryGetValue(name, out int p))
        {
            if (AnimationSystem.Of(World).FirstWarning(def, WarnParameter, name, 0))
                Log.Warning($"Animation controller '{def.Name}' on '{Name}' has no parameter \"{name}\"; the call is ignored.");
            return -1;
        }
        var actual = def.Parameters[p].Kind;
        bool fits = actual == kind || (kind == ParameterKind.Bool && actual == ParameterKind.Trigger);
        if (fits) return p;
        if (AnimationSystem.Of(World).FirstWarning(def, WarnKind, name, (int)kind))
            Log.Warning($"Animation controller '{def.Name}' on '{Name}': parameter \"{name}\" is a {actual}, not a {kind}; the call is ignored.");
        return -1;
    }

    private int FindState(string state, ref int layer, bool warn)
    {
        var def = _definition;
        if (def == null) return -1;
        ArgumentNullException.ThrowIfNull(state);
        if (layer >= 0)
        {
            if (!LayerOk(layer)) return -1;
            if (def.Layers[layer].StateIndex.TryGetValue(state, out int s)) return s;
        }
        else
        {
            for (int l = 0; l < def.Layers.Length; l++)
                if (def.Layers[l].StateIndex.TryGetValue(state, out int s)) { layer = l; return s; }
        }
        if (warn && AnimationSystem.Of(World).FirstWarning(def, WarnState, state, layer))
            Log.Warning($"Animation controller '{def.Name}' on '{Name}' has no state \"{state}\"{(layer >= 0 ? $" on layer {layer}" : "")}; the call is ignored.");
        return -1;
    }

    private void Request(string state, int layer, bool play, float duration, bool fixedDuration, float offset, bool fixedOffset)
    {
        int s = FindState(state, ref layer, warn: true);
        if (s < 0) return;
        EnsureRuntime();
        var l = _layers[layer];
        l.RequestState = s;
        l.RequestPlay = play;
        l.RequestDuration = duration;
        l.RequestFixed = fixedDuration;
        l.RequestOffset = offset;
        l.RequestOffsetFixed = fixedOffset;
    }

    private const int WarnParameter = 0, WarnKind = 1, WarnLayer = 2, WarnState = 3;
}
