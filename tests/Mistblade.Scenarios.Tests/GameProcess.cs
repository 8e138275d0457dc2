// Runs the real game executable as a player would, with a private data folder, and reads back its report.
using System.Diagnostics;
using System.Text.Json;

namespace Mistblade.Scenarios.Tests;

public sealed record GameRun(int ExitCode, string StdOut, string StdErr, JsonDocument? Report, string DataDir)
{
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
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Mistblade.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Cannot find the repository root from " + AppContext.BaseDirectory);
    }

    /// <summary>The built game, in the same configuration as these tests.</summary>
    public static string GameDll
    {
        get
        {
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            return Path.Combine(RepoRoot, "src", "Mistblade", "bin", config, "net10.0", "mistblade.dll");
        }
    }

    /// <summary>A fresh data folder whose store already holds <paramref name="values"/> (written in order, each saved at once).</summary>
    public static string SeededDataDir(params (string Key, int Value)[] values)
    {
        string dir = Path.Combine(Path.GetTempPath(), "mistblade-data-" + Guid.NewGuid().ToString("N"));
        var store = new Engine.Storage.PreferenceStore(dir);
        foreach (var (key, value) in values) store.SetInt(key, value);
        return dir;
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Runs the game with <paramref name="args"/>; a report is requested unless the arguments are meant to fail.</summary>
    public static GameRun Run(IEnumerable<string> args, string? inputScript = null, string? dataDir = null, bool report = true, int timeoutSeconds = 120, string? gameDll = null)
    {
        string work = Path.Combine(Path.GetTempPath(), "mistblade-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        dataDir ??= Path.Combine(work, "data");
        var all = new List<string> { gameDll ?? GameDll };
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
