/*
 * Checks short-lived floating texts and lasting world labels by what they leave in the overlay's
 * command list after a frame. Each test builds a world with a camera at z = -10, adds texts, runs
 * frames and reads the text commands back through one helper.
 */
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Tests.Rendering;

public sealed class FloatingTextTests
{
    private static (World world, Scene scene, Camera camera) NewWorld()
    {
        var world = new World();
        var scene = world.CreateRunningScene("Texts");
        var cam = scene.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0f, 1f, -10f);
        return (world, scene, cam.AddComponent<Camera>());
    }

    private static List<DrawCommand> Texts(World world) =>
        Overlay.Of(world).Commands.ToArray().Where(c => c.Kind == DrawKind.Text).ToList();

    [Fact]
    public void AFloatingTextRisesFadesAndGoes()
    {
        var (world, _, _) = NewWorld();
        var texts = FloatingTexts.Of(world);
        // With a lifetime of 1 s and a fade of 0.5 s, the text stays opaque until 0.5 s; the first
        // look at 0.2 s must find full alpha.
        var style = FloatingTextStyle.Default with { Lifetime = 1f, FadeTime = 0.5f, RiseSpeed = 2f };
        texts.Show("-25", new Vector3(0f, 1f, 0f), new Vector4(1, 0, 0, 1), style);

        world.RunFrame(0.2f);
        var first = Assert.Single(Texts(world));
        Assert.Equal("-25", first.Text);
        Assert.Equal(1f, first.Color.W, 3);
        // Y plus half the height gives the text's vertical centre. Screen Y grows downwards, so
        // rising means a smaller value.
        float firstY = first.Rect.Y + first.Rect.W * 0.5f;

        world.RunFrame(0.6f);
        var later = Assert.Single(Texts(world));
        Assert.True(later.Rect.Y + later.Rect.W * 0.5f < firstY, "the text rises on screen");
        Assert.InRange(later.Color.W, 0.3f, 0.5f); // 0.2 s of the 0.5 s fade left

        // The total is now 1.1 s, past the lifetime, so both the command and the stored text must
        // be gone.
        world.RunFrame(0.3f);
        Assert.Empty(Texts(world));
        Assert.Equal(0, texts.Count);
    }

    [Fact]
    public void TextsBehindTheCameraOrTooFarAreNotDrawn()
    {
        var (world, scene, _) = NewWorld();
        FloatingTexts.Of(world).Show("behind", new Vector3(0f, 1f, -20f), Vector4.One);
        var near = scene.CreateObject("Near").AddComponent(new WorldLabel { Text = "Guard", MaxDistance = 30f });
        var far = scene.CreateObject("Far").AddComponent(new WorldLabel { Text = "Far guard", MaxDistance = 30f });
        // The far label is 50 m from the camera, over its limit of 30, while the near one is about
        // 10 m away.
        far.Transform.Position = new Vector3(0f, 0f, 40f);
        world.RunFrame(0.1f);
        Assert.Equal(new[] { "Guard" }, Texts(world).Select(t => t.Text));
        near.SceneObject.SetActive(false);
        world.RunFrame(0.1f);
        Assert.Empty(Texts(world));
    }
}
