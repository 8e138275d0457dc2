// MainMenu: the title screen over a living valley at dusk. A lakeside village under a watch tower, its lanterns lit,
// where guards walk their rounds while a drizzle falls and mist creeps over the water; the camera glides slowly round
// it. Over it: the emblem and the name, the coin balance, PLAY (the level selection), the training dojo, the
// graphics levels, the rating and more-games pages. The column of buttons keeps a free row under the dojo for the
// settings.
using System.Numerics;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Content.Scenes;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Particles;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Flow;
using Mistblade.Game.Presentation;
using static Mistblade.Content.Levels.Kit.Compass;

namespace Mistblade.Content.Menus;

/// <summary>
/// Builds the title screen in two halves that share only the scene: a small valley made with the
/// level kit, then a canvas of widgets. The valley half shapes the ground, sets buildings, routes
/// and guard posts on it, closes the layout, and hands that layout to the garrison before adding
/// rain and mist. The interface half puts a MainMenu component on the canvas first, because the
/// buttons made afterwards name it as the target of their clicks, and fills in its graphics buttons
/// and loading widgets as they are created.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// Takes its value from GameManager, so the scene's name is defined once and both sides agree
    /// on it.
    /// </summary>
    public const string Name = GameManager.MainMenuScene;

    /// <summary>Where the menu's buttons stand in their column, reference pixels from the top: PLAY, the dojo, then a free row.</summary>
    public static readonly float[] ColumnRows = [420f, 560f, 680f];

    /// <summary>
    /// Centre of the flat ground, the scatter rings, the fence, the campfire, one patrol and the
    /// camera's path. Houses, tower, pond, gate and lanterns have coordinates of their own, so
    /// changing this point alone would pull the village apart.
    /// </summary>
    private static readonly Vector2 Village = new(0f, 0f);

    public static void Build(Scene scene)
    {
        BuildValley(scene);
        BuildInterface(scene);
    }

    // ---- the valley behind the menu ----

    private static float Height(float x, float z)
    {
        // Gentle hills centred on zero: a noise value of 0.5 gives height 0, and a value of 1
        // gives 2.5.
        float rolling = (Noise.Perlin(x * 0.03f + 5.1f, z * 0.03f + 1.3f) - 0.5f) * 5f;
        // Raises the hills that close the valley in. Nothing is added within 46 units of the
        // origin, and the full rise is reached at 86. Halfway, at 66, the smooth step is 0.5, so
        // with noise at 0.5 the rim adds 0.5 * 24 * 1.0 = 12. The second noise term varies the
        // crest so that it isn't an even wall.
        float rim = MathUtil.SmoothStep(0f, 1f, (new Vector2(x, z).Length() - 46f) / 40f) * 24f * (0.7f + 0.6f * Noise.Perlin(x * 0.04f, z * 0.04f));
        return rolling + rim;
    }

    /// <summary>
    /// The order matters: terrain comes first because the pond, the goal and the camera take
    /// heights from OnGround, and routes and posts must be in place before Finish returns the
    /// layout that Garrison reads.
    /// </summary>
    private static void BuildValley(Scene scene)
    {
        var level = new LevelBuilder(scene, LevelPalette.DuskFortress, seed: 777);
        var pal = level.Palette;
        // The lane runs through Village and is drawn as a terrain path. The guard's route along
        // it, lane1, is a separate list of points, so bending the lane doesn't move the guard.
        var lane = Polyline.Smooth([new(-40f, -30f), new(-18f, -14f), Village, new(16f, 10f), new(34f, 30f)]);
        // The 170-unit square at 3.4 per cell makes 50 cells a side. The flat circle of 20 plus
        // its blend of 10 ends at 30, well inside the 46 where the rim starts to climb.
        level.Terrain(
            size: new Vector2(170f, 170f),
            height: Height,
            cellSize: 3.4f,
            flats: [TerrainFlat.Circle(Village, 20f, blend: 10f)],
            paths: [new TerrainPath(2.8f, lane)],
            paint: [new TerrainPaint(Village, 12f, pal.PathEdge, 0.3f)],
            playArea: (new Vector2(-50f, -50f), new Vector2(50f, 50f)),
            colors: new TerrainColors(pal) { RockSlope = 0.72f });

        // The water level is the ground height at the pond's centre less 0.3, so both copies of
        // (-22, 18) must change together.
        level.Pond(new Vector2(-22f, 18f), new Vector2(14f, 9f), surface: level.OnGround(new Vector2(-22f, 18f)).Y - 0.3f, yaw: 25f);
        // The houses and the tower are centred inside the flat circle of 20; the furthest, at (14,
        // 12), is about 18.4 units out. Beyond that circle the ground starts to slope.
        level.House(new Vector2(10f, -6f), yaw: 200f, tiered: true);
        level.House(new Vector2(-10f, -9f), yaw: 160f);
        level.House(new Vector2(14f, 12f), yaw: 250f, size: new Vector3(5f, 3f, 4f));
        // Kept in a variable because the archer is posted on its floor further down.
        var tower = level.WatchTower(new Vector2(-4f, 14f), yaw: 200f, height: 6f);
        level.ShrineGate(new Vector2(-17f, -12f), yaw: 55f);
        level.Wall(new Vector2(22f, -18f), new Vector2(30f, 4f), height: 3.2f);
        // A radius of 19 keeps the fence just inside the flat circle of 20.
        level.Fence(Arc(Village, 19f, 100f, 190f, 8));
        level.Campfire(Village + new Vector2(1f, 2f), radius: 0.8f);
        level.Log(Village + new Vector2(3.4f, 2.5f), yaw: 80f, length: 2f);
        level.Log(Village + new Vector2(-1.5f, 4.5f), yaw: 10f, length: 2f);
        level.Lantern(new Vector2(4f, -3f), yaw: 200f);
        level.Lantern(new Vector2(-6f, 5f), yaw: 90f);
        level.StoneLantern(new Vector2(-14f, -8f), yaw: 55f);
        level.StoneLantern(new Vector2(-19f, -15f), yaw: 55f);
        level.CrateStack(new Vector2(8f, 4f), yaw: 20f, count: 3);
        level.Barrel(new Vector2(6.5f, 6f));
        level.Banner(new Vector2(-1f, 12f), yaw: 200f);
        level.WeaponRack(new Vector2(-7f, 1f), yaw: 120f);
        level.Bushes(ScatterArea.Ring(Village, 16f, 26f), 18);
        // Starts at 28, outside the bushes and grass that end at 26, and runs up the rim's lower
        // slope. Pine is listed twice, so an even draw over the four entries makes half the trees
        // pines.
        level.Forest(ScatterArea.Ring(Village, 28f, 70f), 120, spacing: 4.8f, kinds: [TreeKind.Pine, TreeKind.Round, TreeKind.Cypress, TreeKind.Pine]);
        level.GrassPatch(ScatterArea.Ring(Village, 6f, 26f), 140, flowerShare: 0.2f);

        level.PlayerStart(new Vector2(-30f, -24f), yaw: 45f);
        level.Goal(level.OnGround(Village));
        var round = level.PatrolRoute(Ring(Village, 10f, 6, 15f));
        // The first point is also where this route's guard is posted below, so he starts on his
        // path; lane1 is paired with its guard in the same way. Move both together.
        var lakeside = level.PatrolRoute(new(-8f, 8f), new(-14f, 6f), new(-26f, 6f), new(-32f, 16f), new(-20f, 8f));
        var lane1 = level.PatrolRoute(new(-16f, -13f), new(-4f, -4f), new(12f, 6f), new(24f, 20f), new(6f, 2f));
        level.GuardPost(tower.Floor, yaw: 200f, kind: GuardKind.Archer);
        // Stands 10 units from Village, the radius of the ring he walks.
        level.GuardPost(Village + new Vector2(10f, 0f), yaw: 90f, route: round);
        level.GuardPost(new Vector2(-8f, 8f), yaw: 270f, route: lakeside);
        level.GuardPost(new Vector2(-16f, -13f), yaw: 45f, route: lane1);
        level.GuardPost(new Vector2(4f, -10f), yaw: 200f);

        // The camera's slow round: over the lake to the village, past the tower, along the lane and back.
        var v = level.OnGround(Village);
        // Each shot gives a start and end position, a start and end target, and its seconds. A
        // shot begins with the position and target the one before ended on, and the last ends on
        // the first's start, so the 88-second loop has no jump. Change a joint in both shots.
        // Heights count from the ground at Village, not from the ground under the camera, and the
        // joints stay within 43 units of it, short of the rim.
        level.FlyOver(
            new FlyOverShot(v + new Vector3(-34f, 7f, -26f), v + new Vector3(-8f, 6f, -30f), v + new Vector3(0f, 2f, 4f), v + new Vector3(4f, 2f, 6f), 20f),
            new FlyOverShot(v + new Vector3(-8f, 6f, -30f), v + new Vector3(24f, 8f, -20f), v + new Vector3(4f, 2f, 6f), v + new Vector3(-4f, 3f, 12f), 20f),
            new FlyOverShot(v + new Vector3(24f, 8f, -20f), v + new Vector3(20f, 10f, 24f), v + new Vector3(-4f, 3f, 12f), v + new Vector3(-20f, 1f, 14f), 22f),
            new FlyOverShot(v + new Vector3(20f, 10f, 24f), v + new Vector3(-34f, 7f, -26f), v + new Vector3(-20f, 1f, 14f), v + new Vector3(0f, 2f, 4f), 26f));

        // The sun's direction drops 0.3 for about 0.94 sideways, a low angle of some 18 degrees
        // that suits dusk.
        level.Lighting(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(0.85f, -0.3f, 0.4f)),
            SunColor = new Vector3(1.0f, 0.6f, 0.4f),
            SunIntensity = 0.75f,
            AmbientSky = new Vector3(0.34f, 0.34f, 0.5f),
            AmbientGround = new Vector3(0.22f, 0.19f, 0.22f),
            FogColor = new Vector3(0.5f, 0.45f, 0.55f),
            FogStart = 18f,
            FogEnd = 110f,
            SkyTop = new Vector3(0.15f, 0.18f, 0.36f),
            SkyHorizon = new Vector3(0.92f, 0.56f, 0.44f),
            ShadowStrength = 0.45f,
        });
        var layout = level.Finish();
        // The guards walk their rounds and look out as in a level; with no player about, nobody raises the alarm.
        MissionKit.Garrison(scene, layout, skin: 1, archerSkin: 1);
        // Takes the village's ground point, so the rain and mist keep their height above it if the
        // terrain changes.
        Weather(scene, v);
    }

    // A drizzle over the village and low mist creeping across the ground and the lake.
    private static void Weather(Scene scene, Vector3 centre)
    {
        var rain = scene.CreateObject("Drizzle");
        rain.Transform.Position = centre + new Vector3(0f, 16f, 0f);
        // At 9 to 11 units a second for 1.6 to 1.9 seconds, a drop's own speed carries it 14.4 to
        // 20.9 units, which suits an emitter 16 above the ground. At 600 a second, at most 1140
        // are alive, under the limit of 1200; raise the limit along with the rate or lifetime.
        rain.AddComponent(new ParticleSystem
        {
            Material = ParticleMaterials.Create("Drizzle", ParticleMaterials.Spark, BlendMode.Transparent),
            RenderMode = ParticleRenderMode.Stretched,
            LengthScale = 1.2f,
            SpeedScale = 0.04f,
            StartLifetime = new FloatRange(1.6f, 1.9f),
            StartSpeed = new FloatRange(9f, 11f),
            StartSize = new FloatRange(0.03f, 0.05f),
            StartColor = new Vector4(0.78f, 0.82f, 0.95f, 0.45f),
            StartColorTo = new Vector4(0.7f, 0.75f, 0.9f, 0.3f),
            MaxParticles = 1200,
            Emission = { RateOverTime = 600f },
            Shape = { Kind = EmitterShape.Box, BoxSize = new Vector3(70f, 1f, 70f), Rotation = new Vector3(90f, 0f, 0f) },
        });

        var mist = scene.CreateObject("Ground Mist");
        mist.Transform.Position = centre + new Vector3(-6f, 0.6f, 4f);
        // Seven puffs a second living 9 to 12 seconds settle at 63 to 84, below the limit of 90.
        // The opening burst of 50 plus the steady rate would reach that limit after about 5.7
        // seconds, before the first puffs expire.
        mist.AddComponent(new ParticleSystem
        {
            Material = ParticleMaterials.Create("Mist", ParticleMaterials.Smoke, BlendMode.Transparent),
            StartLifetime = new FloatRange(9f, 12f),
            StartSpeed = new FloatRange(0.3f, 0.6f),
            StartSize = new FloatRange(5f, 8f),
            StartRotation = new FloatRange(0f, 360f),
            AngularVelocity = new FloatRange(-4f, 4f),
            StartColor = new Vector4(0.78f, 0.76f, 0.86f, 0.22f),
            StartColorTo = new Vector4(0.68f, 0.66f, 0.78f, 0.16f),
            MaxParticles = 90,
            // A long cycle whose opening burst lays the mist down at once, rather than letting it grow from nothing.
            Duration = 1000f,
            Emission = { RateOverTime = 7f, Bursts = [new ParticleBurst(0f, 50)] },
            Shape = { Kind = EmitterShape.Box, BoxSize = new Vector3(50f, 0.5f, 40f), Rotation = new Vector3(0f, 70f, 0f) },
            ColorOverLifetime = ColorGradient.FadeInOut(0.25f, 0.6f),
        });
    }

    // ---- the interface ----

    private static void BuildInterface(Scene scene)
    {
        var canvas = MenuKit.MenuCanvas(scene, "Main Menu Canvas");
        var root = canvas.Transform;
        // Added before its fields are filled: the graphics buttons and loading widgets are
        // assigned further down, so the component can't count on them at the moment it is added.
        var menu = canvas.SceneObject.AddComponent<MainMenu>();
        canvas.SceneObject.AddComponent<MainMenuAds>();

        // A shade down the left so the buttons read over the moving valley.
        var shade = InterfaceBuilder.CreateImage(root, "Shade", new Vector4(0.02f, 0.03f, 0.07f, 0.55f));
        // Leaves 1180 units clear on the right. On a canvas 1920 wide the shade would cover 740, a
        // little past the buttons' right edge at 670.
        shade.Layout().Stretch(0, 0, 1180, 0);
        shade.RaycastTarget = false;

        var emblem = InterfaceBuilder.CreateIcon(root, "Emblem", MenuArt.Get().Emblem, Vector4.One);
        emblem.Layout().Place(Anchor.TopLeft, new Vector2(96, 60), new Vector2(170, 170));
        var title = MenuKit.Caption(root, "Title", "MISTBLADE", 120, TextFont.Heading, InterfaceTheme.Text);
        title.Effect = TextEffect.Outline;
        title.EffectColor = new Vector4(0.35f, 0.06f, 0.06f, 0.9f);
        title.Align = TextAlign.Left;
        title.Layout().Place(Anchor.TopLeft, new Vector2(290, 78), new Vector2(760, 140));
        var subtitle = MenuKit.Caption(root, "Subtitle", "THE BLADE IN THE MIST", 34, TextFont.Heading, MenuKit.Gold);
        subtitle.Align = TextAlign.Left;
        subtitle.Layout().Place(Anchor.TopLeft, new Vector2(298, 210), new Vector2(760, 50));

        // Offsets run right and down from the anchor, so a right-hand anchor needs a negative x to
        // come inward, and a bottom one a negative y.
        var coins = MenuKit.CoinCounter(root, Anchor.TopRight, new Vector2(-60, 50));
        canvas.SceneObject.AddComponent(new CoinBalance { Label = coins });

        // PLAY is 120 high and ends at 540, 20 above the next row; the other two are 96 high. A
        // taller button needs ColumnRows changed too.
        var play = MenuKit.Button(root, "Play", "PLAY", InterfaceTheme.Success, Anchor.TopLeft, new Vector2(110, ColumnRows[0]), new Vector2(560, 120), 60,
            MenuArt.Get().Right);
        play.Shortcut = Engine.Input.Key.Enter;
        play.FocusFirst = true;
        // The click is stored as a target, a method name and an argument; nameof makes the
        // compiler catch a renamed method.
        play.OnClick.AddAuthored(menu, nameof(MainMenu.SceneLoad), LevelSelectionScene.Name);
        var dojo = MenuKit.Button(root, "Dojo", "TRAINING DOJO", InterfaceTheme.PanelColor, Anchor.TopLeft, new Vector2(110, ColumnRows[1]), new Vector2(560, 96), 38);
        dojo.OnClick.AddAuthored(menu, nameof(MainMenu.SceneLoad), DojoScene.Name);
        // Built before its button, because the returned screen is the target of the click that
        // opens it.
        var settings = SettingsMenu.Build(scene, overLevel: false);
        var settingsButton = MenuKit.Button(root, "Settings", "SETTINGS", InterfaceTheme.PanelColor, Anchor.TopLeft, new Vector2(110, ColumnRows[2]), new Vector2(560, 96), 38,
            Interface.HudArt.Get().Gear);
        settingsButton.OnClick.AddAuthored(settings, nameof(SettingsScreen.Open));

        // Graphics: one button per level, lowest first; the level in force is the disabled one.
        var graphicsLabel = MenuKit.Caption(root, "Graphics Caption", "GRAPHICS", 30, TextFont.Heading, InterfaceTheme.TextDim);
        graphicsLabel.Align = TextAlign.Left;
        graphicsLabel.Layout().Place(Anchor.TopLeft, new Vector2(116, 810), new Vector2(400, 44));
        // The index sets the button's place, the argument to SetGraphics and the position in
        // GraphicsButton, so all three follow the order of GraphicsLevels.All. Buttons are 176
        // wide at steps of 190: index 2 spans 490 to 666, within the column's edge at 670, while
        // index 3 would pass it.
        for (int i = 0; i < GraphicsLevels.All.Count; i++)
        {
            var level = GraphicsLevels.All[i];
            var button = MenuKit.Button(root, $"Graphics {level.Name}", level.Name.ToUpperInvariant(), Vector4.One, Anchor.TopLeft,
                new Vector2(110 + i * 190, 860), new Vector2(176, 84), 30);
            // The level in force (the disabled button) shows gold rather than dimmed, as if it were the one not chosen.
            button.NormalTint = InterfaceTheme.Primary;
            // Scaling the colour scales its alpha as well, so W is put back to 1 to keep the
            // button opaque; the pressed tint would otherwise turn partly transparent.
            button.HighlightedTint = (InterfaceTheme.Primary * 1.15f) with { W = 1f };
            button.PressedTint = (InterfaceTheme.Primary * 0.8f) with { W = 1f };
            button.DisabledTint = MenuKit.Gold;
            button.DisabledContentAlpha = 1f;
            button.Label!.Color = InterfaceTheme.Text;
            button.OnClick.AddAuthored(menu, nameof(MainMenu.SetGraphics), i);
            menu.GraphicsButton.Add(button);
        }

        var rate = MenuKit.IconButton(root, "Rate Us", MenuArt.Get().Star, Anchor.BottomRight, new Vector2(-200, -50), 100);
        rate.OnClick.AddAuthored(menu, nameof(MainMenu.RateUs));
        var more = MenuKit.IconButton(root, "More Games", MenuArt.Get().Home, Anchor.BottomRight, new Vector2(-60, -50), 100);
        more.OnClick.AddAuthored(menu, nameof(MainMenu.MoreGames));
        var hint = MenuKit.Caption(root, "Hint", "", 26, TextFont.Body, InterfaceTheme.TextDim);
        hint.Layout().Place(Anchor.Bottom, new Vector2(-180, -60), new Vector2(1300, 40));
        // The caption is created empty and its wording lives in this template, where the names in
        // braces are input actions.
        hint.SceneObject.AddComponent(new InputPrompt
        {
            Label = hint,
            Template = "{MoveForward}{MoveLeft}{MoveBack}{MoveRight} move - {Run} run - {Jump} jump - {Attack} attack - {LockOn} lock on - {Pause} pause",
        });

        // A greeting that goes after a few seconds.
        var welcome = InterfaceBuilder.CreateImage(root, "Welcome", InterfaceTheme.Plate, Sprite.Rounded(24));
        welcome.Layout().Place(Anchor.Top, new Vector2(180, 60), new Vector2(640, 70));
        welcome.RaycastTarget = false;
        // A child of the plate, so it moves and disappears with it.
        var welcomeText = MenuKit.Caption(welcome.Transform, "Welcome Text", "The mist hides many blades. Choose yours.", 28, TextFont.Body, InterfaceTheme.Text);
        welcomeText.Layout().Stretch(16, 4, 16, 4);
        welcome.SceneObject.AddComponent<load>();

        // The screen, bar and percentage come from one call and go to MainMenu together; a new
        // loading widget has to be handed over here as well.
        var loading = MenuKit.Loading(scene);
        menu.Loading = loading.Screen;
        menu.LoadingSlider = loading.Bar;
        menu.LoadingText = loading.Percent;
    }
}
