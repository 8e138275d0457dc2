// StoryGallery: the people of the story and the story's poses, in a row with name labels — the townsfolk talking,
// pointing and bowing, and the ninja and the hermit straining at the tap challenges (push, heave, haul), seen from
// the side. The place to look at them. Registered by name for --scene StoryGallery.
using System.Numerics;
using Mistblade.Content.Characters;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Scenes;

public static class StoryGalleryScene
{
    public const string Name = "StoryGallery";

    public static void Build(Scene scene)
    {
        scene.SetData(new RenderSettings { SunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, -0.55f)), FogStart = 40f, FogEnd = 140f, ShadowStrength = 0.5f });
        var ground = scene.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.25f, 0);
        ground.AddComponent(new MeshRenderer { Mesh = MeshPrimitives.Box(new Vector3(40, 0.5f, 30)), SharedMaterial = new Material { Color = new Vector4(0.46f, 0.58f, 0.38f, 1) }, IsStatic = true });
        var row = new (CharacterDefinition Who, int Skin, string Show, float Yaw)[]
        {
            (Cast.Kage, 0, "Push:Task=1", 90f),
            (Cast.Hana, 0, "Heave:Task=1,TaskType=1", 90f),
            (Cast.Tetsu, 0, "Haul:Task=1,TaskType=2", 90f),
            (Townsfolk.Ren, 0, "Idle:Action=1,ActionType=1", 200f),
            (Townsfolk.Sayo, 0, "Idle:Action=1,ActionType=2", 180f),
            (Townsfolk.Jubei, 0, "Idle:Action=1", 160f),
            (Townsfolk.Oboro, 0, "Idle", 180f),
        };
        AnimationGalleryScene.Row(scene, row, z: 0f, spacing: 1.8f, startTime: 0.3f);
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Tags.MainCamera;
        camera.Transform.Position = new Vector3(0f, 2.6f, -8.2f);
        camera.Transform.LookAt(new Vector3(0f, 1.0f, 0.5f));
        camera.AddComponent(new Camera { FieldOfView = 45f });
    }
}
