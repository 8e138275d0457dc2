// The menus played through the game's executable, headless, by clicks: a fresh profile from the splash through the
// main menu, the level map and the skin screen into the first level; buying skins; the reward; the advert unlocks;
// the boss-fights announcement; the graphics level across a restart; and saved values out of their range, each of
// which must still reach a playable level.
using System.Globalization;
using System.Text.Json;
using Mistblade.Engine.Storage;

namespace Mistblade.Scenarios.Tests;

public sealed class MenuFlowTests
{
    private const string Dt = "0.0166667";

    /// <summary>The frame the splash hands over to the main menu at 60 frames a second (5.5 s), and a little after.</summary>
    private const int MenuShown = 332;

    private static string NewDataDir() => TestFolders.PathFor("menus");

    private static string Seeded(params (string Key, int Value)[] values)
    {
        string dir = NewDataDir();
        var store = new PreferenceStore(dir);
        foreach (var (key, value) in values) store.SetInt(key, value);
        return dir;
    }

    private static GameRun Play(int frames, string? script = null, string? dataDir = null, string? scene = null)
    {
        var args = new List<string> { "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--dt", Dt };
        if (scene != null) args.AddRange(["--scene", scene]);
        var run = GameProcess.Run(args, script, dataDir);
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Exceptions);
        return run;
    }

    private static int Pref(GameRun run, string key) => run.R.GetProperty("prefs").TryGetProperty(key, out var v) ? v.GetInt32() : 0;

    private static IEnumerable<string> Scenes(GameRun run) => run.R.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()!);

    private static JsonElement One(GameRun run, string name) => Assert.Single(run.Objects(name));

    private static bool Interactable(GameRun run, string button) => One(run, button).GetProperty("interactable").GetBoolean();

    private static bool Shown(GameRun run, string name) => run.Objects(name).Any();

    /// <summary>The model under the player and the skin it wears.</summary>
    private static (string Model, int Skin) PlayerSkin(GameRun run)
    {
        var model = Assert.Single(run.R.GetProperty("objects").EnumerateArray(), o => o.TryGetProperty("skin", out _) && o.GetProperty("scene").GetString() == "GamePlay");
        return (model.GetProperty("name").GetString()!, model.GetProperty("skin").GetInt32());
    }

    [Fact]
    public void AFreshProfileGoesFromTheSplashThroughTheMenusIntoTheFirstLevelWearingTheSkinItBought()
    {
        // Just before 5.5 s the splash still shows.
        Assert.Equal(["Splash"], Scenes(Play(MenuShown - 8)));

        // The main menu, then the map: only the first episode and the first level open, the advert on the second.
        var map = Play(MenuShown + 20, $"{MenuShown + 4} click PLAY\n");
        Assert.Equal(["LevelSelection"], Scenes(map));
        Assert.Equal([true, false, false, false], new[] { "EPISODE 1", "EPISODE 2", "EPISODE 3", "BOSS FIGHTS" }.Select(t => Interactable(map, t)));
        // The map opens on the first episode's page: its first level open, the other four closed.
        Assert.Equal([true, false, false, false, false], Enumerable.Range(1, 5).Select(i => Interactable(map, $"Level {i}")));
        Assert.False(Shown(map, "Level 6"));
        Assert.Equal(1, One(map, "Level Selection").GetProperty("adsUnlockOn").GetInt32());
        Assert.Contains("Analytics: LevelSelection", map.Log);

        // On to the skin screen; two rewards pay for the second skin, which is bought, put on, and worn in the level.
        int at = MenuShown + 4;
        string script = string.Join("\n",
            $"{at} click PLAY", $"{at + 15} click Level 1", $"{at + 30} click Reward Coins", $"{at + 32} click Skip Advert",
            $"{at + 34} click Reward Coins", $"{at + 36} click Skip Advert", $"{at + 38} click Next Skin", $"{at + 40} click Buy",
            $"{at + 42} click Use", $"{at + 44} click Play") + "\n";
        var level = Play(at + 160, script);
        Assert.Equal(["Level01", "GamePlay"], Scenes(level));
        Assert.Equal((0, 0, 1, 0), (Pref(level, "Level"), Pref(level, "Coins"), Pref(level, "Skin"), Pref(level, "SelectedCharacter")));
        Assert.Equal(("Kage", 1), PlayerSkin(level));
        Assert.Contains("Level 0 Start", level.Log);
        Assert.DoesNotContain(level.Log, l => l.StartsWith("Warning: click", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(100, 0, 1)]
    [InlineData(99, 99, 0)]
    public void ASkinIsBoughtWithEnoughCoinsAndNotWithTooFew(int coins, int coinsAfter, int owned)
    {
        var run = Play(20, "5 click Next Skin\n10 click Buy\n", Seeded(("Coins", coins)), "SkinSelection");
        Assert.Equal((coinsAfter, owned), (Pref(run, "Coins"), Pref(run, "UnlockSkinKage1")));
        Assert.Equal(owned == 1 ? "Owned" : "100", One(run, "Skintxt").GetProperty("text").GetString());
        Assert.Equal(owned == 1 ? "Use" : "Can't Buy", One(run, "Action").GetProperty("label").GetString());
    }

    [Fact]
    public void TheRewardButtonPaysFiftyBehindTheAdvertCard()
    {
        var run = Play(12, "5 click Reward Coins\n", Seeded(("Coins", 20)), "SkinSelection");
        Assert.Equal(70, Pref(run, "Coins"));
        Assert.Equal("70", One(run, "Coinstxt").GetProperty("text").GetString());
        Assert.True(Shown(run, "Advert Card"));
        Assert.Contains("Advertising: rewarded video", run.Log);
    }

    [Theory]
    // stored unlocked level, episode, boss fights → after the advert
    // (the first closed level is on the next episode's map — after level 5 the second's, after level 10 the third's —
    // so that episode must be open to reach it)
    [InlineData(4, 1, 0, 6, 2, 0, 1)]
    [InlineData(9, 2, 0, 11, 2, 1, 1)]
    [InlineData(14, 2, 1, 15, 2, 2, 0)]
    public void TheAdvertUnlockGivesWhatItsTableSays(int unlocked, int episode, int bosses, int unlockedAfter, int episodeAfter, int bossesAfter, int bossFights)
    {
        var dir = Seeded(("UnlockLevel", unlocked), ("Episode", episode), ("BossUnlockLevel", bosses), ("BFirstTime", 1));
        // The advert sits on the first closed level: the first locked or not built yet, on its episode's map.
        int firstClosed = Math.Min(unlocked + 1, Mistblade.Content.Levels.LevelTable.Levels.Count);
        int page = firstClosed / Mistblade.Content.Menus.LevelSelectionScene.LevelsPerEpisode + 1;
        var run = Play(15, $"3 click EPISODE {page}\n5 click Watch Advert\n", dir, "LevelSelection");
        Assert.Equal((unlockedAfter, episodeAfter, bossesAfter, bossFights),
            (Pref(run, "UnlockLevel"), Pref(run, "Episode"), Pref(run, "BossUnlockLevel"), Pref(run, "BossFights")));
        Assert.True(Shown(run, "Unlocking"));
        Assert.True(Shown(run, "Advert Card"));
        Assert.Equal(bossFights == 1, Interactable(run, "BOSS FIGHTS"));
    }

    [Fact]
    public void TheBossFightsAnnouncementShowsOnce()
    {
        var dir = Seeded(("BossFights", 1), ("UnlockLevel", 6), ("Episode", 1));
        var first = Play(10, dataDir: dir, scene: "LevelSelection");
        Assert.True(Shown(first, "Announcement"));
        Assert.Equal(1, Pref(first, "BFirstTime"));
        var again = Play(10, dataDir: dir, scene: "LevelSelection");
        Assert.False(Shown(again, "Announcement"));
        Assert.True(Interactable(again, "BOSS FIGHTS"));
    }

    [Fact]
    public void TheChosenGraphicsLevelSurvivesARestart()
    {
        string dir = NewDataDir();
        var fresh = Play(10, "5 click MEDIUM\n", dir, "MainMenu");
        Assert.Equal(1, Pref(fresh, "Graphics"));
        var again = Play(5, dataDir: dir, scene: "MainMenu");
        Assert.Equal(("Medium", 1), (One(again, "Main Menu Canvas").GetProperty("graphicsName").GetString(), Pref(again, "Graphics")));
        Assert.Equal([true, false, true], new[] { "Graphics Low", "Graphics Medium", "Graphics High" }.Select(b => Interactable(again, b)));
    }

    [Theory]
    [InlineData("Skin", 9)]
    [InlineData("Skin", -1)]
    [InlineData("SelectedCharacter", 7)]
    [InlineData("SelectedCharacter", -2)]
    [InlineData("SelectedBoss", 9)]
    [InlineData("Graphics", 5)]
    [InlineData("UnlockLevel", -3)]
    [InlineData("Episode", -2)]
    [InlineData("BossUnlockLevel", 99)]
    [InlineData("Coins", -50)]
    [InlineData("Bosses", 7)]
    public void ASavedValueOutOfItsRangeStillReachesAPlayableLevel(string key, int value)
    {
        var run = Play(160, "5 click PLAY\n20 click Level 1\n35 click Play\n", Seeded((key, value)), "MainMenu");
        Assert.Equal(["Level01", "GamePlay"], Scenes(run));
        var (_, skin) = PlayerSkin(run);
        Assert.InRange(skin, 0, 4);
        Assert.True(One(run, "Player").GetProperty("health").GetSingle() > 0f);
        Assert.DoesNotContain(run.Log, l => l.StartsWith("Warning: click", StringComparison.Ordinal));
    }

    [Fact]
    public void AStoredLevelPastTheTablePlaysTheFirstLevel()
    {
        var run = Play(120, "5 click Play\n", Seeded(("Level", 99)), "SkinSelection");
        Assert.Equal(["Level01", "GamePlay"], Scenes(run));
        Assert.Equal(0, Pref(run, "Level"));
        Assert.Contains(run.Log, l => l.StartsWith("Warning: SkinSelection on 'Skin Selection': there is no level 99", StringComparison.Ordinal));
    }
}
