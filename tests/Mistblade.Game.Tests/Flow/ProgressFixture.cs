// A tiny gameplay scene built in code: the managers' object (game manager, interface with a canvas, pop-up
// template, coin counter, health bar, loading screen and reward text, particles, sounds with named silent clips,
// save manager), a gameplay camera, the player (animation controller with the fighter parameters, floating body,
// capsule, movement controller, Player, the abilities, audio source, animation events) and a character manager
// whose model templates are the cast's ninjas. Preferences live in memory unless a folder is given.
using System.Numerics;
using Mistblade.Content;
using Mistblade.Content.Characters;
using Mistblade.Content.Fighters;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Services;
using Mistblade.Engine.Storage;
using Mistblade.Game.Abilities;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using Mistblade.Game.Presentation;
using Mistblade.Game.Tests;
using PlayerFighter = Mistblade.Game.Player.Player;

namespace Mistblade.Game.Tests.Flow;

internal sealed class ProgressFixture : IDisposable
{
    public const float Dt = 0.02f;

    public readonly World World = new(seed: 5);
    public readonly PreferenceStore Prefs;
    public readonly Scene Scene;
    public readonly SceneObject Managers;
    public readonly GameManager Game;
    public readonly UIManager Ui;
    public readonly SaveManager Save;
    public readonly SoundManager Sounds;
    public readonly SceneObject PlayerObject;
    public readonly PlayerFighter Player;
    public readonly AnimationController Animator;
    public readonly ThirdPersonMovementController Controller;
    public readonly ArcheryMechanics Archery;
    public readonly ClimbingMechanics Climbing;
    public readonly CharacterManager Characters;
    public readonly List<string> Played = new();

    /// <param name="prefsFolder">Folder of the preference store; null keeps it in memory.</param>
    /// <param name="characters">Add the character manager with the cast's ninjas as model templates.</param>
    public ProgressFixture(string? prefsFolder = null, bool characters = true)
    {
        ProjectSettings.Apply(World);
        Prefs = new PreferenceStore(prefsFolder);
        World.AddService(Prefs);
        Scene = World.CreateRunningScene("GamePlay Fixture");

        Managers = Scene.CreateObject("GameManager");
        Game = Managers.AddComponent(new GameManager { LevelSceneName = ["Level A", "Level B"] });
        Ui = Managers.AddComponent<UIManager>();
        Managers.AddComponent(new ParticlesManager { BloodParticle = World.CreateTemplate("Blood"), Hit = World.CreateTemplate("Hit") });
        Save = Managers.AddComponent<SaveManager>();
        Sounds = Managers.AddComponent(new SoundManager { Coins = FightFixture.Clip("Coins"), Hurt = [FightFixture.Clip("Hurt")] });
        Sounds.Played += clip => Played.Add(clip.Name);

        var canvas = InterfaceBuilder.CreateCanvas(Scene, "Canvas");
        var root = canvas.Transform;
        Ui.MainCanvas = canvas.SceneObject;
        Ui.PopUpText = FighterKit.PopUpTextTemplate(World);
        var coinBox = InterfaceBuilder.CreateBox(root, "Coins");
        Ui.Coinstxt = InterfaceBuilder.CreateLabel(coinBox.Transform, "Coins Text", "");
        Ui.Healthbar = InterfaceBuilder.CreateBar(root, "Health", Vector4.One, 0f, 1f, 1f);
        var loading = InterfaceBuilder.CreateBox(root, "Loading");
        Ui.Loading = loading.SceneObject;
        Ui.LoadingSlider = InterfaceBuilder.CreateBar(loading.Transform, "Loading Bar", Vector4.One, 0f, 1f, 0f);
        Ui.LoadingText = InterfaceBuilder.CreateLabel(loading.Transform, "Loading Text", "");
        Ui.RewardCoinstxt = InterfaceBuilder.CreateLabel(root, "Reward Text", "");
        loading.SceneObject.SetActive(false);

        var cameraObject = Scene.CreateObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 2f, -8f);
        cameraObject.AddComponent(new CameraManager { GamePlayCamera = cameraObject.AddComponent<Camera>() });

        PlayerObject = Scene.CreateObject("Player");
        PlayerObject.Tag = "Player";
        PlayerObject.Layer = ProjectSettings.Player;
        Animator = PlayerObject.AddComponent(new AnimationController { Definition = FightFixture.FighterController(), ApplyRootMotion = false });
        PlayerObject.AddComponent(new PhysicsBody { UseGravity = false });
        PlayerObject.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        Controller = PlayerObject.AddComponent<ThirdPersonMovementController>();
        Player = PlayerObject.AddComponent(new PlayerFighter { maxhealth = 100f });
        Archery = PlayerObject.AddComponent<ArcheryMechanics>();
        PlayerObject.AddComponent<StealthMechanics>();
        PlayerObject.AddComponent<SwimMechanics>();
        Climbing = PlayerObject.AddComponent<ClimbingMechanics>();
        PlayerObject.AddComponent<AudioSource>();
        PlayerObject.AddComponent<AnimationEvents>();
        Game.Player = Animator;

        if (characters)
        {
            var holder = Scene.CreateObject("Characters");
            Characters = holder.AddComponent<CharacterManager>();
            foreach (var c in Cast.PlayerCharacters)
                Characters.Characters.Add(c.BuildModelTemplate(World, withRigController: true).GetComponent<AnimationController>()!);
        }
        else Characters = null!;
    }

    /// <summary>A fighter of the enemy layer at <paramref name="position"/> with a capsule and a Humanoid.</summary>
    public Humanoid Enemy(string name, Vector3 position, bool slowHandler = false)
    {
        var o = Scene.CreateObject(name);
        o.Layer = ProjectSettings.Enemy;
        o.Transform.Position = position;
        o.AddComponent(new AnimationController { Definition = FightFixture.FighterController(), ApplyRootMotion = false });
        o.AddComponent(new PhysicsBody { UseGravity = false });
        o.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f) });
        o.AddComponent<ThirdPersonMovementController>();
        if (slowHandler) o.AddComponent<SlowMoHandler>();
        return o.AddComponent<Humanoid>();
    }

    public Advertising Ads => Advertising.Of(World);
    public Analytics Analytics => Analytics.Of(World);

    public int Coins
    {
        get => Prefs.GetInt("Coins");
        set => Prefs.SetInt("Coins", value);
    }

    private int _frame;

    /// <summary>Runs frames of <paramref name="dt"/> seconds, each with a fresh input snapshot.</summary>
    public void Run(int frames, float dt = Dt)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Input.Update(_frame++);
            World.RunFrame(dt);
        }
    }

    public void RunSeconds(float seconds, float dt = Dt) => Run((int)MathF.Round(seconds / dt), dt);

    /// <summary>The texts of the live pop-ups under the canvas.</summary>
    public List<string> PopUps()
    {
        var texts = new List<FloatingText>();
        Ui.MainCanvas!.GetComponentsInChildren(texts);
        return texts.Where(t => t.Shown).Select(t => t.FloatText!.Text).ToList();
    }

    public bool Logged(string text) => World.Log.Entries.Any(e => e.Text == text);


    public void Dispose()
    {
        World.Shutdown();
    }
}
