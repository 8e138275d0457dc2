// ClipSketch: a clip written as timed key poses with an easing per key (or one smooth spline through all keys),
// plus root-motion keys, procedural layers (breathing, shaking) and events. It bakes into an AnimationClip through
// the engine's AnimationClipBuilder; Euler angles are interpolated per component, which suits posed motion.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;

namespace Mistblade.Content.Animation;

public sealed class ClipSketch
{
    private readonly string _name;
    private readonly float _length;
    private readonly bool _loop;
    private readonly List<(float Time, Pose Pose, Ease Ease)> _keys = new();
    private readonly List<(float Time, Vector3 Position, float Yaw, Ease Ease)> _root = new();
    private readonly List<(float Time, string Operation, MessageArgument Argument)> _events = new();
    private readonly List<Func<float, Pose, Pose>> _overlays = new();
    private Vector3? _rootVelocity;
    private float _rootTurnRate;
    private bool _spline;
    private bool _planted;
    private string _rootBone = "Hips";

    /// <param name="name">Clip name.</param>
    /// <param name="length">Seconds.</param>
    /// <param name="loop">A loop should end on the pose it starts with.</param>
    public ClipSketch(string name, float length, bool loop = false)
    {
        _name = name;
        _length = length;
        _loop = loop;
    }

    /// <summary>A key pose at <paramref name="time"/> seconds; the move into it follows <paramref name="ease"/>.</summary>
    public ClipSketch Key(float time, Pose pose, Ease ease = Ease.InOut)
    {
        ArgumentNullException.ThrowIfNull(pose);
        if (time < 0f || time > _length) throw new ArgumentOutOfRangeException(nameof(time), time, $"Key of '{_name}' outside 0..{_length} s.");
        _keys.Add((time, pose, ease));
        _sorted = null;
        return this;
    }

    /// <summary>Interpolates through the keys with a smooth (Catmull-Rom) curve instead of per-key easing.</summary>
    public ClipSketch Smooth()
    {
        _spline = true;
        return this;
    }

    /// <summary>
    /// Foot targets of every key are in the clip's starting space: a foot that keeps its target stays planted while
    /// the root moves (use <see cref="Pose.Shifted"/> for a stance where the root ends up).
    /// </summary>
    public ClipSketch Planted()
    {
        _planted = true;
        return this;
    }

    /// <summary>The bone that <see cref="Pose.HipsOffset"/> moves (rigs other than the humanoid name theirs differently).</summary>
    public ClipSketch RootBone(string bone)
    {
        _rootBone = bone;
        return this;
    }

    /// <summary>Root-motion key: where the character's root is (metres, its own space at the clip start) and its yaw.</summary>
    public ClipSketch Root(float time, Vector3 position, float yawDegrees = 0f, Ease ease = Ease.InOut)
    {
        _root.Add((time, position, yawDegrees, ease));
        return this;
    }

    /// <summary>Root motion at a constant velocity (metres per second, character space) and turn rate.</summary>
    public ClipSketch RootVelocity(Vector3 velocity, float degreesPerSecond = 0f)
    {
        _rootVelocity = velocity;
        _rootTurnRate = degreesPerSecond;
        return this;
    }

    /// <summary>Changes each sampled pose (breathing, trembling); receives the time and a copy it may edit.</summary>
    public ClipSketch Overlay(Func<float, Pose, Pose> overlay)
    {
        _overlays.Add(overlay);
        return this;
    }

    public ClipSketch Event(float time, string operation, MessageArgument argument = default)
    {
        _events.Add((time, operation, argument));
        return this;
    }

    /// <summary>The pose at <paramref name="t"/> seconds (before overlays).</summary>
    public Pose PoseAt(float t) => Bracket(t).Pose;

    /// <summary>The interpolated pose at <paramref name="t"/>, and the two keys it lies between with the (eased) fraction.</summary>
    private (Pose Pose, Pose From, Pose To, float Fraction) Bracket(float t)
    {
        if (_keys.Count == 0) { var empty = new Pose(); return (empty, empty, empty, 0f); }
        var keys = _sorted ??= SortedKeys();
        if (t <= keys[0].Time) return (keys[0].Pose, keys[0].Pose, keys[0].Pose, 0f);
        if (t >= keys[^1].Time) return (keys[^1].Pose, keys[^1].Pose, keys[^1].Pose, 1f);
        int i = 1;
        while (keys[i].Time < t) i++;
        var (t0, p0, _) = keys[i - 1];
        var (t1, p1, ease) = keys[i];
        float f = t1 - t0 < 1e-6f ? 1f : (t - t0) / (t1 - t0);
        if (!_spline)
        {
            float e = Easing.Evaluate(ease, f);
            return (Pose.Lerp(p0, p1, e), p0, p1, e);
        }
        var before = i >= 2 ? keys[i - 2].Pose : _loop && keys.Count > 2 ? keys[^2].Pose : p0;
        var after = i + 1 < keys.Count ? keys[i + 1].Pose : _loop && keys.Count > 2 ? keys[1].Pose : p1;
        return (CatmullRom(before, p0, p1, after, f), p0, p1, f);
    }

    private List<(float Time, Pose Pose, Ease Ease)>? _sorted;

    private List<(float Time, Pose Pose, Ease Ease)> SortedKeys()
    {
        var keys = _keys.OrderBy(k => k.Time).ToList();
        if (_loop && keys[^1].Time < _length) keys.Add((_length, keys[0].Pose, keys[0].Ease));
        return keys;
    }

    private static Pose CatmullRom(Pose a, Pose b, Pose c, Pose d, float t)
    {
        static Vector3 Cr(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
        {
            float t2 = t * t, t3 = t2 * t;
            return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
        }
        var p = new Pose { HipsOffset = Cr(a.HipsOffset, b.HipsOffset, c.HipsOffset, d.HipsOffset, t) };
        foreach (var bone in a.Rotations.Keys.Union(b.Rotations.Keys).Union(c.Rotations.Keys).Union(d.Rotations.Keys))
            p[bone] = Cr(a[bone], b[bone], c[bone], d[bone], t);
        static FootTarget? Feet(FootTarget? fa, FootTarget? fb, FootTarget? fc, FootTarget? fd, float t)
        {
            if (fb is not { } b || fc is not { } c) return fb ?? fc;
            var a = fa ?? b;
            var d = fd ?? c;
            return new FootTarget(Cr(a.Position, b.Position, c.Position, d.Position, t), b.Yaw + (c.Yaw - b.Yaw) * t,
                b.ToeDown + (c.ToeDown - b.ToeDown) * t, b.World && c.World);
        }
        p.LeftFoot = Feet(a.LeftFoot, b.LeftFoot, c.LeftFoot, d.LeftFoot, t);
        p.RightFoot = Feet(a.RightFoot, b.RightFoot, c.RightFoot, d.RightFoot, t);
        return p;
    }

    public AnimationClip Build()
    {
        var builder = new AnimationClipBuilder(_name, _length, _loop);
        var bones = _keys.SelectMany(k => k.Pose.Rotations.Keys).ToHashSet();
        // Overlays may touch bones the keys do not; sample one pose to find them.
        if (_overlays.Count > 0) bones.UnionWith(Sampled(0f).Rotations.Keys);
        foreach (var side in new[] { "Left", "Right" })
        {
            if (_keys.Any(k => (side == "Left" ? k.Pose.LeftFoot : k.Pose.RightFoot) != null))
            {
                bones.Add(side + "UpperLeg"); bones.Add(side + "LowerLeg"); bones.Add(side + "Foot");
            }
            if (_keys.Any(k => (side == "Left" ? k.Pose.LeftHand : k.Pose.RightHand) != null))
            {
                bones.Add(side + "UpperArm"); bones.Add(side + "LowerArm"); bones.Add(side + "Hand");
            }
        }

        Func<float, (Vector3 Position, float Yaw)> root = _ => (Vector3.Zero, 0f);
        if (_rootVelocity is { } v) builder.RootMotionLinear(v, _rootTurnRate);
        else if (_root.Count > 0)
        {
            var roots = _root.OrderBy(r => r.Time).ToList();
            if (roots[0].Time > 0f) roots.Insert(0, (0f, Vector3.Zero, 0f, Ease.Linear));
            var positions = roots.Select(r => new PositionKey(r.Time, r.Position, r.Ease)).ToArray();
            var yaws = roots.Select(r => new FloatKey(r.Time, r.Yaw, r.Ease)).ToArray();
            builder.RootMotion(t => KeyValue(positions, t), t => KeyValue(yaws, t));
            root = t => (KeyValue(positions, t), KeyValue(yaws, t));
        }
        if (_rootVelocity is { } velocity && _rootTurnRate == 0f) root = t => (velocity * t, 0f);

        Gait.Fill(builder, t => SampleAt(t, root(t)), bones, _rootBone);
        foreach (var (time, op, arg) in _events) builder.Event(time, op, arg);
        return builder.Build();
    }

    private Gait.PoseSample SampleAt(float t, (Vector3 Position, float Yaw) root)
    {
        var (_, from, to, f) = Bracket(t);
        var pose = Sampled(t);
        var sample = Gait.FromEuler(pose);
        foreach (var side in new[] { Side.Left, Side.Right })
        {
            var target = side == Side.Left ? pose.LeftFoot : pose.RightFoot;
            var a = side == Side.Left ? from.LeftFoot : from.RightFoot;
            var b = side == Side.Left ? to.LeftFoot : to.RightFoot;
            if ((a == null) == (b == null) || _spline)
            {
                if (target is { } foot) Plant(sample, pose, side, foot, root);
                continue;
            }
            // One key places the foot, the other poses the leg by angles: blend the two solved legs.
            var placed = Gait.FromEuler(a != null ? from : to);
            Plant(placed, a != null ? from : to, side, (a ?? b)!.Value, root);
            var posed = Gait.FromEuler(a != null ? to : from);
            float w = a != null ? f : 1f - f; // weight of the posed leg
            Blend(sample, placed, posed, LegBones(side), w);
        }
        foreach (var side in new[] { Side.Left, Side.Right })
        {
            var target = side == Side.Left ? pose.LeftHand : pose.RightHand;
            var a = side == Side.Left ? from.LeftHand : from.RightHand;
            var b = side == Side.Left ? to.LeftHand : to.RightHand;
            if ((a == null) == (b == null) || _spline)
            {
                if (target is { } hand) Gait.SolveHand(sample, pose, side, hand);
                continue;
            }
            // One key places the hand, the other poses the arm by angles: blend the two solved arms.
            var placed = Gait.FromEuler(a != null ? from : to);
            Gait.SolveHand(placed, a != null ? from : to, side, (a ?? b)!.Value);
            var posed = Gait.FromEuler(a != null ? to : from);
            Blend(sample, placed, posed, ArmBones(side), a != null ? f : 1f - f);
        }
        return sample;
    }

    private static void Blend(Gait.PoseSample into, Gait.PoseSample placed, Gait.PoseSample posed, string[] bones, float posedWeight)
    {
        foreach (var bone in bones)
        {
            var q0 = placed.Rotations.TryGetValue(bone, out var x) ? x : Quaternion.Identity;
            var q1 = posed.Rotations.TryGetValue(bone, out var y) ? y : Quaternion.Identity;
            into.Rotations[bone] = Quaternion.Slerp(q0, q1, posedWeight);
        }
    }

    private static string[] ArmBones(Side side) => side == Side.Left
        ? ["LeftUpperArm", "LeftLowerArm", "LeftHand"]
        : ["RightUpperArm", "RightLowerArm", "RightHand"];

    private static string[] LegBones(Side side) => side == Side.Left
        ? ["LeftUpperLeg", "LeftLowerLeg", "LeftFoot"]
        : ["RightUpperLeg", "RightLowerLeg", "RightFoot"];

    private void Plant(Gait.PoseSample sample, Pose pose, Side side, FootTarget foot, (Vector3 Position, float Yaw) root)
    {
        var position = foot.Position;
        float yaw = foot.Yaw;
        if (foot.World || _planted)
        {
            // From the clip's starting space into the root's space at this moment.
            var inverse = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -root.Yaw * MathUtil.Deg2Rad);
            position = Vector3.Transform(position - root.Position, inverse);
            yaw -= root.Yaw;
        }
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, foot.ToeDown * MathUtil.Deg2Rad);
        Gait.SolveFoot(sample, pose, side, position, rotation);
    }

    private Pose Sampled(float t)
    {
        var p = PoseAt(t);
        foreach (var o in _overlays) p = o(t, p.Copy());
        return p;
    }

    private static Vector3 KeyValue(PositionKey[] keys, float t)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            float f = (t - keys[i - 1].Time) / MathF.Max(1e-6f, keys[i].Time - keys[i - 1].Time);
            return Vector3.Lerp(keys[i - 1].Value, keys[i].Value, Easing.Evaluate(keys[i].Ease, f));
        }
        return keys[^1].Value;
    }

    private static float KeyValue(FloatKey[] keys, float t)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            float f = (t - keys[i - 1].Time) / MathF.Max(1e-6f, keys[i].Time - keys[i - 1].Time);
            return keys[i - 1].Value + (keys[i].Value - keys[i - 1].Value) * Easing.Evaluate(keys[i].Ease, f);
        }
        return keys[^1].Value;
    }
}
