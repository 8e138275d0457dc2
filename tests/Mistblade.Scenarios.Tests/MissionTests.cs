// The levels played through the real game, headless, each from its load: the level loads the gameplay scene
// beside itself behind a fade that clears, the intro plays and then the opening conversation (both skipped here)
// and the mission card opens; then the pause card's level skip, bought with coins from a prepared data folder, runs the mission's own
// completion — the victory cutscene, the reward, the panel, the unlock — and a run in which the player falls at
// the fortress gate ends on the failure card. A skip bought while the gate guards have the player in sight waits
// for the alarm.
using System.Globalization;
using System.Text.Json;
using Mistblade.Engine.Storage;

namespace Mistblade.Scenarios.Tests;

public sealed class MissionTests
{
    private const string Dt = "0.0333";

    /// <summary>Skip the intro and the opening conversation, close the mission card.</summary>
    private const string Opening = "10 click Skip\n14 click Skip Talk\n17 click LET'S GO\n";

    /// <summary>Pause, and buy the skip on the pause card.</summary>
    private const string SkipFromPause = "25 click Pause\n30 click Pause Skip\n";

    public static TheoryData<int, string, bool, int> Levels => new()
    {
        // level, scene, unlocks a next level, reward
        { 0, "Level01", true, 100 },
        { 1, "Level02", true, 100 },
        { 2, "Level03", true, 100 },
        { 3, "Level04", true, 100 },
        { 4, "Level05", true, 100 }, // the first episode's last level: it opens the second
        { 5, "Level06", true, 100 },
        { 6, "Level07", true, 100 },
        { 7, "Level08", true, 100 },
        { 8, "Level09", true, 100 },
        { 9, "Level10", false, 300 }, // the last level: no next level to unlock or go on to; the episode's end pays more
    };

    private static string Seeded(params (string Key, int Value)[] values) => GameProcess.SeededDataDir(values);

    private static GameRun Play(int level, int frames, string script, string dataDir)
    {
        var run = GameProcess.Run(["--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--dt", Dt], script, dataDir);
        Assert.Equal(0, run.ExitCode);
        Assert.True(!run.Exceptions.Any(), string.Join("\n", run.Exceptions));
        return run;
    }

    private static int Pref(GameRun run, string key) => run.R.GetProperty("prefs").TryGetProperty(key, out var v) ? v.GetInt32() : 0;

    private static bool Shown(GameRun run, string name) => run.Objects(name).Any();

    private static JsonElement Mission(GameRun run) => Assert.Single(run.Objects("Mission"));

    private static JsonElement PlayerOf(GameRun run) => run.Objects("Player").Single(o => o.TryGetProperty("health", out _));

    private static IEnumerable<string> Scenes(GameRun run) => run.R.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()!);

    [Theory]
    [MemberData(nameof(Levels))]
    public void ALevelPlaysFromItsLoadThroughTheVictoryToTheCompletionPanel(int level, string scene, bool unlocksNext, int reward)
    {
        (string, int)[] progress = [("Coins", 300), ("Level", level), ("UnlockLevel", level)];
        // The victory cutscene (3.2 s) and the mission's wait after it (3.5 s) come before the panel.
        var victory = Play(level, 90, Opening + SkipFromPause, Seeded(progress));
        Assert.Equal([scene, "GamePlay"], Scenes(victory));
        Assert.Equal(0.0, Mission(victory).GetProperty("fadeAlpha").GetDouble());
        Assert.Equal("Completing", Mission(victory).GetProperty("missionState").GetString());
        Assert.False(Shown(victory, "MissionCompletePanel"));
        Assert.True(Shown(victory, "Cutscene Camera"), "the victory is on the cutscene camera");

        var won = Play(level, 160, Opening + SkipFromPause, Seeded(progress));
        Assert.Equal([scene, "GamePlay"], Scenes(won));
        Assert.Equal("Complete", Mission(won).GetProperty("missionState").GetString());
        Assert.True(Shown(won, "MissionCompletePanel"));
        Assert.Equal(unlocksNext, Shown(won, "NextLevelButton"));
        Assert.Equal(0.01, won.R.GetProperty("timeScale").GetDouble(), 4);
        Assert.Equal(300 - 250 + reward, Pref(won, "Coins"));
        Assert.Equal(unlocksNext ? level + 1 : level, Pref(won, "UnlockLevel"));
        // The keep ends the first episode: the second episode's map and the boss fights open. The siege opens the
        // second episode's map too, and the samurai's bridge the boss fights.
        bool keep = scene == Mistblade.Content.Levels.Episode1.Keep.Name;
        bool opensEpisode2 = keep || scene == Mistblade.Content.Levels.Episode2.Siege.Name;
        bool opensBossFights = keep || scene == Mistblade.Content.Levels.Episode2.SamuraiBridge.Name;
        Assert.Equal((opensEpisode2 ? 1 : 0, opensBossFights ? 1 : 0), (Pref(won, "Episode"), Pref(won, "BossFights")));
        Assert.Contains($"Level {level} Start", won.Log);
        Assert.Contains($"Level {level} Complete", won.Log);
        Assert.DoesNotContain($"Level {level} Failed", won.Log);
    }

    [Fact]
    public void TheValleyStartedByItsSceneNamePlaysAsTheSecondLevel()
    {
        string data = Seeded(("Level", 0), ("UnlockLevel", 0));
        var run = GameProcess.Run(["--headless", "--scene", "Level02", "--frames", "40", "--dt", Dt], Opening, data);
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Exceptions);
        Assert.Contains("Level 1 Start", run.Log);
        Assert.DoesNotContain("Level 0 Start", run.Log);
        Assert.Equal(1, Pref(run, "Level"));
        Assert.Equal(0, Pref(run, "UnlockLevel"));
    }

    [Fact]
    public void NextLevelFromTheCompletionPanelStartsTheNextLevel()
    {
        string data = Seeded(("Coins", 300), ("Level", 0), ("UnlockLevel", 0));
        var next = Play(0, 200, Opening + SkipFromPause + "165 click NEXT\n", data);
        Assert.Equal(["Level02", "GamePlay"], Scenes(next));
        Assert.Equal(1, Pref(next, "Level"));
        Assert.Equal(1f, next.R.GetProperty("timeScale").GetSingle());
        Assert.Contains("Level 1 Start", next.Log);
    }

    [Fact]
    public void APlayerWhoFallsAtTheFortressGateGetsTheFailureCardAndTheSkipOnItCompletesTheLevel()
    {
        // Run up the road into the gate guards and stand there: they close in and cut the player down.
        (string, int)[] progress = [("Coins", 300), ("Level", 2), ("UnlockLevel", 2)];
        const string intoTheGuards = Opening + "20 press Run\n20 axis Vertical 1\n265 axis Vertical 0\n265 release Run\n";
        var fallen = Play(2, 2400, intoTheGuards, Seeded(progress));
        Assert.True(PlayerOf(fallen).GetProperty("dead").GetBoolean(), $"health {PlayerOf(fallen).GetProperty("health")}");
        Assert.True(Shown(fallen, "MissionFailedPanel"));
        Assert.False(Shown(fallen, "MissionCompletePanel"));
        Assert.Equal(0.5, fallen.R.GetProperty("timeScale").GetDouble(), 3);
        Assert.Contains("Level 2 Failed", fallen.Log);

        // Guards still stand over him, but a fallen player's skip completes at once, without the victory.
        var skipped = Play(2, 2405, intoTheGuards + "2401 click Skip Level\n", Seeded(progress));
        Assert.True(Shown(skipped, "MissionCompletePanel"));
        Assert.False(Shown(skipped, "MissionFailedPanel"));
        Assert.Equal(0.01, skipped.R.GetProperty("timeScale").GetDouble(), 4);
        Assert.Equal(150, Pref(skipped, "Coins"));
    }

    [Fact]
    public void ASkipBoughtInSightOfTheGateGuardsWaitsForTheAlarm()
    {
        string data = Seeded(("Coins", 300), ("Level", 2), ("UnlockLevel", 2));
        // Up the road (through a bush beside it, where he sneaks a while) until the guards have seen him (frame 400),
        // then pause and skip: the guards are looking for him, and the warning is still up a moment later.
        const string script = Opening + "20 press Run\n20 axis Vertical 1\n400 axis Vertical 0\n400 release Run\n405 click Pause\n410 click Pause Skip\n";
        var waiting = Play(2, 435, script, data);
        Assert.True(Assert.Single(waiting.Objects("GameManager")).GetProperty("detect").GetBoolean());
        Assert.Equal("WaitingForAlarm", Mission(waiting).GetProperty("missionState").GetString());
        Assert.False(Shown(waiting, "MissionCompletePanel"));
        Assert.Contains("Guards are looking for You Kill Them First", Assert.Single(waiting.Objects("Interface")).GetProperty("popUps").EnumerateArray().Select(p => p.GetString()));
        Assert.Equal(50, Pref(waiting, "Coins"));
        Assert.Equal(1.0, waiting.R.GetProperty("timeScale").GetDouble(), 3);
    }
}
