// PlayerKit: the player and the level-wide managers as content, for the gameplay scene. BuildManagers makes the
// game manager's object (GameManager, UIManager, ParticlesManager, SaveManager, the sound manager, the character
// manager with the player's selectable models, the timeline, dialogue and slow-motion managers) with the props' coin bag as
// the kill reward; the interface's widgets are the interface kit's business (it takes the returned object).
// BuildPlayer makes the player's root object (tag "Player", layer Player): body, capsule, the ninja controller,
// movement, input and pointer lock, the cutscene handler, Player, the abilities (stealth, swimming, climbing), an
// audio source, the animation events and sounds, the footsteps, the fighter's lines in the run report, and the
// player's own cutscene player beside it; EquipAbilities, called once the scene's other parts are built, adds what
// the abilities need beside him (the stealth kills' cutscenes, the short capsule he takes while swimming or climbing,
// the water detector with its bubbles and ripples). The model itself is copied in at level start by the character
// manager.
using System.Numerics;
using Mistblade.Content.Animation;
using Mistblade.Content.Characters;
using Mistblade.Content.Cutscenes;
using Mistblade.Content.Effects;
using Mistblade.Content.Fighters;
using Mistblade.Content.Props;
using Mistblade.Content.Sounds;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;
using Mistblade.Engine.IK;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Engine.Storage;
using Mistblade.Game.Abilities;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;
using Mistblade.Game.Presentation;
using PlayerFighter = Mistblade.Game.Player.Player;

namespace Mistblade.Content.Player;

/// <summary>What <see cref="PlayerKit.BuildPlayer"/> made.</summary>
public sealed record PlayerParts(
    SceneObject Root,
    PlayerFighter Player,
    AnimationController Animator,
    ThirdPersonMovementController Controller,
    ThirdPersonInput Input,
    CutscenePlayer Director);

public static class PlayerKit
{
    /// <summary>Name of the player's root object and of its cutscene player's object.</summary>
    public const string PlayerName = "Player", DirectorName = "Player Director";

    /// <summary>Name of the game manager's object.</summary>
    public const string ManagersName = "GameManager";

    /// <summary>Capsule of the player, metres.</summary>
    public const float CapsuleHeight = 1.8f, CapsuleRadius = 0.3f;

    /// <summary>
    /// Gap between the player's feet and the bottom of his capsule, metres. While the ground stick holds his height the
    /// capsule must not rest on the ground: on a surface that is not quite level (a hillside, the seam between two
    /// terrain triangles) the contact could only push him sideways and would stop him. With this gap the capsule clears
    /// ground up to about 40° under his feet; steeper rises and steps lift him through the contact.
    /// </summary>
    public const float GroundClearance = 0.1f;

    /// <summary>Ground-check lengths of the ninja: long enough for steps of 0.15 m and ramps up to 25° at a sprint.</summary>
    public const float GroundCheckDistance = 0.25f, GroundCheckDistanceOffset = 0.35f;

    /// <summary>The player's health.</summary>
    public const float PlayerHealth = 100f;

    /// <summary>
    /// The capsule the player takes while swimming or climbing, metres above his feet: his chest, so his legs hang free
    /// against a wall, and the water's volumes meet his chest (under water once it goes under the surface layer) and
    /// the top of it (at the surface once it reaches the surface layer, his head then just clear of the water).
    /// </summary>
    public const float WaterCapsuleBottom = 0.95f, WaterCapsuleTop = 1.55f;

    /// <summary>Height of the water detector above the feet, metres: a swimmer whose head is out of the water sinks back until it is wet.</summary>
    public const float WaterDetectorHeight = 1.6f;

    /// <summary>How far in front of him and below the detector the ripples of a swimmer at the surface spread, metres.</summary>
    public const float RipplesBelowDetector = 0.3f;

    /// <summary>The bow's over-the-shoulder framing: metres behind the pivot, below it and to the right.</summary>
    public const float BowCameraDistance = 2.4f, BowCameraHeight = 0.45f, BowCameraSide = -0.9f;

    /// <summary>Field of view the camera closes to while the bow is drawn, degrees.</summary>
    public const float BowZoom = 34f;

    /// <summary>What the bow's aim settles on: soldiers, and the ground and structures (so it never aims through a wall).</summary>
    public static LayerMask AimLayers => LayerMask.Of(ProjectSettings.Enemy, ProjectSettings.Default, ProjectSettings.Ground, ProjectSettings.Climb, ProjectSettings.Props);

    /// <summary>Colours of the slow-motion aura and of the fast-motion streaks.</summary>
    public static readonly Vector4 SlowAuraColor = new(0.62f, 0.45f, 1f, 1f), SpeedStreakColor = new(1f, 0.7f, 0.25f, 1f);

    /// <summary>Health one blow of the player's katana takes: four blows fell a swordsman (100), five a knight (120).</summary>
    public const float KatanaDamage = 25f;

    /// <summary>
    /// Half extents of the player's katana hit box, metres: wider across the blade than the plain katana's, since his
    /// flat cuts sweep the blade close round his body and a soldier stands about a metre off.
    /// </summary>
    public static readonly Vector3 KatanaHitHalfExtents = new(0.2f, 0.2f, 0.45f);

    /// <summary>Coins in the bag a killed fighter drops.</summary>
    public const int CoinBagCoins = 100;

    // ---- managers ----

    /// <summary>
    /// The game manager's object in <paramref name="scene"/>: GameManager (with <paramref name="levelScenes"/> as
    /// its level table and the coin bag as its kill reward), UIManager (no widgets yet: the interface kit adds them),
    /// ParticlesManager, SaveManager, SoundManager, CharacterManager (the cast's player characters, in the saved
    /// skin), TimelineManager, DialogueManager and SlowMotionManager. Without <paramref name="dressModels"/> the
    /// models get their skins only from <see cref="DressCharacterModels"/>, which the scene calls when it is built.
    /// </summary>
    public static SceneObject BuildManagers(Scene scene, IReadOnlyList<string>? levelScenes = null, bool dressModels = true)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var world = scene.World;
        var managers = scene.CreateObject(ManagersName);
        managers.AddComponent(new GameManager
        {
            LevelSceneName = levelScenes?.ToList() ?? new List<string>(),
            RewardCoinBagTemplate = CoinBag.CreateTemplate(world, CoinBagCoins),
        });
        managers.AddComponent<UIManager>();
        FighterKit.AddParticlesManager(managers);
        managers.AddComponent<SaveManager>();
        FighterKit.AddSoundManager(managers);
        var characters = AddCharacterManager(managers);
        if (dressModels) DressCharacterModels(characters);
        managers.AddComponent<TimelineManager>();
        managers.AddComponent<DialogueManager>();
        // Arrows that strike a fighter (and the missions that ask) slow the whole world for a moment.
        managers.AddComponent(new SlowMotionManager { UseSlowMotion = true });
        return managers;
    }

    /// <summary>
    /// A character manager on <paramref name="host"/> whose models are the player characters of the cast, in list
    /// order ("SelectedCharacter" indexes it), each in the saved "Skin" (skin 0 for a character without that skin,
    /// as the model's Skins shows it).
    /// </summary>
    public static CharacterManager AddCharacterManager(SceneObject host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var world = host.World;
        int skin = world.TryGetService<PreferenceStore>()?.GetInt(PreferenceKeys.Skin) ?? 0;
        var manager = host.AddComponent<CharacterManager>();
        foreach (var character in Cast.PlayerCharacters)
            manager.Characters.Add(CharacterModelTemplate(world, character, (uint)skin < (uint)character.Skins.Count ? skin : 0));
        return manager;
    }

    /// <summary>
    /// One selectable model: the character's model template (holding its rig) with its skins and its combat parts — the
    /// katana's hit box, hurt boxes on its trunk and head bone, the dissolve looks — and its weapons for the archery.
    /// </summary>
    public static AnimationController CharacterModelTemplate(World world, CharacterDefinition character, int skin = 0)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(character);
        var model = character.BuildModelTemplate(world, skin, withRigController: true);
        // The parts' slots are read now, while they still share the skin's materials; the component goes on when the
        // models are dressed.
        Undressed.AddOrUpdate(model, PlayerSkins.For(model, character, skin));
        var blade = model.Transform.FindDeep(Mannequin.HitPointName);
        if (blade != null) FighterKit.AddKatanaHitBox(blade.SceneObject, KatanaDamage, KatanaHitHalfExtents);
        var head = model.GetComponent<Skeleton>()?.GetBone(HumanBone.Head);
        FighterKit.AddHurtBoxes(model, CapsuleHeight / character.Scale, head);
        FootstepKit.AddFeet(model);
        FighterKit.AddShaderEffect(model);
        var bowHand = model.Transform.FindDeep(Mannequin.BowHandName);
        // In bow mode the spine, chest and bow arm turn so the bow arm points where the camera aims.
        var skeleton = model.GetComponent<Skeleton>();
        var aim = model.AddComponent(new AimIK
        {
            Enabled = false,
            Bones = new[] { HumanBone.Spine, HumanBone.Chest, HumanBone.LeftUpperArm }.Select(b => skeleton?.GetBone(b)).OfType<Transform>().ToArray(),
            AimTransform = skeleton?.GetBone(HumanBone.LeftLowerArm),
            AimAxis = -Vector3.UnitY,
        });
        model.AddComponent(new PlayerWeapons
        {
            Weapons = new WeaponSet
            {
                BowAimPoint = bowHand,
                ShowBow = model.Transform.FindDeep(Mannequin.BowBackName)?.SceneObject,
                ShowSword = model.Transform.FindDeep(Mannequin.SwordBackName)?.SceneObject,
                ShowArrow = model.Transform.FindDeep(Mannequin.NockedArrowName)?.SceneObject,
                HandBow = bowHand?.SceneObject,
                HandSword = model.Transform.FindDeep(Mannequin.GripName)?.SceneObject,
                AimSolver = aim,
            },
        });
        return model.GetComponent<AnimationController>()!;
    }

    // Models made by CharacterModelTemplate whose skins are not on them yet.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SceneObject, Skins> Undressed = new();

    /// <summary>Puts on every model of <paramref name="manager"/> the Skins read when it was built.</summary>
    public static void DressCharacterModels(CharacterManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        foreach (var model in manager.Characters)
        {
            if (!model.Alive() || !Undressed.TryGetValue(model.SceneObject, out var skins)) continue;
            Undressed.Remove(model.SceneObject);
            model.SceneObject.AddComponent(skins);
        }
    }

    // ---- player ----

    /// <summary>
    /// The player at <paramref name="position"/> facing <paramref name="yawDegrees"/>, registered as the player of
    /// <paramref name="game"/>. The chosen model is copied in when the game manager starts the level.
    /// </summary>
    public static PlayerParts BuildPlayer(Scene scene, GameManager game, Vector3 position, float yawDegrees = 0f)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(game);
        var root = scene.CreateObject(PlayerName);
        root.Tag = Tags.Player;
        root.Layer = ProjectSettings.Player;
        root.Transform.SetPositionAndRotation(position, EulerAngles.ToQuaternion(0f, yawDegrees, 0f));
        root.AddComponent(new PhysicsBody { Mass = 1f, Constraints = BodyConstraints.FreezeRotation, Friction = 0f, Interpolation = BodyInterpolation.Interpolate });
        const float bodyHeight = CapsuleHeight - GroundClearance;
        root.AddComponent(new CapsuleCollider { Radius = CapsuleRadius, Height = bodyHeight, Center = new Vector3(0f, GroundClearance + bodyHeight / 2f, 0f) });
        var animator = root.AddComponent(new AnimationController { Definition = Cast.PlayerCharacters[0].Controller });
        root.AddComponent(new BlobShadow { Radius = Cast.PlayerCharacters[0].ShadowRadius });
        // He stands on whatever a level's floor is made of (the terrain, a bridge, a deck, a crate), and a roof of
        // any of it keeps him crouching: with the terrain alone, a bridge's deck was no floor to him and he walked
        // through its rising end into the stream below.
        var ground = ProjectSettings.Walkable;
        var controller = root.AddComponent(new ThirdPersonMovementController
        {
            GroundMask = ground,
            CrouchMask = ground,
            m_GroundCheckDistance = GroundCheckDistance,
            m_GroundCheckDistanceOffset = GroundCheckDistanceOffset,
        });
        var input = root.AddComponent<ThirdPersonInput>();
        root.AddComponent<MouseLock>();
        // Cutscenes (the level intros, the victory, stealth kills) take the player over through it.
        root.AddComponent<TimelineHandler>();

        var directorObject = scene.CreateObject(DirectorName);
        var director = directorObject.AddComponent<CutscenePlayer>();
        // The spells' own looks on the player: a violet aura while slow motion lasts, streaks while fast motion does.
        var world = scene.World;
        var slowEffect = world.Instantiate(EffectTemplates.SpellAura(world, SlowAuraColor, "Slow Motion Effect"), parent: root.Transform);
        slowEffect.SetActive(false);
        var speedEffect = world.Instantiate(EffectTemplates.SpeedStreaks(world, SpeedStreakColor, "Speed Effect"), parent: root.Transform).GetComponent<ParticleSystem>();

        var bank = SoundBank.Shared;
        var enemies = LayerMask.Of(ProjectSettings.Enemy);
        var player = root.AddComponent(new PlayerFighter
        {
            maxhealth = PlayerHealth,
            Killed = FighterKit.DeathCries(),
            director = director,
            TargetMask = enemies,
            SlowMotionLayer = enemies,
            SlowMotionEffect = slowEffect,
            SLowMoIn = bank.Get(SoundNames.SpellSlow),
            SlowMoOut = bank.Get(SoundNames.SpellFast),
            SpeedEffect = speedEffect,
        });
        root.AddComponent(new SpellLooks { SlowMotionEffect = slowEffect, SpeedEffect = speedEffect });
        root.AddComponent(new ArcheryMechanics
        {
            ArrowTemplate = ArrowKit.PlayerArrowTemplate(scene.World),
            ArcherEnemy = AimLayers,
            CameraZoom = BowZoom,
            distance = BowCameraDistance,
            height = BowCameraHeight,
            side = BowCameraSide,
        });
        // Stealth searches the guards' layer (its kills and the water parts come with EquipAbilities).
        root.AddComponent(new StealthMechanics { StealthLayerMask = LayerMask.Of(ProjectSettings.Enemy) });
        root.AddComponent<SwimMechanics>();
        root.AddComponent(new ClimbingMechanics { ClimbMask = LayerMask.Of(ProjectSettings.Climb) });
        root.AddComponent(new AudioSource { SpatialBlend = 0f }); // the player's own sounds play in the middle
        root.AddComponent(new AnimationEvents
        {
            FootStepClip = bank.Get(SoundNames.FootstepGrass1),
            SwordSlashClip = bank.Get(SoundNames.SwordSwing1),
            BowReadyClip = bank.Get(SoundNames.BowDraw),
            WaterSplash = bank.Get(SoundNames.Splash),
            SwimSplashes = SoundNames.FootstepsWater.Select(bank.Get).ToList(),
        });
        // His steps sound from his feet, by the ground they land on; the clips' step sounds are for the others.
        FighterKit.AddAnimationSounds(root).Sounds.RemoveAll(static s => s.SoundName is ClipSounds.StepRight or ClipSounds.StepLeft);
        FootstepKit.AddSteps(root);
        root.AddComponent<FighterReport>();
        root.AddComponent(new FallGuard { Respawn = true });
        game.Player = animator;
        return new PlayerParts(root, player, animator, controller, input, director);
    }

    /// <summary>
    /// What the player's abilities need beside him: the stealth kills on his own cutscene player, the short capsule of
    /// swimming and climbing, and the water detector. Called once the scene's other parts are built (after the camera
    /// rig and the models' skins): parts made in between would take other creation numbers, and what is seeded by its
    /// creation number (a camera shake's noise) would play differently from the recorded runs.
    /// </summary>
    public static void EquipAbilities(PlayerParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var root = parts.Root;
        StealthKills.Equip(root.GetComponent<StealthMechanics>()!, parts.Director, root.Transform);
        AddWaterParts(root.Scene!, root, parts.Controller);
    }

    /// <summary>
    /// The short capsule of swimming and climbing (off: only its size is used), and the water detector: a small
    /// trigger on the water layer at head height (out of every search for the player) with the bubbles shown under
    /// water and the ripples shown at the surface.
    /// </summary>
    private static void AddWaterParts(Scene scene, SceneObject root, ThirdPersonMovementController controller)
    {
        var capsule = scene.CreateObject("Water Capsule", root.Transform);
        controller.m_WaterCollider = capsule.AddComponent(new CapsuleCollider
        {
            Radius = CapsuleRadius,
            Height = WaterCapsuleTop - WaterCapsuleBottom,
            Center = new Vector3(0f, (WaterCapsuleTop + WaterCapsuleBottom) / 2f, 0f),
            Enabled = false,
        });
        var detector = scene.CreateObject("Water Detector", root.Transform);
        detector.Layer = ProjectSettings.Water;
        detector.Transform.LocalPosition = new Vector3(0f, WaterDetectorHeight, 0f);
        detector.AddComponent(new SphereCollider { Radius = 0.08f, IsTrigger = true });
        var bubbles = scene.CreateObject("Breath Bubbles", detector.Transform);
        bubbles.Transform.LocalPosition = new Vector3(0f, -0.1f, 0.15f);
        var ripples = scene.CreateObject("Ripples", detector.Transform);
        detector.AddComponent(new WaterDetector
        {
            UnderWaterParticle = [EffectTemplates.Bubbles(bubbles)],
            SurfaceWaterParticle = [EffectTemplates.Ripples(ripples, RipplesBelowDetector)],
        });
    }
}
