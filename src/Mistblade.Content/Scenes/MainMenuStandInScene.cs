// MainMenu (stand-in): the scene a level goes back to, until the real main menu with its level selection is built —
// a camera over an empty backdrop and a title card, so that leaving a level lands somewhere.
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Scenes;

public static class MainMenuStandInScene
{
    public const string Name = GameManager.MainMenuScene;

    public static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Tags.MainCamera;
        camera.Transform.Position = new Vector3(0f, 1.6f, -6f);
        camera.AddComponent(new Camera { ClearColor = new Vector4(0.05f, 0.07f, 0.12f, 1f) });
        var backdrop = scene.CreateObject("Backdrop");
        backdrop.Transform.Position = new Vector3(0f, -0.05f, 0f);
        backdrop.AddComponent(new MeshRenderer
        {
            Mesh = MeshPrimitives.Box(new Vector3(20f, 0.1f, 20f)),
            SharedMaterial = new Material(Material.LitShader, "Menu Backdrop") { Color = new Vector4(0.16f, 0.18f, 0.24f, 1f) },
        });
        var canvas = InterfaceBuilder.CreateCanvas(scene, "Menu");
        var title = InterfaceBuilder.CreateLabel(canvas.Transform, "Title", "MISTBLADE", 96, TextFont.Heading);
        title.Layout().Place(Anchor.Center, Vector2.Zero, new Vector2(1000, 140));
    }
}
