// CastGallery: everyone of the cast standing side by side in a lit yard — the fighters, the beasts, the people of
// the story, then the player's ninjas in every skin — and a camera that visits them in turn (each for
// CastTour.SecondsPerStop), ending on the whole line from twenty metres, where silhouettes must still tell them
// apart. The place to look at bodies, faces, cloth and skins. Registered by name for --scene CastGallery.
using System.Numerics;
using Mistblade.Content.Characters;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Scenes;

public static class CastGalleryScene
{
    public const string Name = "CastGallery";

    /// <summary>Metres between neighbours in the line.</summary>
    private const float Spacing = 2.1f;

    public static void Build(Scene scene)
    {
        scene.SetData(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(0.4f, -0.85f, 0.5f)),
            SunColor = new Vector3(1f, 0.94f, 0.84f),
            AmbientSky = new Vector3(0.5f, 0.56f, 0.66f),
            AmbientGround = new Vector3(0.3f, 0.27f, 0.22f),
            FogColor = new Vector3(0.78f, 0.82f, 0.86f),
            FogStart = 45f,
            FogEnd = 160f,
            SkyTop = new Vector3(0.38f, 0.58f, 0.86f),
            SkyHorizon = new Vector3(0.72f, 0.8f, 0.88f),
            ShadowStrength = 0.5f,
            Grade = new ColorGrade { Saturation = 1.08f, Contrast = 1.04f, Vignette = 0.25f },
        });
        var ground = scene.CreateObject("Ground");
        ground.Layer = ProjectSettings.Ground;
        // Wide enough for the whole line (some sixty metres) and the view of it from twenty metres off.
        ground.Transform.Position = new Vector3(30f, -0.25f, -10f);
        ground.AddComponent(new MeshRenderer { Mesh = MeshPrimitives.Box(new Vector3(200, 0.5f, 120)), SharedMaterial = new Material(Material.GroundShader) { Color = new Vector4(0.5f, 0.6f, 0.4f, 1) }, IsStatic = true, CastShadows = false });

        var stops = new List<(Vector3 At, float Distance)>();
        float x = 0f;
        void Stand(CharacterDefinition who, int skin, float z = 0f)
        {
            var c = who.Spawn(scene, new Vector3(x, 0, z), yawDegrees: 200f, skin: skin, name: $"{who.Name} {who.Skins[skin].Name}");
            c.GetComponent<AnimationController>()!.ApplyRootMotion = false;
            c.AddComponent(new AnimationGalleryScene.NameLabel { Text = $"{who.Name} · {who.Skins[skin].Name}", Height = 2.05f * who.Scale + (who == Cast.Dragon ? 1.2f : 0f) });
        }
        float wide = Spacing * 1.8f;
        foreach (var who in Cast.All)
        {
            bool big = who == Cast.Dragon;
            if (big) x += wide - Spacing;
            Stand(who, 0, big ? 1.2f : 0f);
            stops.Add((new Vector3(x, big ? 1.3f : 1.05f * who.Scale, big ? 1.2f : 0f), big ? 6.5f : 2.9f * who.Scale));
            x += big ? wide : Spacing;
        }
        foreach (var who in Townsfolk.All)
        {
            Stand(who, 0);
            stops.Add((new Vector3(x, 1.05f, 0f), 2.9f));
            x += Spacing;
        }
        foreach (var who in Cast.PlayerCharacters)
        {
            float first = x;
            for (int skin = 0; skin < who.Skins.Count; skin++)
            {
                Stand(who, skin);
                x += Spacing;
            }
            // One stop for all of a ninja's skins.
            stops.Add((new Vector3((first + x - Spacing) / 2f, 1.0f, 0f), 2.2f + who.Skins.Count * 1.25f));
        }
        float end = x - Spacing;
        stops.Add((new Vector3(end / 2f, 1.0f, 0f), 20f));

        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Tags.MainCamera;
        camera.AddComponent(new Camera { FieldOfView = 40f, FarClip = 200f });
        camera.AddComponent(new CastTour { Stops = stops.ToArray(), WholeLineWidth = end + 4f });
    }

    /// <summary>Moves the camera from stop to stop; the last stop frames the whole line.</summary>
    public sealed class CastTour : Component
    {
        public const float SecondsPerStop = 0.75f;

        public (Vector3 At, float Distance)[] Stops = [];
        public float WholeLineWidth;

        protected override void OnFirstTick() => Place();
        protected override void OnTick() => Place();

        private void Place()
        {
            if (Stops.Length == 0) return;
            int stop = Math.Min((int)(World.Time.Time / SecondsPerStop), Stops.Length - 1);
            var (at, distance) = Stops[stop];
            var camera = GetComponent<Camera>()!;
            if (stop == Stops.Length - 1)
            {
                // The whole line, seen from the front and a little above.
                float fit = WholeLineWidth * 0.5f / (MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad) * 16f / 9f);
                distance = MathF.Max(distance, fit);
            }
            // Close stops a little from the side (faces and profiles at once), the whole line square from the front.
            var view = stop == Stops.Length - 1 ? new Vector3(0f, 0.22f, -1f) : new Vector3(-0.35f, 0.28f, -1f);
            var from = at + Vector3.Normalize(view) * distance;
            Transform.Position = from;
            Transform.LookAt(at);
        }
    }
}
