/*
 * Checks that FootGrounding and AimIK adjust a small skeleton after a frame of the world.
 * NewCharacter builds the skeleton in its rest pose, a test records bone positions or rotations,
 * adds the solver component, runs frames and compares against the recorded values. No animation
 * plays, so the difference from the rest pose is the work of the solver. Ground comes either from
 * the analytic Step probe or from physics colliders.
 */
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.IK;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Tests.IK;

public sealed class IKTests
{
    /// <summary>Flat ground at y = 0 with a step up to <see cref="StepHeight"/> for x above <see cref="StepX"/>.</summary>
    private sealed class Step : IGroundProbe
    {
        public float StepX = 0f;
        public float StepHeight = 0.3f;

        /// <summary>
        /// Looks straight down from the given point and succeeds only if the ground lies between
        /// that point and maxDistance below it. From y = 0.5 with a reach of 0.8, the 0.3 step is
        /// found; from y = 0.2 it is not, being above the start. The point and normal are filled in
        /// even when the result is false. At exactly StepX the ground is still the low one.
        /// </summary>
        public bool TryGetGround(Vector3 from, float maxDistance, out Vector3 point, out Vector3 normal)
        {
            float y = from.X > StepX ? StepHeight : 0f;
            point = new Vector3(from.X, y, from.Z);
            normal = Vector3.UnitY;
            return from.Y >= y && from.Y - maxDistance <= y;
        }
    }

    /// <summary>
    /// Offsets are relative to the parent, so the feet rest 0.08 above the root (0.9 - 0.05 - 0.4 -
    /// 0.37) at x = -0.12 and x = 0.12. The knees sit 0.02 forward, which keeps the legs from being
    /// perfectly straight and gives them a direction to bend.
    /// </summary>
    private static readonly SkeletonDefinition Legs = new SkeletonDefinition("Legs")
        .Bone("Hips", null, new Vector3(0f, 0.9f, 0f), HumanBone.Hips)
        .Bone("LeftUpperLeg", "Hips", new Vector3(-0.12f, -0.05f, 0f), HumanBone.LeftUpperLeg)
        .Bone("LeftLowerLeg", "LeftUpperLeg", new Vector3(0f, -0.4f, 0.02f), HumanBone.LeftLowerLeg)
        .Bone("LeftFoot", "LeftLowerLeg", new Vector3(0f, -0.37f, -0.02f), HumanBone.LeftFoot)
        .Bone("RightUpperLeg", "Hips", new Vector3(0.12f, -0.05f, 0f), HumanBone.RightUpperLeg)
        .Bone("RightLowerLeg", "RightUpperLeg", new Vector3(0f, -0.4f, 0.02f), HumanBone.RightLowerLeg)
        .Bone("RightFoot", "RightLowerLeg", new Vector3(0f, -0.37f, -0.02f), HumanBone.RightFoot)
        .Bone("Spine", "Hips", new Vector3(0f, 0.15f, 0f), HumanBone.Spine)
        .Bone("Chest", "Spine", new Vector3(0f, 0.25f, 0f), HumanBone.Chest);

    /// <summary>
    /// Builds the character directly under its body object with the root at rootHeight. The solver
    /// components must go on the returned body, and nothing has run yet, so bone positions read now
    /// are the rest pose.
    /// </summary>
    private static (World world, SceneObject body, Skeleton skeleton) NewCharacter(float rootHeight = 0f)
    {
        var world = new World();
        var scene = world.CreateRunningScene("IK");
        var body = scene.CreateObject("Body");
        body.Transform.Position = new Vector3(0f, rootHeight, 0f);
        var skeleton = Legs.Build(body);
        return (world, body, skeleton);
    }

    public static TheoryData<string, float, float, float, float, float> StepCases => new()
    {
        // name, root height, weight, left foot rise, right foot rise, hips offset (metres)
        { "standing below the step: the foot over it is raised", 0f, 1f, 0f, 0.3f, 0f },
        { "half weight raises it half way", 0f, 0.5f, 0f, 0.15f, 0f },
        { "weight 0 leaves the animation alone", 0f, 0f, 0f, 0f, 0f },
        { "standing on the step: hips drop so the other foot reaches down", 0.3f, 1f, -0.3f, 0f, -0.3f },
    };

    [Theory]
    [MemberData(nameof(StepCases))]
    public void FeetLandOnTheGroundUnderThem(string name, float rootHeight, float weight, float leftRise, float rightRise, float hips)
    {
        // With the step edge at x = 0, the left foot is over the low ground and the right foot
        // over the step. Root height 0.3 stands the character on the step, which leaves the left
        // foot 0.3 too high until the hips come down.
        var (world, body, skeleton) = NewCharacter(rootHeight);
        var left = skeleton.GetBone(HumanBone.LeftFoot)!;
        var right = skeleton.GetBone(HumanBone.RightFoot)!;
        var leftBefore = left.Position;
        var rightBefore = right.Position;
        var grounding = body.AddComponent(new FootGrounding { Ground = new Step(), Weight = weight });

        world.RunFrame(1f / 60f);

        Assert.True(MathF.Abs(left.Position.Y - leftBefore.Y - leftRise) < 2e-3f, $"{name}: left foot rose {left.Position.Y - leftBefore.Y}");
        Assert.True(MathF.Abs(right.Position.Y - rightBefore.Y - rightRise) < 2e-3f, $"{name}: right foot rose {right.Position.Y - rightBefore.Y}");
        // Both sides are multiplied by the weight, so at weight 0 the comparison becomes 0 = 0 and
        // puts no demand on HipsOffset. At weight 0.5 a difference counts half.
        Assert.Equal(hips * weight, grounding.HipsOffset * weight, 3);
        // The feet stay where they were across the ground (only heights change much).
        Assert.True(MathF.Abs(right.Position.X - rightBefore.X) < 0.05f);
    }

    [Fact]
    public void ThePhysicsGroundIsFoundPastTheCharactersOwnCollider()
    {
        var (world, body, skeleton) = NewCharacter();
        var floor = world.CreateObject("Floor");
        // The box is 1 high and centred at -0.5, which puts its top at y = 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent(new Mistblade.Engine.Physics.BoxCollider { Size = new Vector3(10f, 1f, 10f) });
        var step = world.CreateObject("Step");
        step.Transform.Position = new Vector3(1.05f, 0.1f, 0f); // top at 0.2, from x = 0.05 on
        step.AddComponent(new Mistblade.Engine.Physics.BoxCollider { Size = new Vector3(2f, 0.2f, 2f) });
        // The capsule reaches from y = 0 to 1.8 and, with its 0.3 radius, surrounds both legs. A
        // downward ground query near a foot could hit it first, so the expected heights below hold
        // only if the character's own collider is passed over.
        body.AddComponent(new Mistblade.Engine.Physics.CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        var right = skeleton.GetBone(HumanBone.RightFoot)!;
        var left = skeleton.GetBone(HumanBone.LeftFoot)!;
        float rightBefore = right.Position.Y, leftBefore = left.Position.Y;
        // No Ground is given here, so the component has to find the floor and the step through the
        // physics world.
        var grounding = body.AddComponent(new FootGrounding());

        world.RunFrame(1f / 60f);

        Assert.Equal(0.2f, grounding.RightGroundHeight, 3);
        Assert.Equal(0f, grounding.LeftGroundHeight, 3);
        Assert.Equal(rightBefore + 0.2f, right.Position.Y, 2);
        Assert.Equal(leftBefore, left.Position.Y, 3);
    }

    [Fact]
    public void TheAnimatedPoseComesBackNextFrameSoNothingDrifts()
    {
        var (world, body, skeleton) = NewCharacter();
        var knee = skeleton.GetBone(HumanBone.RightLowerLeg)!;
        var rest = knee.LocalRotation;
        body.AddComponent(new FootGrounding { Ground = new Step() });
        // Thirty frames give a small error per frame room to add up. If a solve started from the
        // previous solved pose instead of the animated one, the knee would still be changing on
        // the extra frame below.
        for (int i = 0; i < 30; i++) world.RunFrame(1f / 60f);
        var solved = knee.LocalRotation;
        Assert.NotEqual(rest, solved);
        world.RunFrame(1f / 60f);
        Assert.Equal(solved, knee.LocalRotation); // no build-up: the same solve from the same pose each frame

        // Disabling the component must put the animated rotation back at once, since no frame runs
        // before the check.
        body.GetComponent<FootGrounding>()!.Enabled = false;
        Assert.Equal(rest, knee.LocalRotation);
    }

    public static TheoryData<float, float> AimCases => new()
    {
        // weight, expected share of the turn
        { 1f, 1f },
        { 0.5f, 0.5f },
        { 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(AimCases))]
    public void AimTurnsTheChainTowardsTheTarget(float weight, float share)
    {
        var (world, body, skeleton) = NewCharacter();
        var chest = skeleton.GetBone(HumanBone.Chest)!;
        var target = world.CreateObject("Aim Point");
        // The offset is equal in x and z and zero in y, so the aim is a pure turn about the
        // vertical axis.
        target.Transform.Position = chest.Position + new Vector3(5f, 0f, 5f); // 45° to the right
        body.AddComponent(new AimIK
        {
            Target = target.Transform,
            Bones = [skeleton.GetBone(HumanBone.Spine)!, chest],
            AimTransform = chest,
            Weight = weight,
        });

        world.RunFrame(1f / 60f);

        // Measures the turn from the chest's forward axis: atan2(x, z) is 0 along +Z and grows
        // towards +X. Half weight should give 22.5 degrees, and the 2 degree tolerance leaves room
        // for the chain's approximation.
        var forward = chest.TransformDirection(Vector3.UnitZ);
        float yaw = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
        Assert.True(MathF.Abs(yaw - 45f * share) < 2f, $"weight {weight}: chest turned {yaw}°");
    }
}
