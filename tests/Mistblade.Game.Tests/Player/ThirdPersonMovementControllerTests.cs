using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.IK;
using Mistblade.Engine.Physics;
using Mistblade.Game.Fighters;

namespace Mistblade.Game.Tests.Player;

public sealed class ThirdPersonMovementControllerTests
{
    /// <summary>
    /// Runs five frames before handing the rig over, so tests start from a character that has been
    /// through start-up and is on the ground. Changes to controller fields belong after this call
    /// unless they are meant to affect those first frames.
    /// </summary>
    private static (LocomotionRig Rig, Driver Driver) Standing(float walkSpeed = 0f, Vector3? start = null)
    {
        var rig = new LocomotionRig(walkSpeed, start: start);
        var driver = rig.Add<Driver>();
        rig.Run(5);
        return (rig, driver);
    }

    /// <summary>
    /// Holds Jump for a single frame and then clears it, so one call is one press. With a dt
    /// shorter than the physics step, that frame may contain no step at all.
    /// </summary>
    private static void PressJump(LocomotionRig rig, Driver driver, float dt = LocomotionRig.Dt)
    {
        driver.Jump = true;
        rig.Run(1, dt);
        driver.Jump = false;
    }

    /// <summary>
    /// Gives the highest sampled world height, not the rise above the start. The window has to
    /// cover the climb: a take-off at 12 m/s under doubled gravity peaks after 12 / 19.62 = 0.61 s,
    /// about 31 default frames.
    /// </summary>
    private static float Apex(LocomotionRig rig, int frames, float dt = LocomotionRig.Dt)
    {
        float top = rig.Position.Y;
        for (int i = 0; i < frames; i++)
        {
            rig.Run(1, dt);
            top = MathF.Max(top, rig.Position.Y);
        }
        return top;
    }

    /// <summary>
    /// Each false row breaks a single condition of the jump and leaves the others met, so a failure
    /// names the condition that was ignored.
    /// </summary>
    [Theory]
    [InlineData("free", true)]
    [InlineData("crouch requested", false)]
    [InlineData("layer 0 not in Grounded", false)]
    [InlineData("battle mode", false)]
    public void AJumpLeavesTheGroundOnlyFromGroundedWithoutCrouchOutsideBattleMode(string condition, bool leaves)
    {
        var (rig, driver) = Standing();
        switch (condition)
        {
            case "crouch requested": driver.Crouch = true; break;
            // The extra frame puts layer 0 into Attack before the press; without it the press
            // would share a frame with the state change.
            case "layer 0 not in Grounded": rig.Animator.Play("Attack", 0); rig.Run(1); break;
            case "battle mode": rig.Controller.BattleMode = true; break;
        }
        PressJump(rig, driver);
        float apex = Apex(rig, 30);
        // One metre separates the outcomes clearly: a jump passes it after about 0.09 s, while a
        // refused one stays at height zero.
        Assert.Equal(leaves, apex > 1f);
        if (leaves) return;
        Assert.Equal(0f, rig.Position.Y, 2);
        Assert.True(rig.Controller.m_IsGrounded);
        // A refused jump must not hand out the air dash that a real one grants.
        Assert.False(rig.Controller.CanAirDash);
    }

    [Fact]
    public void InBattleModeAJumpCrossFadesLayerOneToDashUnlessItIsAlreadyThere()
    {
        var (rig, driver) = Standing();
        rig.Controller.BattleMode = true;
        PressJump(rig, driver);
        rig.Run(1);
        Assert.Equal("Dash", rig.State(1));
        // Already dashing: the request is not repeated (the state is not restarted).
        rig.Run(5);
        // Normalized time drops back towards zero when a state restarts, so a larger value after
        // the second press shows that the running Dash was left alone.
        float before = rig.Animator.GetCurrentStateInfo(1).NormalizedTime;
        PressJump(rig, driver);
        Assert.Equal("Dash", rig.State(1));
        Assert.True(rig.Animator.GetCurrentStateInfo(1).NormalizedTime > before);
    }

    /// <summary>
    /// The threshold is strict: 0.3 adds nothing and 0.31 already gives the whole 2 m/s, the same
    /// as 0.9. The bonus is a fixed amount and does not scale with Forward.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0f)]
    [InlineData(0.31f, 2f)]
    [InlineData(0.9f, 2f)]
    public void AJumpAboveForwardPointThreeAddsTwoMetresPerSecondAlongTheFacing(float forward, float added)
    {
        var (rig, driver) = Standing();
        rig.Hero.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // facing +X
        rig.Run(1);
        // Set directly before the press, with no frame in between that could change the parameter.
        rig.Animator.SetFloat("Forward", forward);
        PressJump(rig, driver);
        var v = rig.Body.Velocity;
        // With the character facing +X, the bonus must show on X and leave Z at zero; a push along
        // the world's forward axis would fail both checks.
        Assert.Equal(added, v.X, 2);
        Assert.Equal(0f, v.Z, 2);
        // Take-off is 12 m/s and one step of doubled gravity removes about 0.39, so the body
        // should still rise at roughly 11.6 here.
        Assert.True(v.Y > 10f, $"rising at {v.Y}");
    }

    [Fact]
    public void OneAirDashPerJumpAddsUpAndForwardVelocity()
    {
        var (rig, driver) = Standing();
        PressJump(rig, driver);
        Assert.True(rig.Controller.CanAirDash);
        // The second press only counts as an air dash once layer 0 has reached Airborne, so wait
        // for the state and not for a fixed number of frames.
        Assert.True(rig.RunUntil(() => rig.State(0) == "Airborne", 10));
        // Read just before the dash, because UpForce is added to the current vertical speed and
        // does not replace it.
        float vy = rig.Body.Velocity.Y;
        PressJump(rig, driver);
        var dashed = rig.Body.Velocity;
        Assert.False(rig.Controller.CanAirDash);
        Assert.Equal(rig.Controller.ForwardForce, dashed.Z, 1);
        // Up by UpForce, less one step of the doubled gravity.
        Assert.Equal(vy + rig.Controller.UpForce - 2 * 9.81f * LocomotionRig.Dt, dashed.Y, 1);
        rig.Run(1);
        PressJump(rig, driver);
        Assert.Equal(rig.Controller.ForwardForce, rig.Body.Velocity.Z, 1);
        // Gravity has run for two more steps, so the vertical speed must have fallen; another dash
        // would have added UpForce again.
        Assert.True(rig.Body.Velocity.Y < dashed.Y, "a second press in the air adds nothing");
    }

    /// <summary>
    /// The dash is granted by jumping, not by being airborne. The ledge's top is at y = 2 and ends
    /// at z = 1, so moving the body to z = 1.5 starts a fall without a jump.
    /// </summary>
    [Fact]
    public void StepppingOffALedgeGivesNoAirDash()
    {
        var rig = new LocomotionRig(start: new Vector3(0, 2, 0));
        rig.Box("Ledge", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        var driver = rig.Add<Driver>();
        rig.Run(5);
        Assert.True(rig.Controller.m_IsGrounded);
        rig.Body.Position = new Vector3(0, 2, 1.5f); // past the edge
        Assert.True(rig.RunUntil(() => rig.State(0) == "Airborne", 20));
        PressJump(rig, driver);
        // Neither part of a dash may appear: no forward speed, and the body keeps falling.
        Assert.Equal(0f, rig.Body.Velocity.Z, 2);
        Assert.True(rig.Body.Velocity.Y < 0f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ArcherModeStillComputesTheTurnButTurnsByNothing(bool archer)
    {
        var (rig, driver) = Standing();
        rig.Controller.ArcherMode = archer;
        // Checked with no frame run since the assignment, so setting the mode must itself change
        // the turn speed and the weight of layer 2.
        Assert.Equal(archer ? 0f : 500f, rig.Controller.m_MovingTurnSpeed);
        Assert.Equal(archer ? 1f : 0f, rig.Animator.GetLayerWeight(2));
        driver.Direction = new Vector3(0.5f, 0, 0);
        rig.Run(11);
        // The stick points at +X while the character faces +Z, a quarter turn. In archer mode the
        // yaw never changes, so the angle stays at π/2; otherwise it shrinks as the character
        // turns, which is why only this case checks it.
        if (archer) Assert.Equal(MathF.PI / 2, rig.Controller.m_TurnAmount, 3);
        float yaw = rig.Hero.Transform.EulerAnglesDegrees.Y;
        if (archer) Assert.Equal(0f, yaw, 3);
        else Assert.True(yaw > 30f, $"turned only {yaw}°");
    }

    /// <summary>
    /// Uses the same sideways stick that turns a free character by more than 30° in the archer
    /// test, so a yaw of zero comes from the flag.
    /// </summary>
    [Fact]
    public void RotationFreezeStopsTheExtraTurn()
    {
        var (rig, driver) = Standing();
        rig.Animator.SetBool("RotationFreeze", true);
        driver.Direction = new Vector3(0.5f, 0, 0);
        rig.Run(10);
        Assert.Equal(0f, rig.Hero.Transform.EulerAnglesDegrees.Y, 3);
    }

    /// <summary>
    /// With a factor of 0.6 the body moves from 0.05 towards the mean probe height. Two hits give a
    /// mean of 0, so 0.05 - 0.6 × 0.05 = 0.02. One hit gives a mean of 0.025, so 0.05 - 0.6 × 0.025
    /// = 0.035.
    /// </summary>
    [Theory]
    [InlineData(2f, true, true, 0.02f)]         // both probes on the slab: pulled towards its top
    [InlineData(0.1f, true, false, 0.035f)]     // rear probe over the edge: the mean of the hit and the body's own height
    [InlineData(-2f, false, false, 0.05f)]      // nothing below: no stick, no pull
    public void TheProbesPullTheBodyTowardsTheMeanOfTheirHeights(float z, bool frontHits, bool rearHits, float expectedY)
    {
        var rig = new LocomotionRig(ground: false, start: new Vector3(0, 0.05f, z));
        rig.Box("Slab", new Vector3(0, -0.5f, 5), new Vector3(4, 1, 10)); // top at y = 0 over z 0..10
        rig.Run(1);
        var c = rig.Controller;
        // The start-up frame can have moved the body, so it is put back to get exact numbers from
        // the direct call below.
        rig.Body.Position = new Vector3(0, 0.05f, z);
        c.StickSpeed = 30f; // factor dt × 30 = 0.6
        c.m_IsGrounded = true;
        c.m_ForwardAmount = 0f; // probes 0.2 m ahead and behind
        // Called directly so that exactly one pull is applied; running frames would repeat it and
        // blur the expected height.
        c.Grounded();
        Assert.Equal(frontHits || rearHits, c.Stick);
        // A probe that hits nothing reports the body's own height, 0.05, so it adds no pull of its
        // own to the mean.
        Assert.Equal(frontHits ? 0f : 0.05f, c.ForwardPosition.Y, 4);
        Assert.Equal(rearHits ? 0f : 0.05f, c.BackwardPositon.Y, 4);
        Assert.Equal(expectedY, rig.Body.Position.Y, 4);
        // The vertical lock goes with the stick: one hit is enough for both, and with no hit the
        // body is left free to fall.
        Assert.Equal(frontHits || rearHits, (rig.Body.Constraints & BodyConstraints.FreezePositionY) != 0);
    }

    /// <summary>
    /// Follows the stick speed through a whole jump. Before it the character rests 5 cm up, because
    /// a speed of zero pulls nothing; after landing the speed is OriginalStickSpeed and the same
    /// gap is closed.
    /// </summary>
    [Fact]
    public void StickSpeedStartsAtZeroAndIsSetOnceTheCharacterHasBeenAirborne()
    {
        var (rig, driver) = Standing(start: new Vector3(0, 0.05f, 0));
        rig.Run(30);
        Assert.Equal(0f, rig.Controller.StickSpeed);
        Assert.Equal(0.05f, rig.Position.Y, 3); // held by the position lock, not pulled down
        PressJump(rig, driver);
        Assert.True(rig.Controller.StickSpeed <= 0.01f);
        float apex = Apex(rig, 25);
        Assert.True(apex > 2f, $"apex {apex}");
        // Landing needs both flags, since the character counts as settled only when the probes
        // have found ground as well.
        Assert.True(rig.RunUntil(() => rig.Controller.m_IsGrounded && rig.Controller.Stick, 200));
        // Leaves time for the pull to bring the body down to the floor and for the ground check
        // length to return to its original value.
        rig.Run(20);
        Assert.Equal(rig.Controller.OriginalStickSpeed, rig.Controller.StickSpeed);
        Assert.Equal(rig.Controller.m_OrigGroundCheckDistance, rig.Controller.m_GroundCheckDistance);
        Assert.Equal(0f, rig.Position.Y, 2);
        Assert.Equal(BodyConstraints.FreezeRotation | BodyConstraints.FreezePositionY, rig.Body.Constraints);
    }

    [Fact]
    public void AJumpPressedInAFrameWithoutAPhysicsStepStillLeavesTheGround()
    {
        // 0.01 s frames: every second frame has no physics step, so the next pass sees the body where it was.
        var (rig, driver) = Standing();
        rig.Run(2, 0.01f);
        PressJump(rig, driver, 0.01f);
        // Sixty frames of 0.01 s cover 0.6 s, almost the whole climb to about 3.67 m, so 2 m
        // leaves a wide margin.
        Assert.True(Apex(rig, 60, 0.01f) > 2f);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void TheJumpHeightDoesNotDependOnTheFrameRate(float dt)
    {
        var (rig, driver) = Standing();
        PressJump(rig, driver, dt);
        // v² / (2 g m): 12² / (2 × 9.81 × 2) = 3.67 m.
        Assert.Equal(3.67f, Apex(rig, (int)(1.5f / dt), dt), 0.2f);
    }

    [Fact]
    public void UnderALowCeilingReleasingCrouchKeepsTheHalfCapsuleUntilThereIsHeadroom()
    {
        var (rig, driver) = Standing();
        rig.Box("Ceiling", new Vector3(0, 1.45f, 0), new Vector3(4, 0.5f, 4)); // underside at 1.2 m
        driver.Crouch = true;
        rig.Run(3);
        Assert.Equal(LocomotionRig.CapsuleHeight / 2, rig.Capsule.Height, 4);
        // A centre at a quarter of the full height with half the height keeps the capsule's bottom
        // at the feet: it spans 0 to half height, and only the top comes down.
        Assert.Equal(LocomotionRig.CapsuleHeight / 4, rig.Capsule.Center.Y, 4);
        driver.Crouch = false;
        // Crouch is no longer requested during these frames, so only the missing headroom can keep
        // the character down.
        rig.Run(10);
        Assert.True(rig.Controller.m_Crouching);
        Assert.True(rig.Animator.GetBool("Crouch"));
        Assert.Equal(LocomotionRig.CapsuleHeight / 2, rig.Capsule.Height, 4);
        // The ceiling ends at z = 2, so this spot has free headroom and the capsule may grow back.
        rig.Body.Position = new Vector3(0, 0, 6); // out from under it
        rig.Run(2);
        Assert.False(rig.Controller.m_Crouching);
        Assert.False(rig.Animator.GetBool("Crouch"));
        Assert.Equal(LocomotionRig.CapsuleHeight, rig.Capsule.Height, 4);
    }

    [Fact]
    public void WedgedOverAGapTheGroundRayMissesHeStillWalksOffIt()
    {
        // Two blocks with a gap narrower than the capsule between them: he rests on their edges while the ground ray
        // goes down the gap. Once he has hung there a moment he has footing, and walks off onto a block.
        var rig = new LocomotionRig(walkSpeed: 3f, ground: false, start: new Vector3(0f, 0.2f, 0f));
        rig.Box("Left", new Vector3(-2.2f, -1f, 0f), new Vector3(4f, 2f, 4f));
        rig.Box("Right", new Vector3(2.2f, -1f, 0f), new Vector3(4f, 2f, 4f));
        var driver = rig.Add<Driver>();
        rig.Run(40);
        Assert.InRange(rig.Position.Y, -0.2f, 0f);
        Assert.InRange(rig.Position.X, -0.05f, 0.05f);
        driver.Direction = Vector3.UnitX;
        Assert.True(rig.RunUntil(() => rig.Position.X > 1f, limit: 100), $"still at {rig.Position}");
        rig.Run(10);
        Assert.True(rig.Controller.m_IsGrounded);
        Assert.Equal(0f, rig.Position.Y, 1);
    }

    [Fact]
    public void RootMotionBecomesTheBodysVelocityOnTheGround()
    {
        var (rig, driver) = Standing(walkSpeed: 3f);
        driver.Direction = Vector3.UnitZ;
        // Gives the walk 1.2 s to reach its steady speed before it is measured.
        rig.Run(60);
        Assert.Equal(3f, rig.Body.Velocity.Z, 1);
        Assert.Equal(0f, rig.Position.Y, 2);
        float z = rig.Position.Z;
        rig.Run(50);
        // Fifty frames of 0.02 s are one second, so the distance covered equals the speed of 3
        // m/s. This checks real travel as well as the reported velocity.
        Assert.Equal(3f, rig.Position.Z - z, 1);
    }

    /// <summary>
    /// While UseAnimatorSpeed is off, the controller must leave the animator's speed to whoever set
    /// it; once it is on, m_AnimSpeedMultiplier is written on the next frame.
    /// </summary>
    [Fact]
    public void AHitPauseSlowdownIsNotUndoneByTheNextPass()
    {
        var (rig, driver) = Standing();
        rig.Animator.Speed = 0.15f;
        rig.Run(5);
        Assert.Equal(0.15f, rig.Animator.Speed);
        rig.Animator.Speed = 1f;
        rig.Controller.UseAnimatorSpeed = true;
        rig.Controller.m_AnimSpeedMultiplier = 2f;
        rig.Run(1);
        Assert.Equal(2f, rig.Animator.Speed);
    }

    [Theory]
    [InlineData(false)] // the hero's own hit pause
    [InlineData(true)]  // the pause of a fighter the hero struck, which slows the hero too
    public void ASpellsSpeedComesBackAfterAHitPause(bool asAttacker)
    {
        var (rig, _) = Standing();
        rig.Controller.UseAnimatorSpeed = true;
        rig.Controller.m_AnimSpeedMultiplier = 2f;
        var hero = rig.Add<Humanoid>();
        var victim = rig.Scene.CreateObject("Victim").AddComponent<Humanoid>();
        rig.Run(2);
        Assert.Equal(2f, rig.Animator.Speed);
        if (asAttacker) victim.StartSequence(victim.HitPause(rig.Animator, 0.1f));
        else hero.StartSequence(hero.HitPauseSelf(0.1f));
        rig.Run(2);
        Assert.Equal(Humanoid.HitPauseAnimationSpeed, rig.Animator.Speed);
        rig.Run(10);
        Assert.Equal(2f, rig.Animator.Speed);
    }

    /// <summary>
    /// The normal is (0, 0.894, -0.447). A move along +X is at right angles to it and stays 1. A
    /// move along +Z loses its part along the normal and becomes (0, 0.4, 0.8), whose forward part
    /// is 0.8.
    /// </summary>
    [Theory]
    [InlineData(90f, 1f)]   // facing across the slope: the full stick is forward
    [InlineData(0f, 0.8f)]  // facing up the slope: part of it goes into the slope
    public void TheMoveIsProjectedOnTheGroundInTheCharactersFrame(float yawDegrees, float expectedForward)
    {
        var (rig, _) = Standing();
        var c = rig.Controller;
        rig.Hero.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad);
        c.m_GroundNormal = Vector3.Normalize(new Vector3(0, 1, -0.5f)); // rising towards +Z
        c.Move(rig.Hero.Transform.Forward, false, false);
        Assert.Equal(expectedForward, c.m_ForwardAmount, 3);
    }

    [Theory]
    [InlineData(15f, 0f)]    // a gentle ramp
    [InlineData(25f, 0f)]    // a steep one
    [InlineData(30f, 0f)]    // stairs at their usual pitch
    [InlineData(0f, 0.15f)]  // a step
    public void WalkingOntoRisingGroundClimbsItInsteadOfBeingHeldAgainstIt(float rampDegrees, float step)
    {
        // The height lock holds a grounded character on level ground; walking onto a rise must not keep it there.
        var rig = new LocomotionRig(walkSpeed: 3f, start: new Vector3(0f, 0f, -2f));
        float top;
        if (step > 0f)
        {
            rig.Box("Step", new Vector3(0f, step / 2f, 3f), new Vector3(4f, step, 6f));
            top = step;
        }
        else
        {
            float a = rampDegrees * MathUtil.Deg2Rad, length = 4f;
            top = MathF.Sin(a) * length;
            // The centre is shifted by half the thickness, 0.2, along the ramp's downward normal,
            // so the upper face, not the box's middle, runs from the floor at z = 0 to the top
            // edge.
            var ramp = rig.Box("Ramp", new Vector3(0f, top / 2f, MathF.Cos(a) * length / 2f) + new Vector3(0f, -MathF.Cos(a), MathF.Sin(a)) * 0.2f, new Vector3(4f, 0.4f, length));
            // A negative turn about X lifts the +Z end, which makes the ramp rise in the walking
            // direction.
            ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
            rig.Box("Landing", new Vector3(0f, top / 2f, MathF.Cos(a) * length + 2f), new Vector3(4f, top, 4f));
        }
        var driver = rig.Add<Driver>();
        driver.Direction = Vector3.UnitZ;
        // The longest ramp run ends at z = 3.86, so 4.5 is on the landing in each ramp row. The
        // 6.5 m walk takes a little over 2 s at 3 m/s and the limit allows 8 s.
        Assert.True(rig.RunUntil(() => rig.Position.Z > 4.5f, limit: 400), $"held at {rig.Position}");
        Assert.InRange(rig.Position.Y, top - 0.05f, top + 0.3f);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(30f)] // a shrine's flight
    [InlineData(35f)]
    public void WalkingOntoStairsFromTheFloorClimbsThemWithALevelsLongProbes(float rampDegrees)
    {
        // The character set up as a level's is (capsule clear of the feet, long probes starting a quarter metre up,
        // landed once so the stick pulls at full speed) walks from the floor onto a flight's ramp. At the foot the
        // front probe starts inside the ramp and finds the floor under it: the stick must not hold him down on it.
        var rig = new LocomotionRig(walkSpeed: 3f, start: new Vector3(0f, 0f, -2f));
        float a = rampDegrees * MathUtil.Deg2Rad, length = 3f;
        float top = MathF.Sin(a) * length;
        var ramp = rig.Box("Ramp", new Vector3(0f, top / 2f, MathF.Cos(a) * length / 2f) + new Vector3(0f, -MathF.Cos(a), MathF.Sin(a)) * 0.2f, new Vector3(4f, 0.4f, length));
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        rig.Box("Terrace", new Vector3(0f, top / 2f, MathF.Cos(a) * length + 2f), new Vector3(4f, top, 4f));
        rig.Capsule.Height = CapsuleHeightAboveClearance;
        rig.Capsule.Center = new Vector3(0f, Clearance + CapsuleHeightAboveClearance / 2f, 0f);
        rig.Controller.m_GroundCheckDistance = 0.25f;
        rig.Controller.m_GroundCheckDistanceOffset = 0.35f;
        // Stands in for the landing that would otherwise set the speed; from zero the stick would
        // not pull, and the case under test would not arise.
        rig.Controller.StickSpeed = rig.Controller.OriginalStickSpeed;
        var driver = rig.Add<Driver>();
        driver.Direction = Vector3.UnitZ;
        float end = MathF.Cos(a) * length;
        Assert.True(rig.RunUntil(() => rig.Position.Z > end + 1f, limit: 300), $"held at {rig.Position}");
        Assert.InRange(rig.Position.Y, top - 0.05f, top + 0.3f);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    public void WalkingUpAThinDeckRisingOverLowerGroundEndsOnTopOfTheDeck(float dt)
    {
        // A bank whose floor drops away two metres past z = 1, and a 0.3 m deck rising 11° from the bank over the
        // drop onto a level top. The character is set up as a level's is: capsule clear of the feet, long probes,
        // and having landed once (the stick pulls at full speed). Its height is free all the way up the rise.
        var rig = new LocomotionRig(walkSpeed: 3f, ground: false, start: new Vector3(0f, 0.3f, -3f));
        rig.Box("Bank", new Vector3(0f, -0.5f, -4f), new Vector3(6f, 1f, 10f));
        rig.Box("Bed", new Vector3(0f, -2.5f, 6f), new Vector3(6f, 1f, 10f));
        float a = 11f * MathUtil.Deg2Rad, length = 5f, thickness = 0.3f;
        // The deck's upper face starts 5 cm above the bank at z = 0 and climbs 5 × sin 11° = 0.95
        // m, so the level top is at about 1.0 m.
        float top = MathF.Sin(a) * length + 0.05f;
        var up = new Vector3(0f, MathF.Cos(a), -MathF.Sin(a)); // the deck's up, tilted back
        var rise = rig.Box("Deck", new Vector3(0f, 0.05f + MathF.Sin(a) * length / 2f, MathF.Cos(a) * length / 2f) - up * (thickness / 2f),
            new Vector3(3f, thickness, length + 0.1f));
        rise.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        float end = MathF.Cos(a) * length;
        rig.Box("Deck Top", new Vector3(0f, top - thickness / 2f, end + 2f), new Vector3(3f, thickness, 4f));
        rig.Capsule.Height = CapsuleHeightAboveClearance;
        rig.Capsule.Center = new Vector3(0f, Clearance + CapsuleHeightAboveClearance / 2f, 0f);
        rig.Controller.m_GroundCheckDistance = 0.25f;
        rig.Controller.m_GroundCheckDistanceOffset = 0.35f;
        var driver = rig.Add<Driver>();
        // Let him drop onto the bank with no direction set. A stick speed above zero shows that he
        // has been airborne and landed, which the walk relies on.
        Assert.True(rig.RunUntil(() => rig.Controller.m_IsGrounded && rig.Controller.StickSpeed > 0f, limit: 100, dt), "never landed");
        driver.Direction = Vector3.UnitZ;
        float lowest = float.MaxValue;
        bool reached = rig.RunUntil(() =>
        {
            var p = rig.Position;
            // Tracks the smallest gap between the feet and the deck's upper face, 0.05 + tan(a) ×
            // z. A negative gap means the body has sunk into the deck.
            if (p.Z > 0.5f && p.Z < end) lowest = MathF.Min(lowest, p.Y - (0.05f + MathF.Tan(a) * p.Z));
            // Falling off also ends the run, since the bed lies at y = -2 and he could never reach
            // the end from there. The height check below tells the two endings apart.
            return p.Z > end + 1f || p.Y < -1f;
        }, limit: (int)(6f / dt), dt);
        Assert.True(reached, $"stopped at {rig.Position}");
        Assert.InRange(rig.Position.Y, top - 0.05f, top + 0.1f);
        Assert.True(lowest > -0.1f, $"sank {-lowest:F2} m into the rising deck");
    }

    /// <summary>
    /// The shortened capsule, centred at Clearance plus half its height, spans from 0.1 m above the
    /// feet to the usual full height, so only its lower end moves.
    /// </summary>
    private const float Clearance = 0.1f, CapsuleHeightAboveClearance = LocomotionRig.CapsuleHeight - Clearance;

    [Fact]
    public void TheFootGroundingFadesInOnTheGroundAndOutInTheAirAtOneAndAHalfPerSecond()
    {
        var rig = new LocomotionRig();
        var grounder = rig.Add<FootGrounding>();
        var driver = rig.Add<Driver>();
        rig.Run(1);
        Assert.Same(grounder, rig.Controller.m_Grounder);
        grounder.Weight = 0f;
        rig.Run(10); // two passes a frame (frame and step), each 1.5 × 0.02
        Assert.Equal(0.6f, grounder.Weight, 3);
        // Thirty more frames would add 1.8, so the weight must be clamped at exactly 1.
        rig.Run(30);
        Assert.Equal(1f, grounder.Weight);
        grounder.Enabled = false; // switched off by someone else: the ground stick switches it back on
        rig.Run(1);
        Assert.True(grounder.Enabled);
        PressJump(rig, driver);
        Assert.True(rig.RunUntil(() => !rig.Controller.m_IsGrounded, 5));
        rig.Run(5);
        // The weight loses 0.03 a pass, but the number of airborne passes by now is not fixed, so
        // the check is a range and not a value.
        Assert.True(grounder.Weight < 1f && grounder.Weight >= 0.25f, $"weight {grounder.Weight}");
    }

    /// <summary>
    /// Init takes the ground check length as it finds it, so calling it while the length is
    /// shortened makes 0.01 the new original. It also drops both modes, restores the turn speed and
    /// releases the vertical lock.
    /// </summary>
    [Fact]
    public void InitCapturesTheCurrentGroundCheckLengthsAndLeavesTheModes()
    {
        var (rig, _) = Standing();
        var c = rig.Controller;
        c.BattleMode = true;
        c.ArcherMode = true;
        c.m_GroundCheckDistance = 0.01f;
        c.Init();
        Assert.False(c.BattleMode);
        Assert.False(c.ArcherMode);
        Assert.Equal(500f, c.m_StationaryTurnSpeed);
        Assert.Equal(0.01f, c.m_OrigGroundCheckDistance);
        Assert.Equal(LocomotionRig.CapsuleHeight, c.m_CapsuleHeight);
        Assert.Equal(BodyConstraints.FreezeRotation, rig.Body.Constraints);
    }
}
