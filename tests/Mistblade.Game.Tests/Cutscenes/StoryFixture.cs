// A tiny level for dialogues and tap challenges built in code: a player with the input component and an
// animation controller that has the talking parameters, a game manager holding him, a camera rig with its camera
// manager, the interface's controls group and action button, a dialogue manager with its labels, portrait and box
// controller, a task manager with its slider (0..2) and tap button, a villager who can talk and two focus points.
// The game manager's first tick starts the camera and dialogue managers, as in a level.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Engine.Interface;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;

namespace Mistblade.Game.Tests.Cutscenes;

internal sealed class StoryFixture : IDisposable
{
    public const float Dt = 0.02f;
    public const float SliderMax = 2f;

    public readonly World World = new(seed: 3);
    public readonly Scene Scene;
    public readonly AnimationController PlayerAnimator, Villager;
    public readonly ThirdPersonInput Input;
    public readonly GameManager Game;
    public readonly CameraManager Camera;
    public readonly UIManager Ui;
    public readonly CanvasGroup Controls;
    public readonly DialogueManager Dialogue;
    public readonly AnimationController Box;
    public readonly TextLabel NameText, SentenceText;
    public readonly Image Portrait;
    public readonly AnimationTaskManager Tasks;
    public readonly Slider Slider;
    public readonly Button TapButton, ActionButton;
    public readonly Transform Focus, TaskView;

    public StoryFixture(bool withSlider = true)
    {
        Scene = World.CreateRunningScene("Story");

        var talking = TalkingController("Talker");
        var player = Scene.CreateObject("Player");
        player.Tag = Tags.Player;
        PlayerAnimator = player.AddComponent(new AnimationController { Definition = talking });
        player.AddComponent<ThirdPersonMovementController>();
        Input = player.AddComponent<ThirdPersonInput>();

        Villager = Scene.CreateObject("Villager").AddComponent(new AnimationController { Definition = talking });
        Villager.Transform.Position = new Vector3(0f, 0f, 2f);

        var rig = Scene.CreateObject("Camera Rig");
        var pivot = Scene.CreateObject("Pivot", rig.Transform);
        var cameraObject = Scene.CreateObject("Main Camera", pivot.Transform);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0f, -4f);
        var gameplayCamera = cameraObject.AddComponent<Camera>();
        var orbit = rig.AddComponent<OrbitCamera>();

        var canvas = InterfaceBuilder.CreateCanvas(Scene, "Interface");
        Controls = InterfaceBuilder.CreateBox(canvas.Transform, "Controls").SceneObject.AddComponent<CanvasGroup>();
        ActionButton = InterfaceBuilder.CreateButton(canvas.Transform, "ActionButton", "Act", Vector4.One);
        ActionButton.SceneObject.SetActive(false);

        var box = InterfaceBuilder.CreateBox(canvas.Transform, "Dialogue Box");
        Box = box.SceneObject.AddComponent(new AnimationController { Definition = BoxController() });
        NameText = InterfaceBuilder.CreateLabel(box.Transform, "Name", "", 30);
        SentenceText = InterfaceBuilder.CreateLabel(box.Transform, "Sentence", "", 30);
        Portrait = InterfaceBuilder.CreateImage(box.Transform, "Portrait", Vector4.One);

        Slider = InterfaceBuilder.CreateBar(canvas.Transform, "Task Slider", Vector4.One, 0f, SliderMax, 0f);
        TapButton = InterfaceBuilder.CreateButton(canvas.Transform, "Tap", "Tap", Vector4.One);
        TapButton.SceneObject.SetActive(false);

        var managers = Scene.CreateObject("GamePlay");
        Ui = managers.AddComponent(new UIManager { Controls = Controls, ActionButton = ActionButton });
        Camera = managers.AddComponent(new CameraManager { MainCamera = orbit, GamePlayCamera = gameplayCamera });
        Dialogue = managers.AddComponent(new DialogueManager { nameText = NameText, dialogueText = SentenceText, portraitImage = Portrait, DialogueBoxAnimator = Box });
        Tasks = canvas.SceneObject.AddComponent(new AnimationTaskManager { TaskSlider = withSlider ? Slider : null });
        Game = managers.AddComponent(new GameManager { Player = PlayerAnimator });

        Focus = Scene.CreateObject("Focus").Transform;
        Focus.Position = new Vector3(1f, 1.6f, -1f);
        TaskView = Scene.CreateObject("Task View").Transform;
        TaskView.Position = new Vector3(-2f, 2f, -2f);
        Run(1);
    }

    /// <summary>A controller with the talking parameters ("Action", "ActionType") and one state.</summary>
    public static ControllerDefinition TalkingController(string name)
    {
        var c = new ControllerBuilder(name).Bool("Action").Int("ActionType").Float("Forward").Float("Turn").Bool("OnGround").Bool("Crouch").Float("Jump").Float("JumpLeg");
        c.Layer("Base").State("Idle", new AnimationClipBuilder("Idle", 1f, loop: true).Build());
        return c.Build();
    }

    private static ControllerDefinition BoxController()
    {
        var c = new ControllerBuilder("Dialogue Box").Bool("IsOpen");
        c.Layer("Base").State("Closed");
        return c.Build();
    }

    /// <summary>A dialogue at <see cref="Focus"/> with these sentences, by a speaker named <paramref name="name"/>.</summary>
    public Dialogue Lines(string name, bool isPlayer, AnimationController? actor, params string[] sentences) => new()
    {
        name = name,
        isPlayer = isPlayer,
        Actor = actor,
        Focus = Focus,
        sentences = sentences.ToList(),
    };

    /// <summary><paramref name="count"/> event lists that each count their calls into <paramref name="calls"/>.</summary>
    public static List<EventList> CountingLists(int count, int[] calls)
    {
        var lists = new List<EventList>();
        for (int i = 0; i < count; i++)
        {
            int k = i;
            var list = new EventList();
            list.AddListener(() => calls[k]++);
            lists.Add(list);
        }
        return lists;
    }

    /// <summary>A tap challenge in the level: the villager heaves while the camera frames <see cref="TaskView"/>.</summary>
    public AnimationTask Task(string name = "Task", float tapProgress = 0.5f, Button? button = null, AnimationController? actor = null) =>
        Scene.CreateObject(name).AddComponent(new AnimationTask
        {
            TapButton = button ?? TapButton,
            TapProgress = tapProgress,
            Actor = actor ?? Villager,
            ActorPosition = TaskView,
        });

    /// <summary>Clicks a button as the interface does: only while it is shown and interactable.</summary>
    public static void Click(Button button)
    {
        if (button.IsActiveAndEnabled && button.Interactable) button.OnClick.Invoke();
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) World.RunFrame(Dt);
    }

    public void RunSeconds(float seconds) => Run((int)MathF.Round(seconds / Dt));

    /// <summary>The player has control and the camera rig is his again.</summary>
    public bool PlayerFree => Input.CanControl && !Camera.focus && Controls.Alpha == 1f;

    public void Dispose()
    {
        World.Shutdown();
    }
}
