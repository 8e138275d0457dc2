// One run of the game in its own process: headless, a fixed frame time, a script, a report. While it runs, its
// resident memory is sampled from /proc; afterwards the report says what went wrong: exceptions caught in the frame,
// error lines, fighters found below the level's kill plane (fallen out of the world), players put back on safe ground.
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Mistblade.Soak;

internal sealed record RunResult(
    int ExitCode, bool Hung, int Frames, int Exceptions, int Errors, int Falls, int Respawns,
    long PeakBytes, double? Growth, double Seconds, IReadOnlyList<string> Problems, IReadOnlyList<string> ObjectNames,
    IReadOnlyList<string> FellOut);

internal static class GameRun
{
    /// <summary>Below this height a fighter has fallen out of any scene without a kill plane, metres.</summary>
    public const float NoFloor = -100f;

    /// <summary>Plays the game once in its own process with a scripted input, counting the errors it logs and reading its report.</summary>
    /// <param name="gameDll">The game's built assembly.</param>
    /// <param name="start">The arguments that choose where the game starts (a scene, a level or a boss fight).</param>
    /// <param name="script">The input script's text.</param>
    /// <param name="frames">How many frames to play.</param>
    /// <param name="seed">The run's seed.</param>
    /// <param name="dataDir">The data folder the run keeps its saved progress in.</param>
    /// <param name="work">A folder of the run's own for its script, report and log.</param>
    /// <param name="measureGrowth">Whether the run stays in its scenes, so that its memory growth means something.</param>
    public static RunResult Play(string gameDll, IReadOnlyList<string> start, string script, int frames, int seed, string dataDir, string work, bool measureGrowth)
    {
        Directory.CreateDirectory(work);
        string scriptPath = Path.Combine(work, "input.txt"), reportPath = Path.Combine(work, "report.json");
        File.WriteAllText(scriptPath, script);
        File.Delete(reportPath);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])[gameDll, .. start, "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--dt", "0.0166667",
                     "--seed", seed.ToString(CultureInfo.InvariantCulture), "--input", scriptPath, "--report", reportPath, "--data-dir", dataDir, "--mute"])
            psi.ArgumentList.Add(a);

        var problems = new List<string>();
        int stderrErrors = 0;
        var watch = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (problems)
            {
                if (e.Data.StartsWith("[Error]", StringComparison.Ordinal)) stderrErrors++;
                if (e.Data.StartsWith("Unhandled exception", StringComparison.Ordinal) || e.Data.StartsWith("mistblade:", StringComparison.Ordinal)) problems.Add(e.Data);
            }
        };
        p.OutputDataReceived += (_, _) => { };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();

        var samples = new List<(double Seconds, long Bytes)>();
        if (Resident(p.Id) is long first) samples.Add((0, first));
        var limit = TimeSpan.FromSeconds(120 + frames * 0.02);
        bool hung = false;
        while (!p.WaitForExit(100))
        {
            if (Resident(p.Id) is long bytes) samples.Add((watch.Elapsed.TotalSeconds, bytes));
            if (watch.Elapsed > limit)
            {
                hung = true;
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                break;
            }
        }
        p.WaitForExit();
        double seconds = watch.Elapsed.TotalSeconds;

        int reportFrames = 0, exceptions = 0, errors = stderrErrors, falls = 0, respawns = 0;
        var names = new List<string>();
        var fellOut = new List<string>();
        if (File.Exists(reportPath))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(reportPath));
            var r = doc.RootElement;
            reportFrames = r.GetProperty("frames").GetInt32();
            foreach (var e in r.GetProperty("exceptions").EnumerateArray())
            {
                exceptions++;
                if (problems.Count < 20) problems.Add(e.GetString()!);
            }
            errors = Math.Max(errors, r.GetProperty("log").EnumerateArray().Count(l => l.GetString()!.StartsWith("Error:", StringComparison.Ordinal)));
            // Where players were put back on safe ground: not a failure, but worth knowing where the floor lets them through.
            fellOut.AddRange(r.GetProperty("log").EnumerateArray().Select(l => l.GetString()!)
                .Where(l => l.Contains(" fell out of the level at ", StringComparison.Ordinal)).Take(3));
            float? plane = null;
            foreach (var o in r.GetProperty("objects").EnumerateArray())
            {
                names.Add(o.GetProperty("name").GetString()!);
                if (o.TryGetProperty("killHeight", out var k))
                {
                    plane = Math.Max(plane ?? float.MinValue, k.GetSingle());
                    respawns += o.GetProperty("respawns").GetInt32();
                }
            }
            float killHeight = plane ?? NoFloor;
            foreach (var o in r.GetProperty("objects").EnumerateArray())
            {
                if (!o.TryGetProperty("health", out _)) continue;
                float y = o.GetProperty("position")[1].GetSingle();
                if (y < killHeight || !float.IsFinite(y))
                {
                    falls++;
                    problems.Add($"{o.GetProperty("name").GetString()} ended at y {y.ToString("0.0", CultureInfo.InvariantCulture)}");
                }
            }
        }
        else problems.Add("no report was written");
        if (hung) problems.Add($"did not finish within {limit.TotalSeconds:0} s");
        else if (p.ExitCode != 0) problems.Add($"exit code {p.ExitCode}");
        return new RunResult(hung ? -1 : p.ExitCode, hung, reportFrames, exceptions, errors, falls, respawns,
            samples.Count == 0 ? 0 : samples.Max(s => s.Bytes), measureGrowth ? Growth(samples) : null, seconds, problems, names.Distinct().ToList(), fellOut);
    }

    /// <summary>Resident memory of a process, bytes (Linux); null when it cannot be read (it has just ended).</summary>
    private static long? Resident(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return null;
    }

    /// <summary>How much the resident memory grew after warming up: the median of the last fifth of the run against
    /// that of the fifth after the first (the first fifth is the warm-up: loads, first collections, compiled code).
    /// Null for runs too short to say (under half a minute).</summary>
    public static double? Growth(IReadOnlyList<(double Seconds, long Bytes)> samples)
    {
        if (samples.Count < 100 || samples[^1].Seconds < 30) return null;
        int n = samples.Count;
        var warm = samples.Skip(n / 5).Take(n / 5).Select(s => s.Bytes).Order().ToList();
        var late = samples.Skip(n - n / 5).Select(s => s.Bytes).Order().ToList();
        double baseline = warm[warm.Count / 2];
        return (late[late.Count / 2] - baseline) / baseline;
    }
}
