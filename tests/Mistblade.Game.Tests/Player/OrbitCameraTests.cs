/*
 * Steps a small simulated camera rig frame by frame to check how it turns, tilts, follows, focuses
 * and locks. Each test builds its own CameraRigFixture, writes axes, touches or pointer movement
 * into rig.Input, runs a known number of frames, then reads the camera's fields and the transforms
 * of root and pivot. Axes stay set until they are cleared, while touches are given again before
 * each frame. Tilt input counts at once but yaw input one frame late, so expected yaw values count
 * one frame fewer, or an extra frame is run first.
 */
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Game.Player;

namespace Mistblade.Game.Tests.Player;

public sealed class OrbitCameraTests
{
    /// <summary>
    /// Reads the heading in degrees back out of a rotation, so that it can be compared with
    /// m_LookAngle.
    /// </summary>
    private static float Yaw(Quaternion q) => EulerAngles.FromQuaternion(q).Y;

    [Fact]
    public void TheLookAxesTurnTheRootAndTiltThePivotAtTurnSpeedPerUnit()
    {
        using var rig = new CameraRigFixture();
        // Two frames without input come first, so the counts below start from a rig at rest with
        // both angles at 0.
        rig.Run(2);
        rig.Input.Axes["TouchX"] = 2f;
        rig.Input.Axes["TouchY"] = -1f; // stick pulled down: look down
        rig.Run(10);
        // 10 frames of input; the yaw of the last one shows only next frame.
        Assert.Equal(9 * 2f * rig.Orbit.m_TurnSpeed, rig.Orbit.m_LookAngle, 3);
        // Tilt has no delay and the opposite sign to the axis: -1 held for 10 frames gives +10 ×
        // m_TurnSpeed.
        Assert.Equal(10 * 1f * rig.Orbit.m_TurnSpeed, rig.Orbit.m_TiltAngle, 3);
        // The fields alone would not show that anything moved, so the transforms are compared too:
        // yaw sits on the root, tilt on the pivot's local X.
        Assert.Equal(rig.Orbit.m_LookAngle, Yaw(rig.Root.Transform.Rotation), 2);
        Assert.Equal(rig.Orbit.m_TiltAngle, rig.Pivot.Transform.LocalEulerAngles.X, 2);
    }

    [Fact]
    public void TheYawInputOfAFrameTakesEffectOneFrameAfterItsTilt()
    {
        using var rig = new CameraRigFixture();
        rig.Run(2);
        rig.Input.Axes["TouchX"] = 3f;
        rig.Input.Axes["TouchY"] = 3f;
        rig.Run(1);
        Assert.Equal(0f, rig.Orbit.m_LookAngle);
        Assert.Equal(-3f * rig.Orbit.m_TurnSpeed, rig.Orbit.m_TiltAngle, 4);
        // With the axes cleared the second frame brings no input of its own, so the yaw seen after
        // it can only be the one held over from the first.
        rig.Input.Axes.Clear();
        rig.Run(1);
        Assert.Equal(3f * rig.Orbit.m_TurnSpeed, rig.Orbit.m_LookAngle, 4);
    }

    [Fact]
    public void AtTimeScaleZeroTheRigDoesNotTurn()
    {
        using var rig = new CameraRigFixture();
        rig.Run(2);
        rig.World.Time.TimeScale = 0f;
        rig.Input.Axes["TouchX"] = 5f;
        rig.Input.Axes["TouchY"] = 5f;
        var before = rig.Root.Transform.Rotation;
        rig.Run(20);
        Assert.Equal(0f, rig.Orbit.m_LookAngle);
        Assert.Equal(0f, rig.Orbit.m_TiltAngle);
        Assert.Equal(before, rig.Root.Transform.Rotation);
    }

    [Theory]
    [InlineData(false, 100f, -45f)] // looking up stops at m_TiltMin
    [InlineData(false, -100f, 75f)] // looking down stops at m_TiltMax
    [InlineData(true, 0.5f, -22.5f)] // auto-return: half the stick up is half the way up
    [InlineData(true, -1f, 75f)]
    [InlineData(true, 0f, 0f)] // released: level again
    public void TheTiltStaysWithinItsLimits(bool autoReturn, float look, float expectedTilt)
    {
        // The flag turns TouchY from a speed into a position. Without it the tilt adds up each
        // frame until a limit stops it; with it the axis picks a point between level and the
        // limit, such as 0.5 × -45 = -22.5.
        using var rig = new CameraRigFixture(configure: o => o.m_VerticalAutoReturn = autoReturn);
        rig.Run(2);
        // Drives the view downwards first, so each case starts away from level. Otherwise the
        // released case, which expects 0, would pass without any return.
        rig.Input.Axes["TouchY"] = -30f;
        rig.Run(3);
        rig.Input.Axes["TouchY"] = look;
        rig.Run(5);
        Assert.Equal(expectedTilt, rig.Orbit.m_TiltAngle, 3);
    }

    [Fact]
    public void TheMiddleButtonDragsTheViewWithAFreePointer()
    {
        using var rig = new CameraRigFixture();
        rig.Run(2);
        rig.Input.PointerDelta = new Vector2(20f, 0f);
        rig.Run(3);
        Assert.Equal(0f, rig.Orbit.m_LookAngle); // a free pointer moving over the window looks nowhere
        rig.Input.Mouse.Add(MouseButton.Middle);
        rig.Run(3);
        // Three dragged frames leave only two in the yaw because of the delay: 2 × 20 = 40 units
        // of pointer movement, times the drag scale and the turn speed.
        Assert.Equal(2 * 20f * OrbitCamera.MiddleDragLookScale * rig.Orbit.m_TurnSpeed, rig.Orbit.m_LookAngle, 3);
    }

    [Fact]
    public void LockingThePointerIgnoresTheFirstFramesOfMouseMovement()
    {
        using var rig = new CameraRigFixture(configure: o => o.m_LockCursor = true);
        Assert.True(rig.World.Input.PointerLocked);
        Assert.True(rig.World.Input.PointerHidden);
        // The host moves the pointer to the window's centre when it locks: one big movement.
        rig.Input.Axes["TouchX"] = 50f;
        rig.Run(OrbitCamera.PointerLockSettleFrames);
        rig.Input.Axes.Clear();
        // Yaw is applied late, so a movement let through in the last settling frame would only
        // become visible now.
        rig.Run(2);
        Assert.Equal(0f, rig.Orbit.m_LookAngle);

        // Disabling the component has to give the pointer back at once, without another frame.
        rig.Orbit.Enabled = false;
        Assert.False(rig.World.Input.PointerLocked);
        Assert.False(rig.World.Input.PointerHidden);
    }

    // ---- touches ----

    [Theory]
    [InlineData(0.3f, false)] // the stick's side of the screen
    [InlineData(0.41f, true)] // just right of 40 %
    [InlineData(0.9f, true)]
    public void OnAPhoneOnlyAFingerRightOfFortyPercentOfTheWidthTurnsTheCamera(float across, bool turns)
    {
        using var rig = new CameraRigFixture(touch: true);
        Assert.True(rig.Orbit.Mobile);
        rig.Run(2);
        // The reported position stays the same through the drag and only the delta is non-zero, so
        // the side of the screen is the one thing that differs between the cases.
        var at = new Vector2(across * rig.Input.ScreenSize.X, 400f);
        rig.Input.Touch(1, TouchPhase.Began, at);
        rig.Run(1);
        for (int i = 0; i < 5; i++)
        {
            rig.Input.Touch(1, TouchPhase.Moved, at, new Vector2(10f, 0f));
            rig.Run(1);
        }
        rig.Input.Touch(1, TouchPhase.Ended, at);
        // The first of these frames brings in the fifth movement's late yaw; the second would show
        // a turn that went on after the lift.
        rig.Run(2);
        float expected = turns ? 5 * 10f * OrbitCamera.TouchLookScale * rig.Orbit.m_TurnSpeed : 0f;
        Assert.Equal(expected, rig.Orbit.m_LookAngle, 3);
    }

    [Fact]
    public void AFingerHeldStillAfterMovingKeepsTurningUntilItIsLifted()
    {
        using var rig = new CameraRigFixture(touch: true);
        rig.Run(2);
        var at = new Vector2(1000f, 300f);
        rig.Input.Touch(1, TouchPhase.Began, at);
        rig.Run(1);
        rig.Input.Touch(1, TouchPhase.Moved, at, new Vector2(10f, -20f)); // right and up
        rig.Run(1);
        // Touch deltas grow downwards, so -20 becomes +2: the sign is flipped and the movement
        // scaled by 0.1.
        Assert.Equal(2f, rig.Orbit.y, 4); // the finger moved up: look up
        for (int i = 0; i < 4; i++)
        {
            rig.Input.Touch(1, TouchPhase.Stationary, at);
            rig.Run(1);
        }
        float step = 10f * OrbitCamera.TouchLookScale * rig.Orbit.m_TurnSpeed;
        // Five frames have given input by now, one moving and four still, but the yaw of the fifth
        // is waiting: 4 steps here, 5 after the lift.
        Assert.Equal(4 * step, rig.Orbit.m_LookAngle, 3);
        rig.Input.Touch(1, TouchPhase.Ended, at);
        rig.Run(3);
        Assert.Equal(5 * step, rig.Orbit.m_LookAngle, 3); // the last movement's turn lands, then it stops
        Assert.Equal(0f, rig.Orbit.x);
    }

    [Fact]
    public void AFingerOnAnInterfaceButtonDoesNotTurnTheCamera()
    {
        using var rig = new CameraRigFixture(touch: true);
        var canvas = Engine.Interface.InterfaceBuilder.CreateCanvas(rig.Scene, "Canvas");
        var button = Engine.Interface.InterfaceBuilder.CreateButton(canvas.Transform, "Jump", "Jump", Vector4.One);
        Engine.Interface.InterfaceBuilder.Layout(button).Place(Engine.Interface.Anchor.Right, new Vector2(-100f, 0f), new Vector2(200f, 200f));
        rig.Run(2);
        // At x = 1080 the finger is well right of 40 % of a 1280 wide screen (512), so the side
        // rule cannot be what keeps the camera still.
        var onButton = new Vector2(1280f - 200f, 360f);
        Assert.True(Engine.Interface.InterfaceSystem.Of(rig.World).IsOverInterface(onButton));
        rig.Input.Touch(1, TouchPhase.Began, onButton);
        rig.Run(1);
        for (int i = 0; i < 5; i++)
        {
            rig.Input.Touch(1, TouchPhase.Moved, onButton + new Vector2(i, 0f), new Vector2(10f, 0f));
            rig.Run(1);
        }
        Assert.Equal(0f, rig.Orbit.m_LookAngle);
    }

    [Fact]
    public void InBowModeOnAPhoneTheLookAxesTurnByFrameTime()
    {
        using var rig = new CameraRigFixture(touch: true);
        rig.Orbit.Archery = true;
        rig.Run(2);
        rig.Input.Axes["TouchX"] = 1f;
        rig.Run(4);
        // In this mode the axis is a rate, multiplied by the frame time as well as by its own
        // scale. Four frames give three turns because of the yaw delay.
        Assert.Equal(3 * CameraRigFixture.Dt * OrbitCamera.ArcheryLookScale * rig.Orbit.m_TurnSpeed, rig.Orbit.m_LookAngle, 4);
    }

    // ---- follow, focus and player lock ----

    [Fact]
    public void TheRootFollowsItsTargetByMoveSpeedTimesFrameTime()
    {
        using var rig = new CameraRigFixture(configure: o => o.m_MoveSpeed = 6f);
        rig.Run(2);
        var start = rig.Root.Transform.Position;
        rig.Followed.Transform.Position += new Vector3(3f, 0f, 0f);
        rig.Run(1);
        // The follow step closes a fraction of the remaining gap. At 60 frames a second k is 6 /
        // 60 = 0.1, so the first frame covers 0.3 of the 3 metres.
        float k = 6f * CameraRigFixture.Dt;
        Assert.Equal(start.X + 3f * k, rig.Root.Transform.Position.X, 4);
        // Each frame leaves 0.9 of the gap, so after 120 more frames about 2.7 × 0.9^120 metres
        // remain, far below the tolerance.
        rig.RunSeconds(2f);
        Assert.Equal(rig.Followed.Transform.Position.X, rig.Root.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(Engine.Physics.BodyInterpolation.Interpolate, 0.02f)]
    [InlineData(Engine.Physics.BodyInterpolation.None, 0.25f)]
    public void FollowingAPlayerMovedByPhysicsTheCameraAdvancesEvenlyEveryFrame(Engine.Physics.BodyInterpolation drawn, float allowedUnevenness)
    {
        // 60 frames a second over 50 physics steps a second: some frames have no step, some have one.
        using var rig = new CameraRigFixture(configure: o => o.m_MoveSpeed = 9f);
        var player = rig.Scene.CreateObject("Player");
        // Without gravity and friction the body keeps a constant speed, so uneven camera steps can
        // only come from how physics steps fall into frames.
        var body = player.AddComponent(new Engine.Physics.PhysicsBody { UseGravity = false, Friction = 0f, Interpolation = drawn });
        player.AddComponent(new Engine.Physics.SphereCollider { Radius = 0.3f });
        player.Transform.Position = new Vector3(0f, 2f, 0f);
        rig.Followed.Transform.SetParent(player.Transform, worldPositionStays: false);
        rig.Followed.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        rig.Run(2);
        body.Velocity = new Vector3(0f, 0f, 6f); // a sprint
        // Lets the follow lag reach its steady size. While it is still growing, the camera's steps
        // grow too and would count as uneven.
        rig.RunSeconds(1.5f);
        var steps = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            float z = rig.CameraPosition.Z;
            rig.Run(1);
            steps.Add(rig.CameraPosition.Z - z);
        }
        float mean = steps.Average();
        Assert.Equal(6f * CameraRigFixture.Dt, mean, 2);
        // The largest deviation as a share of the mean step: with a mean of 0.1 m, a limit of 0.02
        // allows 2 mm.
        float worst = steps.Max(st => MathF.Abs(st - mean)) / mean;
        Assert.True(worst <= allowedUnevenness, $"frame steps vary by {worst:P0} of the mean");
        // The case without interpolation must be visibly uneven, or the strict limit of the other
        // case would prove nothing.
        if (drawn == Engine.Physics.BodyInterpolation.None) Assert.True(worst > 0.05f, "without interpolation the steps should show the physics rate");
    }

    [Fact]
    public void TheRigFollowsOnlyAtTheMomentItsUpdateTypeNames()
    {
        using var rig = new CameraRigFixture(configure: o => o.m_UpdateType = TargetFollower.UpdateType.Manual);
        rig.Run(2);
        var start = rig.Root.Transform.Position;
        rig.Followed.Transform.Position += new Vector3(0f, 0f, 2f);
        rig.Run(5);
        Assert.Equal(start, rig.Root.Transform.Position);
        // Five frames have left the root where it was, so the move checked next is due to this
        // call alone.
        rig.Orbit.ManualUpdate();
        Assert.Equal(rig.Followed.Transform.Position, rig.Root.Transform.Position);
    }

    [Fact]
    public void AMissingTargetIsReplacedByThePlayerOnlyWhenAutoTargetingIsOn()
    {
        using var rig = new CameraRigFixture();
        var player = rig.Scene.CreateObject("Player");
        player.Tag = Tags.Player;
        player.Transform.Position = new Vector3(5f, 0f, 5f);
        // A tagged player is already in the scene when the target is removed, so only the flag
        // keeps the camera from picking him up.
        rig.Orbit.SetTarget(null);
        rig.Run(2);
        Assert.Null(rig.Orbit.Target);
        rig.Orbit.m_AutoTargetPlayer = true;
        rig.Run(1);
        Assert.Same(player.Transform, rig.Orbit.Target);
        Assert.Equal(player.Transform.Position, rig.Root.Transform.Position);
    }

    [Fact]
    public void InFocusTheRootTurnsToTheTargetIgnoringInputAndTheViewCarriesOnFromThereAfter()
    {
        using var rig = new CameraRigFixture();
        var target = rig.Scene.CreateObject("Target");
        target.Transform.Position = rig.Followed.Transform.Position + new Vector3(5f, 0f, 0f); // due right
        rig.Run(2);
        rig.Orbit.focus = true;
        rig.Orbit.focusTarget = target.Transform;
        rig.Orbit.xRotationAnglePivot = CameraLockOn.LockedPivotPitch;
        rig.Input.Axes["TouchX"] = 10f;
        var yaws = new List<float>();
        for (int i = 0; i < 240; i++)
        {
            rig.Run(1);
            yaws.Add(Yaw(rig.Root.Transform.Rotation));
        }
        Assert.Equal(90f, yaws[^1], 0);
        Assert.True(yaws[10] is > 5f and < 60f, $"the turn should glide, was at {yaws[10]} after 10 frames");
        Assert.Equal(CameraLockOn.LockedPivotPitch, rig.Pivot.Transform.LocalEulerAngles.X, 1);
        // The look angle has followed the root although the input was ignored. Free turning
        // carries on from this value, so a stale one would swing the view away when focus ends.
        Assert.Equal(90f, rig.Orbit.m_LookAngle, 0);

        // Focus ends: yaw and tilt go on from where the lock left them (no jump of the view).
        var viewBefore = rig.CameraObject.Transform.Forward;
        // The axis must be cleared first, or it could itself turn the view in the frame that is
        // checked for a jump.
        rig.Input.Axes.Clear();
        rig.Orbit.focus = false;
        rig.Orbit.xRotationAnglePivot = 0f;
        rig.Run(1);
        var viewAfter = rig.CameraObject.Transform.Forward;
        Assert.True(RotationMath.Angle(viewBefore, viewAfter) < 1f, $"the view jumped {RotationMath.Angle(viewBefore, viewAfter):0.0}°");
    }

    [Theory]
    [InlineData(8f, 0.6f)]    // high on a tower, near: the view would tip to the sky
    [InlineData(-1.4f, 0.5f)] // at the feet, close: it would look straight down
    public void AFocusOnATargetFarAboveOrBelowKeepsItsPitchAndTheTiltReturnsToRestOnceItEnds(float above, float ahead)
    {
        // m_TiltMin is a positive amount of looking up, so the tilt runs from -35° to 60° and the
        // rest angle of 10° lies inside.
        using var rig = new CameraRigFixture(configure: o =>
        {
            o.m_TiltMax = 60f;
            o.m_TiltMin = 35f;
            o.FocusPitchLimit = 12f;
            o.TiltRestAngle = 10f;
            o.TiltRecentreTime = 0.5f;
        });
        var target = rig.Scene.CreateObject("Target");
        // Without a limit the pitch would be about 86° in the first case (8 up, 0.6 ahead) and 70°
        // in the second (1.4 down, 0.5 ahead), far past the 12° allowed.
        target.Transform.Position = rig.Followed.Transform.Position + new Vector3(0f, above, ahead);
        rig.Run(2);
        rig.Orbit.focus = true;
        rig.Orbit.focusTarget = target.Transform;
        rig.Orbit.xRotationAnglePivot = CameraLockOn.LockedPivotPitch;
        rig.RunSeconds(3f);
        // A pitch of -12° can be read back as 348°; DeltaAngle brings it into the signed range
        // that the check needs.
        float rootPitch = MathUtil.DeltaAngle(0f, EulerAngles.FromQuaternion(rig.Root.Transform.Rotation).X);
        Assert.InRange(rootPitch, -12.01f, 12.01f);
        Assert.InRange(rig.Orbit.m_TiltAngle, CameraLockOn.LockedPivotPitch - 12.5f, CameraLockOn.LockedPivotPitch + 12.5f);

        rig.Orbit.focus = false;
        rig.Orbit.xRotationAnglePivot = 0f;
        rig.Run(1);
        Assert.NotEqual(10f, rig.Orbit.m_TiltAngle); // it glides back rather than jumps
        // Three times TiltRecentreTime, enough for the glide to end within the tolerance.
        rig.RunSeconds(1.5f);
        Assert.Equal(10f, rig.Orbit.m_TiltAngle, 2);
        Assert.Equal(10f, rig.Pivot.Transform.LocalEulerAngles.X, 1);

        // Looking up or down himself stops the return where he wants it.
        rig.Orbit.focus = true;
        rig.RunSeconds(1f);
        rig.Orbit.focus = false;
        // A short push during the return cancels it: after three frames of input comes a second
        // without any, in which the tilt must stay put instead of gliding on to 10°.
        rig.Input.Axes["TouchY"] = 1f;
        rig.Run(3);
        rig.Input.Axes.Clear();
        float held = rig.Orbit.m_TiltAngle;
        rig.RunSeconds(1f);
        Assert.Equal(held, rig.Orbit.m_TiltAngle, 3);
    }

    [Fact]
    public void FocusWithoutATargetLeavesTheLookInputWorking()
    {
        using var rig = new CameraRigFixture();
        rig.Run(2);
        // focusTarget stays unset: the flag alone must not shut out the look input, or the view
        // would be stuck with nothing to turn to.
        rig.Orbit.focus = true;
        rig.Input.Axes["TouchX"] = 2f;
        rig.Run(5);
        Assert.True(rig.Orbit.m_LookAngle > 0f);
    }

    [Fact]
    public void PlayerLockTurnsThePlayersCharacterToTheCameraHeading()
    {
        using var rig = new CameraRigFixture(yaw: 90f);
        var player = rig.AddPlayer();
        rig.Run(1);
        rig.Orbit.PlayerLock = true;
        var neckLocal = rig.Followed.Transform.LocalRotation;
        var yaws = new List<float>();
        for (int i = 0; i < 180; i++)
        {
            rig.Run(1);
            yaws.Add(Yaw(player.Transform.Rotation));
        }
        float k = rig.Orbit.PlayerLockSpeed * CameraRigFixture.Dt;
        // Interpolating about a single axis covers the fraction k of the angle, so the first step
        // from 0° towards 90° is 90 × k.
        Assert.Equal(90f * k, yaws[0], 1); // the first step of the spherical interpolation
        Assert.Equal(90f, yaws[^1], 0);
        Assert.Equal(neckLocal, rig.Followed.Transform.LocalRotation); // the bone itself is not twisted
    }
}
