// LevelSelection: the map of the campaign. Tabs for the three episodes and the boss fights (a padlock on those not
// open yet) above a painted map of the episode's land, with its five levels as waypoints along the road: open
// levels bright, locked ones grey under a padlock, the first locked one offering an advert unlock, and slots whose
// level is not built yet marked "coming soon". The boss-fights map holds the three masters. A panel announces the
// boss fights the first time they open; choosing a level or a boss fight goes on to the skin selection.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Menus;

public static class LevelSelectionScene
{
    public const string Name = "LevelSelection";

    public const int Episodes = 3, LevelsPerEpisode = 5;

    /// <summary>Level slots on the map: three episodes of five.</summary>
    public const int LevelSlots = Episodes * LevelsPerEpisode;

    /// <summary>The boss fights, by "SelectedBoss" index.</summary>
    public static readonly string[] BossNames = ["THE SAMURAI", "THE DRAGON", "THE BUTCHER"];

    /// <summary>Caption of a level slot whose level is not built yet.</summary>
    public const string ComingSoon = "COMING SOON";

    /// <summary>Name of the advert-unlock button (its copies keep it; scripts click it by this name).</summary>
    public const string AdsUnlockName = "Watch Advert";

    private static readonly Vector2 MapSize = new(1386, 780);

    /// <summary>The level table as the map lists it: one scene name per slot, blank for a level not built yet.</summary>
    public static List<string> LevelTable()
    {
        var table = new List<string>(LevelSlots);
        for (int i = 0; i < LevelSlots; i++) table.Add(Levels.LevelTable.LevelScene(i) ?? "");
        return table;
    }

    public static void Build(Scene scene)
    {
        var holder = scene.CreateObject("Level Selection");
        holder.AddComponent<SaveManager>();
        var selection = holder.AddComponent(new LevelSelection { LevelSceneName = LevelTable() });

        MenuKit.NightLake(scene);
        var canvas = MenuKit.MenuCanvas(scene, "Level Selection Canvas");
        var root = canvas.Transform;
        MenuKit.Backdrop(root, "Shade", MenuKit.Night with { W = 0.55f });
        var art = MenuArt.Get();

        var back = MenuKit.IconButton(root, "Back", art.Left, Anchor.TopLeft, new Vector2(50, 30), 100);
        back.Shortcut = Engine.Input.Key.Escape;
        back.GamepadShortcut = Engine.Input.GamepadButton.East;
        back.OnClick.AddAuthored(selection, s => s.LevelLoad(MainMenuScene.Name));
        var title = MenuKit.Caption(root, "Title", "CHOOSE YOUR PATH", 64, TextFont.Heading, InterfaceTheme.Text);
        title.Layout().Place(Anchor.Top, new Vector2(0, 36), new Vector2(1000, 90));
        var coins = MenuKit.CoinCounter(root, Anchor.TopRight, new Vector2(-50, 40));
        holder.AddComponent(new CoinBalance { Label = coins });
        var rate = MenuKit.IconButton(root, "Rate Us", art.Star, Anchor.BottomRight, new Vector2(-30, -30), 90);
        rate.OnClick.AddAuthored(selection, nameof(LevelSelection.RateUS));

        var pages = holder.AddComponent(new MenuPages { StartKey = PreferenceKeys.Episode, StartPages = Episodes });
        string[] tabNames = ["EPISODE 1", "EPISODE 2", "EPISODE 3", "BOSS FIGHTS"];
        for (int i = 0; i < tabNames.Length; i++)
        {
            int page = i;
            var tab = MenuKit.Button(root, tabNames[i], tabNames[i], i < Episodes ? InterfaceTheme.Primary : MenuKit.Crimson, Anchor.Top,
                new Vector2(-540 + i * 360, 160), new Vector2(330, 86), 34, lockable: true);
            tab.OnClick.AddAuthored(pages, p => p.Show(page));
            var mark = InterfaceBuilder.CreateImage(tab.Transform, "Chosen", MenuKit.Gold, Sprite.Rounded(4));
            mark.Layout().Place(Anchor.Bottom, new Vector2(0, 12), new Vector2(220, 8));
            mark.RaycastTarget = false;
            pages.Marks.Add(mark.SceneObject);
            if (i < Episodes) selection.Episode.Add(tab);
            else selection.BossFightsEpisode = tab;
        }

        for (int e = 0; e < Episodes; e++) pages.Pages.Add(EpisodePage(root, selection, e, art));
        pages.Pages.Add(BossPage(root, selection, art));

        // The advert-unlock button, copied onto the first locked level (above its waypoint).
        var templates = scene.CreateObject("Templates", root);
        templates.AddComponent(new RectLayout()).Stretch();
        var unlock = MenuKit.Button(templates.Transform, AdsUnlockName, "UNLOCK", MenuKit.Gold, Anchor.Center, new Vector2(0, -112), new Vector2(210, 66), 28,
            art.Video);
        unlock.Label!.Color = InterfaceTheme.Ink;
        unlock.Label.Effect = TextEffect.None;
        templates.SetActive(false);
        selection.ButtonTemplateAdsUnlock = unlock;

        selection.BossFightsUnlockPanel = Announcement(scene);
        selection.DummyLoading = AfterUnlock(scene);
        var loading = MenuKit.Loading(scene, "Tip: each episode's last level opens the next one.");
        selection.Loading = loading.Screen;
        selection.LoadingSlider = loading.Bar;
        selection.LoadingText = loading.Percent;
    }

    private static Vector2 OnMap(Vector2 spot) => new((spot.X - 0.5f) * MapSize.X, (spot.Y - 0.5f) * MapSize.Y);

    private static SceneObject MapPage(Transform root, string name, Texture map)
    {
        var page = InterfaceBuilder.CreateImage(root, name, Vector4.One, Sprite.FromTexture(map, name: name));
        page.Layout().Place(Anchor.Top, new Vector2(0, 270), MapSize);
        page.RaycastTarget = false;
        return page.SceneObject;
    }

    private static SceneObject EpisodePage(Transform root, LevelSelection selection, int episode, MenuArt art)
    {
        var page = MapPage(root, $"Episode {episode + 1}", art.Maps[episode]);
        var road = MenuArt.Roads[episode];
        for (int k = 0; k < LevelsPerEpisode; k++)
        {
            int level = episode * LevelsPerEpisode + k;
            bool built = selection.LevelSceneName[level].Length > 0;
            // The plate the level selection tints: white when open, grey when locked.
            var plate = InterfaceBuilder.CreateImage(page.Transform, $"Level {level + 1} Plate", Vector4.One, Sprite.Disc);
            plate.Layout().Place(Anchor.Center, OnMap(road[k]), new Vector2(150, 150));
            plate.ShadowColor = InterfaceTheme.Shadow;
            plate.ShadowOffset = new Vector2(0, 8);
            plate.RaycastTarget = false;
            var button = InterfaceBuilder.CreateButton(plate.Transform, $"Level {level + 1}", "", built ? MenuKit.Crimson : new Vector4(0.35f, 0.33f, 0.32f, 1f));
            button.Layout().Place(Anchor.Center, Vector2.Zero, new Vector2(118, 118));
            button.GetComponent<Image>()!.Sprite = Sprite.Disc;
            button.FocusFirst = k == 0; // a gamepad starts on the episode's first level
            // Closed, the waypoint greys its plate and shows the padlock; what sits on it (the advert unlock) stays clear.
            button.DisabledContentAlpha = 1f;
            var padlock = InterfaceBuilder.CreateIcon(button.Transform, "Lock", art.Lock, new Vector4(1f, 0.95f, 0.85f, 1f));
            padlock.Layout().Place(Anchor.TopRight, new Vector2(8, -8), new Vector2(56, 56));
            padlock.SceneObject.SetActive(false);
            var number = InterfaceBuilder.CreateLabel(button.Transform, "Label", built ? (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "?", 56, TextFont.Heading);
            number.Layout().Stretch(8, 8, 8, 12);
            button.OnClick.AddAuthored(selection, s => s.LevelLoad(level));
            if (built) plate.SceneObject.AddComponent(new LockWhenClosed { Button = button, Lock = padlock.SceneObject });
            var caption = MenuKit.Caption(plate.Transform, "Caption", built ? PlaceName(selection.LevelSceneName[level], level) : ComingSoon, 26,
                TextFont.Heading, built ? InterfaceTheme.Ink : new Vector4(0.3f, 0.26f, 0.22f, 1f));
            caption.Effect = TextEffect.None;
            caption.Layout().Place(Anchor.Bottom, new Vector2(0, 34), new Vector2(280, 40));
            selection.Levels.Add(button);
        }
        return page;
    }

    private static SceneObject BossPage(Transform root, LevelSelection selection, MenuArt art)
    {
        var page = MapPage(root, "Boss Fights", art.Maps[Episodes]);
        for (int i = 0; i < BossNames.Length; i++)
        {
            var plate = InterfaceBuilder.CreateImage(page.Transform, $"Boss {i + 1} Plate", Vector4.One, Sprite.Disc);
            plate.Layout().Place(Anchor.Center, OnMap(MenuArt.BossSpots[i]), new Vector2(190, 190));
            plate.ShadowColor = InterfaceTheme.Shadow;
            plate.RaycastTarget = false;
            var button = MenuKit.Button(plate.Transform, $"Boss {i + 1}", "", MenuKit.Crimson, Anchor.Center, Vector2.Zero, new Vector2(160, 160), lockable: true);
            button.GetComponent<Image>()!.Sprite = Sprite.Disc;
            var mask = InterfaceBuilder.CreateIcon(button.Transform, "Mask", art.BossMask, Vector4.One);
            mask.Layout().Stretch(34, 30, 34, 38);
            var caption = MenuKit.Caption(plate.Transform, "Caption", BossNames[i], 30, TextFont.Heading, MenuKit.Parchment);
            caption.Layout().Place(Anchor.Bottom, new Vector2(0, 44), new Vector2(320, 44));
            int boss = i;
            button.OnClick.AddAuthored(selection, s => s.SelectBoss(boss));
            button.OnClick.AddAuthored(selection, nameof(LevelSelection.BossFightLoad));
            selection.BossLevels.Add(button);
        }
        return page;
    }

    // The announcement shown once when the boss fights open.
    private static SceneObject Announcement(Scene scene)
    {
        var canvas = MenuKit.MenuCanvas(scene, "Announcement Canvas", sortOrder: 20);
        var dim = MenuKit.Backdrop(canvas.Transform, "Announcement", new Vector4(0f, 0f, 0f, 0.6f));
        dim.RaycastTarget = true;
        var panel = InterfaceBuilder.CreatePanel(dim.Transform, "Announcement Panel");
        panel.Layout().Place(Anchor.Center, Vector2.Zero, new Vector2(980, 520));
        var mask = InterfaceBuilder.CreateIcon(panel.Transform, "Mask", MenuArt.Get().BossMask, MenuKit.Crimson);
        mask.Layout().Place(Anchor.Top, new Vector2(0, 40), new Vector2(130, 130));
        var heading = MenuKit.Caption(panel.Transform, "Heading", "BOSS FIGHTS UNLOCKED", 60, TextFont.Heading, MenuKit.Gold);
        heading.Layout().Place(Anchor.Top, new Vector2(0, 180), new Vector2(900, 80));
        var text = MenuKit.Caption(panel.Transform, "Text", "Three masters wait beyond the mist. Face them from the BOSS FIGHTS map.", 32, TextFont.Body, InterfaceTheme.Text);
        text.WordWrap = true;
        text.Layout().Place(Anchor.Top, new Vector2(0, 270), new Vector2(820, 100));
        var ok = MenuKit.Button(panel.Transform, "Announcement OK", "OK", InterfaceTheme.Success, Anchor.Bottom, new Vector2(0, -40), new Vector2(300, 96), 44);
        ok.Shortcut = Engine.Input.Key.Enter;
        ok.OnClick.AddAuthored(dim.SceneObject, o => o.SetActive(false));
        dim.SceneObject.SetActive(false);
        return dim.SceneObject;
    }

    // The screen after an advert unlock: the new levels are being opened; it goes by itself after a few seconds.
    private static SceneObject AfterUnlock(Scene scene)
    {
        var canvas = MenuKit.MenuCanvas(scene, "Unlock Canvas", sortOrder: 30);
        var screen = MenuKit.Backdrop(canvas.Transform, "Unlocking", new Vector4(0.02f, 0.03f, 0.06f, 0.9f));
        screen.RaycastTarget = true;
        var emblem = InterfaceBuilder.CreateIcon(screen.Transform, "Emblem", MenuArt.Get().Emblem, Vector4.One);
        emblem.Layout().Place(Anchor.Center, new Vector2(0, -90), new Vector2(220, 220));
        emblem.SceneObject.AddComponent(new UiTween { Property = TweenProperty.Scale, From = 0.85f, To = 1.05f, Duration = 0.7f, Ease = Ease.InOutSine, Loop = TweenLoop.PingPong });
        var text = MenuKit.Caption(screen.Transform, "Unlocking Text", "NEW LEVELS OPEN", 56, TextFont.Heading, MenuKit.Gold);
        text.Layout().Place(Anchor.Center, new Vector2(0, 90), new Vector2(1000, 80));
        screen.SceneObject.AddComponent<load>();
        screen.SceneObject.SetActive(false);
        return screen.SceneObject;
    }

    // The place of a built level, as its map shows it.
    private static string PlaceName(string scene, int level) => scene switch
    {
        Levels.Episode1.Camp.Name => "THE CAMP",
        Levels.Episode1.Valley.Name => "THE VALLEY",
        Levels.Episode1.Courtyard.Name => "THE COURTYARD",
        Levels.Episode1.River.Name => "THE RIVER",
        Levels.Episode1.Keep.Name => "THE KEEP",
        Levels.Episode2.Gorge.Name => "THE GORGE",
        Levels.Episode2.Temple.Name => "THE TEMPLE",
        Levels.Episode2.MountainPass.Name => "THE PASS",
        _ => "LEVEL " + (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
