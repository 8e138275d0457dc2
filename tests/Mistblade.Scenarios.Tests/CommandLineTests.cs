/*
 * Checks what the game's command line does with words, input scripts and option values it must
 * refuse, and with a few it must accept. Tables of bad input feed the theories, each row pairing
 * the words or script with a piece of the expected error text. Some cases start the built game as
 * its own process through GameProcess and read its exit code and streams; the others call
 * Launcher.Run directly with string writers in place of the console. A refusal means exit code 2,
 * the problem on the error stream and nothing stored, so those tests also look at the folders they
 * named.
 */
using System.Text;
using Mistblade.Content.Levels;

namespace Mistblade.Scenarios.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// The counts come from the content tables, so the expected messages follow when a level or
    /// fight is added. Numbering starts at 0, which makes the count itself the first number that
    /// must be refused.
    /// </summary>
    private static readonly int LevelCount = LevelTable.Levels.Count;
    private static readonly int BossFightCount = LevelTable.BossFights.Count;

    /// <summary>
    /// The second value is only a fragment to be found in the error text, so wording after it is
    /// free to change. Rows with two starting places expect the options in a fixed order in the
    /// message: BadWords gives --level before --scene and still expects "--scene and --level".
    /// </summary>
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
        { new[] { "--level", "10001", "--headless" }, $"there is no level 10001; the levels are 0 to {LevelCount - 1}" },
        { new[] { "--frames", "10", "--frames", "20" }, "--frames is given twice" },
        { new[] { "--scene", "Dojo", "--level", "0" }, "--scene and --level both choose where the game starts" },
        { new[] { "--report", "" }, "--report needs a file" },
        { new[] { "--boss", "x" }, "--boss needs" },
        { new[] { "--boss", $"{BossFightCount}", "--headless" }, $"there is no boss fight {BossFightCount}" },
        { new[] { "--boss", "10001", "--headless" }, "there is no boss fight 10001" },
        { new[] { "--boss", "1", "--level", "0" }, "--level and --boss both choose where the game starts" },
        { new[] { "--scene", "Dojo", "--boss", "0" }, "--scene and --boss both choose where the game starts" },
        { new[] { "--input", "/nonexistent/script.txt", "--headless" }, "cannot read the input script" },
        { new[] { "--headless", "--screenshot", "x.png" }, "--screenshot needs a window" },
        { new[] { "--screenshot-at", "3" }, "--screenshot-at needs --screenshot" },
        { new[] { "stray" }, "unexpected argument stray" },
        { new[] { "--quality" }, "--quality needs a graphics level" },
        { new[] { "--quality", "ultra", "--headless" }, "--quality needs a graphics level: low, medium, high" },
    };

    /// <summary>
    /// Runs each row in a real process, so the exit code seen is the one a shell would get. No
    /// report is asked for, because a refused start has no run to report on.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadArguments))]
    public void BadArgumentsExitTwoWithTheProblemAndTheUsage(string[] args, string message)
    {
        // The folder may not exist after the run, and enumerating a missing folder throws, so the
        // last check asks for its existence first. A folder that was created but left empty passes
        // as well.
        string data = TestFolders.PathFor("badargs");
        var run = GameProcess.Run(args, dataDir: data, report: false);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.StdErr);
        Assert.Contains("usage: mistblade", run.StdErr);
        // A refused start stores nothing (no boss fight chosen for the next run).
        Assert.False(Directory.Exists(data) && Directory.EnumerateFiles(data).Any(), "the refused run wrote progress");
    }

    /// <summary>
    /// Every word of a bad command line, played through the launcher itself (no process per case): the problem is one
    /// line, followed by the usage, and nothing runs. PLACE stands for a fresh folder and FILE for a plain file in it,
    /// so paths under FILE cannot be created whoever runs the tests.
    /// </summary>
    public static TheoryData<string[], string> BadWords => new()
    {
        { ["--headless", "--headless"], "--headless is given twice" },
        { ["--help", "-h"], "-h is given twice" },
        { ["--report", "a.json", "--report", "b.json"], "--report is given twice" },
        { ["--level", "1", "--scene", "Dojo"], "--scene and --level both choose where the game starts; give one of them" },
        { ["--level", "99999999999"], "--level needs a level number (0 is the first level)" },
        { ["--level", $"{LevelCount}"], $"there is no level {LevelCount}; the levels are 0 to {LevelCount - 1}" },
        { ["--data-dir", ""], "--data-dir needs a directory" },
        { ["--export-sounds", ""], "--export-sounds needs a directory" },
        { ["--screenshot", ""], "--screenshot needs a file" },
        { ["--input", "  "], "--input needs a file" },
        { ["--input", "PLACE"], "is a folder, not an input script" },
        { ["--input", "PLACE/none.txt"], "there is no such file" },
        { ["--report", "PLACE"], "cannot write the report PLACE: it is a folder" },
        { ["--report", "FILE/report.json"], "cannot write the report FILE/report.json" },
        { ["--screenshot", "PLACE/shot.jpg"], "--screenshot needs a .png file" },
        { ["--screenshot", "FILE/shot.png"], "cannot write the screenshot FILE/shot.png" },
        { ["--data-dir", "FILE"], "cannot keep the saved progress in FILE: FILE is a file, not a folder" },
        { ["--data-dir", "FILE/data"], "cannot keep the saved progress in FILE/data" },
        { ["--export-sounds", "FILE"], "cannot write the sounds to FILE" },
    };

    [Theory]
    [MemberData(nameof(BadWords))]
    public void EveryBadWordIsOneLineBeforeTheUsageAndNothingRuns(string[] words, string message)
    {
        string place = TestFolders.PathFor("args");
        Directory.CreateDirectory(place);
        string file = Path.Combine(place, "plain.txt");
        File.WriteAllText(file, "not a folder");
        // Replace is case-sensitive, so "needs a file" stays as it is while "FILE/data" becomes
        // the path of plain.txt followed by "/data". The expected message goes through the same
        // function, since the error quotes the real path.
        string Fill(string w) => w.Replace("FILE", file).Replace("PLACE", place);

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The added "--frames 1" keeps a row that is wrongly accepted to a single frame. No row
        // may contain --frames itself, or it would be refused for giving the option twice and not
        // for its own fault.
        int code = Launcher.Run([.. words.Select(Fill), "--frames", "1"], stdout, stderr);

        Assert.Equal(2, code);
        var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("mistblade: ", lines[0]);
        Assert.Contains(Fill(message), lines[0]);
        Assert.StartsWith("usage: mistblade", lines[1]);
        Assert.Equal("", stdout.ToString());
        // The listing includes folders as well as files, so a report, screenshot or data folder
        // made before the refusal would show up beside plain.txt.
        Assert.Equal(["plain.txt"], Directory.GetFileSystemEntries(place).Select(Path.GetFileName));
    }

    public static TheoryData<string, string> BadScripts => new()
    {
        { "0 axis Vertical 1\n100 axis Vertical 1e9\n", "line 2: axis Vertical takes values from -1 to 1, got 1e9" },
        { "0 axis Horizontal 2.0\n", "line 1: axis Horizontal takes values from -1 to 1, got 2.0" },
        { "0 axis TouchY -1e6\n", "line 1: axis TouchY takes values from -1000 to 1000, got -1e6" },
        { "0 axis Vertical NaN\n", "line 1: axis value must be a number, got \"NaN\"" },
        { "# walk\n0 press Teleport\n", "line 2: unknown button \"Teleport\"" },
        { "0 press\n", "line 1: expected 'FRAME press NAME'" },
        { "-5 press Jump\n", "line 1: frame must be a whole number of 0 or more" },
        { "99999999999 press Jump\n", "line 1: frame must be a whole number of 0 or more" },
        { "0 tap 10 far\n", "line 1: tap needs two numbers" },
        { "0 swipe 1 2\n", "line 1: unknown verb \"swipe\"" },
    };

    /// <summary>
    /// Unlike the tables of bad words, this compares from the first character: program name, script
    /// path, then the line and the problem. Only what follows the message is left open.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadScripts))]
    public void ABadInputScriptIsRefusedWithItsLineBeforeTheRun(string script, string message)
    {
        string path = TestFolders.PathFor("script", ".txt");
        File.WriteAllText(path, script);
        var stderr = new StringWriter();
        int code = Launcher.Run(["--headless", "--frames", "1", "--input", path, "--data-dir", path + ".data"], new StringWriter(), stderr);
        Assert.Equal(2, code);
        Assert.StartsWith($"mistblade: {path}: input script {message}", stderr.ToString());
        // File.Exists is also false when the data folder was never made, so the check holds
        // whether or not the launcher got as far as creating it.
        Assert.False(File.Exists(Path.Combine(path + ".data", "preferences.json")));
    }

    /// <summary>
    /// The same refusal through a real process. The first line is valid, so the number in the
    /// message has to come from the failing line and not just from the start of the script.
    /// </summary>
    [Fact]
    public void ABadLineInTheInputScriptNamesItsLine()
    {
        var run = GameProcess.Run(new[] { "--headless", "--frames", "5" }, inputScript: "0 press Jump\n1 press Teleport\n", report: false);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("line 2", run.StdErr);
        Assert.Contains("Teleport", run.StdErr);
    }

    /// <summary>
    /// The low level is stored as 0. It is read from the report twice, once under the settings and
    /// once under the saved preferences, because either could be right without the other.
    /// </summary>
    [Fact]
    public void AQualityLevelGivenOnTheCommandLineIsKeptAsTheSettingAndTheReportHasTheFrameRecord()
    {
        // Both runs share this folder, which is the only way the choice can pass from the first
        // process to the second.
        string data = TestFolders.New("command-line");
        var run = GameProcess.Run(["--headless", "--scene", "Sandbox", "--frames", "30", "--quality", "low"], dataDir: data);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(0, run.R.GetProperty("settings").GetProperty("Graphics").GetInt32());
        Assert.Equal(0, run.R.GetProperty("prefs").GetProperty("Graphics").GetInt32());
        var frames = run.R.GetProperty("frameTimes");
        // Thirty frames are played but only more than 20 are required, so the record need not hold
        // a figure for every frame.
        Assert.True(frames.GetProperty("frames").GetInt32() > 20);
        Assert.True(frames.GetProperty("simulation").GetProperty("p50").GetDouble() > 0);
        Assert.False(frames.TryGetProperty("drawing", out _)); // no window, no drawing figures

        // No --quality here: the level must come from what the first run saved.
        var later = GameProcess.Run(["--headless", "--scene", "Sandbox", "--frames", "5"], dataDir: data);
        Assert.Equal(0, later.R.GetProperty("settings").GetProperty("Graphics").GetInt32());
        TestFolders.Remove(data);
    }

    /// <summary>
    /// Usage that was asked for goes to standard output with exit code 0, while a refusal prints it
    /// to the error stream with code 2.
    /// </summary>
    [Fact]
    public void HelpAndSceneListExitCleanly()
    {
        var help = GameProcess.Run(new[] { "--help" }, report: false);
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("usage: mistblade", help.StdOut);

        var list = GameProcess.Run(new[] { "--list-scenes" }, report: false);
        Assert.Equal(0, list.ExitCode);
        // Contains on an array needs a whole entry equal to "Sandbox", so a longer name containing
        // it would not do. Trimming removes any indent or carriage return that would spoil the
        // match.
        Assert.Contains("Sandbox", list.StdOut.Split('\n', StringSplitOptions.TrimEntries));
    }
}
