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
        // Up the road to the gate (through a bush beside it, where he sneaks a while) and a blow at its guards.
        const string script = "10 click Skip\n14 click Skip Talk\n17 click LET'S GO\n20 press Run\n20 axis Vertical 1\n400 axis Vertical 0\n400 release Run\n435 press Attack\n437 release Attack\n";
        string[] args = ["--headless", "--level", "2", "--frames", "635", "--dt", "0.0333", "--seed", "7"];
        var runs = new[] { 0, 1 }.AsParallel().Select(_ => GameProcess.Run(args, script)).ToArray();
        foreach (var run in runs)
        {
            Assert.Equal(0, run.ExitCode);
            Assert.Empty(run.Exceptions);
        }
        Assert.Contains(runs[0].Objects("GameManager"), g => g.GetProperty("detect").GetBoolean()); // the guards did engage
        Assert.Equal(runs[0].R.GetProperty("objects").GetRawText(), runs[1].R.GetProperty("objects").GetRawText());
        Assert.Equal(runs[0].Log, runs[1].Log);
        Assert.Equal(runs[0].R.GetProperty("gameTime").GetDouble().ToString(CultureInfo.InvariantCulture), runs[1].R.GetProperty("gameTime").GetDouble().ToString(CultureInfo.InvariantCulture));
    }
}
