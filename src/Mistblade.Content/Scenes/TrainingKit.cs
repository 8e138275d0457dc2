// TrainingKit: the characters of the test yards — the body a fighter stands on (foot grounding, physics body,
// capsule), the training fighter (a soldier with a katana that swings at whoever stands in front of it), and a
// test yard's own player with the managers and the small interface it needs (health bar, a help line). The
// gameplay scene's player, managers and interface are PlayerKit's and HudKit's, not these.
using System.Numerics;
using Mistblade.Content.Characters;
using Mistblade.Content.Fighters;
using Mistblade.Content.Player;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;
using Mistblade.Engine.IK;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Scenes;

/// <summary>What <see cref="TrainingKit.PlayerWithManagers"/> made.</summary>
/// <param name="Ui">The interface manager on the managers' object.</param>
/// <param name="Player">The player's root object.</param>
internal readonly record struct YardPlayer(UIManager Ui, SceneObject Player);

internal static class TrainingKit
{
    /// <summary>Capsule of the ninja and the soldiers, metres: the gameplay player's.</summary>
    public const float CapsuleHeight = PlayerKit.CapsuleHeight, CapsuleRadius = PlayerKit.CapsuleRadius;

    private static readonly Lazy<ControllerDefinition> SoldierController = new(() => HumanoidControllers.Soldier(GameFighterHooks.Shared));

    /// <summary>
    /// A training fighter: a soldier (tag "Enemy", layer Enemy) with a katana, hurt boxes, a movement controller and a
    /// sparring partner that swings at whoever stands in front of it, first after <paramref name="firstSwing"/> seconds.
    /// With <paramref name="lockPointHeight"/>, a "Lock On Point" child that many metres above the feet is where the
    /// lock-on aims; <paramref name="groundFeet"/> says whether foot grounding sets its feet on the ground.
    /// </summary>
    public static SceneObject TrainingFighter(Scene scene, string name, Vector3 position, float yaw, float health, float firstSwing, int skin,
        float? lockPointHeight = null, bool groundFeet = true)
    {
        var fighter = Cast.Soldier.Spawn(scene, position, yaw, skin, name, SoldierController.Value);
        fighter.Tag = "Enemy";
        fighter.Layer = ProjectSettings.Enemy;
        Body(fighter, interpolate: false, groundFeet);
        fighter.AddComponent(new ThirdPersonMovementController
        {
            GroundMask = LayerMask.Of(ProjectSettings.Ground),
            CrouchMask = LayerMask.Of(ProjectSettings.Ground),
        });
        Transform? lockPoint = null;
        if (lockPointHeight is float height)
        {
            lockPoint = scene.CreateObject("Lock On Point", fighter.Transform).Transform;
            lockPoint.LocalPosition = new Vector3(0, height, 0);
        }
        fighter.AddComponent(new Humanoid { maxhealth = health, Killed = FighterKit.DeathCries(), LockOnPointBoss = lockPoint });
        FighterKit.AddCombatParts(fighter, CapsuleHeight);
        fighter.AddComponent(new SparringPartner { FirstSwing = firstSwing });
        fighter.AddComponent<FallGuard>();
        fighter.AddComponent<FighterReport>();
        return fighter;
    }

    /// <summary>
    /// The managers' object "GameManager" (interface, particles and sound managers, game manager) and the player
    /// (tag "Player", layer Player) at <paramref name="start"/> facing +Z: the ninja with keyboard, mouse, gamepad and
    /// touch controls, a katana and 100 health on the interface's health bar. <paramref name="interpolate"/> draws the
    /// player's body between physics steps (smooth under a following camera). <paramref name="help"/> builds the help
    /// line on the interface's root and returns the group the camera rig fades during focus shots (the interface
    /// manager's Controls), if any; <paramref name="moreInterface"/> builds the last widgets on the root, if any.
    /// </summary>
    public static YardPlayer PlayerWithManagers(Scene scene, Vector3 start, bool interpolate, Func<Transform, CanvasGroup?> help,
        Action<Transform>? moreInterface = null)
    {
        var managers = scene.CreateObject("GameManager");
        var ui = Interface(scene, managers, help, moreInterface);
        FighterKit.AddParticlesManager(managers);
        FighterKit.AddSoundManager(managers);
        var player = Player(scene, start, ui.Healthbar!, interpolate);
        managers.AddComponent(new GameManager
        {
            UIManager = ui,
            Player = player.GetComponent<AnimationController>(),
            ParticlesManager = managers.GetComponent<ParticlesManager>(),
        });
        return new YardPlayer(ui, player);
    }

    private static SceneObject Player(Scene scene, Vector3 start, Slider healthBar, bool interpolate)
    {
        var player = Cast.Kage.Spawn(scene, start, 0f, skin: 0, name: "Player");
        player.Tag = Tags.Player;
        player.Layer = ProjectSettings.Player;
        Body(player, interpolate, groundFeet: true);
        player.AddComponent(new ThirdPersonMovementController
        {
            GroundMask = LayerMask.Of(ProjectSettings.Ground),
            CrouchMask = LayerMask.Of(ProjectSettings.Ground),
            m_GroundCheckDistance = PlayerKit.GroundCheckDistance,
            m_GroundCheckDistanceOffset = PlayerKit.GroundCheckDistanceOffset,
        });
        player.AddComponent<CrouchButton>();
        player.AddComponent<ThirdPersonInput>();
        player.AddComponent<MouseLock>();
        var fighter = player.AddComponent(new Humanoid { maxhealth = 100f, healthBar = healthBar, Killed = FighterKit.DeathCries() });
        healthBar.MaxValue = fighter.maxhealth;
        player.AddComponent<AttackButton>();
        FighterKit.AddCombatParts(player, CapsuleHeight);
        player.GetComponent<AudioSource>()!.SpatialBlend = 0f; // the player's own steps and swings sound in the middle
        player.AddComponent(new FallGuard { Respawn = true });
        player.AddComponent<FighterReport>();
        return player;
    }

    private static void Body(SceneObject character, bool interpolate, bool groundFeet)
    {
        if (groundFeet) character.AddComponent(new FootGrounding { GroundLayers = LayerMask.Of(ProjectSettings.Ground) });
        character.AddComponent(new PhysicsBody
        {
            Mass = 1f,
            Constraints = BodyConstraints.FreezeRotation,
            Friction = 0f,
            Interpolation = interpolate ? BodyInterpolation.Interpolate : BodyInterpolation.None,
        });
        character.AddComponent(new CapsuleCollider { Radius = CapsuleRadius, Height = CapsuleHeight, Center = new Vector3(0, CapsuleHeight / 2, 0) });
    }

    // The canvas "Interface": the health bar, the help line, and the cross-hair and archer buttons the interface
    // manager expects, hidden (the yards have no bow).
    private static UIManager Interface(Scene scene, SceneObject managers, Func<Transform, CanvasGroup?> help, Action<Transform>? moreInterface)
    {
        var canvas = InterfaceBuilder.CreateCanvas(scene, "Interface");
        var root = canvas.Transform;
        var health = InterfaceBuilder.CreateBar(root, "Health Bar", InterfaceTheme.Danger, 0f, 100f, 100f);
        health.Layout().Place(Anchor.TopLeft, new Vector2(40, 40), new Vector2(520, 40));
        var controls = help(root);
        var cross = InterfaceBuilder.CreateImage(root, "Cross Air", Vector4.One, Sprite.Disc);
        cross.Layout().Place(Anchor.Center, Vector2.Zero, new Vector2(18, 18));
        cross.SceneObject.SetActive(false);
        var bow = InterfaceBuilder.CreateBox(root, "Archer Buttons");
        bow.SceneObject.SetActive(false);
        moreInterface?.Invoke(root);
        return managers.AddComponent(new UIManager
        {
            Healthbar = health,
            CrossAir = cross.SceneObject,
            archerBtn = bow.SceneObject,
            MainCanvas = canvas.SceneObject,
            PopUpText = FighterKit.PopUpTextTemplate(scene.World),
            Controls = controls,
        });
    }
}
