/*
 * Builds the camera rig through CameraRigKit in a test host and checks its wiring, then drives
 * lock-on with a simulated Tab key. The constructor registers the key device and creates the
 * scene; each test then adds a player, builds the rig and steps frames with Run. A key put in Held
 * has no effect until the next Run, when the input system asks the device to contribute. Dispose
 * releases the host, which holds the world and scene shared by the helpers.
 */
using System.Numerics;
using Mistblade.Content;
using Mistblade.Content.Player;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Game.Fighters;
using Mistblade.Game.Player;
using Mistblade.Testing;

namespace Mistblade.Game.Tests.Player;

public sealed class CameraRigKitTests : IDisposable
{
    private readonly TestHost _host = new(seed: 3, ProjectSettings.Apply, inMemoryPreferences: true);
    private readonly Scene _scene;
    private readonly KeyInput _keys;

    // A keyboard: the key held goes through the binding table, as the window's keyboard does.
    private sealed class KeyInput(World world) : IInputDevice
    {
        private readonly RawDeviceState _raw = new();
        public Key Held = Key.None;
        public void Contribute(InputState input, int frame)
        {
            // The raw state is reused from frame to frame, so it must be emptied first; otherwise
            // a released key would still read as down.
            _raw.Clear();
            if (Held != Key.None) _raw.Keys[(int)Held] = true;
            InputBindings.Of(world).Apply(_raw, input);
        }
    }

    public CameraRigKitTests()
    {
        _keys = new KeyInput(_host.World);
        _host.World.Input.AddDevice(_keys);
        _scene = _host.CreateScene("Kit");
    }

    public void Dispose() => _host.Dispose();

    private void Run(int frames) => _host.Run(frames);

    private Transform Player(float yaw)
    {
        var player = _scene.CreateObject("Player");
        player.Tag = Tags.Player;
        player.Transform.SetPositionAndRotation(new Vector3(2f, 0f, 3f), EulerAngles.ToQuaternion(0f, yaw, 0f));
        player.AddComponent<ThirdPersonMovementController>();
        player.AddComponent<Humanoid>();
        return player.Transform;
    }

    [Fact]
    public void TheKitBuildsRootPivotAndCameraWithTheRigsPartsWiredToTheManager()
    {
        // A yaw other than zero matters here: a rig that ignored the player's facing would start
        // at 0 and fail the look angle check.
        var player = Player(yaw: 90f);
        var rig = CameraRigKit.Build(_scene, player);
        Assert.Same(rig.Pivot.Transform, rig.Root.Transform.GetChild(0));
        Assert.Same(rig.Pivot.Transform, rig.Camera.Transform.Parent);
        Assert.Equal(Tags.MainCamera, rig.Camera.Tag);
        Assert.Equal(new Vector3(0f, 0f, -CameraRigKit.CameraDistance), rig.Camera.Transform.LocalPosition);
        Assert.Same(rig.Orbit, rig.Manager.MainCamera);
        Assert.Same(rig.WallProtector, rig.Manager.WallProtector);
        Assert.Same(rig.LockOn, rig.Manager.cameraLockOn);
        Assert.Same(rig.Shaker, rig.Manager.Shaker);
        Assert.Same(rig.Camera, rig.Manager.GamePlayCamera);
        Assert.Equal(CameraRigKit.PivotHeight, rig.Manager.MainCameraDefaultPivot);
        Assert.Equal(TargetFollower.UpdateType.AfterFrame, rig.Orbit.m_UpdateType);
        Assert.Equal(90f, rig.Orbit.m_LookAngle, 3);

        // Everything above reads what Build set up by itself; the checks below depend on frames
        // having run.
        Run(3);
        Assert.Same(rig.Manager, CameraManager.Instance);
        // Without a game manager to set it up, the rig follows the object tagged "Player".
        Assert.Same(player, rig.Orbit.Target);
        Assert.Equal(90f, EulerAngles.FromQuaternion(rig.Root.Transform.Rotation).Y, 1);
    }

    [Fact]
    public void TabTogglesTheLockThroughTheKitsButtonsAndTheMarkerFloatsOverTheLockedFighter()
    {
        var player = Player(yaw: 0f);
        var canvas = InterfaceBuilder.CreateCanvas(_scene, "Interface");
        var buttons = CameraRigKit.BuildLockOnButtons(canvas.Transform);
        var rig = CameraRigKit.Build(_scene, player, buttons);
        var fighter = _scene.CreateObject("Fighter");
        fighter.Layer = ProjectSettings.Enemy;
        // The player stands at (2, 0, 3) facing +Z, so the fighter lands at (2, 0, 8), 5 m
        // straight ahead.
        fighter.Transform.Position = player.Position + new Vector3(0f, 0f, 5f);
        // The centre is half the height, which puts the capsule's bottom at the fighter's origin.
        fighter.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        fighter.AddComponent<Humanoid>();
        Run(20);
        Assert.True(buttons.LockOn.SceneObject.ActiveSelf);
        Assert.False(rig.Marker.Visual!.ActiveSelf);

        // One frame down and then released makes a single press, so the lock toggles once.
        _keys.Held = Key.Tab;
        Run(1);
        _keys.Held = Key.None;
        Run(2);
        Assert.True(rig.LockOn.InBattleMode);
        Assert.True(buttons.Unlock.SceneObject.ActiveSelf);
        Assert.True(rig.Marker.Visual!.ActiveSelf);
        // A fighter without a lock point: the camera aims at the fighter itself and the marker floats above it.
        Assert.Same(fighter.Transform, rig.Orbit.focusTarget);
        var marker = rig.Marker.Transform.Position;
        Assert.Equal(fighter.Transform.Position.X, marker.X, 2);
        // The fighter's origin is at height 0, so this puts the marker more than 1 m above its
        // feet.
        Assert.True(marker.Y > 1f);

        // The release before this makes it a new press, which ends the lock and swaps the buttons
        // back.
        _keys.Held = Key.Tab;
        Run(1);
        _keys.Held = Key.None;
        Run(2);
        Assert.False(rig.LockOn.InBattleMode);
        Assert.False(rig.Marker.Visual!.ActiveSelf);
        Assert.True(buttons.LockOn.SceneObject.ActiveSelf);
    }
}
