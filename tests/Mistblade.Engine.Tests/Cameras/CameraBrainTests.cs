/*
 * Tests how CameraBrain chooses among the virtual cameras of a scene and moves the real camera to
 * match. NewRig puts a Camera and a brain on one object, and Shot adds virtual cameras with a
 * position and a priority. Nothing happens until World.RunFrame, in which the brain picks a shot,
 * advances any blend and writes the pose, so each change is followed by a frame before the camera
 * is read. Frame lengths matter where a blend is in progress.
 */
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Tests.Cameras;

public sealed class CameraBrainTests
{
    private static (World world, Scene scene, Camera camera, CameraBrain brain) NewRig()
    {
        var world = new World();
        var scene = world.CreateRunningScene("Cams");
        var camObject = scene.CreateObject("Main Camera");
        var camera = camObject.AddComponent<Camera>();
        var brain = camObject.AddComponent<CameraBrain>();
        return (world, scene, camera, brain);
    }

    /// <summary>
    /// With no blend given, the change to this shot uses the brain's DefaultBlend. Tests that
    /// expect the new pose after a single frame set that to CameraBlend.Cut first.
    /// </summary>
    private static VirtualCamera Shot(Scene scene, string name, Vector3 position, int priority, float fov = 60f, CameraBlend? blend = null)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        return o.AddComponent(new VirtualCamera { Priority = priority, FieldOfView = fov, BlendIn = blend });
    }

    /// <summary>
    /// The blend runs from x = 0 to x = 10. EaseIn gives 2.5 at half time, which is 10 * 0.5
    /// squared, while the symmetrical EaseInOut passes through 5 as Linear does. Cut is at the end
    /// from its first frame.
    /// </summary>
    public static TheoryData<CameraBlendStyle, float, float, float> BlendCases => new()
    {
        // style, x at the start of the blend, at half time, at the end
        { CameraBlendStyle.Linear, 0f, 5f, 10f },
        { CameraBlendStyle.EaseInOut, 0f, 5f, 10f },
        { CameraBlendStyle.EaseIn, 0f, 2.5f, 10f },
        { CameraBlendStyle.Cut, 10f, 10f, 10f },
    };

    [Theory]
    [MemberData(nameof(BlendCases))]
    public void ABlendMovesTheCameraFromTheOldShotToTheNew(CameraBlendStyle style, float atStart, float atHalf, float atEnd)
    {
        var (world, scene, camera, brain) = NewRig();
        Shot(scene, "A", Vector3.Zero, 10, fov: 40f);
        world.RunFrame(0.5f);
        Assert.Equal(Vector3.Zero, camera.Transform.Position); // the first shot is a cut

        // The blend lasts 1 s and the frames 0.5 s. The frame that first sees B starts the blend
        // at zero elapsed time, the next is at half time, and the third completes it, so
        // IsBlending is already false there.
        var b = Shot(scene, "B", new Vector3(10f, 0f, 0f), 20, fov: 80f, blend: new CameraBlend(style, 1f));
        world.RunFrame(0.5f);
        Assert.Equal(atStart, camera.Transform.Position.X, 4);
        world.RunFrame(0.5f);
        Assert.Equal(atHalf, camera.Transform.Position.X, 4);
        world.RunFrame(0.5f);
        Assert.Equal(atEnd, camera.Transform.Position.X, 4);
        Assert.Equal(80f, camera.FieldOfView, 3);
        Assert.Same(b, brain.ActiveShot);
        Assert.False(brain.IsBlending);
    }

    [Fact]
    public void TheWindowsCameraAndTheShotsAreFoundWithoutAllocating()
    {
        // The window asks for the current camera every frame; a boxed enumerator there was 40 bytes a frame.
        var (world, scene, camera, brain) = NewRig();
        Shot(scene, "A", Vector3.Zero, 10);
        world.RunFrame(0.1f);
        var cameras = CameraSystem.Of(world);
        Camera? current = null, main = null;
        // The first round lets one-time work such as JIT compilation allocate; the second alone is
        // measured. It covers both camera lookups and a whole world frame, so an allocation in any
        // system that runs in this frame fails the test.
        for (int i = 0; i < 2; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            current = cameras.Current;
            main = cameras.Main;
            world.RunFrame(0.1f);
            if (i == 1) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Same(camera, current);
        Assert.Null(main); // untagged
        Assert.NotNull(brain.ActiveShot);
    }

    /// <summary>
    /// Among equal priorities the shot activated last wins, so first B, then A once it has been
    /// switched off and on. Raising B to 11 beats that order without any reactivation.
    /// </summary>
    [Fact]
    public void PriorityPicksTheShotAndTheLatestWinsATie()
    {
        var (world, scene, camera, brain) = NewRig();
        // Without blends the camera is at the chosen shot after one frame, which lets the position
        // be checked at once.
        brain.DefaultBlend = CameraBlend.Cut;
        var a = Shot(scene, "A", new Vector3(1, 0, 0), 10);
        var b = Shot(scene, "B", new Vector3(2, 0, 0), 10);
        world.RunFrame(0.1f);
        Assert.Same(b, brain.ActiveShot);

        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true); // switched on again: now the latest
        world.RunFrame(0.1f);
        Assert.Same(a, brain.ActiveShot);

        b.Priority = 11;
        world.RunFrame(0.1f);
        Assert.Same(b, brain.ActiveShot);
        Assert.Equal(2f, camera.Transform.Position.X, 4);

        // No live shot: the camera stays where it was for game code to pose.
        a.SceneObject.SetActive(false);
        b.SceneObject.SetActive(false);
        world.RunFrame(0.1f);
        Assert.Null(brain.ActiveShot);
        camera.Transform.Position = new Vector3(7, 7, 7);
        world.RunFrame(0.1f);
        Assert.Equal(new Vector3(7, 7, 7), camera.Transform.Position);
    }

    /// <summary>
    /// The offset turns with the player: facing +X, five units behind and two up is (-5, 2, 0). The
    /// head is a child of the player at height 1.7, so the camera must look slightly down, not
    /// straight ahead.
    /// </summary>
    [Fact]
    public void FollowAndLookAtPlaceAndAimTheShot()
    {
        var (world, scene, camera, _) = NewRig();
        var player = scene.CreateObject("Player");
        player.Transform.Rotation = EulerAngles.ToQuaternion(new Vector3(0f, 90f, 0f)); // facing +X
        var head = scene.CreateObject("Head", player.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1.7f, 0f);
        var shot = scene.CreateObject("Shot").AddComponent(new VirtualCamera
        {
            Follow = player.Transform,
            LookAt = head.Transform,
            FollowOffset = new Vector3(0f, 2f, -5f),
            FollowSpace = FollowSpace.TargetYaw,
        });
        world.RunFrame(0.02f);
        Assert.True(Vector3.Distance(new Vector3(-5f, 2f, 0f), camera.Transform.Position) < 1e-4f, $"{camera.Transform.Position}");
        var toHead = Vector3.Normalize(head.Transform.Position - camera.Transform.Position);
        // A dot product above 0.9999 allows less than one degree of aiming error.
        Assert.True(Vector3.Dot(camera.Transform.Forward, toHead) > 0.9999f);
        Assert.Equal(shot.Pose.Position, camera.Transform.Position);
    }

    /// <summary>
    /// A weight of 0.25 between z = 0 and z = 8 puts the camera at 2. B takes part although its
    /// priority is lower, because the override names its shots directly.
    /// </summary>
    [Fact]
    public void AnOverrideMixesTwoGivenShotsByWeight()
    {
        var (world, scene, camera, brain) = NewRig();
        var a = Shot(scene, "A", Vector3.Zero, 10);
        var b = Shot(scene, "B", new Vector3(0, 0, 8), 0);
        world.RunFrame(0.1f);
        brain.SetOverride(a, b, 0.25f);
        world.RunFrame(0.1f);
        Assert.Equal(2f, camera.Transform.Position.Z, 4);
        brain.ClearOverride();
        // Set before the next frame, so that the return to A, again chosen by priority, is
        // complete in that one frame.
        brain.DefaultBlend = CameraBlend.Cut;
        world.RunFrame(0.1f);
        Assert.Same(a, brain.ActiveShot);
        Assert.Equal(0f, camera.Transform.Position.Z, 4);
    }
}
