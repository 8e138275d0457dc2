// The in-level interface played through the real game in the test level: the HUD in play, the end panels and
// their buttons, the tutorial, the control sets and the pause. The level starts the mission card; every script
// first closes it. Movement is world-relative here (the follow camera keeps the start's heading).
using System.Text.Json;
using Mistblade.Content.Interface;

namespace Mistblade.Scenarios.Tests;

// Its screenshots are read back pixel by pixel: apart from other tests' windows.
[Collection(ScreenReadCollection.Name)]
public sealed class InterfaceFlowTests
{
    private const string Start = "20 click LET'S GO\n";

    private static GameRun Play(string script, int frames, string? dataDir = null) =>
        GameProcess.Run(["--headless", "--scene", "TestLevel", "--frames", frames.ToString(), "--dt", "0.0166"], Start + script, dataDir);

    private static JsonElement Hud(GameRun run) => run.Objects("Interface").Single();

    private static JsonElement PlayerOf(GameRun run) => run.Objects("Player").Single(o => o.TryGetProperty("health", out _));

    private static bool Shown(GameRun run, string name) => run.Objects(name).Any();

    private static int Coins(GameRun run) => run.R.GetProperty("prefs").TryGetProperty("Coins", out var c) ? c.GetInt32() : 0;

    private static void Clean(GameRun run) => Assert.True(!run.Exceptions.Any(), string.Join("\n", run.Exceptions));

    [Fact]
    public void TheHealthBarFollowsThePlayersHealthAsATrainingFighterStrikes()
    {
        // Walk up to the first training fighter and stand in front of it: it strikes every few seconds.
        var run = Play("25 axis Vertical 0.98\n25 axis Horizontal -0.21\n222 axis Vertical 0\n222 axis Horizontal 0\n", 400);
        Clean(run);
        Assert.Equal(new[] { "TestLevel", "GamePlay" }, run.R.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));
        float health = PlayerOf(run).GetProperty("health").GetSingle();
        Assert.True(health < 100f, $"the player should have been struck, health {health}");
        Assert.Equal(health, Hud(run).GetProperty("healthBar").GetSingle());
        Assert.Equal(100f, Hud(run).GetProperty("healthBarMax").GetSingle());
    }

    [Fact]
    public void TheCoinBagPaysAPopUpThatIsGoneAfterThreeSecondsAndTheCounterShowsTheSavedCoinsNextTime()
    {
        string data = TestFolders.PathFor("hud");
        // Back up over the coin bag (4 m behind the start) and stop.
        const string walk = "25 press Run\n25 axis Vertical -1\n78 axis Vertical 0\n78 release Run\n";
        var collected = Play(walk, 90, data);
        Clean(collected);
        Assert.Equal(100, Coins(collected));
        Assert.Equal("100", Hud(collected).GetProperty("coinsText").GetString());
        Assert.Contains("+100", Hud(collected).GetProperty("popUps").EnumerateArray().Select(p => p.GetString()));

        var later = Play(walk, 90 + 190, Path.Combine(data, "later"));
        Assert.Empty(Hud(later).GetProperty("popUps").EnumerateArray());

        // A new start on the same saved progress shows the balance at once.
        var next = Play("", 40, data);
        Clean(next);
        Assert.Equal(100, Coins(next));
        Assert.Equal("100", Hud(next).GetProperty("coinsText").GetString());
    }

    [Fact]
    public void TheSpikesKillThePlayerTheFailurePanelSlowsTheLevelAndTryAgainRestartsIt()
    {
        const string intoSpikes = "25 press Run\n25 axis Horizontal -1\n200 axis Horizontal 0\n200 release Run\n";
        var failed = Play(intoSpikes, 240);
        Clean(failed);
        Assert.True(PlayerOf(failed).GetProperty("dead").GetBoolean());
        Assert.True(Shown(failed, "MissionFailedPanel"));
        Assert.False(Shown(failed, "MissionCompletePanel"));
        Assert.Equal(0.5, failed.R.GetProperty("timeScale").GetDouble(), 3);
        Assert.Equal(0f, Hud(failed).GetProperty("healthBar").GetSingle());
        Assert.False(Shown(failed, "Tutorial"), "the end of the level closes the tutorial");

        var restarted = Play(intoSpikes + "240 click TRY AGAIN\n", 320);
        Clean(restarted);
        Assert.False(Shown(restarted, "MissionFailedPanel"));
        Assert.Equal(1.0, restarted.R.GetProperty("timeScale").GetDouble(), 3);
        Assert.False(PlayerOf(restarted).GetProperty("dead").GetBoolean());
        // The test level is not in the level table: trying again plays the level stored as "Level" (the first).
        Assert.Contains(restarted.Log, l => l == "Loading Level01");
    }

    [Fact]
    public void TheShrineGateCompletesTheLevelAndTheDoubleRewardPaysOnce()
    {
        const string throughGate = "25 press Run\n25 axis Horizontal 1\n200 axis Horizontal 0\n200 release Run\n";
        var won = Play(throughGate + "240 click DOUBLE REWARD\n250 click DOUBLE REWARD\n", 260);
        Clean(won);
        Assert.True(Shown(won, "MissionCompletePanel"));
        Assert.False(Shown(won, "NextLevelButton"), "the test level has no next level");
        Assert.Equal(0.01, won.R.GetProperty("timeScale").GetDouble(), 4);
        Assert.Equal(200, Coins(won));
        Assert.Equal("200", Hud(won).GetProperty("rewardText").GetString());
        Assert.Equal(Coins(won).ToString(), Hud(won).GetProperty("coinsText").GetString());
        Assert.False(Shown(won, "Double Reward"), "the button goes once it has paid");
        Assert.Contains(won.Log, l => l.Contains("click \"DOUBLE REWARD\"")); // the second click finds no button
    }

    [Fact]
    public void TheTutorialStartsWithTheLevelAndItsCardStepsThroughToTheEnd()
    {
        var first = Play("", 40);
        Clean(first);
        Assert.True(Shown(first, "Tutorial"));
        Assert.Equal(0, Hud(first).GetProperty("tutorialStep").GetInt32());

        var third = Play("30 click GOT IT\n35 click GOT IT\n", 45);
        Assert.Equal(2, Hud(third).GetProperty("tutorialStep").GetInt32());
        Assert.True(Shown(third, "Hint Card"));

        var done = Play(string.Concat(Enumerable.Range(0, HudKit.TutorialSteps.Length).Select(i => $"{30 + 5 * i} click GOT IT\n")), 80);
        Clean(done);
        Assert.False(Shown(done, "Tutorial"));
    }

    [Theory]
    [InlineData("Vertical -1", "Vertical 1", "Swimming", "Swim Controls")]
    [InlineData("Vertical -0.7\n{0} axis Horizontal 0.7", "Vertical 0.7\n{0} axis Horizontal -0.7", "Climbing", "Climb Controls")]
    public void TheControlSetOfTheZoneReplacesTheNormalControlsUntilThePlayerLeaves(string away, string back, string touchMode, string set)
    {
        // Run into the zone behind the start (the pond, or the climbing wall on the right) and stop there.
        string walkIn = $"25 press Run\n25 axis {string.Format(away, 25)}\n118 axis Vertical 0\n118 axis Horizontal 0\n118 release Run\n";
        var inside = Play(walkIn, 140);
        Clean(inside);
        Assert.Equal(touchMode, Hud(inside).GetProperty("touchMode").GetString());
        Assert.True(Shown(inside, set));
        Assert.False(Shown(inside, "Weapon Switch"), "the bow is put away");

        // Running back to the start switches the set off again.
        string walkOut = $"140 press Run\n140 axis {string.Format(back, 140)}\n210 axis Vertical 0\n210 axis Horizontal 0\n210 release Run\n";
        var outside = Play(walkIn + walkOut, 240);
        Clean(outside);
        Assert.Equal("Normal", Hud(outside).GetProperty("touchMode").GetString());
        Assert.False(Shown(outside, set));
        Assert.True(Shown(outside, "Weapon Switch"));
    }

    [Fact]
    public void PauseFreezesTheLevelAndResumeGoesOn()
    {
        var paused = Play("40 click Pause\n", 60);
        Clean(paused);
        Assert.True(Shown(paused, "Pause Panel"));
        Assert.Equal(0.0, paused.R.GetProperty("timeScale").GetDouble());
        Assert.Contains("interstitial", string.Join("\n", paused.Log));

        var resumed = Play("40 click Pause\n50 click RESUME\n", 60);
        Assert.False(Shown(resumed, "Pause Panel"));
        Assert.Equal(1.0, resumed.R.GetProperty("timeScale").GetDouble());
    }

    [Fact]
    public void TheHudIsDrawnOverTheLevel()
    {
        Assert.SkipUnless(GameProcess.HasDisplay, "needs a display (run under xvfb-run)");
        string png = TestFolders.PathFor("hud", ".png");
        var run = GameProcess.Run(["--scene", "TestLevel", "--window", "1280x720", "--frames", "70", "--dt", "0.0166", "--mute", "--screenshot", png, "--screenshot-at", "60"], Start);
        Clean(run);
        var image = Png.Read(png);
        // The health bar's red fill at the top left, the gold coin at the top right, the sky between them.
        var health = image.Pixel(204, 75);
        var coin = image.Pixel(990, 45); // off the coin's square hole
        Assert.True(health.R > 180 && health.G < 90, $"health bar should be red, got {health}");
        Assert.True(coin.R > 200 && coin.G > 140 && coin.B < 120, $"coin should be gold, got {coin}");
        Assert.True(image.DistinctColors() > 60, $"only {image.DistinctColors()} colours");
        File.Delete(png);
    }
}
