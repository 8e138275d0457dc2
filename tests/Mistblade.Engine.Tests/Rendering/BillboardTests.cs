/*
 * Runs a camera, two billboards and a distance hider through whole frames of one world and reads
 * the outcome from rotations and active flags. The camera is moved between frames, and each frame
 * must pass before the next check, since the components react only while the world runs.
 */
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Tests.Rendering;

public sealed class BillboardTests
{
    [Fact]
    public void BillboardsTurnToTheCameraAndFarChildrenHide()
    {
        var world = new World();
        var scene = world.CreateRunningScene("Signs");
        var cam = scene.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0f, 2f, -10f);
        cam.Transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>();

        var flat = scene.CreateObject("Flat").AddComponent(new Billboard());
        var tree = scene.CreateObject("Tree").AddComponent(new Billboard { Mode = BillboardMode.Upright });
        tree.Transform.Position = new Vector3(10f, 0f, 0f);
        var chunk = scene.CreateObject("Chunk");
        chunk.Transform.Position = new Vector3(0f, 0f, 50f);
        // The check interval equals the frame length used below, so each frame is long enough for
        // a new distance check.
        var hider = chunk.AddComponent(new HideWhenFar { MaxDistance = 40f, CheckInterval = 0.1f });
        var detail = scene.CreateObject("Detail", chunk.Transform);

        world.RunFrame(0.1f);
        Assert.Equal(cam.Transform.Rotation, flat.Transform.Rotation);
        // Tree minus camera is (10, -2, 10); an upright billboard drops the height, which leaves
        // (10, 0, 10).
        var away = Vector3.Normalize(new Vector3(10f, 0f, 10f));
        Assert.True(Vector3.Dot(tree.Transform.Forward, away) > 0.9999f, $"{tree.Transform.Forward}");
        Assert.Equal(0f, tree.Transform.Forward.Y, 5);
        Assert.False(detail.ActiveSelf); // 60 m away

        cam.Transform.Position = new Vector3(0f, 2f, 20f);
        world.RunFrame(0.1f);
        Assert.True(detail.ActiveSelf);
        // The hider must stay active itself, or it could not bring its children back.
        Assert.True(hider.IsActiveAndEnabled);

        // With a nearest distance the children also go while the camera is right on top of them, and come back as it leaves.
        hider.MinDistance = 3f;
        // The camera is about 1.4 m from the chunk here, under the minimum of 3, and about 5.1 m
        // away in the next move.
        cam.Transform.Position = new Vector3(0f, 1f, 49f);
        world.RunFrame(0.1f);
        Assert.False(detail.ActiveSelf);
        cam.Transform.Position = new Vector3(0f, 1f, 45f);
        world.RunFrame(0.1f);
        Assert.True(detail.ActiveSelf);
    }
}
