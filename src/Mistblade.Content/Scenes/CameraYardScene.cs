// CameraYard: the test level of the gameplay camera — a walled yard with a corridor, a roofed passage with a low
// ceiling, a crawl tunnel, a row of pillars and an open corner, the player and two training fighters to lock on
// to (one near, one farther off). It has the managers the fighters and the rig need (game manager with the
// player, interface with the health bar, pop-up texts, particles, sounds, and the lock-on buttons) and the camera
// rig of CameraRigKit. It plays with the keyboard and mouse, a gamepad or the touch layout.
using System.Numerics;
using Mistblade.Content.Characters;
using Mistblade.Content.Fighters;
using Mistblade.Content.Player;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.IK;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Scenes;

public static class CameraYardScene
{
    public const string Name = "CameraYard";

    // ---- layout ----

    /// <summary>Where the player starts, facing +Z towards the fighters.</summary>
    public static readonly Vector3 PlayerStart = Vector3.Zero;

    /// <summary>The two training fighters: the near one (three katana blows) and the far one.</summary>
    public static readonly Vector3 NearFighterStart = new(1.2f, 0f, 4.5f), FarFighterStart = new(-2.5f, 0f, 9f);
    public const string NearFighterName = "Fighter Near", FarFighterName = "Fighter Far";
    public const float NearFighterHealth = 30f, FarFighterHealth = 100f;

    /// <summary>Half the yard's side and the height of its walls, metres.</summary>
    public const float YardHalf = 18f, WallHeight = 3.5f, WallThickness = 0.5f;

    /// <summary>The corridor: along +X from <see cref="CorridorStart"/>, its width between the walls, length and wall height.</summary>
    public static readonly Vector3 CorridorStart = new(5f, 0f, 0f);
    public const float CorridorWidth = 2.2f, CorridorLength = 10f, CorridorWallHeight = 3f;

    /// <summary>The roofed part of the corridor: from this far along it, this long, with its ceiling's underside at this height.</summary>
    public const float RoofFrom = 4f, RoofLength = 4f, RoofCeiling = 2.3f;

    /// <summary>The crawl tunnel: entrance (facing −Z, running +Z), length, width and ceiling underside (a crouching ninja passes).</summary>
    public static readonly Vector3 TunnelEntrance = new(-9f, 0f, -8f);
    public const float TunnelLength = 5f, TunnelWidth = 2.2f, TunnelCeiling = 1.2f;

    /// <summary>The row of pillars: first pillar, spacing along +Z, count, side and height.</summary>
    public static readonly Vector3 PillarStart = new(-6f, 0f, 2f);
    public const float PillarSpacing = 3f, PillarSide = 0.8f, PillarHeight = 3.2f;
    public const int PillarCount = 3;

    /// <summary>Capsule of the ninja and the soldiers; the ninja's ground-check lengths.</summary>
    public const float CapsuleHeight = 1.8f, CapsuleRadius = 0.3f;
    public const float GroundCheckDistance = 0.25f, GroundCheckDistanceOffset = 0.35f;

    /// <summary>Height of the fighters' lock-on point (their chest), metres above their feet.</summary>
    public const float LockPointHeight = 1.25f;

    private static readonly Lazy<ControllerDefinition> SoldierController = new(() => HumanoidControllers.Soldier(GameFighterHooks.Shared));

    private static readonly Vector4 Sand = new(0.7f, 0.64f, 0.5f, 1f), Plaster = new(0.86f, 0.82f, 0.74f, 1f),
        Stone = new(0.5f, 0.5f, 0.52f, 1f), Wood = new(0.47f, 0.32f, 0.2f, 1f), DarkWood = new(0.3f, 0.2f, 0.13f, 1f),
        Slate = new(0.33f, 0.36f, 0.42f, 1f);

    public static void Build(Scene scene)
    {
        var world = scene.World;
        scene.SetData(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.45f)),
            SunColor = new Vector3(1f, 0.95f, 0.86f),
            AmbientSky = new Vector3(0.5f, 0.56f, 0.64f),
            AmbientGround = new Vector3(0.32f, 0.28f, 0.22f),
            FogStart = 30f,
            FogEnd = 90f,
            ShadowStrength = 0.5f,
        });
        ProjectSettings.ApplyCollisions(world.Physics);
        var b = new Blocks(scene);

        // ---- terrain and walls ----
        b.Solid("Yard Floor", new Vector3(0, -0.5f, 0), new Vector3(2 * YardHalf + 1, 1, 2 * YardHalf + 1), Sand);
        float wallCentre = YardHalf + WallThickness / 2, wallLength = 2 * YardHalf + 2 * WallThickness;
        b.Solid("Wall North", new Vector3(0, WallHeight / 2, wallCentre), new Vector3(wallLength, WallHeight, WallThickness), Plaster);
        b.Solid("Wall South", new Vector3(0, WallHeight / 2, -wallCentre), new Vector3(wallLength, WallHeight, WallThickness), Plaster);
        b.Solid("Wall East", new Vector3(wallCentre, WallHeight / 2, 0), new Vector3(WallThickness, WallHeight, wallLength), Plaster);
        b.Solid("Wall West", new Vector3(-wallCentre, WallHeight / 2, 0), new Vector3(WallThickness, WallHeight, wallLength), Plaster);

        // ---- structures ----
        Corridor(b);
        Tunnel(b);
        for (int i = 0; i < PillarCount; i++)
        {
            var foot = PillarStart + new Vector3(0, 0, i * PillarSpacing);
            b.Solid($"Pillar {i + 1}", foot + new Vector3(0, PillarHeight / 2, 0), new Vector3(PillarSide, PillarHeight, PillarSide), Stone);
        }

        // ---- managers and interface ----
        var managers = scene.CreateObject("GameManager");
        var (ui, controls) = BuildInterface(scene, managers);
        FighterKit.AddParticlesManager(managers);
        FighterKit.AddSoundManager(managers);

        // ---- player and fighters ----
        var player = Player(scene, ui.Healthbar!);
        managers.AddComponent(new GameManager
        {
            UIManager = ui,
            Player = player.GetComponent<AnimationController>(),
            ParticlesManager = managers.GetComponent<ParticlesManager>(),
        });
        TrainingFighter(scene, NearFighterName, NearFighterStart, 200f, NearFighterHealth, firstSwing: 6f, skin: 0);
        TrainingFighter(scene, FarFighterName, FarFighterStart, 160f, FarFighterHealth, firstSwing: 8f, skin: 1);

        // ---- camera ----
        CameraRigKit.Build(scene, player.Transform, CameraRigKit.BuildLockOnButtons(controls));
    }

    // ---- structures ----

    private static void Corridor(Blocks b)
    {
        var mid = CorridorStart + new Vector3(CorridorLength / 2, 0, 0);
        float offset = (CorridorWidth + WallThickness) / 2;
        b.Solid("Corridor Wall N", mid + new Vector3(0, CorridorWallHeight / 2, offset), new Vector3(CorridorLength, CorridorWallHeight, WallThickness), Slate);
        b.Solid("Corridor Wall S", mid + new Vector3(0, CorridorWallHeight / 2, -offset), new Vector3(CorridorLength, CorridorWallHeight, WallThickness), Slate);
        const float roof = 0.3f;
        var roofMid = CorridorStart + new Vector3(RoofFrom + RoofLength / 2, RoofCeiling + roof / 2, 0);
        b.Solid("Corridor Roof", roofMid, new Vector3(RoofLength, roof, CorridorWidth + 2 * WallThickness), Wood);
    }

    private static void Tunnel(Blocks b)
    {
        const float wall = 0.4f, roof = 0.5f;
        var mid = TunnelEntrance + new Vector3(0, 0, TunnelLength / 2);
        b.Solid("Tunnel Wall L", mid + new Vector3(-(TunnelWidth + wall) / 2, TunnelCeiling / 2, 0), new Vector3(wall, TunnelCeiling, TunnelLength), DarkWood);
        b.Solid("Tunnel Wall R", mid + new Vector3((TunnelWidth + wall) / 2, TunnelCeiling / 2, 0), new Vector3(wall, TunnelCeiling, TunnelLength), DarkWood);
        b.Solid("Tunnel Ceiling", mid + new Vector3(0, TunnelCeiling + roof / 2, 0), new Vector3(TunnelWidth + 2 * wall, roof, TunnelLength), Wood);
    }

    // ---- characters ----

    private static SceneObject Player(Scene scene, Slider healthBar)
    {
        var player = Cast.Kage.Spawn(scene, PlayerStart, 0f, skin: 0, name: "Player");
        player.Tag = Tags.Player;
        player.Layer = ProjectSettings.Player;
        Body(player, interpolate: true);
        player.AddComponent(new ThirdPersonMovementController
        {
            GroundMask = LayerMask.Of(ProjectSettings.Ground),
            CrouchMask = LayerMask.Of(ProjectSettings.Ground),
            m_GroundCheckDistance = GroundCheckDistance,
            m_GroundCheckDistanceOffset = GroundCheckDistanceOffset,
        });
        player.AddComponent<CrouchButton>();
        player.AddComponent<ThirdPersonInput>();
        player.AddComponent<MouseLock>();
        var fighter = player.AddComponent(new Humanoid { maxhealth = 100f, healthBar = healthBar, Killed = FighterKit.DeathCries() });
        healthBar.MaxValue = fighter.maxhealth;
        player.AddComponent<AttackButton>();
        FighterKit.AddCombatParts(player, CapsuleHeight);
        player.GetComponent<Engine.Audio.AudioSource>()!.SpatialBlend = 0f;
        player.AddComponent<FighterReport>();
        return player;
    }

    private static void TrainingFighter(Scene scene, string name, Vector3 position, float yaw, float health, float firstSwing, int skin)
    {
        var fighter = Cast.Soldier.Spawn(scene, position, yaw, skin, name, SoldierController.Value);
        fighter.Tag = "Enemy";
        fighter.Layer = ProjectSettings.Enemy;
        Body(fighter, interpolate: false);
        fighter.AddComponent(new ThirdPersonMovementController
        {
            GroundMask = LayerMask.Of(ProjectSettings.Ground),
            CrouchMask = LayerMask.Of(ProjectSettings.Ground),
        });
        var lockPoint = scene.CreateObject("Lock On Point", fighter.Transform);
        lockPoint.Transform.LocalPosition = new Vector3(0, LockPointHeight, 0);
        fighter.AddComponent(new Humanoid { maxhealth = health, Killed = FighterKit.DeathCries(), LockOnPointBoss = lockPoint.Transform });
        FighterKit.AddCombatParts(fighter, CapsuleHeight);
        fighter.AddComponent(new SparringPartner { FirstSwing = firstSwing });
        fighter.AddComponent<FighterReport>();
    }

    private static void Body(SceneObject character, bool interpolate)
    {
        character.AddComponent(new FootGrounding { GroundLayers = LayerMask.Of(ProjectSettings.Ground) });
        character.AddComponent(new PhysicsBody
        {
            Mass = 1f,
            Constraints = BodyConstraints.FreezeRotation,
            Friction = 0f,
            // The player is drawn between physics steps, so the camera following it sees smooth motion.
            Interpolation = interpolate ? BodyInterpolation.Interpolate : BodyInterpolation.None,
        });
        character.AddComponent(new CapsuleCollider { Radius = CapsuleRadius, Height = CapsuleHeight, Center = new Vector3(0, CapsuleHeight / 2, 0) });
    }

    // ---- interface ----

    private static (UIManager Ui, Transform Controls) BuildInterface(Scene scene, SceneObject managers)
    {
        var canvas = InterfaceBuilder.CreateCanvas(scene, "Interface");
        var root = canvas.Transform;
        var health = InterfaceBuilder.CreateBar(root, "Health Bar", InterfaceTheme.Danger, 0f, 100f, 100f);
        health.Layout().Place(Anchor.TopLeft, new Vector2(40, 40), new Vector2(520, 40));
        var controls = InterfaceBuilder.CreateBox(root, "Controls");
        var group = controls.SceneObject.AddComponent<CanvasGroup>();
        var caption = InterfaceBuilder.CreateLabel(controls.Transform, "Help", "WASD move · Shift run · Space jump/dash · C crouch · Click attack · Mouse look · Tab lock on", 24);
        caption.Layout().Place(Anchor.Bottom, new Vector2(0, -24), new Vector2(1500, 40));
        caption.Color = InterfaceTheme.TextDim;
        var cross = InterfaceBuilder.CreateImage(root, "Cross Air", Vector4.One, Sprite.Disc);
        cross.Layout().Place(Anchor.Center, Vector2.Zero, new Vector2(18, 18));
        cross.SceneObject.SetActive(false);
        var bow = InterfaceBuilder.CreateBox(root, "Archer Buttons");
        bow.SceneObject.SetActive(false);
        var ui = managers.AddComponent(new UIManager
        {
            Healthbar = health,
            CrossAir = cross.SceneObject,
            archerBtn = bow.SceneObject,
            MainCanvas = canvas.SceneObject,
            PopUpText = FighterKit.PopUpTextTemplate(scene.World),
            Controls = group,
        });
        return (ui, controls.Transform);
    }

    // ---- building blocks ----

    /// <summary>Builds the yard's solids with one material per colour.</summary>
    private sealed class Blocks(Scene scene)
    {
        private readonly Dictionary<Vector4, Material> _palette = new();

        /// <summary>A box that stands, blocks and is walked on (layer Ground).</summary>
        public SceneObject Solid(string name, Vector3 center, Vector3 size, Vector4 color)
        {
            var o = scene.CreateObject(name);
            o.Layer = ProjectSettings.Ground;
            o.Transform.LocalPosition = center;
            if (!_palette.TryGetValue(color, out var material))
                _palette[color] = material = new Material(Material.LitShader, $"Camera Yard {_palette.Count + 1}") { Color = color };
            o.AddComponent(new MeshRenderer { Mesh = MeshPrimitives.Box(size), SharedMaterial = material, IsStatic = true });
            o.AddComponent(new BoxCollider { Size = size });
            return o;
        }
    }
}
