// Saves that are damaged, odd or from elsewhere, met at the start of a run through the game's executable: each run
// ends normally with no exception, the player sees sensible values, and the files on disk are kept or set aside,
// never lost. Two copies of the game on one data folder: the second plays and saves nothing over the first.
using System.Diagnostics;
using Mistblade.Content.Scenes;
using Mistblade.Engine.Storage;

namespace Mistblade.Scenarios.Tests;

/// <summary>
/// Runs the game as a child process on a data folder that each test prepares, then checks the run
/// report, the log and what is left on disk. Damage is written after seeding and before the launch,
/// because the store is read at the start of a run. Runs that finish by themselves go through Play;
/// tests that need a live copy pair StartedGame with StopAndWait. Some tests also open the store
/// directly, to compare what is on disk with what the game showed.
/// </summary>
public sealed class SaveRecoveryTests
{
    private static string NewDataDir()
    {
        string dir = TestFolders.PathFor("saves");
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// The pairs are saved one after another, so their order matters: the backup lacks the last
    /// pair, which is only in the main file.
    /// </summary>
    private static string Seeded(params (string Key, int Value)[] values) => GameProcess.SeededDataDir(values);

    private static string MainFile(string dir) => Path.Combine(dir, PreferenceStore.FileName);

    /// <summary>
    /// Demands exit code 0 and an empty exception list before returning, so a run ended by a signal
    /// (130 or 143) cannot go through here.
    /// </summary>
    private static GameRun Play(string dir, string scene, int frames, string? script = null)
    {
        var run = GameProcess.Run(["--headless", "--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--dt", "0.0166667"], script, dir);
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Exceptions);
        return run;
    }

    private static string CoinsShown(GameRun run) => Assert.Single(run.Objects("GameManager")).GetProperty("coinsShown").GetString()!;

    private static IEnumerable<string> Scenes(GameRun run) => run.R.GetProperty("scenes").EnumerateArray().Select(s => s.GetString()!);

    [Fact]
    public void ANegativeUnlockStillLetsThePlayerPlayTheFirstLevel()
    {
        var run = Play(Seeded(("UnlockLevel", -5)), "MainMenu", 160, "5 click PLAY\n20 click Level 1\n35 click Play\n");
        Assert.Contains(Scenes(run), s => s == "Level01");
        Assert.Single(run.Log, l => l.EndsWith("\"UnlockLevel\" is stored as -5, but it can be 0 or more; it is read as 0.", StringComparison.Ordinal));
    }

    [Fact]
    public void ANegativeBalanceIsShownAndSpentAsNoCoins()
    {
        // The purchase must be refused against the corrected balance: the log names 0 coins, not
        // -500.
        var run = Play(Seeded(("Coins", -500)), ProgressTestScene.Name, 60, "20 click Buy Spells\n");
        Assert.Equal("0", CoinsShown(run));
        Assert.Contains(run.Log, l => l == "Not Enough Coins: 0 for a price of 100");
        Assert.Single(run.Log, l => l.Contains("\"Coins\" is stored as -500", StringComparison.Ordinal));
    }

    // The stored boss-fight flag sends RESTART to the boss fights, and a fight this build does not have is played as
    // the first one (a build without the boss fights reads the flag as 0: the game's own tests of the stored range).
    [Theory]
    [InlineData(1, null)]
    [InlineData(99, "has no boss 99 (")]
    [InlineData(-4, "\"SelectedBoss\" is stored as -4, but it can be 0 or more; it is read as 0.")]
    public void ABossFightFlagLeftInTheSaveRestartsIntoABossFight(int selected, string? warning)
    {
        // Three stored values take three paths: 1 raises no warning to look for, 99 is in range
        // but names no existing fight, and -4 is below the range and read as 0. All must end in
        // the same scene.
        var run = Play(Seeded(("Bosses", 1), ("SelectedBoss", selected)), ProgressTestScene.Name, 60, "20 click Restart\n");
        Assert.Equal(BossFightScene, Scenes(run).First());
        Assert.DoesNotContain(run.Log, l => l.Contains("no scene is registered", StringComparison.Ordinal));
        if (warning != null) Assert.Single(run.Log, l => l.Contains(warning, StringComparison.Ordinal));
    }

    private static string BossFightScene => Content.Levels.LevelTable.BossFightScene(0)!;

    [Fact]
    public void ASaveLargerThanAnyRealOneIsSetAsideAndTheBackupIsUsed()
    {
        // Two writes: the backup holds only Coins 300. The main file is then replaced by one with
        // 5000 coins, so a counter of 300 can come only from the backup.
        string dir = Seeded(("Coins", 300), ("Level", 1));
        // A sound store with a checksum that matches, 2 MB of it.
        using (var file = new StreamWriter(MainFile(dir)))
        {
            // The padding alone is 2 << 20 = 2,097,152 characters of one byte each, past the 1 MB
            // limit. FileText adds a matching header, which leaves size as the only ground for
            // refusing the file.
            string body = "{\"ints\":{\"Coins\":5000},\"strings\":{\"Padding\":\"" + new string('x', 2 << 20) + "\"}}\n";
            file.Write(PreferenceStore.FileText(body));
        }
        var run = Play(dir, ProgressTestScene.Name, 20);
        Assert.Contains(run.Log, l => l.Contains("larger than 1 MB", StringComparison.Ordinal) && l.Contains("set aside", StringComparison.Ordinal));
        Assert.Equal("300", CoinsShown(run));
        Assert.True(new FileInfo(MainFile(dir)).Length < 10_000);
        // The shift binds tighter than the comparison, so the length is held against 2,097,152
        // bytes: the refused file was kept whole, not cut short.
        Assert.True(new FileInfo(Assert.Single(Directory.GetFiles(dir, PreferenceStore.FileName + ".corrupt-*"))).Length > 2 << 20);
    }

    [Fact]
    public void ADamagedBackupIsSetAsideAndTheSaveGoesOn()
    {
        // The same key saved twice gives the two files different balances, 100 in the backup and
        // 120 in the main file, so the counter shows which one was read.
        string dir = Seeded(("Coins", 100), ("Coins", 120));
        File.WriteAllText(MainFile(dir) + ".bak", "\0\0\0 torn");
        var run = Play(dir, ProgressTestScene.Name, 40, "20 click Hurt\n");
        Assert.Equal("120", CoinsShown(run));
        Assert.Equal("\0\0\0 torn", File.ReadAllText(Assert.Single(Directory.GetFiles(dir, PreferenceStore.FileName + ".bak.corrupt-*"))));
        Assert.Contains(run.Log, l => l.Contains("the backup is unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void AFolderWhereTheSaveBelongsIsLeftAloneAndThePlayerIsToldOnScreen()
    {
        string dir = NewDataDir();
        // A directory takes the save's own name, so no file can be written at that path.
        Directory.CreateDirectory(MainFile(dir));
        var run = Play(dir, ProgressTestScene.Name, 40, "20 click Buy Spells\n");
        Assert.Single(run.Log, l => l.StartsWith("Notice: Progress is not being saved: ", StringComparison.Ordinal) && l.EndsWith("preferences.json is a folder.", StringComparison.Ordinal));
        Assert.Single(run.Log, l => l.Contains("is a folder; progress is kept for this run only", StringComparison.Ordinal));
        // Exactly two entries may exist: the folder and the lock file. A temporary, backup or
        // set-aside file would fail this.
        Assert.Equal([PreferenceStore.FileName, DataFolderLock.FileName], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetFileSystemEntries(MainFile(dir)));
    }

    [Fact]
    public void ASecondCopyOnTheSameFolderPlaysWithTheSavedProgressAndSavesNothing()
    {
        string dir = Seeded(("Coins", 40));
        using var first = StartedGame(dir);
        try
        {
            var second = Play(dir, TestLevelScene.Name, 240, "20 axis Vertical -1\n200 axis Vertical 0\n"); // picks up the coin bag: 40 + 100
            Assert.Equal("140", CoinsShown(second));
            Assert.Contains(second.Log, l => l == $"Notice: Progress is not being saved: {DataFolderLock.HeldElsewhere}.");
            // Read while the first copy still runs, hence the read-only reason. The 100 coins the
            // second copy showed must not have reached the disk.
            Assert.Equal(40, new PreferenceStore(dir, readOnlyReason: "test").GetInt("Coins"));
        }
        finally
        {
            // In a finally block because the first copy has 100,000,000 frames to play and would
            // outlive a failed assertion.
            StopAndWait(first);
        }
        Assert.Equal(143, first.ExitCode);
        Assert.Equal(40, new PreferenceStore(dir).GetInt("Coins"));
    }

    [Theory]
    [InlineData("INT", 130, "SIGINT")]
    [InlineData("TERM", 143, "SIGTERM")]
    public void AStopSignalEndsTheRunAfterItsFrameWithTheSaveAndTheReport(string signal, int exitCode, string name)
    {
        string dir = NewDataDir();
        string report = Path.Combine(dir, "report.json");
        var stderr = new System.Text.StringBuilder();
        using var game = StartedGame(dir, report, stderr);
        // Into the frame loop: the game manager's first tick records the screen size in the fresh save.
        var watch = Stopwatch.StartNew();
        while (!File.Exists(MainFile(dir)) && watch.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
        StopAndWait(game, signal);

        // By the Unix convention the code is 128 plus the signal number: SIGINT is 2, giving 130,
        // and SIGTERM is 15, giving 143.
        Assert.Equal(exitCode, game.ExitCode);
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        int frames = doc.RootElement.GetProperty("frames").GetInt32();
        // The upper bound is one below the 100,000,000 frames requested, which proves the run was
        // cut short; the lower one proves it had played.
        Assert.InRange(frames, 1, 99_999_999);
        Assert.Equal(1, doc.RootElement.GetProperty("prefs").GetProperty("GetRes").GetInt32());
        Assert.Empty(doc.RootElement.GetProperty("exceptions").EnumerateArray());
        // Output handlers append from another thread under this same lock. The line is complete by
        // now because StopAndWait waits for the streams to end.
        lock (stderr) Assert.Contains($"mistblade: stopped by {name} after {frames} frames", stderr.ToString());
        var log = new List<string>();
        // Reopening the store with a log callback shows the save was whole: any complaint while
        // loading would land in the list.
        Assert.Equal(1, new PreferenceStore(dir, log.Add).GetInt("GetRes"));
        Assert.Empty(log);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    /// <summary>A headless game playing on <paramref name="dir"/> for a long time, once it holds the folder.</summary>
    internal static Process StartedGame(string dir, string? report = null, System.Text.StringBuilder? stderr = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { GameProcess.GameDll, "--headless", "--scene", DojoScene.Name, "--frames", "100000000", "--dt", "0.0166667", "--data-dir", dir })
            psi.ArgumentList.Add(a);
        if (report != null)
        {
            psi.ArgumentList.Add("--report");
            psi.ArgumentList.Add(report);
        }
        var p = new Process { StartInfo = psi };
        // Attached before reading begins so that no line is missed. A null Data marks the end of
        // the stream and is not text.
        if (stderr != null) p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        // Both redirected streams must be drained even when nobody wants the text, or the game
        // would block once a pipe filled up.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // The lock file appears as the folder is taken, before the first frame.
        var watch = Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(dir, DataFolderLock.FileName)))
        {
            // Gives up at once if the game exits early, otherwise after 60 seconds, so a failed
            // launch cannot hang the tests.
            if (p.HasExited || watch.Elapsed > TimeSpan.FromSeconds(60)) throw new InvalidOperationException("The first copy of the game did not start.");
            Thread.Sleep(50);
        }
        return p;
    }

    internal static void StopAndWait(Process p, string signal = "TERM")
    {
        if (!p.HasExited) Process.Start("kill", [$"-{signal}", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
        // The wait is bounded: a game that ignores the signal for 60 seconds is killed with its
        // children, and the test fails by exception.
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("The game did not stop after the signal.");
        }
        // The timed overload can return before the asynchronous output handlers have finished;
        // only this one waits for them, and the check on stderr relies on it.
        p.WaitForExit(); // and its output is read to the end

    }
}
