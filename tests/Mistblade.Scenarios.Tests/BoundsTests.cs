// Running forward and jumping twice, the way that once took the player over a yard's wall and down for ever: every
// yard keeps him inside it, on its floor or its walls, and a kill plane lies under each.
using System.Globalization;

namespace Mistblade.Scenarios.Tests;

public sealed class BoundsTests
{
    private const string RunAndJumpTwice = "0 axis Vertical 1\n100 press Jump\n105 release Jump\n115 press Jump\n120 release Jump\n";

    [Theory]
    [InlineData("Dojo", 22.5f)]
    [InlineData("CameraYard", 18.5f)]
    [InlineData("TestLevel", 20.5f)]
    [InlineData("CutsceneYard", 19.5f)]
    [InlineData("StoryYard", 20.5f)]
    public void NoJumpLeavesAYard(string scene, float edge)
    {
        var run = GameProcess.Run(["--headless", "--scene", scene, "--frames", "900", "--dt", "0.0166667"], RunAndJumpTwice);
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Exceptions);
        var p = Assert.Single(run.Objects("Player")).GetProperty("position").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        Assert.InRange(p[1], -0.1f, 4f);
        Assert.InRange(MathF.Max(MathF.Abs(p[0]), MathF.Abs(p[2])), 0f, edge);
        var plane = Assert.Single(run.Objects("Kill Plane"));
        Assert.True(plane.GetProperty("killHeight").GetSingle() < p[1] - 5f, string.Create(CultureInfo.InvariantCulture, $"kill plane at {plane.GetProperty("killHeight")}"));
    }
}
