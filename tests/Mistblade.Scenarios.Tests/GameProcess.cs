// Runs the real game executable as a player would, with a private data folder, and reads back its report.
using System.Diagnostics;
using System.Text.Json;

namespace Mistblade.Scenarios.Tests;

/// <summary>What a finished run left: its exit code, output, report, and the data folder it used (gone once the run is
/// done, unless the test gave it).</summary>
public sealed record GameRun(int ExitCode, string StdOut, string StdErr, JsonDocument? Report, string DataDir)
{
    /// <summary>
    /// Objects, Log and Exceptions all read through here, so they throw for a run without a report.
    /// </summary>
    public JsonElement R => Report!.RootElement;

    /// <summary>The report's objects with the given name.</summary>
    public IEnumerable<JsonElement> Objects(string name) =>
        R.GetProperty("objects").EnumerateArray().Where(o => o.GetProperty("name").GetString() == name);

    public IEnumerable<string> Log => R.GetProperty("log").EnumerateArray().Select(e => e.GetString()!);
    public IEnumerable<string> Exceptions => R.GetProperty("exceptions").EnumerateArray().Select(e => e.GetString()!);
}

public static class GameProcess
{
    private static readonly string RepoRoot = FindRepoRoot();

    private static string FindRepoRoot()
    {
        // Climbs from the test output folder until a parent holds Mistblade.slnx. Past the disk
        // root Parent is null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Mistblade.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Cannot find the repository root from " + AppContext.BaseDirectory);
    }

    /// <summary>The built game, in the same configuration as these tests.</summary>
    public static string GameDll
    {
        get
        {
            // The tests' own output path tells the configuration; anything without a Release
            // folder in it counts as Debug.
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            return Path.Combine(RepoRoot, "src", "Mistblade", "bin", config, "net10.0", "mistblade.dll");
        }
    }

    /// <summary>A fresh data folder whose store already holds <paramref name="values"/> (written in order, each saved at once).</summary>
    public static string SeededDataDir(params (string Key, int Value)[] values)
    {
        string dir = TestFolders.PathFor("data");
        var store = new Engine.Storage.PreferenceStore(dir);
        foreach (var (key, value) in values) store.SetInt(key, value);
        return dir;
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Runs the game with <paramref name="args"/> (the build at <paramref name="gameDll"/> if given); a report is
    /// requested unless the arguments are meant to fail. The run's own folder (report, input script, and the data
    /// folder unless one is given) is removed when it is done.
    /// </summary>
    public static GameRun Run(IEnumerable<string> args, string? inputScript = null, string? dataDir = null, bool report = true, int timeoutSeconds = 120, string? gameDll = null)
    {
        string work = TestFolders.New("run");
        try
        {
            return Run(args, inputScript, dataDir ?? Path.Combine(work, "data"), report, timeoutSeconds, work, gameDll ?? GameDll);
        }
        finally
        {
            TestFolders.Remove(work);
        }
    }

    private static GameRun Run(IEnumerable<string> args, string? inputScript, string dataDir, bool report, int timeoutSeconds, string work, string gameDll)
    {
        var all = new List<string> { gameDll };
        all.AddRange(args);
        if (!all.Contains("--data-dir")) { all.Add("--data-dir"); all.Add(dataDir); }
        string reportPath = Path.Combine(work, "report.json");
        if (report) { all.Add("--report"); all.Add(reportPath); }
        if (inputScript != null)
        {
            string scriptPath = Path.Combine(work, "input.txt");
            File.WriteAllText(scriptPath, inputScript);
            all.Add("--input");
            all.Add(scriptPath);
        }
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in all) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish within {timeoutSeconds} s: {string.Join(' ', all)}");
        }
        JsonDocument? doc = File.Exists(reportPath) ? JsonDocument.Parse(File.ReadAllText(reportPath)) : null;
        return new GameRun(p.ExitCode, stdout.Result, stderr.Result, doc, dataDir);
    }
}

/// <summary>
/// Windows whose picture a test reads back from the screen: one at a time, apart from the rest, since on the shared
/// virtual display another test's window over this one takes its pixels.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreenReadCollection
{
    public const string Name = "Screen read back";
}
