// The soak harness: plays every scene, level and boss fight of the built game for a while each, run after run, with
// random and hostile input scripts, in a few parallel processes, and prints one line per scene or level — runs, frames,
// exceptions, error lines, falls out of the world, players put back on safe ground, crashes and hangs, peak resident
// memory and its growth after warm-up — then the totals. A line fails on any exception, error line, fall, crash or
// hang, or on memory growing more than the limit over a run long enough to tell (and one that stays in the scenes it
// started with: a click or a tap may load a larger scene).
//
//   dotnet run -c Release --project tools/Soak -- [--minutes M] [--frames N] [--jobs J] [--seed S] [--only A,B] [--game DLL]
//     --minutes  minutes of runs for each scene and level (default 1; at least one run each)
//     --frames   frames per run (default 20000, 60 per second of game time)
//     --jobs     game processes at once (default 4: the machine is shared)
//     --growth   largest memory growth after warm-up, percent (default 5)
//     --keep     a folder to keep the script and report of every run that failed or put a player back
// The last line is "soak: N passed, M failed" (scenes and levels), which CI adds to its totals.
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Mistblade.Soak;

var options = Options.Parse(args);
if (options == null) return 2;
string game = options.Game ?? DefaultGame();
if (!File.Exists(game))
{
    Console.Error.WriteLine($"soak: the game is not built ({game}); build the solution first");
    return 2;
}

var targets = Targets(game);
if (options.Only != null) targets = targets.Where(t => options.Only.Contains(t.Name)).ToList();
Console.Error.WriteLine($"soak: {targets.Count} scenes and levels, {options.Minutes} min each, {options.Frames} frames a run, {options.Jobs} at once");

string root = Path.Combine(Path.GetTempPath(), "mistblade-soak-" + Guid.NewGuid().ToString("N"));
var queue = new Queue<Target>(targets);
var rows = new Dictionary<string, Row>(StringComparer.Ordinal);
var clock = Stopwatch.StartNew();
var workers = Enumerable.Range(0, options.Jobs).Select(w => Task.Run(() =>
{
    while (true)
    {
        Target target;
        lock (queue)
        {
            if (queue.Count == 0) return;
            target = queue.Dequeue();
        }
        var row = Soak(target, w);
        lock (rows) rows[target.Name] = row;
        Console.Error.WriteLine($"soak: {target.Name} done: {row.Runs} runs, {(row.Passed(options.GrowthLimit) ? "passed" : "FAILED")} ({clock.Elapsed.TotalMinutes:0.0} min)");
    }
})).ToArray();
Task.WaitAll(workers);
try { Directory.Delete(root, recursive: true); } catch (IOException) { }

Print(targets.Select(t => rows[t.Name]).ToList(), options.GrowthLimit, clock.Elapsed);
int failed = rows.Values.Count(r => !r.Passed(options.GrowthLimit));
Console.WriteLine($"soak: {rows.Count - failed} passed, {failed} failed");
return failed == 0 ? 0 : 1;

Row Soak(Target target, int worker)
{
    var row = new Row(target.Name, options.GrowthLimit);
    string dataDir = Path.Combine(root, target.Name.Replace(' ', '-'), "data");
    string work = Path.Combine(root, target.Name.Replace(' ', '-'), "run");
    var labels = new List<string>(Scripts.KnownLabels);
    var budget = Stopwatch.StartNew();
    var random = new Random(options.Seed * 7919 + StableHash(target.Name)); // the same scripts in every process
    do
    {
        int run = row.Runs;
        string kind = Scripts.Kinds[run % Scripts.Kinds.Length];
        int seed = options.Seed + run;
        var result = GameRun.Play(game, target.Start, Scripts.Make(kind, options.Frames, random, labels), options.Frames, seed, dataDir, work,
            measureGrowth: Scripts.StaysInItsScenes(kind));
        row.Add(result, kind, seed);
        if (options.Keep != null && (result.Problems.Count > 0 || result.FellOut.Count > 0))
        {
            // The script and report of a run worth a closer look, to play it again with the game itself.
            string kept = Path.Combine(options.Keep, $"{target.Name.Replace(' ', '-')}-run{row.Runs}-{kind}-seed{seed}");
            Directory.CreateDirectory(kept);
            foreach (var file in Directory.GetFiles(work)) File.Copy(file, Path.Combine(kept, Path.GetFileName(file)), overwrite: true);
        }
        // Later runs also click the names of what this scene holds.
        foreach (var name in result.ObjectNames) if (labels.Count < 400 && !labels.Contains(name)) labels.Add(name);
    } while (budget.Elapsed.TotalMinutes < options.Minutes);
    return row;
}

static int StableHash(string text)
{
    int h = 17;
    foreach (char c in text) h = unchecked(h * 31 + c);
    return h & 0x7FFFFFFF;
}

static string DefaultGame()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Mistblade.slnx"))) dir = dir.Parent;
    string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
    return Path.Combine(dir?.FullName ?? ".", "src", "Mistblade", "bin", config, "net10.0", "mistblade.dll");
}

// Every registered scene, every level started as the menus start it (--level N) and every boss fight (--boss N);
// their counts come from the game's own answer to a level or a fight that does not exist.
static List<Target> Targets(string game)
{
    var scenes = Capture(game, "--list-scenes").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    var targets = scenes.Select(s => new Target(s, ["--scene", s])).ToList();
    foreach (var (flag, name, answer) in (ReadOnlySpan<(string, string, string)>)[("--level", "level", "the levels"), ("--boss", "boss", "the boss fights")])
    {
        var count = Regex.Match(Capture(game, flag, "1000000"), answer + @" are 0 to (\d+)");
        if (!count.Success) continue;
        for (int i = 0; i <= int.Parse(count.Groups[1].Value, CultureInfo.InvariantCulture); i++)
            targets.Add(new Target($"{name} {i}", [flag, i.ToString(CultureInfo.InvariantCulture)]));
    }
    return targets;
}

static string Capture(string game, params string[] args)
{
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    psi.ArgumentList.Add(game);
    foreach (var a in args) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi)!;
    var stderr = p.StandardError.ReadToEndAsync();
    string stdout = p.StandardOutput.ReadToEnd();
    p.WaitForExit();
    return stdout + stderr.Result;
}

static void Print(List<Row> rows, double growthLimit, TimeSpan elapsed)
{
    string[] head = ["scene or level", "runs", "frames", "exceptions", "errors", "falls", "respawns", "crashes", "hangs", "peak MB", "growth", "result"];
    var lines = rows.Select(r => new[]
    {
        r.Name, N(r.Runs), N(r.Frames), N(r.Exceptions), N(r.Errors), N(r.Falls), N(r.Respawns), N(r.Crashes), N(r.Hangs),
        (r.PeakBytes / 1048576.0).ToString("0", CultureInfo.InvariantCulture),
        r.Growth is double g ? (g * 100).ToString("+0.0;-0.0", CultureInfo.InvariantCulture) + " %" : "-",
        r.Passed(growthLimit) ? "pass" : "FAIL",
    }).ToList();
    var total = new[]
    {
        "all", N(rows.Sum(r => r.Runs)), N(rows.Sum(r => r.Frames)), N(rows.Sum(r => r.Exceptions)), N(rows.Sum(r => r.Errors)),
        N(rows.Sum(r => r.Falls)), N(rows.Sum(r => r.Respawns)), N(rows.Sum(r => r.Crashes)), N(rows.Sum(r => r.Hangs)),
        (rows.Max(r => r.PeakBytes) / 1048576.0).ToString("0", CultureInfo.InvariantCulture),
        rows.Any(r => r.Growth != null) ? (rows.Where(r => r.Growth != null).Max(r => r.Growth!.Value) * 100).ToString("+0.0;-0.0", CultureInfo.InvariantCulture) + " %" : "-",
        $"{elapsed.TotalMinutes:0.0} min",
    };
    var all = lines.Append(total).Prepend(head).ToList();
    var widths = Enumerable.Range(0, head.Length).Select(c => all.Max(l => l[c].Length)).ToArray();
    string Format(string[] l) => "| " + string.Join(" | ", l.Select((v, c) => c == 0 ? v.PadRight(widths[c]) : v.PadLeft(widths[c]))) + " |";
    Console.WriteLine(Format(head));
    Console.WriteLine("|" + string.Join("|", widths.Select((w, c) => c == 0 ? new string('-', w + 2) : new string('-', w + 1) + ":")) + "|");
    foreach (var l in lines) Console.WriteLine(Format(l));
    Console.WriteLine(Format(total));
    foreach (var r in rows)
        foreach (var p in r.Problems.Take(10)) Console.WriteLine($"  {r.Name}: {p}");
    foreach (var r in rows)
        foreach (var f in r.FellOut.Take(3)) Console.WriteLine($"  {r.Name} (put back): {f}");
}

static string N(long v) => v.ToString("N0", CultureInfo.InvariantCulture);

internal sealed record Target(string Name, string[] Start);

internal sealed class Row(string name, double growthLimit)
{
    public string Name { get; } = name;
    public int Runs, Exceptions, Errors, Falls, Respawns, Crashes, Hangs;
    public long Frames, PeakBytes;
    public double? Growth;
    public readonly List<string> Problems = new();
    public readonly List<string> FellOut = new();

    public void Add(RunResult r, string kind, int seed)
    {
        Runs++;
        Frames += r.Frames;
        Exceptions += r.Exceptions;
        Errors += r.Errors;
        Falls += r.Falls;
        Respawns += r.Respawns;
        if (r.Hung) Hangs++;
        else if (r.ExitCode != 0) Crashes++;
        PeakBytes = Math.Max(PeakBytes, r.PeakBytes);
        if (r.Growth is double g) Growth = Math.Max(Growth ?? double.MinValue, g);
        foreach (var p in r.Problems) Problems.Add($"run {Runs} ({kind}, seed {seed}): {p}");
        foreach (var f in r.FellOut) FellOut.Add($"run {Runs} ({kind}, seed {seed}): {f}");
        if (r.Growth is double grew && grew * 100 > growthLimit)
            Problems.Add($"run {Runs} ({kind}, seed {seed}): memory grew {grew * 100:0.0} % after warm-up ({r.Seconds:0} s)");
    }

    public bool Passed(double growthLimit) =>
        Exceptions == 0 && Errors == 0 && Falls == 0 && Crashes == 0 && Hangs == 0 && (Growth is not double g || g * 100 <= growthLimit);
}

internal sealed class Options
{
    public double Minutes = 1;
    public int Frames = 20_000, Jobs = 4, Seed = 1;
    public double GrowthLimit = 5;
    public HashSet<string>? Only;
    public string? Game;
    public string? Keep;

    public static Options? Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            bool ok = args[i] switch
            {
                "--minutes" => double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out o.Minutes) && o.Minutes >= 0,
                "--frames" => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames) && o.Frames > 0,
                "--jobs" => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Jobs) && o.Jobs > 0,
                "--seed" => int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out o.Seed),
                "--growth" => double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out o.GrowthLimit),
                "--only" => (o.Only = Next()?.Split(',').ToHashSet(StringComparer.Ordinal)) != null,
                "--game" => (o.Game = Next()) != null,
                "--keep" => (o.Keep = Next()) != null,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"soak: bad argument {args[i]}");
                Console.Error.WriteLine("usage: soak [--minutes M] [--frames N] [--jobs J] [--seed S] [--growth PERCENT] [--only A,B] [--game DLL] [--keep DIR]");
                return null;
            }
        }
        return o;
    }
}
