// ProgressTest: the test level of the saved progress and the game manager — a floor, the gameplay managers and the
// player from the player kit, one training dummy a single katana blow kills (its death drops the coin bag), and a
// plain interface: health bar, coin counter, loading screen, and buttons that buy spell charges, refill health,
// hurt the player, and leave the level (next level, restart, main menu). The next level of its table is the
// sandbox. It stands in for the gameplay scene until the real one is loaded by every level.
using System.Numerics;
using Mistblade.Content.Characters;
using Mistblade.Content.Fighters;
using Mistblade.Content.Player;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Abilities;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Scenes;

public static class ProgressTestScene
{
    public const string Name = "ProgressTest";

    /// <summary>Where the dummy stands: in front of the player (who starts at the origin facing +Z), a little to the left, in the path of the first sword swing.</summary>
    public static readonly Vector3 DummyStart = new(-0.45f, 0f, 1f);

    /// <summary>The dummy's health: one katana blow.</summary>
    public const float DummyHealth = 10f;

    /// <summary>Damage of the "Hurt" button.</summary>
    public const float HurtDamage = 40f;

    /// <summary>The level table: this level, then the sandbox.</summary>
    public static readonly IReadOnlyList<string> Levels = [Name, SandboxScene.Name];

    public static void Build(Scene scene)
    {
        var world = scene.World;
        scene.SetData(new RenderSettings { SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f)) });
        ProjectSettings.ApplyCollisions(world.Physics);

        var floor = scene.CreateObject("Floor");
        floor.Layer = ProjectSettings.Ground;
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent(new BoxCollider { Size = new Vector3(30f, 1f, 30f) });
        floor.AddComponent(new MeshRenderer
        {
            Mesh = MeshPrimitives.Box(new Vector3(30f, 1f, 30f)),
            SharedMaterial = new Material(Material.LitShader, "Progress Floor") { Color = new Vector4(0.55f, 0.6f, 0.5f, 1f) },
        });
        new YardBlocks(scene, "Progress", markStatic: false).Bounds(new Vector2(-15f), new Vector2(15f));

        var managers = PlayerKit.BuildManagers(scene, Levels);
        var game = managers.GetComponent<GameManager>()!;
        var ui = managers.GetComponent<UIManager>()!;
        var player = PlayerKit.BuildPlayer(scene, game, Vector3.Zero, 0f);
        PlayerKit.EquipAbilities(player);

        var spell = scene.CreateObject("Slow Motion Spell").AddComponent(new Spells { Type = Spell.SlowMotion, Quantity = 0 });
        game.spells = [spell];
        BuildInterface(scene, ui, game, player.Player);
        Dummy(scene);

        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Tags.MainCamera;
        camera.Transform.Position = new Vector3(0f, 2.6f, -4.6f);
        camera.AddComponent(new Camera { FieldOfView = 55f, FarClip = 100f });
        camera.Transform.LookAt(new Vector3(0f, 1f, 1f));
        camera.AddComponent<AudioListener>();
    }

    private static void Dummy(Scene scene)
    {
        var dummy = Cast.Soldier.Spawn(scene, DummyStart, 180f, 0, "Dummy", HumanoidControllers.Soldier(GameFighterHooks.Shared));
        dummy.Tag = "Enemy";
        dummy.Layer = ProjectSettings.Enemy;
        dummy.AddComponent(new PhysicsBody { Mass = 1f, Constraints = BodyConstraints.FreezeRotation, Friction = 0f });
        dummy.AddComponent(new CapsuleCollider { Radius = PlayerKit.CapsuleRadius, Height = PlayerKit.CapsuleHeight, Center = new Vector3(0f, PlayerKit.CapsuleHeight / 2f, 0f) });
        var fighter = dummy.AddComponent(new Humanoid { maxhealth = DummyHealth, Killed = FighterKit.DeathCries() });
        FighterKit.AddCombatParts(dummy, PlayerKit.CapsuleHeight);
        dummy.AddComponent<FighterReport>();
        var reward = dummy.AddComponent<DummyReward>();
        fighter.OnDeath.AddAuthored(reward, r => r.Reward());
    }

    private static void BuildInterface(Scene scene, UIManager ui, GameManager game, Game.Player.Player player)
    {
        var canvas = InterfaceBuilder.CreateCanvas(scene, "Interface");
        var root = canvas.Transform;
        ui.MainCanvas = canvas.SceneObject;
        ui.PopUpText = FighterKit.PopUpTextTemplate(scene.World);
        ui.Healthbar = InterfaceBuilder.CreateBar(root, "Health Bar", InterfaceTheme.Danger, 0f, 100f, 100f);
        ui.Healthbar.Layout().Place(Anchor.TopLeft, new Vector2(40, 40), new Vector2(480, 36));
        var coins = InterfaceBuilder.CreateBox(root, "Coins");
        coins.Place(Anchor.TopRight, new Vector2(-40, 40), new Vector2(240, 60));
        ui.Coinstxt = InterfaceBuilder.CreateLabel(coins.Transform, "Coins Text", "0", 40);
        ui.RewardCoinstxt = InterfaceBuilder.CreateLabel(root, "Reward Text", "", 36);
        ui.RewardCoinstxt.Layout().Place(Anchor.Top, new Vector2(0, 40), new Vector2(300, 50));

        var y = 140f;
        void Button(string label, Action<Button> bind)
        {
            var b = InterfaceBuilder.CreateButton(root, label, label, InterfaceTheme.Primary, 30);
            b.Layout().Place(Anchor.TopLeft, new Vector2(40, y), new Vector2(300, 64));
            y += 76f;
            bind(b);
        }
        Button("Buy Spells", b => b.OnClick.AddAuthored(game, nameof(GameManager.BuySpells), 0));
        Button("Refill Health", b => b.OnClick.AddAuthored(game, nameof(GameManager.HealthRegenrate), false));
        Button("Hurt", b => b.OnClick.AddAuthored(player, p => p.Damage(HurtDamage, 0f, null, p.Transform.Position, null, false)));
        Button("Next Level", b => b.OnClick.AddAuthored(game, nameof(GameManager.NextLevel)));
        Button("Restart", b => b.OnClick.AddAuthored(game, nameof(GameManager.Restart)));
        Button("Main Menu", b => b.OnClick.AddAuthored(game, nameof(GameManager.MainMenu)));

        var loading = InterfaceBuilder.CreatePanel(root, "Loading");
        loading.Layout().Stretch();
        ui.Loading = loading.SceneObject;
        ui.LoadingSlider = InterfaceBuilder.CreateBar(loading.Transform, "Loading Bar", InterfaceTheme.Accent, 0f, 1f, 0f);
        ui.LoadingSlider.Layout().Place(Anchor.Center, new Vector2(0, 40), new Vector2(800, 30));
        ui.LoadingText = InterfaceBuilder.CreateLabel(loading.Transform, "Loading Text", "0%", 40);
        ui.LoadingText.Layout().Place(Anchor.Center, new Vector2(0, -30), new Vector2(300, 60));
        loading.SceneObject.SetActive(false);
    }
}

/// <summary>
/// The test dummy's kill reward, in place of the computer fighters' own: at death its body stops blocking and the
/// game manager drops the coin bag where it stood.
/// </summary>
public sealed class DummyReward : Component
{
    public void Reward()
    {
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = false;
        var body = GetComponent<PhysicsBody>();
        if (body != null) body.IsKinematic = true;
        GameManager.Instance?.GiveKillReward(Transform);
    }
}
