// MainMenu (stand-in): where a launch begins and where leaving a level lands, until the real main menu, level
// selection and skin selection are built. A title over the ninja in the evening light, the coin balance, and
// buttons to continue at the highest unlocked level, replay an unlocked level, or train in the dojo.
using System.Numerics;
using Mistblade.Content.Characters;
using Mistblade.Content.Levels;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Scenes;

/// <summary>
/// Build lays out a backdrop without colliders, a camera and a canvas, then attaches a StandInMenu
/// to the canvas object and hands it the coin label, the play button and the level buttons. On its
/// first tick that component reads the save once to fill in the balance and decide which buttons
/// can be pressed. Clicks then run from Continue to PlayLevel to Load, or enter that chain further
/// down: a level button at PlayLevel, the dojo button at Load. The save store is the shared state,
/// as PlayLevel writes the chosen level there before the scene changes.
/// </summary>
public static class MainMenuStandInScene
{
    /// <summary>
    /// Taken from the game manager's constant, so the two names cannot drift apart.
    /// </summary>
    public const string Name = GameManager.MainMenuScene;

    /// <summary>Levels offered on the menu (the episode's first ones).</summary>
    public const int LevelCount = 3;

    public static void Build(Scene scene)
    {
        scene.SetData(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(0.6f, -0.45f, 0.5f)),
            SunColor = new Vector3(1f, 0.72f, 0.5f),
            AmbientSky = new Vector3(0.32f, 0.3f, 0.45f),
            AmbientGround = new Vector3(0.18f, 0.12f, 0.12f),
            SkyTop = new Vector3(0.12f, 0.1f, 0.28f),
            SkyHorizon = new Vector3(0.85f, 0.45f, 0.35f),
            FogColor = new Vector3(0.55f, 0.35f, 0.38f),
            FogStart = 8f,
            FogEnd = 45f,
        });

        var ground = scene.CreateObject("Ground");
        // The box is 0.1 thick, so a centre at -0.05 puts its top at y = 0, where the ninja's feet
        // and the gate posts stand.
        ground.Transform.Position = new Vector3(0f, -0.05f, 0f);
        ground.AddComponent(new MeshRenderer
        {
            Mesh = MeshPrimitives.Box(new Vector3(60f, 0.1f, 60f)),
            SharedMaterial = new Material(Material.LitShader, "Menu Ground") { Color = new Vector4(0.35f, 0.3f, 0.28f, 1f) },
        });
        var gateColor = new Vector4(0.72f, 0.16f, 0.12f, 1f);
        Prop(scene, "Gate Post L", MeshPrimitives.Cylinder(0.22f, 4.2f), gateColor, new Vector3(-2.4f, 2.1f, 6f));
        Prop(scene, "Gate Post R", MeshPrimitives.Cylinder(0.22f, 4.2f), gateColor, new Vector3(2.4f, 2.1f, 6f));
        // The beam spans y 4.125 to 4.475, so it overlaps the post tops at 4.2 and leaves no gap.
        // At 6.4 wide it reaches x = ±3.2, past the posts at ±2.4.
        Prop(scene, "Gate Beam", MeshPrimitives.Box(new Vector3(6.4f, 0.35f, 0.5f)), gateColor, new Vector3(0f, 4.3f, 6f));

        var ninja = Cast.Kage.Spawn(scene, new Vector3(1.2f, 0f, 1.5f), yawDegrees: 200f, name: "Kage");
        _ = ninja;

        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Tags.MainCamera;
        camera.Transform.Position = new Vector3(2.2f, 1.5f, -2.2f);
        camera.Transform.LookAt(new Vector3(0.2f, 1.2f, 2.5f));
        camera.AddComponent(new Camera { FieldOfView = 50f });

        var canvas = InterfaceBuilder.CreateCanvas(scene, "Menu");
        // Created before the buttons because their click handlers bind to this instance.
        var menu = canvas.SceneObject.AddComponent(new StandInMenu());

        var title = InterfaceBuilder.CreateLabel(canvas.Transform, "Title", "MISTBLADE", 120, TextFont.Heading);
        title.Effect = TextEffect.Shadow;
        title.Layout().Place(Anchor.TopLeft, new Vector2(120, 140), new Vector2(900, 160));
        title.Align = TextAlign.Left;
        var subtitle = InterfaceBuilder.CreateLabel(canvas.Transform, "Subtitle", "Episode 1 - The Mist Road", 40);
        subtitle.Color = InterfaceTheme.TextDim;
        subtitle.Align = TextAlign.Left;
        subtitle.Layout().Place(Anchor.TopLeft, new Vector2(126, 250), new Vector2(900, 60));

        var coins = InterfaceBuilder.CreateLabel(canvas.Transform, "Coins", "0", 44, TextFont.Heading);
        coins.Color = InterfaceTheme.Accent;
        coins.Align = TextAlign.Right;
        coins.Layout().Place(Anchor.TopRight, new Vector2(-80, 60), new Vector2(400, 70));
        menu.CoinsText = coins;

        var play = InterfaceBuilder.CreateButton(canvas.Transform, "Play", "PLAY", InterfaceTheme.Success, 52);
        play.Layout().Place(Anchor.TopLeft, new Vector2(120, 360), new Vector2(460, 120));
        play.Shortcut = Engine.Input.Key.Enter;
        play.OnClick.AddAuthored(menu, m => m.Continue());
        menu.PlayButton = play;

        for (int i = 0; i < LevelCount; i++)
        {
            // A for loop shares one variable among its lambdas, so without this copy each button
            // would ask for level 3, the value of i after the loop. Levels count from 0 while the
            // captions count from 1.
            int level = i;
            var button = InterfaceBuilder.CreateButton(canvas.Transform, $"Level {i + 1}", $"LEVEL {i + 1}", InterfaceTheme.Primary, 40);
            // The buttons start at x = 120, 280 and 440 with gaps of 20, and the last ends at 580,
            // level with the right edge of PLAY (120 + 460).
            button.Layout().Place(Anchor.TopLeft, new Vector2(120 + i * 160, 510), new Vector2(140, 100));
            button.OnClick.AddAuthored(menu, m => m.PlayLevel(level));
            menu.LevelButtons.Add(button);
        }

        var dojo = InterfaceBuilder.CreateButton(canvas.Transform, "Dojo", "TRAINING DOJO", InterfaceTheme.PanelColor, 36);
        dojo.Layout().Place(Anchor.TopLeft, new Vector2(120, 640), new Vector2(460, 96));
        // Goes past PlayLevel, so the level index in the save stays as it was.
        dojo.OnClick.AddAuthored(menu, m => m.Load(DojoScene.Name));

        var hint = InterfaceBuilder.CreateLabel(canvas.Transform, "Hint", "WASD move - Shift run - Space jump - Mouse attack - Tab lock on - Esc pause", 28);
        hint.Color = InterfaceTheme.TextDim;
        hint.Layout().Place(Anchor.Bottom, new Vector2(0, -50), new Vector2(1600, 50));
    }

    private static void Prop(Scene scene, string name, Mesh mesh, Vector4 color, Vector3 position)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = position;
        o.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = new Material(Material.LitShader, name) { Color = color } });
    }
}

/// <summary>The stand-in menu's behaviour: shows the balance, unlocks level buttons, starts levels the way the level
/// selection does (the chosen index goes to "Level", then the level's scene is loaded).</summary>
public sealed class StandInMenu : Component
{
    public TextLabel? CoinsText;
    public Button? PlayButton;
    /// <summary>
    /// A button's position in this list is its level index, so buttons must be added in level
    /// order.
    /// </summary>
    public List<Button> LevelButtons = new();
    /// <summary>
    /// Set by the first load that is accepted and not cleared again in this class.
    /// </summary>
    private bool _loading;

    protected override void OnFirstTick()
    {
        var save = SaveManager.Store(World);
        if (CoinsText != null) CoinsText.Text = "COINS  " + save.GetInt(PreferenceKeys.Coins).ToString(System.Globalization.CultureInfo.InvariantCulture);
        int unlocked = save.GetInt(PreferenceKeys.UnlockLevel);
        // The saved value is the highest open index, not a count: with 1 saved, levels 0 and 1 can
        // be pressed and level 2 cannot. A level without a scene in the table stays disabled even
        // when unlocked.
        for (int i = 0; i < LevelButtons.Count; i++)
            LevelButtons[i].Interactable = i <= unlocked && LevelTable.LevelScene(i) != null;
        // Capped at the last button, as in Continue, so the check looks at the level PLAY would
        // start.
        if (PlayButton != null) PlayButton.Interactable = LevelTable.LevelScene(Math.Min(unlocked, LevelButtons.Count - 1)) != null;
    }

    /// <summary>Continues at the highest unlocked level.</summary>
    public void Continue()
    {
        int unlocked = SaveManager.Store(World).GetInt(PreferenceKeys.UnlockLevel);
        // With three buttons, a saved 5 becomes 2. The inner Max keeps the upper bound at 0 when
        // there are no buttons, since Math.Clamp throws if the maximum is below the minimum.
        PlayLevel(Math.Clamp(unlocked, 0, Math.Max(0, LevelButtons.Count - 1)));
    }

    public void PlayLevel(int level)
    {
        var scene = LevelTable.LevelScene(level);
        // Leaves before the save is written, so a level without a scene does not replace the
        // stored choice.
        if (scene == null) return;
        SaveManager.Store(World).SetInt(PreferenceKeys.Level, level);
        Load(scene);
    }

    public void Load(string scene)
    {
        // A second click during a load is ignored. An unregistered name returns before the flag is
        // set, so the other buttons keep working.
        if (_loading || !World.Scenes.IsRegistered(scene)) return;
        _loading = true;
        // The next scene starts at normal speed, whatever time scale was in force here.
        World.Time.TimeScale = 1f;
        World.Scenes.LoadAsync(scene);
    }
}
