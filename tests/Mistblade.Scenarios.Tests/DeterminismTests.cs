// The same run twice gives the same game: a level played with the same seed, frame time and input, in two separate
// processes, reports every object in the same place and state and the same log — soldiers seeing, chasing and
// striking, the player falling, physics, animation and the async load of the gameplay scene included.
// The tests' headless host is built the way the executable builds a world, so the same level, seed, frame time and
// input played in it report the same game as the executable does.
using System.Globalization;
using Mistblade.Content;
using Mistblade.Content.Levels;
using Mistblade.Game.Flow;
using Mistblade.Testing;

namespace Mistblade.Scenarios.Tests;

public sealed class DeterminismTests
{
    /// <summary>Up the road to the gate (through a bush beside it, where he sneaks a while) and a blow at its guards.</summary>
    private const string Script = "10 click Skip\n14 click Skip Talk\n17 click LET'S GO\n20 press Run\n20 axis Vertical 1\n400 axis Vertical 0\n400 release Run\n435 press Attack\n437 release Attack\n";

    [Fact]
    public void AFightAtTheFortressGatePlaysTheSameFrameForFrameInTwoProcesses()
    {
        string[] args = ["--headless", "--level", "2", "--frames", "635", "--dt", "0.0333", "--seed", "7"];
        var runs = new[] { 0, 1 }.AsParallel().Select(_ => GameProcess.Run(args, Script)).ToArray();
        foreach (var run in runs)
        {
            Assert.Equal(0, run.ExitCode);
            Assert.Empty(run.Exceptions);
        }
        // The guards did engage (the alarm itself may be down for a moment at the last frame: every blow clears it).
        Assert.Contains(runs[0].R.GetProperty("objects").EnumerateArray(), o => o.TryGetProperty("attacks", out var a) && a.GetInt32() > 0);
        Assert.Equal(runs[0].R.GetProperty("objects").GetRawText(), runs[1].R.GetProperty("objects").GetRawText());
        Assert.Equal(runs[0].Log, runs[1].Log);
        Assert.Equal(runs[0].R.GetProperty("gameTime").GetDouble().ToString(CultureInfo.InvariantCulture), runs[1].R.GetProperty("gameTime").GetDouble().ToString(CultureInfo.InvariantCulture));
    }

    [Fact]
    public void TheTestHostPlaysALevelAsTheExecutableDoes()
    {
        var run = GameProcess.Run(["--headless", "--level", "2", "--frames", "400", "--dt", "0.0333", "--seed", "7"], Script);
        Assert.Equal(0, run.ExitCode);

        using var game = new TestHost(7, GameContent.Install, Script, frameTime: 0.0333f, storedSettings: GameContent.ApplyStoredSettings);
        // As --level 2 does: that level, and no boss-fight run.
        game.Preferences.SetInt(PreferenceKeys.Level, 2);
        game.Preferences.SetInt(PreferenceKeys.Bosses, 0);
        game.Load(LevelTable.LevelScene(2)!);
        game.Run(400);
        using var report = game.ReportDocument();
        var hosted = report.RootElement;
        Assert.Empty(game.World.Log.Exceptions);
        Assert.Equal(run.R.GetProperty("objects").GetRawText(), hosted.GetProperty("objects").GetRawText());
        Assert.Equal(run.Log, hosted.GetProperty("log").EnumerateArray().Select(e => e.GetString()!));
        Assert.Equal(run.R.GetProperty("prefs").GetRawText(), hosted.GetProperty("prefs").GetRawText());
        Assert.Equal(run.R.GetProperty("frames").GetInt32(), hosted.GetProperty("frames").GetInt32());
    }
}
