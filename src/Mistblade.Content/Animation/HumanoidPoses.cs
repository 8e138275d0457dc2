// The key poses the humanoid clips are made of: standing, the sword guard, and the poses of the attacks and
// reactions that several clips share. Each returns a fresh Pose, so clips can derive from them freely. Sword poses
// place the right wrist and the blade direction (character space, metres) and let the arm solve to reach them.
using System.Numerics;

namespace Mistblade.Content.Animation;

public static class HumanoidPoses
{
    /// <summary>Standing at ease, the sword (if any) hanging in the right hand pointing forward and down.</summary>
    public static Pose Stand() => new Pose()
        .Pelvis(drop: 0.015f)
        .Stance(forward: 0.02f, width: 0.11f, toesOut: 7f)
        .Arm(Side.Left, forward: 4f, outward: 8f, elbow: 10f, wrist: 5f)
        .Arm(Side.Right, forward: 6f, outward: 9f, elbow: 14f, wrist: 55f);

    /// <summary>The one-handed sword guard: right foot forward, knees bent, blade raised in front.</summary>
    public static Pose Guard() => new Pose()
        .Pelvis(turn: -20f, drop: 0.13f)
        .Stance(forward: 0.44f, width: 0.13f, toesOut: 26f)
        .Torso(bend: 10f, twist: 13f)
        .Look(down: -6f, right: 7f)
        .Hand(Side.Right, 0.2f, 1.06f, 0.36f, new Vector3(-0.18f, 0.62f, 0.76f))
        .Arm(Side.Left, forward: 28f, outward: 24f, elbow: 78f, wrist: 10f);

    /// <summary>Wound up to the right for a horizontal cut.</summary>
    public static Pose CutWindUp() => Guard()
        .Pelvis(turn: 8f, drop: 0.15f)
        .Torso(bend: 8f, twist: 38f)
        .Look(down: -4f, right: -22f)
        .Hand(Side.Right, 0.44f, 1.3f, -0.04f, new Vector3(0.5f, 0.3f, -0.8f))
        .Arm(Side.Left, forward: 52f, outward: 4f, elbow: 42f);

    /// <summary>The horizontal cut at its end, blade swept across to the left.</summary>
    public static Pose CutThrough() => Guard()
        .Pelvis(turn: -38f, drop: 0.17f)
        .Torso(bend: 14f, twist: -36f)
        .Look(down: -2f, right: 40f)
        .Hand(Side.Right, -0.34f, 1.08f, 0.4f, new Vector3(-0.85f, -0.02f, 0.52f))
        .Arm(Side.Left, forward: -18f, outward: 34f, elbow: 30f);

    /// <summary>Low on the left, blade pointing down, ready to cut up to the right.</summary>
    public static Pose RisingWindUp() => Guard()
        .Pelvis(turn: -40f, drop: 0.2f)
        .Torso(bend: 18f, twist: -42f)
        .Look(down: 4f, right: 38f)
        .Hand(Side.Right, -0.3f, 0.8f, 0.3f, new Vector3(-0.4f, -0.75f, -0.5f))
        .Arm(Side.Left, forward: 10f, outward: 30f, elbow: 50f);

    /// <summary>The rising cut's end: blade high on the right.</summary>
    public static Pose RisingThrough() => Guard()
        .Pelvis(turn: 16f, drop: 0.1f)
        .Torso(bend: -4f, twist: 34f, lean: -8f)
        .Look(down: -10f, right: -20f)
        .Hand(Side.Right, 0.42f, 1.66f, 0.26f, new Vector3(0.35f, 0.75f, -0.55f))
        .Arm(Side.Left, forward: 20f, outward: 40f, elbow: 40f);

    /// <summary>Blade raised overhead in both hands, leaning back.</summary>
    public static Pose Overhead() => Guard()
        .Pelvis(turn: -8f, drop: 0.06f)
        .Torso(bend: -12f, twist: 4f)
        .Look(down: -16f, right: 4f)
        .TwoHanded(0.06f, 1.74f, -0.02f, new Vector3(0f, 0.4f, -0.92f));

    /// <summary>The downward chop's end: deep lunge, blade level in front.</summary>
    public static Pose Chop() => Guard()
        .Pelvis(turn: -10f, drop: 0.3f)
        .Torso(bend: 32f, twist: 4f)
        .Look(down: -22f, right: 4f)
        .TwoHanded(0.05f, 0.92f, 0.56f, new Vector3(0f, -0.2f, 0.98f));

    /// <summary>Recoiling from a blow to the chest.</summary>
    public static Pose Recoil() => Stand()
        .Pelvis(tilt: -4f, drop: 0.06f)
        .Torso(bend: -18f)
        .Look(down: -18f)
        .Arm(Side.Left, forward: 30f, outward: 34f, elbow: 40f)
        .Arm(Side.Right, forward: 24f, outward: 38f, elbow: 30f, wrist: 40f);

    /// <summary>The guard's arms and trunk only (for gaits and upper-body layers).</summary>
    public static Pose GuardUpper() => new Pose()
        .Torso(bend: 8f, twist: 6f)
        .Look(down: -4f, right: 2f)
        .Hand(Side.Right, 0.2f, 1.1f, 0.36f, new Vector3(-0.18f, 0.62f, 0.76f))
        .Arm(Side.Left, forward: 28f, outward: 24f, elbow: 78f, wrist: 10f);

    /// <summary>Low crouch, blade held forward and low.</summary>
    public static Pose Crouch() => new Pose()
        .Pelvis(tilt: 10f, drop: 0.38f)
        .Stance(forward: 0.22f, width: 0.15f, toesOut: 20f)
        .Torso(bend: 26f, twist: 4f)
        .Look(down: -30f)
        .Arm(Side.Right, forward: 38f, outward: 10f, elbow: 30f, wrist: 40f)
        .Arm(Side.Left, forward: 30f, outward: 16f, elbow: 60f);

    /// <summary>Lying on the back, arms spread (legs by angle).</summary>
    public static Pose OnBack() => new Pose()
        .Pelvis(tilt: -86f, drop: 0.84f, forward: -0.15f)
        .Torso(bend: -4f, lean: 6f)
        .Look(down: 10f, right: 25f)
        .Leg(Side.Left, forward: 4f, outward: 10f, knee: 10f, ankle: 30f)
        .Leg(Side.Right, forward: 34f, outward: 4f, knee: 60f, ankle: 20f)
        .Arm(Side.Left, forward: 150f, outward: 40f, elbow: 20f)
        .Arm(Side.Right, forward: 40f, outward: 80f, elbow: 30f, wrist: 20f);

    /// <summary>Lying face down (legs by angle).</summary>
    public static Pose OnFront() => new Pose()
        .Pelvis(tilt: 86f, drop: 0.84f, forward: 0.2f)
        .Torso(bend: -6f, lean: -4f)
        .Look(down: -30f, right: -60f)
        .Leg(Side.Left, forward: -4f, knee: 8f, ankle: 50f)
        .Leg(Side.Right, forward: 2f, outward: 8f, knee: 30f, ankle: 40f)
        .Arm(Side.Left, forward: 110f, outward: 20f, elbow: 60f)
        .Arm(Side.Right, forward: 20f, outward: 10f, elbow: 10f);

    /// <summary>Arms swept back, body low: the ninja dash.</summary>
    public static Pose DashLow() => new Pose()
        .Pelvis(tilt: 14f, drop: 0.3f)
        .Stance(forward: 0.7f, width: 0.12f, toesOut: 10f)
        .Torso(bend: 34f)
        .Look(down: -38f)
        .Arm(Side.Left, forward: -62f, outward: 16f, elbow: 8f)
        .Arm(Side.Right, forward: -58f, outward: 18f, elbow: 8f, wrist: -30f);

    /// <summary>Both arms raised, fist and blade up (victory).</summary>
    public static Pose Triumph() => Stand()
        .Pelvis(drop: 0.02f)
        .Torso(bend: -6f)
        .Look(down: -20f)
        .Hand(Side.Right, 0.22f, 2.0f, 0.1f, new Vector3(0.05f, 0.95f, 0.3f))
        .Arm(Side.Left, forward: 10f, outward: 38f, twist: 30f, elbow: 95f, wrist: 10f);
}
