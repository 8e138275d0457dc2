// AnimationClipBuilder: authors a clip from keyframes (with easing per segment) or from functions of time, then
// bakes everything onto the clip's sample grid. Building happens once at start-up; nothing here runs per frame.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Animation;

/// <summary>What every kind of key has: its time and the ease of the segment into it.</summary>
internal interface ITimedKey
{
    float Time { get; }
    Ease Ease { get; }
}

/// <summary>A rotation key: at <paramref name="Time"/> seconds the bone has <paramref name="Value"/>; the segment into it uses <paramref name="Ease"/>.</summary>
public readonly record struct RotationKey(float Time, Quaternion Value, Ease Ease = Ease.InOut) : ITimedKey;

/// <summary>A position-offset key (metres from the bone's rest position).</summary>
public readonly record struct PositionKey(float Time, Vector3 Value, Ease Ease = Ease.InOut) : ITimedKey;

/// <summary>A float key for named curves.</summary>
public readonly record struct FloatKey(float Time, float Value, Ease Ease = Ease.Linear) : ITimedKey;

/// <summary>Collects the tracks of one clip and builds it.</summary>
public sealed class AnimationClipBuilder
{
    private readonly string _name;
    private readonly float _length;
    private readonly bool _loop;
    private readonly int _intervals;
    private readonly Dictionary<string, Func<float, Quaternion>> _rotations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<float, Vector3>> _positions = new(StringComparer.Ordinal);
    private readonly List<string> _boneOrder = new();
    private readonly Dictionary<string, Func<float, float>> _curves = new(StringComparer.Ordinal);
    private readonly List<AnimationEvent> _events = new();
    private Func<float, Vector3>? _rootPosition;
    private Func<float, float>? _rootYaw;

    /// <param name="name">Clip name (shown in tools and logs).</param>
    /// <param name="length">Seconds of one cycle, above 0.</param>
    /// <param name="loop">Whether the clip repeats.</param>
    /// <param name="sampleRate">Samples per second of the baked grid (1..240).</param>
    public AnimationClipBuilder(string name, float length, bool loop = false, float sampleRate = 30f)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!float.IsFinite(length) || length <= 0f) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts more than 0 seconds.");
        if (!float.IsFinite(sampleRate) || sampleRate < 1f || sampleRate > 240f) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate is 1..240 per second.");
        _name = name;
        _length = length;
        _loop = loop;
        _intervals = Math.Max(1, (int)MathF.Round(length * sampleRate));
    }

    public float Length => _length;

    private void Note(string bone)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(bone);
        if (!_boneOrder.Contains(bone)) _boneOrder.Add(bone);
    }

    /// <summary>The bone's local rotation as a function of time (seconds). Replaces an earlier rotation track of that bone.</summary>
    public AnimationClipBuilder Rotation(string bone, Func<float, Quaternion> rotationAt)
    {
        ArgumentNullException.ThrowIfNull(rotationAt);
        Note(bone);
        _rotations[bone] = rotationAt;
        return this;
    }

    /// <summary>The bone's local rotation from keys (at least one; sorted by time here).</summary>
    public AnimationClipBuilder RotationKeys(string bone, params RotationKey[] keys)
    {
        var sorted = SortKeys(keys, k => k.Time, nameof(keys));
        return Rotation(bone, t => EvaluateKeys(sorted, t, k => k.Time, k => k.Ease, k => k.Value,
            static (a, b, f) => Quaternion.Slerp(a, b, f)));
    }

    /// <summary>The bone's position offset from its rest position as a function of time.</summary>
    public AnimationClipBuilder Position(string bone, Func<float, Vector3> offsetAt)
    {
        ArgumentNullException.ThrowIfNull(offsetAt);
        Note(bone);
        _positions[bone] = offsetAt;
        return this;
    }

    /// <summary>The bone's position offset from keys.</summary>
    public AnimationClipBuilder PositionKeys(string bone, params PositionKey[] keys)
    {
        var sorted = SortKeys(keys, k => k.Time, nameof(keys));
        return Position(bone, t => EvaluateKeys(sorted, t, k => k.Time, k => k.Ease, k => k.Value, Vector3.Lerp));
    }

    /// <summary>
    /// The root's path: position (metres, character space at the clip's start) and optionally yaw (degrees, positive
    /// turns right) as functions of time. Both should start at zero.
    /// </summary>
    public AnimationClipBuilder RootMotion(Func<float, Vector3> positionAt, Func<float, float>? yawDegreesAt = null)
    {
        _rootPosition = positionAt ?? throw new ArgumentNullException(nameof(positionAt));
        _rootYaw = yawDegreesAt;
        return this;
    }

    /// <summary>Root motion at a constant velocity (metres per second) and turn rate (degrees per second).</summary>
    public AnimationClipBuilder RootMotionLinear(Vector3 velocity, float yawDegreesPerSecond = 0f)
    {
        MathChecks.Finite(velocity, nameof(velocity));
        MathChecks.Finite(yawDegreesPerSecond, nameof(yawDegreesPerSecond));
        if (yawDegreesPerSecond == 0f) return RootMotion(t => velocity * t);
        // Moving along a turning heading: integrate the velocity in the turning frame.
        float w = yawDegreesPerSecond * MathUtil.Deg2Rad;
        return RootMotion(t =>
        {
            float a = w * t;
            float s = MathF.Sin(a), c = MathF.Cos(a);
            // ∫ R(w τ) v dτ for a yaw rotation R (x' = x cos + z sin, z' = −x sin + z cos).
            float ix = (velocity.X * s + velocity.Z * (1 - c)) / w;
            float iz = (velocity.Z * s - velocity.X * (1 - c)) / w;
            return new Vector3(ix, velocity.Y * t, iz);
        }, t => yawDegreesPerSecond * t);
    }

    /// <summary>A named float curve as a function of time.</summary>
    public AnimationClipBuilder Curve(string name, Func<float, float> valueAt)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        _curves[name] = valueAt ?? throw new ArgumentNullException(nameof(valueAt));
        return this;
    }

    /// <summary>A named float curve from keys.</summary>
    public AnimationClipBuilder CurveKeys(string name, params FloatKey[] keys)
    {
        var sorted = SortKeys(keys, k => k.Time, nameof(keys));
        return Curve(name, t => EvaluateKeys(sorted, t, k => k.Time, k => k.Ease, k => k.Value, static (a, b, f) => a + (b - a) * f));
    }

    /// <summary>An event at <paramref name="time"/> seconds (0..length) calling <paramref name="operation"/> by name.</summary>
    public AnimationClipBuilder Event(float time, string operation, MessageArgument argument = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(operation);
        if (!float.IsFinite(time) || time < 0f || time > _length)
            throw new ArgumentOutOfRangeException(nameof(time), time, $"Event '{operation}' of '{_name}' must lie within 0..{_length} s.");
        _events.Add(new AnimationEvent(time, operation, argument));
        return this;
    }

    public AnimationClip Build()
    {
        // Time-major: every track is sampled at one time before the next, so callers that compute a whole pose per
        // time (and cache it) do it once per sample rather than once per bone.
        int n = _intervals + 1;
        var rotations = new Quaternion[]?[_boneOrder.Count];
        var positions = new Vector3[]?[_boneOrder.Count];
        var rotationFns = new Func<float, Quaternion>?[_boneOrder.Count];
        var positionFns = new Func<float, Vector3>?[_boneOrder.Count];
        for (int b = 0; b < _boneOrder.Count; b++)
        {
            if (_rotations.TryGetValue(_boneOrder[b], out var rf)) { rotationFns[b] = rf; rotations[b] = new Quaternion[n]; }
            if (_positions.TryGetValue(_boneOrder[b], out var pf)) { positionFns[b] = pf; positions[b] = new Vector3[n]; }
        }
        for (int i = 0; i < n; i++)
        {
            float t = TimeOf(i);
            for (int b = 0; b < _boneOrder.Count; b++)
            {
                if (rotationFns[b] is { } rf)
                {
                    var q = rf(t);
                    float l = q.LengthSquared();
                    if (!float.IsFinite(l) || l < 1e-12f) throw new ArgumentException($"Clip '{_name}': bone '{_boneOrder[b]}' has no valid rotation at {t:0.###} s.");
                    q = Quaternion.Normalize(q);
                    if (i > 0 && Quaternion.Dot(rotations[b]![i - 1], q) < 0f) q = -q; // keep neighbours on one hemisphere
                    rotations[b]![i] = q;
                }
                if (positionFns[b] is { } pf)
                {
                    var p = pf(t);
                    if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                        throw new ArgumentException($"Clip '{_name}': bone '{_boneOrder[b]}' has no valid position at {t:0.###} s.");
                    positions[b]![i] = p;
                }
            }
        }
        var tracks = new List<BoneTrack>(_boneOrder.Count);
        for (int b = 0; b < _boneOrder.Count; b++) tracks.Add(new BoneTrack(_boneOrder[b], rotations[b], positions[b]));

        Vector3[]? rootPos = null;
        Quaternion[]? rootRot = null;
        if (_rootPosition != null)
        {
            rootPos = new Vector3[_intervals + 1];
            rootRot = new Quaternion[_intervals + 1];
            for (int i = 0; i <= _intervals; i++)
            {
                float t = TimeOf(i);
                var p = _rootPosition(t);
                float yaw = _rootYaw?.Invoke(t) ?? 0f;
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || !float.IsFinite(yaw))
                    throw new ArgumentException($"Clip '{_name}': root motion is not finite at {t:0.###} s.");
                rootPos[i] = p;
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
                if (i > 0 && Quaternion.Dot(rootRot[i - 1], q) < 0f) q = -q;
                rootRot[i] = q;
            }
        }

        var curves = new List<CurveTrack>(_curves.Count);
        foreach (var (name, f) in _curves)
        {
            var s = new float[_intervals + 1];
            for (int i = 0; i <= _intervals; i++)
            {
                s[i] = f(TimeOf(i));
                if (!float.IsFinite(s[i])) throw new ArgumentException($"Clip '{_name}': curve '{name}' is not finite at {TimeOf(i):0.###} s.");
            }
            curves.Add(new CurveTrack(name, s));
        }

        var events = _events.OrderBy(e => e.Time).ToArray();
        return new AnimationClip(_name, _length, _loop, _intervals, tracks.ToArray(), curves.ToArray(), rootPos, rootRot, events);
    }

    private float TimeOf(int sample) => sample == _intervals ? _length : _length * sample / _intervals;

    private static T[] SortKeys<T>(T[] keys, Func<T, float> time, string param)
    {
        ArgumentNullException.ThrowIfNull(keys, param);
        if (keys.Length == 0) throw new ArgumentException("At least one key is needed.", param);
        foreach (var k in keys)
            if (!float.IsFinite(time(k))) throw new ArgumentException("Key times must be finite.", param);
        return keys.OrderBy(time).ToArray();
    }

    private static TV EvaluateKeys<TK, TV>(TK[] keys, float t, Func<TK, float> time, Func<TK, Ease> ease, Func<TK, TV> value, Func<TV, TV, float, TV> lerp)
    {
        if (t <= time(keys[0])) return value(keys[0]);
        for (int i = 1; i < keys.Length; i++)
        {
            float t1 = time(keys[i]);
            if (t > t1) continue;
            float t0 = time(keys[i - 1]);
            float f = t1 - t0 < 1e-6f ? 1f : (t - t0) / (t1 - t0);
            return lerp(value(keys[i - 1]), value(keys[i]), Easing.Evaluate(ease(keys[i]), f));
        }
        return value(keys[^1]);
    }
}
