/*
 * Checks how stick, run, jump and crouch input becomes the move given to the character controller,
 * and which camera that move is relative to. Each test builds a LocomotionRig, adds a
 * ThirdPersonInput to it, sets axes, buttons or fields, runs frames and reads m_Move or the
 * controller's resulting state. Cameras are placed in the scene before the input component is
 * added, so that its lookup can find them.
 */
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;

namespace Mistblade.Game.Tests.Player;

public sealed class ThirdPersonInputTests
{
    /// <summary>
    /// Gives a character that has already run three frames in a scene without a camera, so the
    /// stick works along the world axes.
    /// </summary>
    private static (LocomotionRig Rig, ThirdPersonInput Input) Player()
    {
        var rig = new LocomotionRig();
        var input = rig.Add<ThirdPersonInput>();
        rig.Run(3);
        return (rig, input);
    }

    [Theory]
    [InlineData(1f, 1f, true, 1.4142f, 0.7071f)]   // full diagonal running: √2, normalised by the controller
    [InlineData(1f, 1f, false, 0.7071f, 0.5f)]     // walking: halved, reaches the controller unchanged
    [InlineData(0f, 1f, true, 1f, 1f)]
    [InlineData(0f, -0.5f, false, 0.25f, -0.25f)]
    public void TheStickIsHalvedUnlessRunningAndLongVectorsAreNormalisedByTheController(float h, float v, bool run, float length, float forward)
    {
        var (rig, input) = Player();
        rig.Input.Axes["Horizontal"] = h;
        rig.Input.Axes["Vertical"] = v;
        if (run) rig.Input.Buttons.Add("Run");
        rig.Animator.SetBool("RotationFreeze", true); // keep the facing, so the local forward part is the stick's
        rig.Run(1);
        Assert.Null(input.m_Cam); // no camera anywhere: world axes
        // m_Move still has its raw length here: (1, 1) running is 1.4142 long, walking halves it
        // to (0.5, 0.5), which is 0.7071. The controller shortens only the first, so the walking
        // forward part stays 0.5.
        Assert.Equal(length, input.m_Move.Length(), 3);
        Assert.Equal(forward, rig.Controller.m_ForwardAmount, 2);
    }

    [Fact]
    public void TheMoveFollowsTheCamerasFlattenedHeading()
    {
        var rig = new LocomotionRig();
        var camera = rig.Scene.CreateObject("Main Camera");
        camera.Tag = Tags.MainCamera;
        camera.AddComponent<Camera>();
        // Looking along +X and 40° down.
        camera.Transform.Rotation = EulerAngles.ToQuaternion(40f, 90f, 0f);
        var input = rig.Add<ThirdPersonInput>();
        rig.Run(2);
        Assert.Same(camera.Transform, input.m_Cam);
        rig.Input.Axes["Vertical"] = 1f;
        rig.Run(1);
        // The camera's own forward has an X of only cos 40° = 0.77. Dropping Y and normalising
        // again gives 1, so looking down does not slow the walk.
        Assert.Equal(1f, input.m_CamForward.X, 4);
        Assert.Equal(0f, input.m_CamForward.Y, 4);
        Assert.Equal(new Vector3(0.5f, 0, 0), input.m_Move, new Vector3EqualityComparer(1e-4f));
    }

    [Fact]
    public void TheGameplayCameraOfTheCameraManagerComesBeforeTheMainCamera()
    {
        var rig = new LocomotionRig();
        var main = rig.Scene.CreateObject("Main Camera");
        main.Tag = Tags.MainCamera;
        main.AddComponent<Camera>();
        // This camera has no tag, so only the manager can lead to it, while the tagged one
        // competes with it.
        var rigCamera = rig.Scene.CreateObject("Rig Camera");
        var manager = rigCamera.AddComponent(new CameraManager { GamePlayCamera = rigCamera.AddComponent<Camera>() });
        var input = rig.Add<ThirdPersonInput>();
        rig.Run(2);
        Assert.Same(rigCamera.Transform, input.m_Cam);
        Assert.Same(manager, CameraManager.Instance);
    }

    [Fact]
    public void AnAuthoredCameraWithoutAMainCameraIsKeptWithAWarning()
    {
        var rig = new LocomotionRig();
        var mine = rig.Scene.CreateObject("Authored Camera");
        // m_Cam is set before the component joins the hero, so it is already there when the search
        // for a main camera finds nothing.
        var input = rig.Hero.AddComponent(new ThirdPersonInput { m_Cam = mine.Transform });
        rig.Run(2);
        Assert.Same(mine.Transform, input.m_Cam);
        Assert.True(rig.World.Log.Contains("Warning: no main camera found. Third person character needs a Camera tagged \"MainCamera\", for camera-relative controls."));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void WithoutControlAJumpPressDoesNothingEvenAfterControlReturns(bool control, bool jumps)
    {
        var (rig, input) = Player();
        input.CanControl = control;
        rig.Input.Axes["Vertical"] = 1f;
        // The button is not released again, so later frames see it held and not newly pressed.
        rig.Input.Buttons.Add("Jump");
        rig.Run(1);
        if (!control) Assert.Equal(Vector3.Zero, input.m_Move); // neither the axes nor the buttons were read
        input.CanControl = true; // the button is still held, but it went down while control was off
        float top = 0f;
        for (int i = 0; i < 40; i++)
        {
            rig.Run(1);
            top = MathF.Max(top, rig.Position.Y);
        }
        Assert.Equal(jumps, top > 1f);
    }

    [Fact]
    public void CrouchSetFromOutsideStaysInForceEveryPass()
    {
        var (rig, input) = Player();
        // Set once and then left for ten frames: if a pass reset it, the character would stand up
        // again and the capsule would regain its full height.
        input.crouch = true;
        rig.Run(10);
        Assert.True(rig.Controller.m_Crouching);
        Assert.Equal(LocomotionRig.CapsuleHeight / 2, rig.Capsule.Height, 4);
        input.crouch = false;
        rig.Run(2);
        Assert.False(rig.Controller.m_Crouching);
    }

    private sealed class Vector3EqualityComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal within the tolerance can have different components, so a
        /// constant is used to give equal vectors equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
