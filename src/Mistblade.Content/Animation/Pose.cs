// Pose: a key pose for authoring clips — bone name → Euler degrees (pitch X, yaw Y, roll Z, offsets from the rest
// pose) plus an offset of the hips in metres. The humanoid helpers speak in body terms (raise the arm forward, bend
// the knee) and take care of the signs of each side, so a pose and its mirror read the same in code.
using System.Numerics;
using Mistblade.Engine.Animation;

namespace Mistblade.Content.Animation;

/// <summary>The character's own left or right.</summary>
public enum Side { Left, Right }

/// <summary>
/// Where a foot is put (ankle position, metres, character space; or the clip's starting space when
/// <paramref name="World"/>), the way its toes point (yaw, degrees, positive right) and its toe-down tip.
/// </summary>
public readonly record struct FootTarget(Vector3 Position, float Yaw = 0f, float ToeDown = 0f, bool World = false);

/// <summary>
/// Where a wrist is put (metres, character space), the way a held blade points (+Z of the hand) and, optionally,
/// the way the elbow juts (default: out to the side and back).
/// </summary>
public readonly record struct HandTarget(Vector3 Position, Vector3 Blade, Vector3? Elbow = null);

public sealed class Pose
{
    /// <summary>Hands placed by position (the arms are then solved to reach them).</summary>
    public HandTarget? LeftHand, RightHand;

    private readonly Dictionary<string, Vector3> _rotations = new(StringComparer.Ordinal);

    /// <summary>Feet placed by position instead of by angles (the legs are then solved to reach them).</summary>
    public FootTarget? LeftFoot, RightFoot;

    /// <summary>Offset of the hips from their rest position, metres (y down is a crouch).</summary>
    public Vector3 HipsOffset;

    public IReadOnlyDictionary<string, Vector3> Rotations => _rotations;

    /// <summary>Euler degrees of a bone (zero when not set).</summary>
    public Vector3 this[string bone]
    {
        get => _rotations.TryGetValue(bone, out var v) ? v : Vector3.Zero;
        set => _rotations[bone] = value;
    }

    public Vector3 this[HumanBone bone]
    {
        get => this[HumanBones.NameOf(bone)];
        set => this[HumanBones.NameOf(bone)] = value;
    }

    public bool Has(string bone) => _rotations.ContainsKey(bone);

    public Pose Copy()
    {
        var p = new Pose { HipsOffset = HipsOffset, LeftFoot = LeftFoot, RightFoot = RightFoot, LeftHand = LeftHand, RightHand = RightHand };
        foreach (var (k, v) in _rotations) p._rotations[k] = v;
        return p;
    }

    /// <summary>A copy changed by <paramref name="edit"/>.</summary>
    public Pose With(Action<Pose> edit)
    {
        var p = Copy();
        edit(p);
        return p;
    }

    /// <summary>Sets a bone's Euler degrees.</summary>
    public Pose Set(string bone, float pitch, float yaw = 0f, float roll = 0f)
    {
        _rotations[bone] = new Vector3(pitch, yaw, roll);
        return this;
    }

    /// <summary>Adds Euler degrees to a bone.</summary>
    public Pose Add(string bone, float pitch, float yaw = 0f, float roll = 0f)
    {
        _rotations[bone] = this[bone] + new Vector3(pitch, yaw, roll);
        return this;
    }

    // ---- humanoid helpers ----

    private static string S(Side side) => side == Side.Left ? "Left" : "Right";
    private static float Out(Side side) => side == Side.Left ? -1f : 1f;

    /// <summary>
    /// An arm: <paramref name="forward"/> raises it to the front (90 = level, 180 = straight up), <paramref name="outward"/>
    /// spreads it to its side, <paramref name="twist"/> turns it about its length (positive turns the front outward),
    /// <paramref name="elbow"/> bends the forearm forward, <paramref name="wrist"/> tips the hand forward (and the blade it holds down).
    /// </summary>
    public Pose Arm(Side side, float forward = 0f, float outward = 0f, float twist = 0f, float elbow = 0f, float wrist = 0f, float wristTurn = 0f)
    {
        float o = Out(side);
        Set(S(side) + "UpperArm", -forward, twist * o, outward * o);
        Set(S(side) + "LowerArm", -elbow);
        Set(S(side) + "Hand", wrist, wristTurn * o);
        return this;
    }

    /// <summary>Shrugs (positive lifts) and pulls the shoulder forward.</summary>
    public Pose Shoulder(Side side, float lift = 0f, float forward = 0f)
    {
        float o = Out(side);
        Set(S(side) + "Shoulder", 0f, -forward * o, lift * o);
        return this;
    }

    /// <summary>
    /// A leg: <paramref name="forward"/> swings it to the front, <paramref name="outward"/> spreads it, <paramref name="knee"/> bends
    /// it, <paramref name="ankle"/> points the toes down (negative lifts them), <paramref name="twist"/> turns the toes out.
    /// </summary>
    public Pose Leg(Side side, float forward = 0f, float outward = 0f, float knee = 0f, float ankle = 0f, float twist = 0f)
    {
        float o = Out(side);
        Set(S(side) + "UpperLeg", -forward, twist * o, outward * o);
        Set(S(side) + "LowerLeg", knee);
        Set(S(side) + "Foot", ankle);
        return this;
    }

    /// <summary>
    /// Puts a foot on the ground (or lifted by <paramref name="lift"/>) at (<paramref name="x"/> right, <paramref name="z"/> forward)
    /// metres from the root; the leg bends to reach it. <paramref name="world"/>: measured in the clip's starting space,
    /// so the foot stays planted while root motion carries the body.
    /// </summary>
    public Pose Foot(Side side, float x, float z, float lift = 0f, float yaw = 0f, float toeDown = 0f, bool world = false)
    {
        var target = new FootTarget(new Vector3(x, Characters.HumanoidRig.AnkleHeight + lift, z), yaw, toeDown, world);
        if (side == Side.Left) LeftFoot = target; else RightFoot = target;
        return this;
    }

    /// <summary>A copy with both foot targets moved by (<paramref name="right"/>, <paramref name="forward"/>) metres (a stance where the root will be).</summary>
    public Pose Shifted(float forward, float right = 0f)
    {
        var p = Copy();
        var d = new Vector3(right, 0, forward);
        if (p.LeftFoot is { } l) p.LeftFoot = l with { Position = l.Position + d };
        if (p.RightFoot is { } r) p.RightFoot = r with { Position = r.Position + d };
        return p;
    }

    /// <summary>
    /// Puts a wrist at (<paramref name="x"/> right, <paramref name="y"/> up, <paramref name="z"/> forward) metres from the root with
    /// a held blade pointing along <paramref name="blade"/>; the arm bends to reach it.
    /// </summary>
    public Pose Hand(Side side, float x, float y, float z, Vector3 blade, Vector3? elbow = null)
    {
        var target = new HandTarget(new Vector3(x, y, z), Vector3.Normalize(blade), elbow);
        if (side == Side.Left) LeftHand = target; else RightHand = target;
        return this;
    }

    /// <summary>Both hands on one hilt: the right wrist where given, the left just behind it along the blade.</summary>
    public Pose TwoHanded(float x, float y, float z, Vector3 blade, float gap = 0.1f)
    {
        var b = Vector3.Normalize(blade);
        Hand(Side.Right, x, y, z, b);
        var left = new Vector3(x, y, z) - b * gap;
        LeftHand = new HandTarget(left, b, null);
        return this;
    }

    /// <summary>A copy without hand targets: the arms follow their angles.</summary>
    public Pose FreeHands()
    {
        var p = Copy();
        p.LeftHand = p.RightHand = null;
        return p;
    }

    /// <summary>A copy without foot targets: the legs follow their angles (lying, kneeling, flying).</summary>
    public Pose Free()
    {
        var p = Copy();
        p.LeftFoot = p.RightFoot = null;
        return p;
    }

    /// <summary>Lifts one foot target by <paramref name="height"/> metres (mid-step).</summary>
    public Pose Lift(Side side, float height, float toeDown = 10f)
    {
        if (side == Side.Left && LeftFoot is { } l) LeftFoot = l with { Position = l.Position + new Vector3(0, height, 0), ToeDown = toeDown };
        if (side == Side.Right && RightFoot is { } r) RightFoot = r with { Position = r.Position + new Vector3(0, height, 0), ToeDown = toeDown };
        return this;
    }

    /// <summary>Both feet on the ground at the usual width, <paramref name="forward"/> metres apart front (right) to back (left).</summary>
    public Pose Stance(float forward = 0f, float width = 0.11f, float toesOut = 8f, bool rightForward = true)
    {
        float f = rightForward ? forward * 0.5f : -forward * 0.5f;
        Foot(Side.Right, width, f, yaw: toesOut * (rightForward ? 0.4f : 1f));
        Foot(Side.Left, -width, -f, yaw: -toesOut * (rightForward ? 1f : 0.4f));
        return this;
    }

    /// <summary>The trunk: bend forward, twist to the right, lean to the right — shared between spine and chest.</summary>
    public Pose Torso(float bend = 0f, float twist = 0f, float lean = 0f)
    {
        Set("Spine", bend * 0.45f, twist * 0.4f, -lean * 0.5f);
        Set("Chest", bend * 0.55f, twist * 0.6f, -lean * 0.5f);
        return this;
    }

    /// <summary>The head: nod down, turn right, tilt to the right shoulder (the neck takes a third).</summary>
    public Pose Look(float down = 0f, float right = 0f, float tilt = 0f)
    {
        Set("Neck", down * 0.35f, right * 0.35f, -tilt * 0.35f);
        Set("Head", down * 0.65f, right * 0.65f, -tilt * 0.65f);
        return this;
    }

    /// <summary>The pelvis (and everything on it): tilt forward, turn right, roll to the right; and its offset in metres.</summary>
    public Pose Pelvis(float tilt = 0f, float turn = 0f, float roll = 0f, float drop = 0f, float forward = 0f, float right = 0f)
    {
        Set("Hips", tilt, turn, -roll);
        HipsOffset = new Vector3(right, -drop, forward);
        return this;
    }

    /// <summary>The pose mirrored left to right.</summary>
    public Pose Mirrored()
    {
        var p = new Pose { HipsOffset = new Vector3(-HipsOffset.X, HipsOffset.Y, HipsOffset.Z) };
        foreach (var (bone, e) in _rotations)
            p._rotations[HumanBones.MirrorName(bone)] = new Vector3(e.X, -e.Y, -e.Z);
        static FootTarget? M(FootTarget? f) => f is { } t ? t with { Position = t.Position with { X = -t.Position.X }, Yaw = -t.Yaw } : null;
        p.LeftFoot = M(RightFoot);
        p.RightFoot = M(LeftFoot);
        static Vector3 X(Vector3 v) => v with { X = -v.X };
        static HandTarget? H(HandTarget? h) => h is { } t ? new HandTarget(X(t.Position), X(t.Blade), t.Elbow is { } e ? X(e) : null) : null;
        p.LeftHand = H(RightHand);
        p.RightHand = H(LeftHand);
        return p;
    }

    /// <summary>Component-wise blend of two poses (bones missing from one count as zero).</summary>
    public static Pose Lerp(Pose a, Pose b, float t)
    {
        var p = new Pose { HipsOffset = Vector3.Lerp(a.HipsOffset, b.HipsOffset, t) };
        foreach (var bone in a._rotations.Keys.Union(b._rotations.Keys))
            p._rotations[bone] = Vector3.Lerp(a[bone], b[bone], t);
        p.LeftFoot = LerpFoot(a.LeftFoot, b.LeftFoot, t);
        p.RightFoot = LerpFoot(a.RightFoot, b.RightFoot, t);
        p.LeftHand = LerpHand(a.LeftHand, b.LeftHand, t);
        p.RightHand = LerpHand(a.RightHand, b.RightHand, t);
        return p;
    }

    /// <summary>Hands swing round the chest (direction and distance blend), so a cut arcs instead of cutting through the body.</summary>
    private static readonly Vector3 SwingCentre = new(0, 1.3f, -0.05f);

    public static HandTarget? LerpHand(HandTarget? a, HandTarget? b, float t)
    {
        if (a is not { } x) return b;
        if (b is not { } y) return a;
        var da = x.Position - SwingCentre;
        var db = y.Position - SwingCentre;
        float ra = da.Length(), rb = db.Length();
        var dir = Slerp(da / ra, db / rb, t);
        var position = SwingCentre + dir * (ra + (rb - ra) * t);
        var blade = Slerp(x.Blade, y.Blade, t);
        Vector3? elbow = x.Elbow is { } ea && y.Elbow is { } eb ? Vector3.Normalize(Vector3.Lerp(ea, eb, t)) : x.Elbow ?? y.Elbow;
        return new HandTarget(position, blade, elbow);
    }

    private static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        if (dot > 0.9995f) return Vector3.Normalize(Vector3.Lerp(a, b, t));
        float angle = MathF.Acos(dot) * t;
        var ortho = b - a * dot;
        if (ortho.LengthSquared() < 1e-8f) ortho = MathF.Abs(a.Y) < 0.9f ? Vector3.Cross(a, Vector3.UnitY) : Vector3.Cross(a, Vector3.UnitX);
        ortho = Vector3.Normalize(ortho);
        return a * MathF.Cos(angle) + ortho * MathF.Sin(angle);
    }

    private static FootTarget? LerpFoot(FootTarget? a, FootTarget? b, float t)
    {
        if (a is not { } x) return b;
        if (b is not { } y) return a;
        return new FootTarget(Vector3.Lerp(x.Position, y.Position, t), x.Yaw + (y.Yaw - x.Yaw) * t,
            x.ToeDown + (y.ToeDown - x.ToeDown) * t, x.World && y.World);
    }
}
