// A tiny level for the cutscene flow built in code in a headless game: a game manager whose player has an animation controller with an
// asset, a physics body, foot grounding, the input and locomotion components and a TimelineHandler; a camera rig
// with an orbit camera; a switched-off cutscene camera; the level's cutscene player with an events object on its
// activation stream; and a timeline manager with a skip button, a fade overlay, one interface group it hides and
// one object shown and one hidden during cutscenes.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;
using Mistblade.Engine.IK;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using Mistblade.Testing;

namespace Mistblade.Game.Tests.Cutscenes;

internal sealed class CutsceneFixture : IDisposable
{
    public const float Dt = 0.02f;

    /// <summary>Stream of the events object on <see cref="Director"/>.</summary>
    public const string EventsStream = "Events";

    private readonly TestHost _host = new(seed: 5, inMemoryPreferences: true);
    public readonly Scene Scene;
    public readonly GameManager Game;
    public readonly TimelineManager Manager;
    public readonly ControllerDefinition PlayerAsset = Asset("Player Controller");
    public readonly AnimationController PlayerAnimator;
    public readonly TimelineHandler Handler;
    public readonly ThirdPersonInput Input;
    public readonly PhysicsBody Body;
    public readonly FootGrounding Grounder;
    public readonly OrbitCamera Orbit;
    public readonly Camera CutsceneCamera;
    public readonly CutscenePlayer Director;
    public readonly TimelineEvents Events;
    public readonly Button Skip;
    public readonly CanvasGroup Fade;
    public readonly CanvasGroup Hud;
    public readonly SceneObject ShownInCutscenes, HiddenInCutscenes;

    public CutsceneFixture(bool withManager = true)
    {
        Scene = _host.CreateScene("Cutscenes");

        var player = Scene.CreateObject("Player");
        player.Tag = "Player";
        PlayerAnimator = player.AddComponent(new AnimationController { Definition = PlayerAsset, ApplyRootMotion = false });
        Body = player.AddComponent(new PhysicsBody { UseGravity = false });
        player.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        Grounder = player.AddComponent<FootGrounding>();
        player.AddComponent<ThirdPersonMovementController>();
        Input = player.AddComponent<ThirdPersonInput>();
        Handler = player.AddComponent<TimelineHandler>();

        var managers = Scene.CreateObject("GamePlay");
        Game = managers.AddComponent(new GameManager { Player = PlayerAnimator });

        var rig = Scene.CreateObject("Camera Rig");
        var pivot = Scene.CreateObject("Pivot", rig.Transform);
        var cameraObject = Scene.CreateObject("Main Camera", pivot.Transform);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -4f);
        var gameplayCamera = cameraObject.AddComponent<Camera>();
        Orbit = rig.AddComponent<OrbitCamera>();
        managers.AddComponent(new CameraManager { GamePlayCamera = gameplayCamera, MainCamera = Orbit });

        var cutsceneCameraObject = Scene.CreateObject("Cutscene Camera");
        CutsceneCamera = cutsceneCameraObject.AddComponent(new Camera { Depth = 10 });
        cutsceneCameraObject.AddComponent<CameraBrain>();
        cutsceneCameraObject.SetActive(false);

        var directorObject = Scene.CreateObject("Director");
        Director = directorObject.AddComponent<CutscenePlayer>();
        var eventsObject = Scene.CreateObject("Cutscene Events", directorObject.Transform);
        eventsObject.SetActive(false);
        Events = eventsObject.AddComponent(new TimelineEvents { HandleWholeTimeline = true, SkipAble = true });
        Director.SetBinding(EventsStream, eventsObject);

        var canvas = InterfaceBuilder.CreateCanvas(Scene, "Interface");
        Hud = canvas.SceneObject.AddComponent<CanvasGroup>();
        var overlay = InterfaceBuilder.CreateCanvas(Scene, "Fade", sortOrder: 50);
        Fade = overlay.SceneObject.AddComponent(new CanvasGroup { Alpha = 0f, BlocksInput = false });
        Skip = InterfaceBuilder.CreateButton(overlay.Transform, "Skip", "Skip", Vector4.One);
        Skip.SceneObject.SetActive(false);

        ShownInCutscenes = Scene.CreateObject("Cutscene Only");
        ShownInCutscenes.SetActive(false);
        HiddenInCutscenes = Scene.CreateObject("Gameplay Only");

        if (withManager)
        {
            Manager = managers.AddComponent(new TimelineManager
            {
                SkipButton = Skip,
                Fade = Fade,
                HideUIElement = { Hud },
                CutscenesShowObject = { ShownInCutscenes },
                CutscenesHideObjects = { HiddenInCutscenes },
            });
            Manager.SetDirectorAndCamera(Director, CutsceneCamera);
        }
        else Manager = null!;
    }

    /// <summary>A controller asset with one looping state.</summary>
    public static ControllerDefinition Asset(string name)
    {
        var c = new ControllerBuilder(name).Float("Forward").Float("Turn").Bool("OnGround").Bool("Crouch").Float("Jump").Float("JumpLeg");
        c.Layer("Base").State("Idle", new AnimationClipBuilder("Idle", 1f, loop: true).Build());
        return c.Build();
    }

    /// <summary>
    /// A cutscene of <paramref name="duration"/> s whose events object is on from <paramref name="eventsFrom"/> to
    /// <paramref name="eventsTo"/> (default: the whole timeline), with a "Player" animation track.
    /// </summary>
    public static Timeline Cutscene(string name, float duration = 2f, float eventsFrom = 0f, float? eventsTo = null)
    {
        var pose = new AnimationClipBuilder("Pose", 1f, loop: true).Build();
        return new TimelineBuilder(name)
            .Activation(EventsStream, a => a.Span(eventsFrom, eventsTo ?? duration))
            .Animation(TimelineManager.PlayerStream, a => a.Play(0f, pose, duration))
            .Duration(duration)
            .Build();
    }

    public World World => _host.World;

    public void Run(int frames, float dt = Dt) => _host.Run(frames, dt);

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(float seconds, float dt = Dt) => _host.RunSeconds(seconds, dt);

    /// <summary>Whether the game shows cutscene presentation, read from everything the switch touches.</summary>
    public bool InCutscene =>
        !Input.CanControl && PlayerAnimator.Definition == null && Body.IsKinematic && CutsceneCamera.SceneObject.ActiveSelf &&
        !Orbit.SceneObject.ActiveSelf && ShownInCutscenes.ActiveSelf && !HiddenInCutscenes.ActiveSelf && Hud.Alpha == 0f;

    /// <summary>Whether the game shows gameplay presentation.</summary>
    public bool InGameplay =>
        Input.CanControl && PlayerAnimator.Definition == PlayerAsset && !Body.IsKinematic && !CutsceneCamera.SceneObject.ActiveSelf &&
        Orbit.SceneObject.ActiveSelf && !ShownInCutscenes.ActiveSelf && HiddenInCutscenes.ActiveSelf && Hud.Alpha == 1f && Hud.BlocksInput;


    public void Dispose() => _host.Dispose();
}
