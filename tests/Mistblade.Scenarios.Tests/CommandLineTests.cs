namespace Mistblade.Scenarios.Tests;

public sealed class CommandLineTests
{
    public static TheoryData<string[], string> BadArguments => new()
    {
        { new[] { "--fly" }, "unknown option --fly" },
        { new[] { "--frames" }, "--frames needs" },
        { new[] { "--frames", "ten" }, "--frames needs" },
        { new[] { "--frames", "0" }, "--frames needs" },
        { new[] { "--dt", "-1" }, "--dt needs" },
        { new[] { "--dt", "NaN" }, "--dt needs" },
        { new[] { "--seed", "x" }, "--seed needs" },
        { new[] { "--window", "big" }, "--window needs" },
        { new[] { "--window", "10x10" }, "--window needs" },
        { new[] { "--scene", "Atlantis", "--headless" }, "unknown scene \"Atlantis\"" },
        { new[] { "--level", "-3" }, "--level needs" },
        { new[] { "--boss", "x" }, "--boss needs" },
        { new[] { "--boss", "3", "--headless" }, "there is no boss fight 3" },
        { new[] { "--boss", "1", "--level", "0" }, "--boss chooses where the game starts" },
        { new[] { "--scene", "Dojo", "--boss", "0" }, "--boss chooses where the game starts" },
        { new[] { "--input", "/nonexistent/script.txt", "--headless" }, "cannot read the input script" },
        { new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs a window" },
        { new[] { "--screenshot-at", "3" }, "--screenshot-at needs --screenshot" },
        { new[] { "stray" }, "unexpected argument stray" },
        { new[] { "--quality" }, "--quality needs a graphics level" },
        { new[] { "--quality", "ultra", "--headless" }, "--quality needs a graphics level: low, medium, high" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void BadArgumentsExitTwoWithTheProblemAndTheUsage(string[] args, string message)
    {
        string data = Path.Combine(Path.GetTempPath(), "mistblade-badargs-" + Guid.NewGuid().ToString("N"));
        var run = GameProcess.Run(args, dataDir: data, report: false);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.StdErr);
        Assert.Contains("usage: mistblade", run.StdErr);
        // A refused start stores nothing (no boss fight chosen for the next run).
        Assert.False(Directory.Exists(data) && Directory.EnumerateFiles(data).Any(), "the refused run wrote progress");
    }

    [Fact]
    public void ABadLineInTheInputScriptNamesItsLine()
    {
        var run = GameProcess.Run(new[] { "--headless", "--frames", "5" }, inputScript: "0 press Jump\n1 press Teleport\n", report: false);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("line 2", run.StdErr);
        Assert.Contains("Teleport", run.StdErr);
    }

    [Fact]
    public void AQualityLevelGivenOnTheCommandLineIsKeptAsTheSettingAndTheReportHasTheFrameRecord()
    {
        var run = GameProcess.Run(["--headless", "--scene", "Sandbox", "--frames", "30", "--quality", "low"]);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(0, run.R.GetProperty("settings").GetProperty("Graphics").GetInt32());
        Assert.Equal(0, run.R.GetProperty("prefs").GetProperty("Graphics").GetInt32());
        var frames = run.R.GetProperty("frameTimes");
        Assert.True(frames.GetProperty("frames").GetInt32() > 20);
        Assert.True(frames.GetProperty("simulation").GetProperty("p50").GetDouble() > 0);
        Assert.False(frames.TryGetProperty("drawing", out _)); // no window, no drawing figures

        var later = GameProcess.Run(["--headless", "--scene", "Sandbox", "--frames", "5"], dataDir: run.DataDir);
        Assert.Equal(0, later.R.GetProperty("settings").GetProperty("Graphics").GetInt32());
    }

    [Fact]
    public void HelpAndSceneListExitCleanly()
    {
        var help = GameProcess.Run(new[] { "--help" }, report: false);
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("usage: mistblade", help.StdOut);

        var list = GameProcess.Run(new[] { "--list-scenes" }, report: false);
        Assert.Equal(0, list.ExitCode);
        Assert.Contains("Sandbox", list.StdOut.Split('\n', StringSplitOptions.TrimEntries));
    }
}
