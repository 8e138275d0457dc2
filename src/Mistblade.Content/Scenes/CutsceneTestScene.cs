// CutsceneTest: two mannequins and a camera playing a short authored timeline with every kind of track — a bow
// of greeting, a strike and a fall (animation), a blend from a wide shot to a close one and a keyed crane move
// (camera), a banner shown for a span (activation), the fighters put on their marks (transform), the sounds of
// the blow (audio) and captions changed by signals. The timeline loops, so the scene can be watched. Registered by name for --scene CutsceneTest.
using System.Numerics;
using Mistblade.Content.Animation;
using Mistblade.Content.Characters;
using Mistblade.Content.Cutscenes;
using Mistblade.Content.Sounds;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Scenes;

public static class CutsceneTestScene
{
    public const string Name = "CutsceneTest";

    private static readonly Vector3 ClosePosition = new(-3.1f, 1.75f, -2.3f);
    private static readonly Vector3 NinjaAt = new(-0.85f, 0, 0), SoldierAt = new(0.85f, 0, 0);

    public static void Build(Scene scene)
    {
        scene.SetData(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(0.4f, -1f, 0.5f)),
            FogStart = 30f,
            FogEnd = 110f,
            ShadowStrength = 0.5f,
        });

        // Terrain
        Solid(scene, "Ground", MeshPrimitives.Box(new Vector3(50, 0.5f, 50)), new Vector4(0.45f, 0.56f, 0.37f, 1), new Vector3(0, -0.25f, 0)).Layer = ProjectSettings.Ground;
        Solid(scene, "Courtyard", MeshPrimitives.Box(new Vector3(7, 0.02f, 5)), new Vector4(0.68f, 0.6f, 0.48f, 1), new Vector3(0, 0.01f, 0.3f));

        // Structures: a wall behind the duel, and the banner the timeline raises
        var wall = new Vector4(0.62f, 0.55f, 0.47f, 1);
        Solid(scene, "Wall", MeshPrimitives.Box(new Vector3(9, 2.2f, 0.4f)), wall, new Vector3(0, 1.1f, 3.4f));
        Solid(scene, "Wall Roof", MeshPrimitives.Box(new Vector3(9.6f, 0.18f, 0.9f)), new Vector4(0.25f, 0.22f, 0.24f, 1), new Vector3(0, 2.3f, 3.4f));
        var banner = scene.CreateObject("Banner");
        banner.Transform.Position = new Vector3(0, 0, 2.6f);
        var red = new Vector4(0.76f, 0.14f, 0.12f, 1);
        Solid(scene, "Banner Pole", MeshPrimitives.Cylinder(0.05f, 3.2f), new Vector4(0.3f, 0.22f, 0.15f, 1), new Vector3(0, 1.6f, 0), banner.Transform);
        Solid(scene, "Banner Bar", MeshPrimitives.Box(new Vector3(1.2f, 0.06f, 0.06f)), new Vector4(0.3f, 0.22f, 0.15f, 1), new Vector3(0, 3.0f, -0.05f), banner.Transform);
        Solid(scene, "Banner Cloth", MeshPrimitives.Box(new Vector3(1.0f, 1.5f, 0.03f)), red, new Vector3(0, 2.2f, -0.08f), banner.Transform);
        Solid(scene, "Banner Crest", MeshPrimitives.Sphere(0.2f), new Vector4(0.95f, 0.85f, 0.6f, 1), new Vector3(0, 2.35f, -0.11f), banner.Transform);

        // Fighters, facing each other; the cutscene overrides their state machines while its clips play
        var ninja = Cast.Kage.Spawn(scene, NinjaAt, yawDegrees: 90f, name: "Ninja").GetComponent<AnimationController>()!;
        var soldier = Cast.Soldier.Spawn(scene, SoldierAt, yawDegrees: -90f, name: "Soldier").GetComponent<AnimationController>()!;
        ninja.ApplyRootMotion = soldier.ApplyRootMotion = false;

        // Cameras: the drawn camera with a brain, and two shots only the timeline shows (switched off, so the
        // brain never picks them by itself)
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Tags.MainCamera;
        camera.Transform.Position = new Vector3(0, 2.6f, -7.5f);
        camera.Transform.LookAt(new Vector3(0, 1.1f, 0.4f));
        camera.AddComponent(new Camera { FieldOfView = 45f });
        var brain = camera.AddComponent<CameraBrain>();
        var wide = Shot(scene, "Wide Shot", new Vector3(0.4f, 2.4f, -6.8f), new Vector3(0, 1.1f, 0.6f), 44f);
        var close = Shot(scene, "Close Shot", ClosePosition, new Vector3(0.7f, 1.05f, 0.2f), 40f);

        // Sound and caption
        var speaker = scene.CreateObject("Cutscene Sound");
        speaker.AddComponent(new AudioSource { SpatialBlend = 0f, Volume = 0.9f });
        var caption = scene.CreateObject("Caption").AddComponent<Caption>();

        // Cutscene
        var director = scene.CreateObject("Director").AddComponent(new CutscenePlayer { PlayOnActivate = true, WrapMode = CutsceneWrapMode.Loop });
        director.SetBinding("Ninja", ninja);
        director.SetBinding("Soldier", soldier);
        director.SetBinding("Camera", brain);
        director.SetBinding("Close", close);
        director.SetBinding("Fallen", soldier.Transform);
        director.SetBinding("Banner", banner);
        director.SetBinding("Sound", speaker);
        director.SetBinding("Caption", caption);
        director.Timeline = Duel(wide);
    }

    /// <summary>The duel: greeting, strike, fall, with its shots, banner, sounds and captions.</summary>
    private static Timeline Duel(VirtualCamera wide)
    {
        var clips = HumanoidClips.Shared;
        var bow = CutsceneLibrary.Bow;
        var sounds = SoundBank.Shared;
        return new TimelineBuilder("Duel at dawn")
            // Each cycle starts with the fighters on their marks (the strike and the fall move them).
            .Transform("Ninja", t => t.Hold(0f, 0.1f, NinjaAt, EulerAngles.ToQuaternion(0f, 90f, 0f)))
            .Transform("Soldier", t => t.Hold(0f, 0.1f, SoldierAt, EulerAngles.ToQuaternion(0f, -90f, 0f)))
            .Animation("Ninja", a => a
                .Play(0.7f, bow, easeIn: 0.25f, easeOut: 0.3f)
                .Play(3.2f, clips.Attack1, easeIn: 0.12f, easeOut: 0.35f, rootMotion: true))
            .Animation("Soldier", a => a
                .Play(0.9f, bow, easeIn: 0.25f, easeOut: 0.3f)
                .Play(3.55f, clips.Death, easeIn: 0.08f, rootMotion: true, hold: true))
            .Camera("Camera", c => c
                .Shot(0f, 3f, wide)
                .Shot(3f, 5.6f, "Close", blendIn: 1.1f)
                .Add(new CameraTrackClip(5.6f, 2.4f)
                {
                    // A crane up and back that keeps the fallen soldier in frame.
                    Positions = new[] { new PositionKey(0f, ClosePosition), new PositionKey(2.4f, new Vector3(-1.6f, 4.4f, -4.6f)) },
                    LookAtName = "Fallen",
                    LookAtOffset = new Vector3(-0.7f, 0.2f, 0),
                    FieldOfView = new[] { new FloatKey(0f, 40f), new FloatKey(2.4f, 48f, Ease.InOut) },
                    BlendIn = 0.6f,
                }))
            .Activation("Banner", a => a.Span(1.2f, 5.2f))
            .Audio("Sound", a => a
                .At(3.3f, sounds.Get(SoundNames.SwordSwing1))
                .At(3.55f, sounds.Get(SoundNames.HitFlesh))
                .At(3.7f, sounds.Get(SoundNames.DeathCry1), volume: 0.8f))
            .Signals("Caption", s => s
                .At(0f, nameof(Caption.Say), "Two swordsmen meet at dawn.")
                .At(1.0f, nameof(Caption.Say), "They bow.")
                .At(3.0f, nameof(Caption.Say), "Steel is drawn.")
                .At(4.2f, nameof(Caption.Say), "One falls.")
                .At(7.4f, nameof(Caption.Say), ""))
            .Duration(8f)
            .Build();
    }

    private static VirtualCamera Shot(Scene scene, string name, Vector3 position, Vector3 lookAt, float fieldOfView)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        o.SetActive(false);
        return o.AddComponent(new VirtualCamera { FieldOfView = fieldOfView });
    }

    private static SceneObject Solid(Scene scene, string name, Mesh mesh, Vector4 color, Vector3 position, Transform? parent = null)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = new Material { Color = color }, IsStatic = parent == null });
        return o;
    }

    /// <summary>A line of text at the bottom of the screen that signals change.</summary>
    public sealed class Caption : Component
    {
        public string Text = "";

        /// <summary>Shows <paramref name="text"/> (empty hides the caption).</summary>
        public void Say(string text) => Text = text ?? "";

        protected override void OnLateTick()
        {
            if (Text.Length == 0) return;
            var screen = World.Input.ScreenSize;
            var overlay = Overlay.Of(World);
            var box = new Vector4(screen.X * 0.2f, screen.Y - 86f, screen.X * 0.6f, 46f);
            overlay.Rect(box, new Vector4(0.05f, 0.05f, 0.08f, 0.55f), cornerRadius: 8f);
            overlay.Text(Text, box, 28f, new Vector4(1f, 0.96f, 0.88f, 1f), TextAlign.Center, TextEffect.Shadow);
        }
    }
}
