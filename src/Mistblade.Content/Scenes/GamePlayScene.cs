// GamePlay: the shared scene every level loads on top of itself — the managers' object (game manager, in-level
// interface, effect spawner, save manager, sound manager), the in-level interface with its control sets, the
// tutorial (inactive until the level asks for it), the player and the gameplay camera. It has no ground of its own:
// the level scene provides the world, places the player and wires the level to these managers.
using System.Numerics;
using Mistblade.Content.Characters;
using Mistblade.Content.Fighters;
using Mistblade.Content.Interface;
using Mistblade.Content.Props;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;

namespace Mistblade.Content.Scenes;

public static class GamePlayScene
{
    public const string Name = "GamePlay";

    /// <summary>Name of the player's root object.</summary>
    public const string PlayerName = "Player";

    /// <summary>Far clipping distance of the gameplay camera until a level sets its own, metres.</summary>
    public const float CameraFar = 400f;

    /// <summary>Capsule of the player.</summary>
    public const float CapsuleHeight = 1.8f, CapsuleRadius = 0.3f;

    /// <summary>The level scene of each level index, for the game manager's next level and restart.</summary>
    public static IReadOnlyList<string> LevelScenes => [TestLevelScene.Name];

    public static void Build(Scene scene)
    {
        var world = scene.World;
        ProjectSettings.ApplyCollisions(world.Physics);

        // 1. The managers' object; each singleton registers itself as it is created.
        var managers = scene.CreateObject("GameManager");
        var game = managers.AddComponent(new GameManager { LevelSceneName = LevelScenes.ToList(), RewardCoinBagTemplate = CoinBag.CreateTemplate(world) });
        managers.AddComponent<UIManager>();
        managers.AddComponent<SaveManager>();
        FighterKit.AddParticlesManager(managers);
        FighterKit.AddSoundManager(managers);

        // 2. The in-level interface (with the tutorial, inactive until the level starts it).
        HudKit.Build(scene, managers);
        var ui = managers.GetComponent<UIManager>()!;

        // 3. The player.
        var player = BuildPlayer(scene, ui);
        game.Player = player.GetComponent<AnimationController>();

        // 4. The gameplay camera.
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Tags.MainCamera;
        camera.Transform.Position = player.Transform.Position + new Vector3(0, 2.6f, -4.6f);
        var view = camera.AddComponent(new Camera { FieldOfView = 55f, FarClip = CameraFar });
        var shaker = camera.AddComponent<CameraShaker>();
        camera.AddComponent(new FollowCamera { Target = player.Transform, Obstacles = LayerMask.Of(ProjectSettings.Ground) });
        camera.AddComponent<AudioListener>();
        camera.AddComponent(new CameraManager { GamePlayCamera = view, Shaker = shaker });
    }

    // The player: the ninja with its body, movement, input, fighter and combat parts, its health on the interface.
    private static SceneObject BuildPlayer(Scene scene, UIManager ui)
    {
        var player = Cast.Kage.Spawn(scene, Vector3.Zero, 0f, skin: 0, name: PlayerName);
        player.Tag = Tags.Player;
        player.Layer = ProjectSettings.Player;
        player.AddComponent(new PhysicsBody { Mass = 1f, Constraints = BodyConstraints.FreezeRotation, Friction = 0f });
        player.AddComponent(new CapsuleCollider { Radius = CapsuleRadius, Height = CapsuleHeight, Center = new Vector3(0, CapsuleHeight / 2, 0) });
        player.AddComponent(new ThirdPersonMovementController
        {
            GroundMask = LayerMask.Of(ProjectSettings.Ground),
            CrouchMask = LayerMask.Of(ProjectSettings.Ground),
            m_GroundCheckDistance = DojoScene.GroundCheckDistance,
            m_GroundCheckDistanceOffset = DojoScene.GroundCheckDistanceOffset,
        });
        player.AddComponent<ThirdPersonInput>();
        player.AddComponent<MouseLock>();
        var fighter = player.AddComponent(new Humanoid { maxhealth = 100f, healthBar = ui.Healthbar, Killed = FighterKit.DeathCries() });
        if (ui.Healthbar.Alive()) ui.Healthbar!.MaxValue = fighter.maxhealth;
        player.AddComponent<AttackButton>();
        FighterKit.AddCombatParts(player, CapsuleHeight);
        player.GetComponent<AudioSource>()!.SpatialBlend = 0f;
        player.AddComponent<FighterReport>();
        return player;
    }
}
