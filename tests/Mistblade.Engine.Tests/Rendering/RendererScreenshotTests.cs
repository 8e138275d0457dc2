/*
 * Runs a small scene through the real window host for a few frames, saves a screenshot and reads
 * single pixels back. Solid and Group place coloured boxes and merged figures, and the scene's own
 * camera turns known world points into pixel positions. The colour checks compare channels with
 * wide margins instead of exact values, because lighting and blending change the colours that were
 * set.
 */
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Raylib;
using Mistblade.Engine.Rendering;
using Rl = Raylib_cs.Raylib;

namespace Mistblade.Engine.Tests.Rendering;

/// <summary>Each of the window host's draw paths shows something: plain renderers, merged groups (one look and
/// two), the batched shadows and the transparent pass. A path that draws nothing leaves the ground's grey.</summary>
[Collection(RaylibCollection.Name)]
public sealed class RendererScreenshotTests
{
    [Fact]
    public void PlainRenderersMergedGroupsShadowsAndTransparentLooksAllReachTheScreen()
    {
        // The test opens a real window, so it is skipped, not failed, where no display is set.
        Assert.SkipUnless(!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run under xvfb-run)");
        var world = new World(1);
        var scene = world.CreateRunningScene("Yard");
        scene.SetData(new RenderSettings { FogStart = 100f, FogEnd = 200f, ShadowStrength = 0.8f });
        var grey = new Vector4(0.6f, 0.6f, 0.6f, 1f);
        // The box is one unit thick and centred at -0.5, which puts its top at y = 0, where the
        // ground and shadow points are taken.
        Solid(scene, "Ground", MeshPrimitives.Box(new Vector3(30, 1, 30)), grey, new Vector3(0, -0.5f, 0));

        // A merged figure of one look, another whose top part glows (a second look), a see-through box.
        var figure = Group(scene, "Figure", new Vector3(-1.5f, 0, 0));
        // Positions under a group are local: the cubes stand on each other with centres at 0.5 and
        // 1.5, and the group supplies the -1.5 in x.
        Solid(scene, "Red", MeshPrimitives.UnitCube, new Vector4(0.9f, 0.1f, 0.1f, 1f), new Vector3(0, 0.5f, 0), figure);
        Solid(scene, "Blue", MeshPrimitives.UnitCube, new Vector4(0.1f, 0.1f, 0.9f, 1f), new Vector3(0, 1.5f, 0), figure);
        var flashing = Group(scene, "Flashing", new Vector3(1.5f, 0, 0));
        Solid(scene, "Green", MeshPrimitives.UnitCube, new Vector4(0.1f, 0.8f, 0.1f, 1f), new Vector3(0, 0.5f, 0), flashing);
        // The base colour is nearly black, so yellow in the picture can only come from the
        // emission.
        var glow = Solid(scene, "Glow", MeshPrimitives.UnitCube, new Vector4(0.1f, 0.1f, 0.1f, 1f), new Vector3(0, 1.5f, 0), flashing);
        glow.Material.EnableKeyword(ShaderProperties.EmissionKeyword);
        glow.Material.SetColor(ShaderProperties.EmissionColor, new Vector4(1f, 1f, 0f, 1f));
        var ghost = Solid(scene, "Ghost", MeshPrimitives.UnitCube, new Vector4(1f, 0f, 1f, 0.6f), new Vector3(0, 0.5f, -2.5f));
        // The alpha of 0.6 needs the transparent blend mode to let the ground show through.
        ghost.Material.Blend = BlendMode.Transparent;
        // A shadow over bare ground, cast by an object with nothing to draw.
        var caster = scene.CreateObject("Caster");
        caster.Transform.Position = new Vector3(0, 0.5f, 3f);
        caster.AddComponent(new BlobShadow { Radius = 0.8f });

        var cameraObject = scene.CreateObject("Camera");
        cameraObject.Transform.Position = new Vector3(0, 4f, -8f);
        cameraObject.Transform.LookAt(new Vector3(0, 0.8f, 1f));
        var camera = cameraObject.AddComponent(new Camera { FieldOfView = 50f });

        string png = TestFolders.PathFor("renderer", ".png");
        var platform = new RaylibPlatform(new RaylibPlatformOptions { Width = 640, Height = 360, Mute = true });
        // The screenshot falls at 3 in a run of 4 frames, so the loop is still going when it is
        // taken.
        GameLoop.Run(world, platform, new LoopSettings { Frames = 4, FixedDeltaTime = 1f / 60f, ScreenshotAt = 3, ScreenshotPath = png });
        // Exceptions are collected in the world's log, so this is checked first; otherwise one
        // would show up only as a puzzling wrong colour.
        Assert.Empty(world.Log.Exceptions);

        // The image lies in native memory that the garbage collector does not free, hence the
        // unload in the finally block.
        var image = Rl.LoadImage(png);
        try
        {
            Raylib_cs.Color At(Vector3 p)
            {
                // Both the screen point and the image count pixels from the top left, so y is used
                // without turning it over.
                var s = camera.WorldToScreenPoint(p);
                return Rl.GetImageColor(image, (int)s.X, (int)s.Y);
            }
            var ground = At(new Vector3(-4f, 0f, 3f));
            // The camera looks from negative z, so the points on the unit cubes lie on their near
            // faces, half a unit before the centres at z = 0.
            var red = At(new Vector3(-1.5f, 0.5f, -0.5f));
            var blue = At(new Vector3(-1.5f, 1.5f, -0.5f));
            var green = At(new Vector3(1.5f, 0.5f, -0.5f));
            var yellow = At(new Vector3(1.5f, 1.5f, -0.5f));
            // This point and the ground point share z = 3, but only this one lies under the
            // caster.
            var shadow = At(new Vector3(0f, 0f, 3f));
            var ghostly = At(new Vector3(0f, 0.5f, -3f));
            Assert.True(red.R > red.G + 80 && red.R > red.B + 80, $"the group's red part, got {red}");
            Assert.True(blue.B > blue.R + 60 && blue.B > blue.G + 60, $"the group's blue part, got {blue}");
            Assert.True(green.G > green.R + 60 && green.G > green.B + 60, $"the second group's first look, got {green}");
            Assert.True(yellow.R > 180 && yellow.G > 180 && yellow.B < 120, $"the second group's glowing look, got {yellow}");
            Assert.True(shadow.R + 60 < ground.R, $"the shadow {shadow} should be darker than the ground {ground}");
            // Magenta has no green, so the box must darken the ground's green while red stays
            // ahead of it.
            Assert.True(ghostly.G + 60 < ground.G && ghostly.R > ghostly.G + 40, $"the see-through magenta box {ghostly} over the ground {ground}");
        }
        finally
        {
            Rl.UnloadImage(image);
            File.Delete(png);
        }
    }

    private static Transform Group(Scene scene, string name, Vector3 at)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = at;
        // The group is added while it has no parts; those created under the returned transform
        // join it later.
        o.AddComponent(new MeshGroup());
        return o.Transform;
    }

    private static MeshRenderer Solid(Scene scene, string name, Mesh mesh, Vector4 color, Vector3 at, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        // Without a parent the local position is the world position, so one helper serves loose
        // boxes and parts of a group.
        o.Transform.LocalPosition = at;
        var r = o.AddComponent(new MeshRenderer { Mesh = mesh });
        r.Material.Color = color;
        return r;
    }
}
