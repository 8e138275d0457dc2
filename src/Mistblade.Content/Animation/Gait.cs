// Gait: procedural locomotion clips for the humanoid rig. Each foot follows a planted-then-swinging path chosen so
// that, while it is planted, it stays still in the world as the root moves (stride length × cadence = root speed),
// and two-bone inverse kinematics turns those paths into hip, knee and ankle rotations. The upper body swings its
// arms against the legs on top of a base pose. Also: turning on the spot with stepping feet.
using System.Numerics;
using Mistblade.Content.Characters;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;

namespace Mistblade.Content.Animation;

/// <summary>How a character walks or runs. Speeds in metres per second, times in seconds, angles in degrees.</summary>
public sealed class GaitSettings
{
    /// <summary>Root speed.</summary>
    public float Speed = 1.3f;

    /// <summary>Seconds of one cycle (two steps).</summary>
    public float CycleTime = 0.95f;

    /// <summary>Fraction of the cycle each foot is planted (above 0.5 walks, below runs with a flight phase).</summary>
    public float Stance = 0.55f;

    /// <summary>Direction of travel in the character's space (x right, y forward).</summary>
    public Vector2 Direction = new(0, 1);

    /// <summary>Half the distance between the feet, metres.</summary>
    public float StanceWidth = 0.1f;

    public float StepHeight = 0.09f;

    /// <summary>How far the hips sit below standing, and how much they bob per step.</summary>
    public float HipsDrop = 0.06f, Bob = 0.02f;

    /// <summary>Walking: the hips are highest over the planted foot; running: lowest.</summary>
    public bool HighAtMidStance = true;

    /// <summary>Pelvis turn towards the leading leg and the chest's counter-turn (fraction of it).</summary>
    public float PelvisTurn = 6f, ChestCounter = 1.2f;

    /// <summary>Trunk bend forward.</summary>
    public float Lean = 4f;

    /// <summary>Arm swing (forward and back), and the elbow bend at rest and added on the forward swing.</summary>
    public float ArmSwing = 22f, Elbow = 14f, ElbowSwing = 10f;

    /// <summary>Toe-down tip at lift-off.</summary>
    public float ToeOff = 25f;

    /// <summary>Added to the generated upper body (hold a weapon, hunch, look around).</summary>
    public Pose Upper = new();

    /// <summary>Event called at each foot strike (none when null: the feet's own volumes make the player's steps).</summary>
    public string? FootStepEvent;

    /// <summary>Sound names passed to "PlaySound" when the right and the left foot strike (none when null).</summary>
    public (string Right, string Left)? StepSounds = (ClipSounds.StepRight, ClipSounds.StepLeft);
}

public static class Gait
{
    private static readonly SkeletonDefinition Rig = HumanoidRig.Definition;

    /// <summary>A looping clip that travels along <see cref="GaitSettings.Direction"/> at <see cref="GaitSettings.Speed"/>.</summary>
    public static AnimationClip Build(string name, GaitSettings s)
    {
        float T = s.CycleTime;
        var dir2 = s.Direction.LengthSquared() > 0 ? Vector2.Normalize(s.Direction) : Vector2.UnitY;
        var dir = new Vector3(dir2.X, 0, dir2.Y);
        float stanceLength = s.Speed * s.Stance * T; // how far the root moves while one foot is planted
        float sign = s.HighAtMidStance ? 1f : -1f;

        PoseSample At(float t)
        {
            float p = t / T;
            float fr = Forwardness(p, s.Stance, s.Speed, T, stanceLength, out var ankleR, out float toeR, Side.Right, s, dir);
            float fl = Forwardness(p + 0.5f, s.Stance, s.Speed, T, stanceLength, out var ankleL, out float toeL, Side.Left, s, dir);
            float bob = -s.HipsDrop + sign * s.Bob * MathF.Cos(MathF.Tau * 2f * (p - s.Stance * 0.5f));
            float turn = -s.PelvisTurn * fr * dir2.Y;
            var upper = s.Upper.Copy();
            upper.Add("Hips", 0, turn, 0);
            upper.Add("Spine", s.Lean * 0.45f, -turn * s.ChestCounter * 0.4f, 0);
            upper.Add("Chest", s.Lean * 0.55f, -turn * s.ChestCounter * 0.6f, 0);
            upper.Add("Head", -s.Lean * 0.6f, 0, 0);
            // Opposite arm to leg; the forward swing bends the elbow a little more.
            float swingR = s.ArmSwing * fl * dir2.Y, swingL = s.ArmSwing * fr * dir2.Y;
            upper.Add("RightUpperArm", -swingR, 0, 0);
            upper.Add("LeftUpperArm", -swingL, 0, 0);
            upper.Add("RightLowerArm", -(s.Elbow + s.ElbowSwing * MathF.Max(0, fl)), 0, 0);
            upper.Add("LeftLowerArm", -(s.Elbow + s.ElbowSwing * MathF.Max(0, fr)), 0, 0);
            upper.HipsOffset += new Vector3(0, bob, 0);
            var sample = Solve(upper, ankleR, FootRotation(toeR, Side.Right), ankleL, FootRotation(toeL, Side.Left));
            Hands(sample, upper);
            return sample;
        }

        var builder = new AnimationClipBuilder(name, T, loop: true);
        Fill(builder, At);
        builder.RootMotionLinear(dir * s.Speed);
        if (s.FootStepEvent != null)
        {
            builder.Event(0f, s.FootStepEvent);
            builder.Event(T * 0.5f, s.FootStepEvent);
        }
        if (s.StepSounds is var (right, left))
        {
            builder.Event(0f, ClipSounds.Operation, right);
            builder.Event(T * 0.5f, ClipSounds.Operation, left);
        }
        return builder.Build();
    }

    /// <summary>
    /// The foot's position relative to the root at cycle phase <paramref name="phase"/> (the foot lands at phase 0),
    /// and how far forward it is (−1 back .. 1 front) along the travel direction.
    /// </summary>
    private static float Forwardness(float phase, float stance, float speed, float cycle, float stanceLength,
        out Vector3 ankle, out float toe, Side side, GaitSettings s, Vector3 dir)
    {
        phase -= MathF.Floor(phase);
        float d, h = 0f;
        toe = 0f;
        if (phase < stance)
        {
            float u = phase / stance;
            d = (0.5f - u) * stanceLength;
            toe = -6f * MathF.Pow(1f - u, 6f) + s.ToeOff * 0.6f * MathF.Pow(u, 8f); // heel strike, then the heel lifts
        }
        else
        {
            float u = (phase - stance) / (1f - stance);
            // Cubic Hermite from back to front whose end speeds match the planted foot's (still in the world).
            float tangent = -speed * (1f - stance) * cycle;
            float u2 = u * u, u3 = u2 * u;
            d = (2 * u3 - 3 * u2 + 1) * (-0.5f * stanceLength) + (u3 - 2 * u2 + u) * tangent
                + (-2 * u3 + 3 * u2) * (0.5f * stanceLength) + (u3 - u2) * tangent;
            h = s.StepHeight * MathF.Sin(MathF.PI * u);
            toe = s.ToeOff * (1f - u) * (1f - u) - 10f * u * u;
        }
        float width = side == Side.Left ? -s.StanceWidth : s.StanceWidth;
        ankle = new Vector3(width, HumanoidRig.AnkleHeight + h, 0) + dir * d;
        return stanceLength > 1e-4f ? 2f * d / stanceLength : 0f;
    }

    private static Quaternion FootRotation(float toeDown, Side side) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, (side == Side.Left ? -4f : 4f) * MathUtil.Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, toeDown * MathUtil.Deg2Rad);

    /// <summary>
    /// A looping turn on the spot: the root turns <paramref name="degreesPerCycle"/> (positive right) each
    /// <paramref name="cycle"/> seconds while each foot steps once to follow it.
    /// </summary>
    public static AnimationClip Turn(string name, float degreesPerCycle, float cycle, Pose upper)
    {
        float rate = degreesPerCycle / cycle;
        const float stance = 0.55f;
        PoseSample At(float t)
        {
            float p = t / cycle;
            float yaw = rate * t;
            var (ankleR, rotR) = TurnFoot(p, yaw, rate, cycle, stance, Side.Right);
            var (ankleL, rotL) = TurnFoot(p + 0.5f, yaw, rate, cycle, stance, Side.Left);
            var pose = upper.Copy();
            pose.HipsOffset += new Vector3(0, -0.05f - 0.015f * MathF.Cos(MathF.Tau * 2f * p), 0);
            pose.Add("Hips", 0, degreesPerCycle * 0.06f, 0); // the pelvis leads the turn
            pose.Add("Chest", 0, degreesPerCycle * 0.05f, 0);
            pose.Add("Head", 0, degreesPerCycle * 0.12f, 0);
            var sample = Solve(pose, ankleR, rotR, ankleL, rotL);
            Hands(sample, pose);
            return sample;
        }
        var builder = new AnimationClipBuilder(name, cycle, loop: true);
        Fill(builder, At);
        builder.RootMotionLinear(Vector3.Zero, rate);
        builder.Event(0f, ClipSounds.Operation, ClipSounds.StepRight).Event(cycle * 0.5f, ClipSounds.Operation, ClipSounds.StepLeft);
        return builder.Build();
    }

    private static (Vector3 Ankle, Quaternion Rotation) TurnFoot(float phase, float rootYaw, float rate, float cycle, float stance, Side side)
    {
        float shift = MathF.Floor(phase);
        phase -= shift;
        // The foot is planted at the yaw the root has in the middle of its stance.
        float phaseTime = phase * cycle;
        float plantYaw(float stanceStart) => rootYaw + rate * (stanceStart + stance * cycle * 0.5f - phaseTime);
        float footYaw, lift = 0f;
        if (phase < stance) footYaw = plantYaw(0f);
        else
        {
            float u = (phase - stance) / (1f - stance);
            float from = plantYaw(0f), to = plantYaw(cycle);
            footYaw = from + (to - from) * Easing.Evaluate(Ease.InOut, u);
            lift = 0.07f * MathF.Sin(MathF.PI * u);
        }
        float local = (footYaw - rootYaw) * MathUtil.Deg2Rad;
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, local);
        var basePos = new Vector3(side == Side.Left ? -0.11f : 0.11f, 0, 0.02f);
        var ankle = Vector3.Transform(basePos, q) + new Vector3(0, HumanoidRig.AnkleHeight + lift, 0);
        return (ankle, q);
    }

    // ---- solving and baking ----

    /// <summary>Bone rotations and the hips offset of one sampled moment.</summary>
    public sealed class PoseSample
    {
        public readonly Dictionary<string, Quaternion> Rotations = new(StringComparer.Ordinal);
        public Vector3 HipsOffset;
    }

    /// <summary>Turns the Euler pose into rotations and solves both legs for the given ankle targets (character space).</summary>
    public static PoseSample Solve(Pose pose, Vector3 ankleRight, Quaternion footRight, Vector3 ankleLeft, Quaternion footLeft)
    {
        var sample = FromEuler(pose);
        SolveFoot(sample, pose, Side.Right, ankleRight, footRight);
        SolveFoot(sample, pose, Side.Left, ankleLeft, footLeft);
        return sample;
    }

    private static void Hands(PoseSample sample, Pose pose)
    {
        if (pose.LeftHand is { } l) SolveHand(sample, pose, Side.Left, l);
        if (pose.RightHand is { } r) SolveHand(sample, pose, Side.Right, r);
    }

    /// <summary>The pose's Euler angles as rotations (legs as posed).</summary>
    public static PoseSample FromEuler(Pose pose)
    {
        var sample = new PoseSample { HipsOffset = pose.HipsOffset };
        foreach (var (bone, e) in pose.Rotations) sample.Rotations[bone] = EulerAngles.ToQuaternion(e);
        return sample;
    }

    /// <summary>Replaces one leg's rotations by the ones that put its ankle at <paramref name="ankle"/> (character space).</summary>
    public static void SolveFoot(PoseSample sample, Pose pose, Side side, Vector3 ankle, Quaternion footWorld)
    {
        var hipsRot = sample.Rotations.TryGetValue("Hips", out var hr) ? hr : Quaternion.Identity;
        var hipsPos = new Vector3(0, HumanoidRig.HipsHeight, 0) + pose.HipsOffset;
        string s = side == Side.Left ? "Left" : "Right";
        var hipOffset = Rig.Bones[Rig.IndexOf(s + "UpperLeg")].LocalPosition;
        // Knees point the way the toes do, a little outward.
        float toeYaw = 2f * MathF.Atan2(footWorld.Y, footWorld.W);
        var pole = Vector3.Normalize(new Vector3(MathF.Sin(toeYaw) + (side == Side.Left ? -0.12f : 0.12f), 0, MathF.Cos(toeYaw)));
        pole = Vector3.Normalize(Vector3.Lerp(pole, Vector3.Transform(new Vector3(side == Side.Left ? -0.12f : 0.12f, 0, 1), hipsRot), 0.5f));
        SolveLeg(hipsPos, hipsRot, hipOffset, ankle, footWorld, pole, HumanoidRig.UpperLegLength, HumanoidRig.LowerLegLength,
            out var thigh, out var shin, out var footLocal);
        sample.Rotations[s + "UpperLeg"] = thigh;
        sample.Rotations[s + "LowerLeg"] = shin;
        sample.Rotations[s + "Foot"] = footLocal;
    }

    /// <summary>
    /// Two-bone IK in character space: the hip joint is at the hips' position and rotation plus
    /// <paramref name="hipOffset"/>; the knee bends towards <paramref name="pole"/>. Returns local rotations.
    /// </summary>
    public static void SolveLeg(Vector3 hipsPos, Quaternion hipsRot, Vector3 hipOffset, Vector3 ankle, Quaternion footWorld, Vector3 pole,
        float upper, float lower, out Quaternion thigh, out Quaternion shin, out Quaternion foot)
    {
        TwoBone(hipsPos, hipsRot, hipOffset, ankle, pole, upper, lower, jointJutsBack: false, out var w1, out var w2, out _);
        thigh = Quaternion.Normalize(Quaternion.Conjugate(hipsRot) * w1);
        shin = Quaternion.Normalize(Quaternion.Conjugate(w1) * w2);
        foot = Quaternion.Normalize(Quaternion.Conjugate(w2) * footWorld);
    }

    /// <summary>
    /// World (character-space) rotations of a two-bone limb hanging along −Y at rest whose end reaches
    /// <paramref name="target"/> and whose middle joint juts towards <paramref name="pole"/>. A knee juts the way the
    /// limb's +Z faces at rest; an elbow (<paramref name="jointJutsBack"/>) juts the other way.
    /// </summary>
    public static void TwoBone(Vector3 parentPos, Quaternion parentRot, Vector3 offset, Vector3 target, Vector3 pole,
        float upper, float lower, bool jointJutsBack, out Quaternion upperWorld, out Quaternion lowerWorld, out Vector3 lowerDirection)
    {
        var root = parentPos + Vector3.Transform(offset, parentRot);
        var toTarget = target - root;
        float dist = toTarget.Length();
        var dir = dist > 1e-5f ? toTarget / dist : -Vector3.UnitY;
        dist = Math.Clamp(dist, 0.05f, upper + lower - 1e-4f);
        float a = (upper * upper - lower * lower + dist * dist) / (2f * dist);
        float h = MathF.Sqrt(MathF.Max(0f, upper * upper - a * a));
        var bend = pole - dir * Vector3.Dot(pole, dir);
        bend = bend.LengthSquared() > 1e-8f ? Vector3.Normalize(bend) : (jointJutsBack ? -Vector3.UnitZ : Vector3.UnitZ);
        var joint = root + dir * a + bend * h;
        var reached = root + dir * dist;
        var u1 = Vector3.Normalize(joint - root);
        var u2 = Vector3.Normalize(reached - joint);
        var f1 = Vector3.Normalize(bend - u1 * Vector3.Dot(bend, u1));
        if (jointJutsBack) f1 = -f1;
        var y1 = -u1;
        var x1 = Vector3.Cross(y1, f1);
        upperWorld = Basis(x1, y1, f1);
        var y2 = -u2;
        var z2 = Vector3.Cross(x1, y2);
        lowerWorld = Basis(x1, y2, z2);
        lowerDirection = u2;
    }

    /// <summary>Replaces one arm's rotations by the ones that put its wrist and held blade where <paramref name="target"/> says.</summary>
    public static void SolveHand(PoseSample sample, Pose pose, Side side, HandTarget target)
    {
        Quaternion R(string bone) => sample.Rotations.TryGetValue(bone, out var q) ? q : Quaternion.Identity;
        Vector3 Offset(string bone) => Rig.Bones[Rig.IndexOf(bone)].LocalPosition;
        string s = side == Side.Left ? "Left" : "Right";
        float o = side == Side.Left ? -1f : 1f;
        var hipsRot = R("Hips");
        var hipsPos = Offset("Hips") + pose.HipsOffset;
        var spineRot = hipsRot * R("Spine");
        var spinePos = hipsPos + Vector3.Transform(Offset("Spine"), hipsRot);
        var chestRot = spineRot * R("Chest");
        var chestPos = spinePos + Vector3.Transform(Offset("Chest"), spineRot);
        var shoulderRot = chestRot * R(s + "Shoulder");
        var shoulderPos = chestPos + Vector3.Transform(Offset(s + "Shoulder"), chestRot);
        var elbow = target.Elbow ?? Vector3.Normalize(new Vector3(0.8f * o, -0.45f, -0.5f));
        TwoBone(shoulderPos, shoulderRot, Offset(s + "UpperArm"), target.Position, elbow, HumanoidRig.UpperArmLength, HumanoidRig.LowerArmLength,
            jointJutsBack: true, out var upperWorld, out var lowerWorld, out var forearm);
        // The hand continues the forearm as far as the blade allows: +Z along the blade, +Y back towards the elbow.
        var z = target.Blade;
        var y = -forearm - z * Vector3.Dot(-forearm, z);
        if (y.LengthSquared() < 1e-6f) y = Vector3.Cross(z, Vector3.Transform(Vector3.UnitX, lowerWorld));
        y = Vector3.Normalize(y);
        var handWorld = Basis(Vector3.Cross(y, z), y, z);
        sample.Rotations[s + "UpperArm"] = Quaternion.Normalize(Quaternion.Conjugate(shoulderRot) * upperWorld);
        sample.Rotations[s + "LowerArm"] = Quaternion.Normalize(Quaternion.Conjugate(upperWorld) * lowerWorld);
        sample.Rotations[s + "Hand"] = Quaternion.Normalize(Quaternion.Conjugate(lowerWorld) * handWorld);
    }

    private static Quaternion Basis(Vector3 x, Vector3 y, Vector3 z) =>
        Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1)));

    /// <summary>
    /// Bakes a sampled-pose function into rotation tracks (of <paramref name="bones"/>, or those set at time 0) and the
    /// position offset of <paramref name="rootBone"/> (the hips).
    /// </summary>
    public static void Fill(AnimationClipBuilder builder, Func<float, PoseSample> at, IEnumerable<string>? bones = null, string rootBone = "Hips")
    {
        float lastT = float.NaN;
        PoseSample last = null!;
        PoseSample Cached(float t)
        {
            if (t != lastT) { last = at(t); lastT = t; }
            return last;
        }
        var first = at(0f);
        var set = (bones ?? first.Rotations.Keys).ToHashSet();
        // Humanoid bones in rig order first (tidy tracks), then any others.
        var order = Rig.Bones.Select(b => b.Name).Where(set.Contains).Concat(set.Where(b => Rig.IndexOf(b) < 0).OrderBy(b => b, StringComparer.Ordinal));
        foreach (var bone in order)
        {
            string b = bone;
            builder.Rotation(b, t => Cached(t).Rotations.TryGetValue(b, out var q) ? q : Quaternion.Identity);
        }
        builder.Position(rootBone, t => Cached(t).HipsOffset);
    }
}
