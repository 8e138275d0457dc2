// Sandbox: a small lit yard to check the renderer and the frame loop: ground, boxes, a figure of primitives
// turning slowly, a camera and a caption.
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Scenes;

/// <summary>
/// Fills the scene it is handed with a fixed yard in one pass of Build, and keeps no state of its
/// own. Nearly all the visible geometry goes through Solid, which turns a mesh, a colour and a
/// position into a scene object. Loose pieces are placed in world space, while the gate and the
/// figure each have an empty root object whose children are placed relative to it, so moving or
/// turning the root carries the whole group. Solid adds a renderer but no collider, so these pieces
/// are only there to be seen.
/// </summary>
public static class SandboxScene
{
    /// <summary>
    /// ProgressTestScene lists this name as the second entry of its level table, so the two must
    /// stay in step.
    /// </summary>
    public const string Name = "Sandbox";

    public static void Build(Scene scene)
    {
        scene.SetData(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.6f)),
            FogStart = 30f,
            FogEnd = 120f,
        });

        // Terrain
        var ground = Solid(scene, "Ground", MeshPrimitives.Box(new Vector3(60, 1, 60)), new Vector4(0.42f, 0.58f, 0.34f, 1), new Vector3(0, -0.5f, 0));
        ground.Layer = ProjectSettings.Ground;
        // The slab spans y -0.005 to 0.015, so its top lies just above the ground's top at y 0 and
        // the two faces don't flicker against each other.
        Solid(scene, "Path", MeshPrimitives.Box(new Vector3(3, 0.02f, 40)), new Vector4(0.66f, 0.58f, 0.45f, 1), new Vector3(0, 0.005f, 0));

        // Structures and props
        var palette = new[]
        {
            new Vector4(0.72f, 0.36f, 0.24f, 1), new Vector4(0.55f, 0.45f, 0.34f, 1), new Vector4(0.35f, 0.4f, 0.5f, 1),
            new Vector4(0.8f, 0.7f, 0.5f, 1), new Vector4(0.3f, 0.3f, 0.32f, 1),
        };
        // The fixed seed repeats the same layout on each run. Every crate takes five draws in
        // order (distance, width, height, depth, turn), so adding or moving a draw changes the
        // crates after it.
        var random = new GameRandom(7);
        for (int i = 0; i < 14; i++)
        {
            // Spreads the crates evenly round the origin: i = 0 lands on +Z and i = 7 gives half a
            // turn, on -Z. The float divisor matters, since 14 as an integer would make every
            // angle 0.
            float angle = i / 14f * MathF.Tau;
            float distance = 7f + random.Range(0f, 6f);
            var size = new Vector3(random.Range(0.8f, 2.2f), random.Range(0.6f, 2.6f), random.Range(0.8f, 2.2f));
            var box = Solid(scene, $"Crate {i + 1}", MeshPrimitives.Box(size), palette[i % palette.Length],
                new Vector3(MathF.Sin(angle) * distance, size.Y / 2, MathF.Cos(angle) * distance));
            box.Transform.Rotate(new Vector3(0, random.Range(0f, 90f), 0));
        }
        var gate = scene.CreateObject("Gate");
        gate.Transform.Position = new Vector3(0, 0, 12);
        var red = new Vector4(0.75f, 0.15f, 0.12f, 1);
        Solid(scene, "Gate Post L", MeshPrimitives.Cylinder(0.25f, 4f), red, new Vector3(-2, 2, 0), gate.Transform);
        Solid(scene, "Gate Post R", MeshPrimitives.Cylinder(0.25f, 4f), red, new Vector3(2, 2, 0), gate.Transform);
        Solid(scene, "Gate Beam", MeshPrimitives.Box(new Vector3(5.6f, 0.35f, 0.5f)), red, new Vector3(0, 4.1f, 0), gate.Transform);
        Solid(scene, "Gate Tie", MeshPrimitives.Box(new Vector3(4.6f, 0.2f, 0.3f)), new Vector4(0.2f, 0.15f, 0.12f, 1), new Vector3(0, 3.4f, 0), gate.Transform);

        // Figure
        var figure = scene.CreateObject("Figure");
        figure.Transform.Position = new Vector3(0, 0, 2);
        figure.AddComponent(new BlobShadow { Radius = 0.5f });
        // At 25 degrees a second a full turn takes 14.4 seconds.
        figure.AddComponent(new Spinner { DegreesPerSecond = 25f });
        var cloth = new Vector4(0.16f, 0.17f, 0.22f, 1);
        var skin = new Vector4(0.93f, 0.76f, 0.62f, 1);
        var sash = new Vector4(0.78f, 0.16f, 0.14f, 1);
        var t = figure.Transform;
        Solid(scene, "Leg L", MeshPrimitives.Capsule(0.11f, 0.9f), cloth, new Vector3(-0.13f, 0.45f, 0), t);
        Solid(scene, "Leg R", MeshPrimitives.Capsule(0.11f, 0.9f), cloth, new Vector3(0.13f, 0.45f, 0), t);
        Solid(scene, "Torso", MeshPrimitives.Box(new Vector3(0.46f, 0.55f, 0.26f)), cloth, new Vector3(0, 1.17f, 0), t);
        // Slightly wider and deeper than the torso, so it shows 0.01 proud on each side instead of
        // being buried.
        Solid(scene, "Sash", MeshPrimitives.Box(new Vector3(0.48f, 0.09f, 0.28f)), sash, new Vector3(0, 0.95f, 0), t);
        Solid(scene, "Head", MeshPrimitives.Sphere(0.15f), skin, new Vector3(0, 1.62f, 0), t);
        Solid(scene, "Mask", MeshPrimitives.Box(new Vector3(0.3f, 0.12f, 0.3f)), cloth, new Vector3(0, 1.57f, 0.01f), t);
        var armL = Solid(scene, "Arm L", MeshPrimitives.Capsule(0.08f, 0.62f), cloth, new Vector3(-0.32f, 1.15f, 0.05f), t);
        armL.Transform.LocalEulerAngles = new Vector3(-20, 0, -12);
        var armR = Solid(scene, "Arm R", MeshPrimitives.Capsule(0.08f, 0.62f), cloth, new Vector3(0.32f, 1.2f, 0.15f), t);
        armR.Transform.LocalEulerAngles = new Vector3(-70, 0, 10);
        var blade = Solid(scene, "Katana", MeshPrimitives.Box(new Vector3(0.03f, 0.05f, 0.95f)), new Vector4(0.85f, 0.87f, 0.9f, 1), new Vector3(0.36f, 1.35f, 0.75f), t);
        blade.Transform.LocalEulerAngles = new Vector3(-25, 0, 0);

        // Camera
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Tags.MainCamera;
        camera.Transform.Position = new Vector3(4.5f, 3.2f, -5.5f);
        // Must follow the position, because the aim is worked out from where the camera stands.
        camera.Transform.LookAt(new Vector3(0, 1.1f, 2.5f));
        camera.AddComponent(new Camera { FieldOfView = 55f });

        // Caption
        scene.CreateObject("Caption").AddComponent(new OverlayCaption { Text = "Mistblade - sandbox" });
    }

    private static SceneObject Solid(Scene scene, string name, Mesh mesh, Vector4 color, Vector3 position, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        // Local to the parent; with no parent this is the world position.
        o.Transform.LocalPosition = position;
        o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = new Material(Material.LitShader, name) { Color = color } });
        return o;
    }
}
