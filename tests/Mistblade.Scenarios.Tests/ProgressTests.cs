// The saved progress and the game manager played through the command line, headless: the coin counter against the
// "Coins" preference, spell charges and the health refill bought with and without enough coins, the kill reward's
// coin bag, the scene changes out of a level behind the loading bar, preferences across two runs on one data folder,
// and a damaged save file at start.
using System.Globalization;
using System.Text.Json;
using Mistblade.Content.Scenes;
using Mistblade.Engine.Storage;

namespace Mistblade.Scenarios.Tests;

public sealed class ProgressTests
{
    private const string Dt = "0.0166667";

    private static string NewDataDir() => TestFolders.PathFor("progress");

    private static GameRun Play(int frames, string? script = null, string? dataDir = null, string scene = ProgressTestScene.Name)
    {
        var run = GameProcess.Run(["--headless", "--scene", scene, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--dt", Dt], script, dataDir);
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Exceptions);
        return run;
    }

    private static string Seeded(params (string Key, int Value)[] values) => GameProcess.SeededDataDir(values);

    private static int Pref(GameRun run, string key) => run.R.GetProperty("prefs").TryGetProperty(key, out var v) ? v.GetInt32() : 0;

    private static bool HasPref(GameRun run, string key) => run.R.GetProperty("prefs").TryGetProperty(key, out _);

    private static JsonElement One(GameRun run, string name) => Assert.Single(run.Objects(name));

    private static string CoinsShown(GameRun run) => One(run, "GameManager").GetProperty("coinsShown").GetString()!;

    private static IEnumerable<string> Scenes(GameRun run) => run.R.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()!);

    [Fact]
    public void TheCoinCounterShowsTheSavedBalance()
    {
        var run = Play(20, dataDir: Seeded(("Coins", 275)));
        Assert.Equal("275", CoinsShown(run));
        Assert.Equal(275, Pref(run, "Coins"));
    }

    [Fact]
    public void InTheTestLevelTheGameplaySceneShowsTheSavedBalanceAndTheCoinBagPaysIntoIt()
    {
        // The test level loads the gameplay scene on top of itself; its coin bag lies behind the player's start.
        var run = Play(240, "20 axis Vertical -1\n200 axis Vertical 0\n", Seeded(("Coins", 35)), TestLevelScene.Name);
        Assert.Equal([TestLevelScene.Name, "GamePlay"], Scenes(run));
        Assert.Equal(135, Pref(run, "Coins"));
        Assert.Equal("135", CoinsShown(run));
    }

    [Fact]
    public void PurchasesPayWhenTheBalanceCoversThePriceAndAreRefusedOtherwise()
    {
        // 400 coins: hurt, refill health (150), three spell charges (100), again (100): 50 left; a third purchase is refused.
        const string script = "20 click Hurt\n40 click Refill Health\n60 click Buy Spells\n80 click Buy Spells\n100 click Buy Spells\n";
        var run = Play(130, script, Seeded(("Coins", 400)));
        Assert.Equal(50, Pref(run, "Coins"));
        Assert.Equal("50", CoinsShown(run));
        Assert.Equal(6, Pref(run, "SlowMotion"));
        Assert.Equal(100f, One(run, "Player").GetProperty("health").GetSingle());
        Assert.Single(run.Log, l => l == "Not Enough Coins: 50 for a price of 100");
    }

    [Fact]
    public void AHealthRefillAtFullHealthOrWithTooFewCoinsSpendsNothing()
    {
        const string script = "20 click Refill Health\n40 click Hurt\n60 click Refill Health\n";
        var run = Play(90, script, Seeded(("Coins", 149)));
        Assert.Equal(149, Pref(run, "Coins"));
        Assert.Equal(60f, One(run, "Player").GetProperty("health").GetSingle());
        Assert.Equal(2, run.Log.Count(l => l == "Not Enough Coins: 149 for a price of 150"));
        Assert.False(HasPref(run, "SlowMotion"));
    }

    [Fact]
    public void KillingTheDummyDropsACoinBagThatPaysIntoCoins()
    {
        // One sword blow kills the dummy; the bag falls where it stood and the player walks into it.
        const string script = "30 press Attack\n31 release Attack\n150 axis Vertical 1\n200 axis Vertical 0\n";
        var run = Play(300, script, Seeded(("Coins", 20)));
        Assert.True(One(run, "Dummy").GetProperty("dead").GetBoolean());
        Assert.Equal(120, Pref(run, "Coins"));
        Assert.Equal("120", CoinsShown(run));
    }

    [Theory]
    [InlineData("Next Level", 0, "Sandbox", 1)]
    [InlineData("Restart", 0, ProgressTestScene.Name, 0)]
    [InlineData("Main Menu", 0, "MainMenu", 0)]
    public void LeavingTheLevelLoadsTheRightSceneWithTheBarWithinZeroToOne(string button, int level, string scene, int levelAfter)
    {
        var run = Play(60, $"20 click {button}\n", Seeded(("Level", level)));
        Assert.Equal([scene], Scenes(run));
        Assert.Equal(levelAfter, Pref(run, "Level"));
        Assert.Equal(1f, run.R.GetProperty("timeScale").GetSingle());
        var percents = run.Log.Where(l => l.StartsWith($"Loading {scene}: ", StringComparison.Ordinal))
            .Select(l => int.Parse(l[(l.LastIndexOf(' ') + 1)..^1], CultureInfo.InvariantCulture)).ToList();
        Assert.NotEmpty(percents);
        Assert.All(percents, p => Assert.InRange(p, 0, 100));
        Assert.Equal(100, percents[^1]);
        Assert.Equal(percents.Order(), percents);
    }

    [Fact]
    public void PreferencesSurviveARestartOfTheProcess()
    {
        string dir = Seeded(("Coins", 250));
        var first = Play(40, "20 click Buy Spells\n", dir);
        Assert.Equal(150, Pref(first, "Coins"));

        var second = Play(20, dataDir: dir);
        Assert.Equal("150", CoinsShown(second));
        Assert.Equal(150, Pref(second, "Coins"));
        Assert.Equal(3, Pref(second, "SlowMotion"));
        // The native size was recorded once, by the first run.
        Assert.Equal(1, Pref(second, "GetRes"));
        Assert.DoesNotContain(second.Log, l => l.Contains("Preferences:", StringComparison.Ordinal));
    }

    [Fact]
    public void ADamagedSaveWithoutABackupIsSetAsideAndTheGameStartsFromDefaults()
    {
        string dir = NewDataDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), "mistblade-preferences 1 0000\n{\"ints\":{\"Coins\":99");
        var run = Play(20, dataDir: dir);
        Assert.Contains(run.Log, l => l.Contains("is unreadable", StringComparison.Ordinal) && l.Contains("set aside", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(dir, PreferenceStore.FileName + ".corrupt-*"));
        Assert.Equal(0, Pref(run, "Coins"));
        Assert.Equal("0", CoinsShown(run));
        Assert.Equal(1, Pref(run, "GetRes"));
        // The new store is sound: a later run reads it without complaint.
        var again = Play(5, dataDir: dir);
        Assert.DoesNotContain(again.Log, l => l.Contains("Preferences:", StringComparison.Ordinal));
    }

    [Fact]
    public void ADamagedSaveIsReplacedByItsBackup()
    {
        // Two writes: the backup keeps the store as it was before the second.
        string dir = Seeded(("Coins", 200), ("Level", 1));
        File.WriteAllText(Path.Combine(dir, PreferenceStore.FileName), "not a store at all");
        var run = Play(20, dataDir: dir);
        Assert.Contains(run.Log, l => l.Contains("restored from the backup copy", StringComparison.Ordinal));
        Assert.Equal(200, Pref(run, "Coins"));
        Assert.Equal("200", CoinsShown(run));
        Assert.False(HasPref(run, "Level"));
    }
}
