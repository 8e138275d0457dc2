// SoldierKit: builds the level's soldiers — the melee soldier and the archer soldier — with their authored defaults
// in one place: body, capsule, navigation agent and movement controller, the cutscene handler, the fighter's combat parts, the sight
// settings and the cone drawn on the ground, the health bar above the head, and the patrol (a waypoint ring, a
// random-patrol area, or a single post for a guard). The archer also gets its arrow in hand and the template of
// the arrow it throws. It builds objects only; the soldiers' behaviour is the game's Enemy.
using System.Numerics;
using Mistblade.Content.Characters;
using Mistblade.Content.Fighters;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.IK;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.AI;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;

namespace Mistblade.Content.Enemies;

public static class SoldierKit
{
    // ---- authored defaults ----

    /// <summary>How far a soldier sees, metres.</summary>
    public const float ViewRadius = 12f;

    /// <summary>Full width of a soldier's cone while unaware, degrees.</summary>
    public const float ViewAngle = 90f;

    /// <summary>Rays of the cone mesh per degree of its width.</summary>
    public const float MeshResolution = 0.5f;

    /// <summary>How far an archer sees (and stands off to throw), metres.</summary>
    public const float ArcherViewRadius = 16f;

    /// <summary>Width of an archer's cone, degrees.</summary>
    public const float ArcherViewAngle = 70f;

    /// <summary>Seconds a soldier chases a player it no longer sees before it gives up.</summary>
    public const float ChasingTime = 10f;

    /// <summary>
    /// Seconds the soldiers' shared attack token stays with the one who struck: soldiers standing at the player take
    /// turns, one cut about every second and a half among them, each after its wind-up.
    /// </summary>
    public const float AttackCoolDown = 1.2f;

    /// <summary>Seconds a soldier stands at each patrol stop.</summary>
    public const float IdleTime = 10f;

    /// <summary>Radius of a random-patrol area, metres.</summary>
    public const float PatrolRadius = 8f;

    /// <summary>Capsule of a soldier, metres.</summary>
    public const float CapsuleHeight = 1.8f, CapsuleRadius = 0.3f;

    /// <summary>Radius the navigation agent keeps from other agents, metres.</summary>
    public const float AgentRadius = 0.4f;

    /// <summary>Ground-check lengths of a soldier's movement controller, metres.</summary>
    public const float GroundCheckDistance = 0.25f, GroundCheckDistanceOffset = 0.35f;

    /// <summary>
    /// Share of the walk's own motion a soldier's body takes: the agent carries it along its path at the patrol or chase
    /// speed as well, and the two together match the stride of the walk and the run.
    /// </summary>
    public const float RootMotionShare = 0.6f;

    /// <summary>Height of the health bar above a soldier's feet (where it starts; then it follows his head), and its size at <see cref="HealthBarReferenceDistance"/>, metres.</summary>
    public const float HealthBarHeight = 2.05f;
    public static readonly Vector2 HealthBarSize = new(0.55f, 0.055f);

    /// <summary>Metres of the bar above the soldier's head.</summary>
    public const float HealthBarHeadClearance = 0.42f;

    /// <summary>Metres from the camera at which the bar has its size; it scales with the distance from there, between the two scales, so it keeps about one size on screen.</summary>
    public const float HealthBarReferenceDistance = 7f, HealthBarMinScale = 0.6f, HealthBarMaxScale = 2f;

    /// <summary>Metres from the camera within which a soldier's bar is hidden (it would cover the screen as he passes the lens) and beyond which it is too small to read.</summary>
    public const float HealthBarNearest = 2.5f, HealthBarFarthest = 45f;

    /// <summary>Height of the point the camera lock-on aims at, metres.</summary>
    public const float LockOnHeight = 1.3f;

    /// <summary>Cone tints: calm, and once the alarm is up.</summary>
    public static readonly Vector4 CalmConeColor = new(0.3f, 0.72f, 1f, 0.4f);
    public static readonly Vector4 AlertConeColor = new(1f, 0.2f, 0.12f, 0.4f);

    /// <summary>Colours of the health bar.</summary>
    public static readonly Vector4 BarBackColor = new(0.08f, 0.06f, 0.06f, 0.85f), BarFillColor = new(0.86f, 0.16f, 0.12f, 1f);

    /// <summary>Layers a soldier's sight looks for: the player's.</summary>
    public static LayerMask SightTargets => LayerMask.Of(ProjectSettings.Player);

    /// <summary>Layers that block a soldier's sight and its cone: walls, tall crates, gates (the floor is left out, the cone's rays run along it).</summary>
    public static LayerMask SightObstacles => LayerMask.Of(ProjectSettings.Props);

    /// <summary>Layers a soldier stands on.</summary>
    public static LayerMask Walkable => LayerMask.Of(ProjectSettings.Ground, ProjectSettings.Props);

    private static readonly Lazy<ControllerDefinition> MeleeController = new(() => HumanoidControllers.Soldier(SoldierHooks.Shared));
    private static readonly Lazy<ControllerDefinition> RangedController = new(() => HumanoidControllers.Soldier(SoldierHooks.Shared, ranged: true));
    private static readonly Lazy<Material> CalmCone = new(() => ConeMaterial("Sight Calm", CalmConeColor));
    private static readonly Lazy<Material> AlertCone = new(() => ConeMaterial("Sight Alert", AlertConeColor));
    private static readonly Lazy<Material> CalmPatternCone = new(() => ConeMaterial("Sight Calm Pattern", CalmConeColor with { W = 0.75f }, ConePattern(calm: true)));
    private static readonly Lazy<Material> AlertPatternCone = new(() => ConeMaterial("Sight Alert Pattern", AlertConeColor with { W = 0.8f }, ConePattern(calm: false)));
    private static readonly Lazy<Material> BarBack = new(() => new Material(Material.UnlitShader, "Health Bar Back") { Color = BarBackColor, Blend = BlendMode.Transparent });
    private static readonly Lazy<Material> BarFill = new(() => new Material(Material.UnlitShader, "Health Bar Fill") { Color = BarFillColor });

    // ---- soldiers ----

    /// <summary>
    /// A melee soldier. Its patrol: the <paramref name="waypoints"/> ring (world points, walked in order from the
    /// nearest; one point makes a guard post), else random points within <paramref name="patrolRadius"/> of
    /// <paramref name="patrolCenter"/> (of where it stands, step by step, when none is given).
    /// </summary>
    public static Enemy Soldier(Scene scene, string name, Vector3 position, float yaw = 0f, int skin = 0,
        Enemy.EnemyType kind = Enemy.EnemyType.Warrior, IReadOnlyList<Vector3>? waypoints = null, Vector3? patrolCenter = null,
        float patrolRadius = PatrolRadius, float idleTime = IdleTime, float viewRadius = ViewRadius, float viewAngle = ViewAngle,
        float chasingTime = ChasingTime, LayerMask? obstacles = null)
    {
        var soldier = Body(scene, Cast.Soldier, MeleeController.Value, name, position, yaw, skin);
        FighterKit.AddCombatParts(soldier, CapsuleHeight);
        var enemy = AddEnemy(soldier, kind, viewRadius, viewAngle, chasingTime, idleTime, obstacles);
        Patrol(soldier, enemy, waypoints, patrolCenter, patrolRadius);
        return enemy;
    }

    /// <summary>
    /// An archer soldier: it stops <paramref name="viewRadius"/> away and shoots arrows (its attack throws a copy of
    /// <see cref="ThrownArrowTemplate"/>). Patrol as for <see cref="Soldier"/>.
    /// </summary>
    public static Enemy Archer(Scene scene, string name, Vector3 position, float yaw = 0f, int skin = 0,
        IReadOnlyList<Vector3>? waypoints = null, Vector3? patrolCenter = null, float patrolRadius = PatrolRadius,
        float idleTime = IdleTime, float viewRadius = ArcherViewRadius, float viewAngle = ArcherViewAngle,
        float chasingTime = ChasingTime, LayerMask? obstacles = null)
    {
        var soldier = Body(scene, Cast.ArcherSoldier, RangedController.Value, name, position, yaw, skin);
        FighterKit.AddCombatParts(soldier, CapsuleHeight);
        var enemy = AddEnemy(soldier, Enemy.EnemyType.Ranged, viewRadius, viewAngle, chasingTime, idleTime, obstacles);
        var hand = soldier.GetComponentInChildren<Skeleton>()?.GetBone(HumanBone.RightHand) ?? soldier.Transform;
        var held = scene.CreateObject("Arrow In Hand", hand);
        held.Transform.LocalPosition = new Vector3(0f, -0.05f, 0.1f);
        held.AddComponent(new MeshRenderer { Mesh = Props.ArrowKit.Mesh, SharedMaterial = Props.ArrowKit.Material });
        enemy.RangedWeapon = held;
        enemy.RangedWeaponTemplate = ThrownArrowTemplate(scene.World);
        Patrol(soldier, enemy, waypoints, patrolCenter, patrolRadius);
        return enemy;
    }

    /// <summary>
    /// A sword soldier as a template, for a spawner's waves: it stands where it is put (wandering a little round the spot)
    /// until it sees the player, which a wave soldier, looking all round and far, does at once.
    /// </summary>
    public static Enemy SoldierTemplate(World world, string name, int skin = 0, Enemy.EnemyType kind = Enemy.EnemyType.Warrior,
        float viewRadius = WaveViewRadius, float viewAngle = 360f, LayerMask? obstacles = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var soldier = Equip(Cast.Soldier.SpawnTemplate(world, skin, name, MeleeController.Value));
        FighterKit.AddCombatParts(soldier, CapsuleHeight);
        var enemy = AddEnemy(soldier, kind, viewRadius, viewAngle, ChasingTime, IdleTime, obstacles);
        enemy.patrollingRadius = 2f;
        return enemy;
    }

    /// <summary>How far a wave soldier sees, metres: a wave comes for the player.</summary>
    public const float WaveViewRadius = 40f;

    /// <summary>The arrow an archer throws (the kit's thrown arrow: it wounds the player it strikes).</summary>
    public static PhysicsBody ThrownArrowTemplate(World world) => Props.ArrowKit.ThrownArrowTemplate(world);

    // ---- parts ----

    private static SceneObject Body(Scene scene, CharacterDefinition character, ControllerDefinition controller, string name, Vector3 position, float yaw, int skin) =>
        Equip(character.Spawn(scene, position, yaw, skin, name, controller));

    // The body of a soldier on its root (in a scene or a template): tag and layer, feet, body, capsule, agent, movement.
    private static SceneObject Equip(SceneObject soldier)
    {
        soldier.Tag = "Enemy";
        soldier.Layer = ProjectSettings.Enemy;
        soldier.AddComponent(new FootGrounding { GroundLayers = Walkable });
        // The agent carries the position (its mesh gives the height), so the body takes no gravity: falling between
        // the agent's moves would sink it into the floor.
        soldier.AddComponent(new PhysicsBody { Mass = 1f, Constraints = BodyConstraints.FreezeRotation, Friction = 0f, UseGravity = false });
        soldier.AddComponent(new CapsuleCollider { Radius = CapsuleRadius, Height = CapsuleHeight, Center = new Vector3(0f, CapsuleHeight / 2f, 0f) });
        soldier.AddComponent(new NavigationAgent { Radius = AgentRadius, Height = CapsuleHeight });
        soldier.AddComponent(new ThirdPersonMovementController
        {
            GroundMask = Walkable,
            CrouchMask = Walkable,
            m_GroundCheckDistance = GroundCheckDistance,
            m_GroundCheckDistanceOffset = GroundCheckDistanceOffset,
            m_MoveSpeedMultiplier = RootMotionShare,
        });
        // A stealth kill hands the soldier to the player's cutscene through it.
        soldier.AddComponent<TimelineHandler>();
        soldier.AddComponent<FallGuard>();
        return soldier;
    }

    private static Enemy AddEnemy(SceneObject soldier, Enemy.EnemyType kind, float viewRadius, float viewAngle, float chasingTime, float idleTime, LayerMask? obstacles)
    {
        var lockOn = Child(soldier, "Lock On Point");
        lockOn.Transform.LocalPosition = new Vector3(0f, LockOnHeight, 0f);
        var enemy = soldier.AddComponent(new Enemy
        {
            enemyType = kind,
            viewRadius = viewRadius,
            viewAngle = viewAngle,
            meshResolution = MeshResolution,
            targetMask = SightTargets,
            obstacleMask = obstacles ?? SightObstacles,
            ChasingTime = chasingTime,
            AttackCoolDown = AttackCoolDown,
            patrollIdleStateTime = idleTime,
            LockOnPoint = lockOn.Transform,
            Killed = FighterKit.DeathCries(),
        });
        enemy.viewMeshFilter = SightCone(soldier, enemy);
        HealthBar(soldier);
        return enemy;
    }

    /// <summary>The cone's object under the soldier: a double-sided transparent run-time mesh, tinted by the alarm.</summary>
    public static MeshRenderer SightCone(SceneObject soldier, AI? owner = null)
    {
        ArgumentNullException.ThrowIfNull(soldier);
        var cone = Child(soldier, "View Mesh");
        cone.Transform.LocalPosition = new Vector3(0f, Enemy.ViewMeshHeight, 0f);
        var renderer = cone.AddComponent(new MeshRenderer { SharedMaterial = CalmCone.Value, DoubleSided = true });
        cone.AddComponent(new SightConeLook
        {
            Cone = renderer, Calm = CalmCone.Value, Alert = AlertCone.Value, CalmPattern = CalmPatternCone.Value, AlertPattern = AlertPatternCone.Value, Soldier = owner,
        });
        return renderer;
    }

    /// <summary>
    /// The health bar above the soldier's head: a slider (the soldier's bar) drawn as a world-space bar that faces the
    /// camera, <paramref name="height"/> metres up. Hidden until the soldier engages. Works on templates too.
    /// </summary>
    public static Slider HealthBar(SceneObject soldier, float height = HealthBarHeight)
    {
        ArgumentNullException.ThrowIfNull(soldier);
        var bar = Child(soldier, "Health Bar");
        bar.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var slider = bar.AddComponent(new Slider { Interactable = false });
        slider.MaxValue = 100f;
        slider.Value = 100f;
        bar.AddComponent(new Billboard());
        var back = Child(bar, "Back");
        back.AddComponent(new MeshRenderer { Mesh = MeshPrimitives.Box(new Vector3(HealthBarSize.X + 0.04f, HealthBarSize.Y + 0.04f, 0.005f)), SharedMaterial = BarBack.Value });
        var fill = Child(bar, "Fill");
        fill.AddComponent(new MeshRenderer { Mesh = MeshPrimitives.Box(new Vector3(HealthBarSize.X, HealthBarSize.Y, 0.005f)), SharedMaterial = BarFill.Value });
        bar.AddComponent(new WorldHealthBar
        {
            Size = HealthBarSize,
            Bar = slider,
            Fill = fill.Transform,
            Head = soldier.GetComponentInChildren<Skeleton>()?.GetBone(HumanBone.Head),
            HeadClearance = HealthBarHeadClearance,
            ReferenceDistance = HealthBarReferenceDistance,
            MinScale = HealthBarMinScale,
            MaxScale = HealthBarMaxScale,
            NearestDistance = HealthBarNearest,
            FarthestDistance = HealthBarFarthest,
        });
        bar.SetActive(false);
        return slider;
    }

    private static SceneObject Child(SceneObject parent, string name) =>
        parent.IsTemplate ? parent.World.CreateTemplate(name, parent.Transform) : parent.Scene!.CreateObject(name, parent.Transform);

    /// <summary>Gives <paramref name="soldier"/> a waypoint ring through the world points, in walking order.</summary>
    public static WayPointGenerator WayPointRing(SceneObject soldier, IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(soldier);
        ArgumentNullException.ThrowIfNull(points);
        var scene = soldier.Scene!;
        var ring = scene.CreateObject("Waypoints", soldier.Transform);
        var generator = ring.AddComponent<WayPointGenerator>();
        for (int i = 0; i < points.Count; i++)
        {
            var point = scene.CreateObject($"Waypoint {i + 1}", ring.Transform);
            point.Transform.Position = points[i];
            generator.waypoints.Add(point.Transform);
        }
        return generator;
    }

    private static void Patrol(SceneObject soldier, Enemy enemy, IReadOnlyList<Vector3>? waypoints, Vector3? patrolCenter, float patrolRadius)
    {
        enemy.patrollingRadius = patrolRadius;
        if (waypoints != null)
        {
            WayPointRing(soldier, waypoints);
            return;
        }
        if (patrolCenter is not { } center) return;
        var origin = soldier.Scene!.CreateObject(soldier.Name + " Patrol Area");
        origin.Transform.Position = center;
        enemy.PatrollingOrigin = origin.Transform;
    }

    private static Material ConeMaterial(string name, Vector4 color, Texture? pattern = null) =>
        new(Material.UnlitShader, name) { Color = color, Blend = BlendMode.Transparent, MainTexture = pattern };

    /// <summary>
    /// The cone's pattern across its rings (u: rings from the soldier; v: across the cone): calm, thin rings broken into
    /// dashes over a faint ground; alerted, broad solid bands with a bold edge, so the two read apart without colour.
    /// </summary>
    private static Texture ConePattern(bool calm)
    {
        const int W = 64, H = 64;
        return Texture.Generate(W, H, (x, y) =>
        {
            float u = x / (float)W, v = y / (float)H;
            float a;
            if (calm)
            {
                bool ring = u < 0.14f;
                bool dash = (v * 24f % 1f) < 0.6f;
                a = ring && dash ? 1f : 0.18f;
            }
            else
            {
                bool band = u < 0.5f;
                bool edge = u is >= 0.5f and < 0.58f;
                a = band ? 0.85f : edge ? 1f : 0.3f;
            }
            return new Vector4(1f, 1f, 1f, a);
        }, calm ? "Sight Pattern Calm" : "Sight Pattern Alert");
    }
}
