// BossKit: builds the bosses and their minions with their authored defaults in one place — the samurai (its attacks,
// the charge with its aura and sound, the release that throws energy shots from either hand, the ball in its hand),
// the dragon (its bite, its fire in the mouth switched by its fire events, its hurt boxes along the body), the
// butcher, and the flying skull as a template for the spawners; each with its body, navigation agent and combat
// parts, and the boss bar at the top of the screen that names the boss. It builds objects only; the fighting is the
// game's SamuraiBehavior, DragonBehavior, ButcherBehavior and SkullBehavior.
using System.Numerics;
using Mistblade.Content.Animation;
using Mistblade.Content.Characters;
using Mistblade.Content.Effects;
using Mistblade.Content.Fighters;
using Mistblade.Content.Sounds;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.IK;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.AI;
using Mistblade.Game.Fighters;
using Mistblade.Game.Player;

namespace Mistblade.Content.Enemies;

public static class BossKit
{
    // ---- authored defaults: the samurai ----

    /// <summary>The samurai's health.</summary>
    public const float SamuraiHealth = 1500f;

    /// <summary>Health one blow of the samurai's long blade takes.</summary>
    public const float SamuraiBladeDamage = 12f;

    /// <summary>Metres from the player at which the samurai stops and strikes.</summary>
    public const float SamuraiReach = 2.2f;

    /// <summary>Speed of its navigation agent, metres per second (the body adds its own steps: see <see cref="SamuraiMoveSpeed"/>).</summary>
    public const float SamuraiAgentSpeed = 0.6f;

    /// <summary>Speed factor of the samurai's own movement.</summary>
    public const float SamuraiMoveSpeed = 4f;

    /// <summary>Health one energy shot takes.</summary>
    public const float ShotDamage = 8f;

    /// <summary>The samurai's attacks, picked at random.</summary>
    public static readonly string[] SamuraiAttacks = ["Attack1", "Attack2", "Attack3", "HeavyAttack"];

    /// <summary>Colour of the samurai's energy (its charge, its shots, the ball in its hand).</summary>
    public static readonly Vector4 EnergyColor = new(1f, 0.3f, 0.18f, 1f);

    // ---- authored defaults: the dragon ----

    /// <summary>The dragon's health.</summary>
    public const float DragonHealth = 850f;

    /// <summary>Health one bite takes.</summary>
    public const float BiteDamage = 10f;

    /// <summary>Metres from the player at which the dragon stops and bites (its head reaches this far ahead).</summary>
    public const float DragonReach = 3.6f;

    /// <summary>Degrees per second the dragon turns standing (half as much again walking).</summary>
    public const float DragonTurnSpeed = 30f;

    /// <summary>Degrees the fire is tipped up from the line of the dragon's head (negative pitch is up).</summary>
    public const float FireTilt = -28f;

    /// <summary>Health one touch of the fire takes, and the seconds its victim then ignores more of it.</summary>
    public const float FireDamage = 8f, FireRecoverTime = 1.5f;

    // ---- authored defaults: the butcher and the skulls ----

    /// <summary>The butcher's health.</summary>
    public const float ButcherHealth = 1800f;

    /// <summary>Health one chop of the cleaver takes.</summary>
    public const float CleaverDamage = 10f;

    /// <summary>A flying skull's health.</summary>
    public const float SkullHealth = 30f;

    /// <summary>Health one bite of a skull takes.</summary>
    public const float SkullBiteDamage = 6f;

    // ---- the boss bar ----

    /// <summary>Colours of the boss bar.</summary>
    public static readonly Vector4 BossBarRed = new(0.86f, 0.14f, 0.12f, 1f);

    /// <summary>Size of the boss bar, reference pixels; it sits at the bottom of the screen between the movement keys and the action buttons.</summary>
    public static readonly Vector2 BossBarSize = new(820f, 30f);

    /// <summary>Height of the boss bar's middle above the bottom of the screen, reference pixels.</summary>
    public const float BossBarLift = 70f;

    private static readonly Lazy<ControllerDefinition> SamuraiController = new(() => HumanoidControllers.Samurai(SoldierHooks.Shared,
        HumanoidClips.Shared.ChargeRelease.WithEvents("SamuraiRelease",
            new AnimationEvent(0.2f, nameof(SamuraiBehavior.MageShooting), 0),
            new AnimationEvent(0.45f, nameof(SamuraiBehavior.MageShooting), 1))));
    private static readonly Lazy<ControllerDefinition> ButcherController = new(() => HumanoidControllers.Butcher(SoldierHooks.Shared));
    private static readonly Lazy<ControllerDefinition> DragonController = new(() => Characters.Dragon.BuildController(SoldierHooks.Shared));
    private static readonly Lazy<ControllerDefinition> SkullController = new(() => FlyingSkull.BuildController(SoldierHooks.Shared));
    private static readonly Lazy<Material> Energy = new(() => new Material(Material.UnlitShader, "Samurai Energy") { Color = EnergyColor });

    // ---- the samurai ----

    /// <summary>The samurai at <paramref name="position"/> facing <paramref name="yaw"/>, its health on <paramref name="bar"/>.</summary>
    public static SamuraiBehavior Samurai(Scene scene, string name, Vector3 position, float yaw = 0f, Slider? bar = null, int skin = 0)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var world = scene.World;
        var samurai = Cast.Samurai.Spawn(scene, position, yaw, skin, name, SamuraiController.Value);
        const float height = 2f;
        Body(samurai, SoldierKit.CapsuleRadius * 1.2f, height, gravity: false);
        samurai.AddComponent(new NavigationAgent { Radius = 0.5f, Height = height, Speed = SamuraiAgentSpeed });
        samurai.AddComponent(new FootGrounding { GroundLayers = SoldierKit.Walkable });
        FighterKit.AddCombatParts(samurai, height, SamuraiBladeDamage);

        var leftHand = samurai.GetComponentInChildren<Skeleton>()?.GetBone(HumanBone.LeftHand) ?? samurai.Transform;
        var ball = scene.CreateObject("Energy Ball", leftHand);
        ball.Transform.LocalPosition = new Vector3(0f, -0.08f, 0.04f);
        ball.AddComponent(new MeshRenderer { Mesh = MeshPrimitives.Sphere(0.07f), SharedMaterial = Energy.Value });

        var aura = world.Instantiate(EffectTemplates.SpellAura(world, EnergyColor, "Charge Energy").GetComponent<ParticleSystem>()!, parent: samurai.Transform);
        aura.Transform.LocalPosition = Vector3.Zero;
        aura.PlayOnAwake = false;
        aura.Looping = false;
        aura.Duration = SamuraiBehavior.ChargeTime;

        var lockOn = scene.CreateObject("Lock On Point", samurai.Transform);
        lockOn.Transform.LocalPosition = new Vector3(0f, SoldierKit.LockOnHeight * 1.1f, 0f);
        var bank = SoundBank.Shared;
        return samurai.AddComponent(new SamuraiBehavior
        {
            maxhealth = SamuraiHealth,
            HealthBar = bar,
            AttacksList = [.. SamuraiAttacks],
            m_StopingDistance = SamuraiReach,
            m_MoveSpeed = SamuraiMoveSpeed,
            GroundMask = SoldierKit.Walkable,
            ChargeSound = bank.Get(SoundNames.SpellSlow),
            Energy = aura,
            MageShot = EnergyShotTemplate(world),
            MageHandBall = ball,
            LockOnPointBoss = lockOn.Transform,
            Killed = FighterKit.DeathCries(),
        });
    }

    /// <summary>The samurai's energy shot: a glowing ball on the projectile layer that hurts the first fighter it touches.</summary>
    public static PhysicsBody EnergyShotTemplate(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var shot = world.CreateTemplate("Energy Shot");
        shot.Layer = ProjectSettings.Projectile;
        shot.AddComponent(new MeshRenderer { Mesh = MeshPrimitives.Sphere(0.16f), SharedMaterial = Energy.Value });
        var body = shot.AddComponent(new PhysicsBody { Mass = 0.2f, UseGravity = false, ContinuousCollision = true });
        shot.AddComponent(new SphereCollider { Radius = 0.16f, IsTrigger = true });
        shot.AddComponent(new MageShotHit { Damage = ShotDamage });
        return body;
    }

    // ---- the dragon ----

    /// <summary>The dragon at <paramref name="position"/> facing <paramref name="yaw"/>, a boss, its health on <paramref name="bar"/>.</summary>
    public static DragonBehavior Dragon(Scene scene, string name, Vector3 position, float yaw = 0f, Slider? bar = null, int skin = 0)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var world = scene.World;
        var dragon = Cast.Dragon.Spawn(scene, position, yaw, skin, name, DragonController.Value);
        var movement = Walker(dragon, 1.1f, 2.4f);
        // A great beast turns slowly: a nimble player can keep to its side.
        movement.m_StationaryTurnSpeed = DragonTurnSpeed;
        movement.m_MovingTurnSpeed = DragonTurnSpeed * 1.5f;

        // The bite: a wide box at the jaw. The body takes hits along its length and at the head.
        var jaw = dragon.Transform.FindDeep(Mannequin.HitPointName)!;
        FighterKit.AddKatanaHitBox(jaw.SceneObject, BiteDamage, new Vector3(0.35f, 0.3f, 0.45f), withTrail: false);
        var skeleton = dragon.GetComponentInChildren<Skeleton>()!;
        HurtBox(scene, dragon.Transform, "Body HurtBox", new Vector3(0f, 1.1f, 0.1f), new CapsuleCollider { Radius = 0.75f, Height = 3.2f, Direction = CapsuleDirection.Z });
        HurtBox(scene, skeleton.GetBone(HumanBone.Head)!, "Head HurtBox", new Vector3(0f, 0.05f, 0.2f), new SphereCollider { Radius = 0.45f });
        HurtBox(scene, skeleton.GetBone(HumanBone.Neck)!, "Neck HurtBox", new Vector3(0f, 0.2f, 0.15f), new SphereCollider { Radius = 0.4f });
        FighterKit.AddShaderEffect(dragon.Transform.Find("Model")!.SceneObject);
        FighterKit.AddAnimationSounds(dragon, SoundNames.FootstepsStone);

        // The fire pours from the snout, tipped up from the head's line: in the breath the head hangs low, and fire along
        // its line would go into the ground at the dragon's feet.
        var head = skeleton.GetBone(HumanBone.Head)!;
        var fire = world.Instantiate(EffectTemplates.FireBreath(world).GetComponent<ParticleSystem>()!, parent: head);
        fire.Transform.LocalPosition = new Vector3(0f, -0.02f, 0.66f);
        fire.Transform.LocalRotation = EulerAngles.ToQuaternion(FireTilt, 0f, 0f);
        fire.SceneObject.AddComponent(new DragonFireBreath { Damage = FireDamage, RecoverTime = FireRecoverTime, damageType = DamageType.FrontFallBack });
        var tap = fire.SceneObject.AddComponent<FireBreath>();

        var lockOn = scene.CreateObject("Lock On Point", dragon.Transform);
        lockOn.Transform.LocalPosition = new Vector3(0f, 1.6f, 0.6f);
        var behavior = dragon.AddComponent(new DragonBehavior
        {
            aiType = AIType.Boss,
            maxhealth = DragonHealth,
            // A blade in its flank does not swing the whole beast round to face the swordsman.
            FocusOnHit = false,
            HealthBar = bar,
            StoppingDistance = DragonReach,
            MovementBattleSpeed = 0.5f,
            LockOnPoint = lockOn.Transform,
            Killed = FighterKit.DeathCries(),
        });
        behavior.OnFireStartEvents.AddAuthored(tap, nameof(FireBreath.Activate), true);
        behavior.OnFireEndEvents.AddAuthored(tap, nameof(FireBreath.Activate), false);
        return behavior;
    }

    // ---- the butcher and the skulls ----

    /// <summary>The butcher at <paramref name="position"/> facing <paramref name="yaw"/>, a boss, its health on <paramref name="bar"/>.</summary>
    public static ButcherBehavior Butcher(Scene scene, string name, Vector3 position, float yaw = 0f, Slider? bar = null, int skin = 0)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var butcher = Cast.Butcher.Spawn(scene, position, yaw, skin, name, ButcherController.Value);
        const float height = 2.1f;
        Walker(butcher, SoldierKit.CapsuleRadius * 1.5f, height);
        butcher.AddComponent(new FootGrounding { GroundLayers = SoldierKit.Walkable });
        FighterKit.AddCombatParts(butcher, height, CleaverDamage);
        var lockOn = scene.CreateObject("Lock On Point", butcher.Transform);
        lockOn.Transform.LocalPosition = new Vector3(0f, SoldierKit.LockOnHeight * 1.2f, 0f);
        return butcher.AddComponent(new ButcherBehavior
        {
            aiType = AIType.Boss,
            maxhealth = ButcherHealth,
            HealthBar = bar,
            StoppingDistance = 1.7f,
            // He lumbers: a walk, never a run.
            MovementBattleSpeed = 0.45f,
            LockOnPoint = lockOn.Transform,
            Killed = FighterKit.DeathCries(),
        });
    }

    /// <summary>The flying skull as a template for a spawner: a minion with its own bar above it.</summary>
    public static SkullBehavior SkullTemplate(World world, int skin = 0)
    {
        ArgumentNullException.ThrowIfNull(world);
        var skull = Cast.FlyingSkull.SpawnTemplate(world, skin, "Flying Skull", SkullController.Value);
        Walker(skull, 0.3f, 1.7f);
        var model = skull.Transform.Find("Model")!.SceneObject;
        var jaw = skull.Transform.FindDeep(Mannequin.HitPointName)!;
        FighterKit.AddKatanaHitBox(jaw.SceneObject, SkullBiteDamage, new Vector3(0.14f, 0.12f, 0.16f), withTrail: false);
        FighterKit.AddHurtBoxes(skull, 1.6f, model.GetComponent<Skeleton>()!.GetBone(HumanBone.Head));
        FighterKit.AddShaderEffect(model);
        FighterKit.AddAnimationSounds(skull);
        var bar = SoldierKit.HealthBar(skull, height: 1.95f);
        var lockOn = world.CreateTemplate("Lock On Point", skull.Transform);
        lockOn.Transform.LocalPosition = new Vector3(0f, 1.45f, 0f);
        return skull.AddComponent(new SkullBehavior
        {
            aiType = AIType.Minnions,
            maxhealth = SkullHealth,
            HealthBar = bar,
            StoppingDistance = 1.3f,
            MovementBattleSpeed = 1f,
            LockOnPoint = lockOn.Transform,
        });
    }

    // ---- the boss bar ----

    /// <summary>
    /// The bar at the top of the screen that names a boss and shows its health: a slider whose object carries the name
    /// (so showing and hiding the bar shows and hides both), on a canvas of its own above the level's HUD. Hidden until
    /// the fight shows it.
    /// </summary>
    public static Slider BossBar(Scene scene, string bossName)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentException.ThrowIfNullOrWhiteSpace(bossName);
        var canvas = InterfaceBuilder.CreateCanvas(scene, bossName + " Bar Canvas", sortOrder: 1);
        var bar = InterfaceBuilder.CreateBar(canvas.Transform, "Boss Health", BossBarRed, 0f, 100f, 100f);
        bar.Layout().Place(Anchor.Bottom, new Vector2(0f, -BossBarLift), BossBarSize);
        var label = InterfaceBuilder.CreateLabel(bar.Transform, "Boss Name", bossName.ToUpperInvariant(), 36f, TextFont.Heading);
        label.Layout().Place(Anchor.Top, new Vector2(0f, -48f), new Vector2(BossBarSize.X, 46f));
        label.Color = InterfaceTheme.Text;
        label.Effect = TextEffect.Outline;
        label.EffectColor = new Vector4(0.2f, 0.02f, 0.02f, 0.9f);
        bar.SceneObject.SetActive(false);
        return bar;
    }

    // ---- pieces ----

    // A fighter's body that stands on the mesh: floating (the agent or its own ground rays give the height), turned by code.
    private static void Body(SceneObject fighter, float radius, float height, bool gravity)
    {
        fighter.Tag = "Enemy";
        fighter.Layer = ProjectSettings.Enemy;
        fighter.AddComponent(new PhysicsBody { Mass = 1f, Constraints = BodyConstraints.FreezeRotation, Friction = 0f, UseGravity = gravity });
        fighter.AddComponent(new CapsuleCollider { Radius = radius, Height = height, Center = new Vector3(0f, height / 2f, 0f) });
    }

    // A fighter walked by its agent and the shared movement controller, like a soldier.
    private static ThirdPersonMovementController Walker(SceneObject fighter, float radius, float height)
    {
        Body(fighter, radius, height, gravity: false);
        fighter.AddComponent(new NavigationAgent { Radius = MathF.Max(SoldierKit.AgentRadius, radius), Height = height });
        return fighter.AddComponent(new ThirdPersonMovementController
        {
            GroundMask = SoldierKit.Walkable,
            CrouchMask = LayerMask.Nothing,
            m_GroundCheckDistance = SoldierKit.GroundCheckDistance,
            m_GroundCheckDistanceOffset = SoldierKit.GroundCheckDistanceOffset,
            m_MoveSpeedMultiplier = SoldierKit.RootMotionShare,
        });
    }

    private static void HurtBox(Scene scene, Transform parent, string name, Vector3 offset, Collider collider)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = offset;
        o.AddComponent(collider);
        FighterKit.MakeHurtBox(o);
    }
}
