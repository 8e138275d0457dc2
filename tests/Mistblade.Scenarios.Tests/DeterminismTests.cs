// The same run twice gives the same game: a level played with the same seed, frame time and input, in two separate
// processes, reports every object in the same place and state and the same log — soldiers seeing, chasing and
// striking, the player falling, physics, animation and the async load of the gameplay scene included.
using System.Globalization;

namespace Mistblade.Scenarios.Tests;

public sealed class DeterminismTests
{
    [Fact]
    public void AFightAtTheFortressGatePlaysTheSameFrameForFrameInTwoProcesses()
    {
        const string script = "10 click Skip\n14 click Skip Talk\n17 click LET'S GO\n20 press Run\n20 axis Vertical 1\n265 axis Vertical 0\n265 release Run\n300 press Attack\n302 release Attack\n";
        string[] args = ["--headless", "--level", "2", "--frames", "500", "--dt", "0.0333", "--seed", "7"];
        var runs = new[] { 0, 1 }.AsParallel().Select(_ => GameProcess.Run(args, script)).ToArray();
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
}
