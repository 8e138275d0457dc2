// The boss fights played through the real game, headless: "--boss N" starts fight N through the level selection's
// writes; its arena takes over (the boss bar named, the boss theme playing) and a player who does nothing falls to
// its boss, gets the failure card at time scale 0.5 and the failure message, and "TRY AGAIN" loads the boss-fight
// scene again with the same fight.
using System.Globalization;

namespace Mistblade.Scenarios.Tests;

public sealed class BossFightTests
{
    public static TheoryData<int, string, string> Fights => new()
    {
        { 0, "Samurai", "Boss Fight 0: The Red Blade" },
        { 1, "Dragon", "Boss Fight 1: The Wrath of Hoshiryu" },
        { 2, "Butcher", "Boss Fight 2: The Butcher's Pit" },
    };

    [Theory]
    [MemberData(nameof(Fights))]
    public void ABossFightStartsFromTheCommandLineAndIsLostByAPlayerWhoDoesNothing(int fight, string boss, string arena)
    {
        // The card is closed and the player stands; about a minute later the retry on the failure card.
        const int retryAt = 2100;
        var run = GameProcess.Run(["--headless", "--boss", fight.ToString(CultureInfo.InvariantCulture), "--frames", (retryAt + 30).ToString(CultureInfo.InvariantCulture), "--dt", "0.0333"],
            $"17 click LET'S GO\n{retryAt - 1} click TRY AGAIN\n");
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Exceptions);
        var prefs = run.R.GetProperty("prefs");
        Assert.Equal(1, prefs.GetProperty("Bosses").GetInt32());
        Assert.Equal(fight, prefs.GetProperty("SelectedBoss").GetInt32());
        Assert.Contains($"Boss Fight {fight} Start", run.Log);
        Assert.Contains($"Boss Fight {fight} Failed", run.Log);
        // The retry loaded the fight again: started twice, and its boss is up again.
        Assert.Equal(2, run.Log.Count(l => l == $"Boss Fight {fight} Start"));
        Assert.Contains("BossFights", run.R.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()));
        Assert.True(Assert.Single(run.Objects(arena)).GetProperty("begun").GetBoolean());
        var bossNow = Assert.Single(run.Objects(boss));
        Assert.False(bossNow.GetProperty("dead").GetBoolean());
        Assert.Equal("MusicBoss", Assert.Single(run.Objects("Music")).GetProperty("music").GetString());
        Assert.Single(run.Objects("Boss Health"));
    }

    [Fact]
    public void TheFailureCardComesAtHalfSpeedWhenTheBossHasFelledThePlayer()
    {
        var run = GameProcess.Run(["--headless", "--boss", "1", "--frames", "2000", "--dt", "0.0333"], "17 click LET'S GO\n");
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Exceptions);
        var player = run.Objects("Player").Single(o => o.TryGetProperty("health", out _));
        Assert.True(player.GetProperty("dead").GetBoolean(), "the player stood before the dragon and lived");
        Assert.Single(run.Objects("MissionFailedPanel"));
        Assert.Equal(0.5, run.R.GetProperty("timeScale").GetDouble(), 4);
        Assert.Equal("Playing", Assert.Single(run.Objects("Mission")).GetProperty("missionState").GetString());
        Assert.False(Assert.Single(run.Objects("Dragon")).GetProperty("dead").GetBoolean());
    }
}
