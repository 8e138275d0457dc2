// Climbing on a small rig: a floor, a climbable wall (4 m high, 2 m deep, facing the climber), a character with a
// body, capsule, movement controller and an animation controller that declares the climbing parameters (its clips
// have no root motion: the tests move the climber where the climb animations would), and the interface's climb
// button. The wall search, the pending press, the snap, the step down, the movement probe and the mount.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Game.Abilities;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using Mistblade.Game.Tests.Player;

namespace Mistblade.Game.Tests.Abilities;

public sealed class ClimbingTests
{
    private const int ClimbLayer = 13;

    private sealed class Rig : IDisposable
    {
        public readonly LocomotionRig L;
        public readonly ClimbingMechanics Climbing;
        public readonly Button Button;
        public readonly Controls ClimbSet;
        public readonly SceneObject ClimbSetObject;

        /// <summary>The way the climber faces the wall (its face is the plane through the origin across it).</summary>
        public readonly Vector3 Facing;

        /// <param name="facingYaw">The way the climber faces the wall, degrees (0: along +Z).</param>
        /// <param name="ownRadius">The climber's capsule radius, metres.</param>
        /// <param name="depth">How thick the wall is, metres.</param>
        public Rig(float facingYaw = 0f, float ownRadius = LocomotionRig.CapsuleRadius, float depth = 2f)
        {
            L = new LocomotionRig();
            L.Capsule.Radius = ownRadius;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, facingYaw * MathUtil.Deg2Rad);
            Facing = Vector3.Transform(Vector3.UnitZ, turn);
            // A wall 3 m wide, 4 m high and (by default) 2 m deep behind the plane through the origin.
            var wall = L.Box("Wall", Facing * (depth / 2f) + new Vector3(0f, 2f, 0f), new Vector3(3f, 4f, depth));
            wall.Transform.Rotation = turn;
            wall.Layer = ClimbLayer;
            L.Animator.Definition = Controller();
            var ui = L.Scene.CreateObject("Interface").AddComponent<UIManager>();
            Button = L.Scene.CreateObject("ClimbButton").AddComponent<Button>();
            Button.SceneObject.SetActive(false);
            ui.ClimbButton = Button;
            ClimbSetObject = L.Scene.CreateObject("Climb Controls");
            ClimbSetObject.SetActive(false);
            ClimbSet = new Controls { Type = ControlsType.ClimbControls, OnButtons = [ClimbSetObject] };
            ui.AllControls.Add(ClimbSet);
            L.Controller.GroundMask = LayerMask.Of(LocomotionRig.GroundLayer, ClimbLayer);
            L.Hero.AddComponent<Driver>();
            Climbing = L.Hero.AddComponent(new ClimbingMechanics { ClimbMask = LayerMask.Of(ClimbLayer), positionOffset = 1.5f });
            L.Run(1);
            Climbing.Init();
        }

        public void Dispose()
        {
            L.World.Shutdown();
        }

        /// <summary>The climber facing the wall, his feet <paramref name="distance"/> m from its face.</summary>
        public void StandBefore(float distance) => Put(-Facing * distance, RotationMath.LookRotation(Facing));

        public void Put(Vector3 at, Quaternion? rotation = null)
        {
            L.Body.Position = at;
            L.Hero.Transform.Position = at;
            if (rotation is { } r) L.Hero.Transform.Rotation = r;
        }

        public Vector3 At => L.Body.Position;
    }

    private static ControllerDefinition Controller()
    {
        var still = new AnimationClipBuilder("Still", 1f, loop: true).Build();
        var c = new ControllerBuilder("Climber")
            .Floats("Forward", "Turn", "Jump", "JumpLeg", "ClimbHorizontal", "ClimbVertical")
            .Bool("OnGround", true)
            .Bools("Crouch", "BattleMode", "ArcherMode", "RotationFreeze", "IsClimbing", "MountingUp")
            .Triggers("Dash", "ClimbUp");
        var layer = c.Layer("Base");
        layer.State("Grounded", still);
        c.Layer("Dash").State("None");
        c.Layer("Archer", 0f).State("Aim");
        return c.Build();
    }

    [Fact]
    public void ThePressWaitsForAWallAndTheSnapReachesItInHalfASecondAndMovesAfterASecond()
    {
        using var r = new Rig();
        // Far from the wall: no button; a press (the button's shortcut) stays pending.
        r.StandBefore(3f);
        r.L.Run(2);
        Assert.False(r.Button.SceneObject.ActiveSelf);
        r.Climbing.TriggerClimb();
        r.L.Run(5);
        Assert.False(r.Climbing.isClimbing);
        Assert.True(r.Climbing.ClimbTrigger);

        // At the wall the search finds it and the pending press climbs at once.
        r.StandBefore(0.6f);
        r.L.Run(1);
        Assert.True(r.Climbing.isClimbing);
        Assert.False(r.Climbing.ClimbTrigger);
        Assert.False(r.Button.SceneObject.ActiveSelf);
        Assert.True(r.ClimbSetObject.ActiveSelf);
        Assert.True(r.L.Controller.Climbing);
        Assert.False(r.L.Body.UseGravity);
        Assert.True(r.L.Animator.GetBool("IsClimbing"));
        var target = r.Climbing.targetPos;
        Assert.Equal(ClimbingMechanics.ChestHeight, target.Y, 2);
        Assert.Equal(-r.Climbing.offsetFromWall, target.Z, 2); // 0.3 out from the face at z = 0

        r.L.Run((int)(0.5f / LocomotionRig.Dt) - 1);
        Assert.True(Vector3.Distance(target, r.L.Body.Position) < 0.02f, $"at {r.L.Body.Position}, not {target}");
        Assert.False(r.Climbing.inPosition);
        r.L.Run((int)(0.5f / LocomotionRig.Dt) + 1);
        Assert.True(r.Climbing.inPosition);
    }

    [Fact]
    public void TheStepDownTakesThePreviousFramesPullAndEndsTheClimbOnTheGround()
    {
        using var r = new Rig();
        r.StandBefore(0.6f);
        r.Climbing.TriggerClimb();
        r.L.Run((int)(1.1f / LocomotionRig.Dt));
        Assert.True(r.Climbing.inPosition);
        // Down by the wall to just above the floor (where the climb-down animation would take him).
        r.Put(r.At with { Y = 0.05f });
        r.L.Run(2);
        Assert.True(r.L.Controller.m_IsGrounded);
        r.L.Input.Axes["Vertical"] = -1f;
        r.L.Run(1);
        Assert.True(r.Climbing.isClimbing); // the pull of this frame is read after the test
        r.L.Run(1);
        Assert.False(r.Climbing.isClimbing);
        Assert.True(r.L.Body.UseGravity);
        Assert.False(r.L.Controller.Climbing);
        Assert.False(r.ClimbSetObject.ActiveSelf);
        Assert.False(r.L.Animator.GetBool("IsClimbing"));
    }

    [Fact]
    public void AStillStickSendsTheRawAxesAndARefusedMoveZeroesBothOfThem()
    {
        // A thin panel: past its edge there is no corner to turn round.
        using var r = new Rig(depth: 0.2f);
        r.StandBefore(0.6f);
        r.Climbing.TriggerClimb();
        r.L.Run((int)(1.1f / LocomotionRig.Dt));
        r.L.Run(1);
        Assert.Equal(0f, r.Climbing.hor);
        Assert.Equal(0f, r.Climbing.vert);
        // Up the face: the wall is there beyond the step, so the move is allowed.
        r.L.Input.Axes["Vertical"] = 1f;
        r.L.Run(1);
        Assert.Equal(1f, r.Climbing.vert);
        // Off the side of the panel and up at once: nothing is found beyond, so neither axis moves.
        r.Put(r.At with { X = 1.4f });
        r.L.Input.Axes["Horizontal"] = 1f;
        r.L.Run(1);
        Assert.Equal(0f, r.Climbing.hor);
        Assert.Equal(0f, r.Climbing.vert);
    }

    [Fact]
    public void TheTopStartsTheMountOnceAndTheClimbLastsWhileTheMountHoldsThenEndsWithGravity()
    {
        using var r = new Rig(ownRadius: 0.42f);
        r.StandBefore(0.6f);
        r.Climbing.TriggerClimb();
        r.L.Run((int)(1.1f / LocomotionRig.Dt));
        Assert.Equal(ClimbingMechanics.ClimbRadius, r.L.Capsule.Radius);
        // High on the face: 2.5 m under the top the probe beyond the step finds open air and the top below it.
        r.Put(r.At with { Y = 4f - 2.45f });
        r.L.Input.Axes["Vertical"] = 1f;
        r.L.Run(1);
        Assert.True(r.Climbing.mountUp);
        Assert.False(r.Climbing.Slerp);
        Assert.Equal(0.42f, r.L.Capsule.Radius); // its own radius, not a fixed one
        r.L.Run(1);
        Assert.True(r.Climbing.mountUp);

        // The mount animation holds "MountingUp" while it carries him over: losing the wall does not end the climb.
        r.L.Animator.SetBool("MountingUp", true);
        r.Put(r.At with { Y = 4.05f });
        r.L.Run(3);
        Assert.True(r.Climbing.isClimbing);
        r.L.Animator.SetBool("MountingUp", false);
        r.L.Run(1);
        Assert.False(r.Climbing.isClimbing);
        Assert.True(r.L.Body.UseGravity);
        Assert.Equal(0.42f, r.L.Capsule.Radius);
    }

    [Theory]
    [InlineData(0f)] // facing +Z
    [InlineData(90f)] // facing +X: the distance was kept on the z axis alone, so not at all
    public void TheClimberIsHeldAtHisDistanceFromTheWallWhicheverWayItFaces(float facingYaw)
    {
        using var r = new Rig(facingYaw);
        r.StandBefore(0.6f);
        r.Climbing.TriggerClimb();
        r.L.Run((int)(1.1f / LocomotionRig.Dt));
        // Pushed out from the wall (as an animation's drift might), he is drawn back to 0.3 m from it.
        var outward = -r.Facing;
        r.Put(r.At + outward * 0.4f);
        r.L.Run(30);
        float distance = Vector3.Dot(r.At with { Y = 0f }, outward);
        Assert.InRange(distance, 0.27f, 0.33f);
    }

    [Fact]
    public void ClimbingDownOntoTheFloorNeverTipsTheClimberTowardsIt()
    {
        using var r = new Rig();
        r.StandBefore(0.6f);
        r.Climbing.TriggerClimb();
        r.L.Run((int)(1.1f / LocomotionRig.Dt));
        // Low on the face, pulling down: the probe down finds the floor close below.
        r.Put(r.At with { Y = 0.45f });
        r.L.Input.Axes["Vertical"] = -1f;
        for (int i = 0; i < 20 && r.Climbing.isClimbing; i++)
        {
            r.L.Run(1);
            Assert.True(Vector3.Dot(r.L.Hero.Transform.Up, Vector3.UnitY) > 0.995f, $"tipped: up is {r.L.Hero.Transform.Up}");
            Assert.True(Vector3.Dot(r.Climbing.helper!.Forward, r.Facing) > 0.99f, $"the helper faces {r.Climbing.helper.Forward}");
        }
    }
}
