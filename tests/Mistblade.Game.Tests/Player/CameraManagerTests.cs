/*
 * Tests the camera manager: its set-up by the game manager, the pivot's glide under a lock, focus
 * shots that take the camera from the player and return it, and the jump to a new heading.
 * ManagerScene builds a ninja, the on-screen controls and the full rig, then runs two frames so
 * that the game manager's start-up connects them. The tests then call the manager or the lock-on
 * directly and check the parts they share: the orbit camera, wall protector, shaker, player input
 * and controls group.
 */
using System.Numerics;
using Mistblade.Content.Characters;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Game.Abilities;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;

namespace Mistblade.Game.Tests.Player;

public sealed class CameraManagerTests
{
    /// <summary>The rig with its manager, lock-on and shaker, a ninja as the game manager's player, and the on-screen controls group.</summary>
    private sealed class ManagerScene : IDisposable
    {
        public readonly CameraRigFixture Rig = new();
        public readonly SceneObject Ninja;
        public readonly AnimationController Animator;
        public readonly ThirdPersonInput PlayerInput;
        public readonly CanvasGroup Controls;
        public readonly CameraManager Manager;
        public readonly CameraLockOn LockOn;
        public readonly CameraShaker Shaker;
        public readonly GameManager Game;

        public ManagerScene()
        {
            Ninja = Cast.Kage.Spawn(Rig.Scene, Vector3.Zero, 0f, name: "Player");
            // The ninja and his components are created before the game manager, whose start-up
            // looks for the neck, input and swimming on him.
            Ninja.Tag = Tags.Player;
            Animator = Ninja.GetComponent<AnimationController>()!;
            Ninja.AddComponent<ThirdPersonMovementController>();
            PlayerInput = Ninja.AddComponent<ThirdPersonInput>();
            Ninja.AddComponent<SwimMechanics>();
            Ninja.AddComponent<Humanoid>();
            var canvas = InterfaceBuilder.CreateCanvas(Rig.Scene, "Canvas");
            Controls = InterfaceBuilder.CreateBox(canvas.Transform, "Controls").SceneObject.AddComponent<CanvasGroup>();
            var managers = Rig.Scene.CreateObject("GamePlay");
            managers.AddComponent(new UIManager { Controls = Controls });
            LockOn = Rig.AddLockOn();
            Shaker = Rig.Root.AddComponent<CameraShaker>();
            // The references are set in the initializer, so they are in place before the component
            // is added to the already active rig root.
            Manager = Rig.Root.AddComponent(new CameraManager
            {
                MainCamera = Rig.Orbit,
                WallProtector = Rig.Protector,
                GamePlayCamera = Rig.Camera,
                cameraLockOn = LockOn,
                Shaker = Shaker,
            });
            // The game manager's start-up sets the camera manager up (after the player).
            Game = managers.AddComponent(new GameManager { Player = Animator });
            // Start-up happens while frames run, so without these two frames every test would meet
            // a manager that has not been set up.
            Rig.Run(2);
        }

        /// <summary>
        /// Looked up on each use; the `!` relies on the spawned ninja having a neck bone.
        /// </summary>
        public Transform Neck => Animator.GetBoneTransform(HumanBone.Neck)!;
        public Transform Pivot => Rig.Pivot.Transform;

        public void Dispose()
        {
            Rig.Dispose();
        }
    }

    [Fact]
    public void TheGameManagersStartUpSetsTheRigUpOnThePlayersNeck()
    {
        using var s = new ManagerScene();
        // Checked first, so that an exception logged during start-up is reported as itself and not
        // as a missing reference further down.
        Assert.Empty(s.Rig.World.Log.Exceptions);
        Assert.Same(s.Manager, CameraManager.Instance);
        // The fixture aimed the orbit camera at its own followed point, so this passes only if the
        // set-up replaced that target.
        Assert.Same(s.Neck, s.Rig.Orbit.Target);
        Assert.Same(s.Pivot, s.Manager.CamPivot);
        Assert.Same(s.PlayerInput, s.Manager.Controller);
        Assert.Same(s.Ninja.GetComponent<SwimMechanics>(), s.Manager.swim);
        Assert.Same(s.Game, s.Manager.gameManager);
        Assert.Equal(new Vector3(0f, s.Manager.MainCameraDefaultPivot, 0f), s.Pivot.LocalPosition);
        Assert.Equal(7f, s.Manager.DefaultCameraMoveSpeed);
        Assert.Equal(15f, s.Manager.DefaultCameraRotationSpeed);
        s.Rig.RunSeconds(0.5f);
        Assert.Equal(s.Neck.Position.Y, s.Rig.Root.Transform.Position.Y, 2);
        // The player's input steers by the gameplay camera.
        Assert.Same(s.Rig.CameraObject.Transform, s.PlayerInput.m_Cam);
    }

    /// <summary>
    /// Each frame the pivot covers a fixed share of the distance left: 2 * dt on the way out and dt
    /// on the way back. After 30 frames at 1/60 s that makes about 0.64 of the way out, 1 - (1 -
    /// 2/60)^30, and 0.40 of the way back. "Twice as fast" is thus the rate, not the distance
    /// covered.
    /// </summary>
    [Fact]
    public void LockedOnThePivotGlidesToItsLockPlaceTwiceAsFastAsItReturns()
    {
        using var s = new ManagerScene();
        var home = new Vector3(0f, s.Manager.MainCameraDefaultPivot, 0f);
        var lockPlace = s.LockOn.LockPosion;
        s.LockOn.BattleMode(true);
        s.Rig.Run(30);
        float outward = Vector3.Distance(home, s.Pivot.LocalPosition) / Vector3.Distance(home, lockPlace);
        // After 4 more seconds about a ten-thousandth of the way is left, so the return can be
        // measured as if it started exactly at the lock place.
        s.Rig.RunSeconds(4f);
        Assert.Equal(lockPlace.X, s.Pivot.LocalPosition.X, 2);

        s.LockOn.BattleMode(false);
        s.Rig.Run(30);
        float back = Vector3.Distance(lockPlace, s.Pivot.LocalPosition) / Vector3.Distance(home, lockPlace);
        float dt = CameraRigFixture.Dt;
        Assert.Equal(1f - MathF.Pow(1f - 2f * dt, 30), outward, 2);
        Assert.Equal(1f - MathF.Pow(1f - dt, 30), back, 2);
    }

    [Fact]
    public void FocusTakesTheControlsAndTheRigAwayAndGivesThemBack()
    {
        using var s = new ManagerScene();
        var spot = s.Rig.Scene.CreateObject("Dialogue Spot");
        spot.Transform.Position = new Vector3(2f, 1.6f, 3f);
        var speaker = Cast.Kage.Spawn(s.Rig.Scene, new Vector3(0f, 0f, 6f), 180f, name: "Speaker").GetComponent<AnimationController>()!;
        // Lets the rig settle on the neck before its resting values are recorded for the
        // comparisons below.
        s.Rig.RunSeconds(0.5f);
        var restLocal = s.Rig.CameraObject.Transform.LocalRotation;
        var before = s.Rig.CameraPosition;

        // The target says where the camera goes and the speaker what it looks at; Focus takes only
        // the speaker, so the place is set beforehand.
        s.Manager.SetTarget(spot.Transform);
        s.Manager.Focus(true, speaker);
        Assert.True(s.Manager.focus);
        Assert.False(s.PlayerInput.CanControl);
        Assert.Equal(0f, s.Controls.Alpha);
        Assert.False(s.Controls.Interactable);
        Assert.False(s.Rig.Orbit.Enabled);
        Assert.False(s.Rig.Protector.Enabled);
        Assert.False(s.Shaker.Enabled);
        Assert.Equal(before, s.Rig.CameraPosition); // the glide starts where the camera was
        Assert.False(s.LockOn.InBattleMode);

        s.Rig.RunSeconds(2f);
        Assert.True(Vector3.Distance(spot.Transform.Position, s.Rig.CameraPosition) < 0.01f);
        // The head is read after the glide and compared from the camera's final place, so the
        // check uses the current pose.
        var head = speaker.GetBoneTransform(HumanBone.Head)!.Position;
        var toHead = Vector3.Normalize(head - s.Rig.CameraPosition);
        Assert.True(RotationMath.Angle(s.Rig.CameraObject.Transform.Forward, toHead) < 1f);

        s.Manager.Focus(false, null);
        Assert.False(s.Manager.focus);
        Assert.True(s.PlayerInput.CanControl);
        Assert.Equal(1f, s.Controls.Alpha);
        Assert.True(s.Controls.Interactable);
        Assert.True(s.Rig.Orbit.Enabled && s.Rig.Protector.Enabled && s.Shaker.Enabled);
        Assert.Null(s.Manager.LookFocusHead);
        // The rotation is restored inside the call, while the position is checked only after two
        // frames, once the re-enabled rig components have put the camera back at its distance of
        // 4.
        Assert.Equal(restLocal, s.Rig.CameraObject.Transform.LocalRotation);
        s.Rig.Run(2);
        Assert.Equal(new Vector3(0f, 0f, -CameraRigFixture.CameraDistance), s.Rig.CameraObject.Transform.LocalPosition);
    }

    [Fact]
    public void FocusModeKeepsTheLockOnAsItWas()
    {
        using var s = new ManagerScene();
        s.LockOn.BattleMode(true);
        s.Manager.FocusThis(true, s.Rig.Followed.Transform);
        Assert.True(s.LockOn.InBattleMode);
        s.Manager.FocusThis(false, null);
        Assert.True(s.LockOn.InBattleMode);
    }

    /// <summary>
    /// Speeds passed when focus ends are ignored: 2 and 3 go back to the defaults 7 and 15, and the
    /// target is cleared.
    /// </summary>
    [Fact]
    public void FocusThisSetsTheGlideSpeedsOnlyWhileFocusing()
    {
        using var s = new ManagerScene();
        s.Manager.FocusThis(true, s.Rig.Followed.Transform, 2f, 3f);
        Assert.Equal(2f, s.Manager.MoveSpeed);
        Assert.Equal(3f, s.Manager.RotationSpeed);
        Assert.Same(s.Rig.Followed.Transform, s.Manager.Target);
        s.Manager.FocusThis(false, null, 2f, 3f);
        Assert.Equal(7f, s.Manager.MoveSpeed);
        Assert.Equal(15f, s.Manager.RotationSpeed);
        Assert.Null(s.Manager.Target);

        // A focus call without speeds sets the defaults instead of keeping the current value, so
        // the 1 set here must become 7.
        s.Manager.MoveSpeed = 1f;
        s.Manager.FocusThis(true, s.Rig.Followed.Transform);
        Assert.Equal(7f, s.Manager.MoveSpeed);
        Assert.True(s.Manager.focus);
    }

    /// <summary>
    /// No target was ever set, so there is nowhere to glide to. The exact comparison also shows
    /// that the switched-off rig no longer moves the camera over 30 frames.
    /// </summary>
    [Fact]
    public void FocusWithoutATargetLeavesTheCameraWhereItIs()
    {
        using var s = new ManagerScene();
        s.Manager.Focus(true, null);
        var at = s.Rig.CameraPosition;
        s.Rig.RunSeconds(0.5f);
        Assert.Equal(at, s.Rig.CameraPosition);
    }

    [Fact]
    public void SetCameraRotationAndPositionTurnsTheRigToThePlayersHeadingAndPutsItThereAtOnce()
    {
        using var s = new ManagerScene();
        s.Ninja.Transform.SetPositionAndRotation(new Vector3(10f, 0f, -4f), EulerAngles.ToQuaternion(0f, 120f, 0f));
        // The start object is given a heading but no position, while the ninja stands at (10, 0,
        // -4), so the rig's place below can only come from his neck.
        var start = s.Rig.Scene.CreateObject("Start");
        start.Transform.LocalRotation = EulerAngles.ToQuaternion(0f, 120f, 0f);
        s.Rig.Run(1);
        s.Manager.SetCameraRotationAndPosition(start.Transform);
        Assert.Equal(120f, s.Rig.Orbit.m_LookAngle, 2);
        // An exact match with no frame in between: the rig is put there by the call and does not
        // glide.
        Assert.Equal(s.Neck.Position, s.Rig.Root.Transform.Position);
        // One more frame lets the orbit camera apply its look angle, showing that the rig really
        // turns to the new heading and does not swing back.
        s.Rig.Run(1);
        Assert.Equal(120f, EulerAngles.FromQuaternion(s.Rig.Root.Transform.Rotation).Y, 1);
    }
}
