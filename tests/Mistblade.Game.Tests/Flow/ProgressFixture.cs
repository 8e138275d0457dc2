// A tiny gameplay scene built in code: the gameplay managers (GameplayFixture) with a save manager, the coin
// counter, health bar, loading screen and reward text, the player (animation controller with the fighter
// parameters, floating body, capsule, movement controller, Player, the abilities, audio source, animation events)
// and a character manager whose model templates are the cast's ninjas. Preferences live in memory unless a folder
// is given.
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

internal sealed class ProgressFixture : GameplayFixture
{
    public readonly PreferenceStore Prefs;
    public readonly SaveManager Save;
    public readonly SceneObject PlayerObject;
    public readonly PlayerFighter Player;
    public readonly AnimationController Animator;
    public readonly ThirdPersonMovementController Controller;
    public readonly ArcheryMechanics Archery;
    public readonly ClimbingMechanics Climbing;
    public readonly CharacterManager Characters;

    /// <param name="prefsFolder">Folder of the preference store; null keeps it in memory.</param>
    /// <param name="characters">Add the character manager with the cast's ninjas as model templates.</param>
    public ProgressFixture(string? prefsFolder = null, bool characters = true)
        : base(NewHost(seed: 5, prefsFolder), "GamePlay Fixture", "GameManager", new GameManager { LevelSceneName = ["Level A", "Level B"] },
            new SoundManager { Coins = Clip("Coins"), Hurt = [Clip("Hurt")] }, save: true)
    {
        Prefs = Host.Preferences;
        Save = Managers.GetComponent<SaveManager>()!;

        var root = Ui.MainCanvas!.Transform;
        var coinBox = InterfaceBuilder.CreateBox(root, "Coins");
        Ui.Coinstxt = InterfaceBuilder.CreateLabel(coinBox.Transform, "Coins Text", "");
        Ui.Healthbar = InterfaceBuilder.CreateBar(root, "Health", Vector4.One, 0f, 1f, 1f);
        var loading = InterfaceBuilder.CreateBox(root, "Loading");
        Ui.Loading = loading.SceneObject;
        Ui.LoadingSlider = InterfaceBuilder.CreateBar(loading.Transform, "Loading Bar", Vector4.One, 0f, 1f, 0f);
        Ui.LoadingText = InterfaceBuilder.CreateLabel(loading.Transform, "Loading Text", "");
        Ui.RewardCoinstxt = InterfaceBuilder.CreateLabel(root, "Reward Text", "");
        loading.SceneObject.SetActive(false);

        Camera.SceneObject.AddComponent(new CameraManager { GamePlayCamera = Camera });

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
        // Comes last, so the animation controller, body, capsule, movement controller and optional
        // slow-motion handler are already on the object when the Humanoid is added.
        return o.AddComponent<Humanoid>();
    }

    /// <summary>
    /// Fetched from the world on each access. It is the same service the game code uses, so a flag
    /// such as SimulateFailure set here takes effect there.
    /// </summary>
    public Advertising Ads => Advertising.Of(World);
    public Analytics Analytics => Analytics.Of(World);

    /// <summary>
    /// Reads and overwrites the stored balance directly, unlike Save.Coins, whose setter adds. From
    /// a balance of 250, setting 100 here leaves 100, while Save.Coins = 100 leaves 350.
    /// </summary>
    public int Coins
    {
        get => Prefs.GetInt("Coins");
        set => Prefs.SetInt("Coins", value);
    }
}
