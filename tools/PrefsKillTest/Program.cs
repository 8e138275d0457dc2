// PrefsKillTest: kills a process that keeps writing the coin balance to a preference store, at a random moment,
// over and over, and checks after every kill that the store reads either the last balance written or the one being
// written — never anything else — and that the other keys are all still there with their values.
//   dotnet run -c Release --project tools/PrefsKillTest -- [runs=1000] [seed=1]
// The writer is this program started again with "writer DIR": it announces each balance before writing it
// ("begin N") and after ("done N"), so the checker knows which two values are acceptable.
using System.Diagnostics;
using System.Globalization;
using Mistblade.Engine.Storage;

if (args.Length >= 2 && args[0] == "writer") return Writer(args[1]);
int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
return Checker(runs, seed);

static int Writer(string dir)
{
    var store = new PreferenceStore(dir);
    var output = Console.Out;
    output.WriteLine("ready");
    output.Flush();
    int coins = store.GetInt("Coins");
    while (true)
    {
        int next = coins + 1;
        output.WriteLine($"begin {next}");
        output.Flush();
        store.SetInt("Coins", next);
        output.WriteLine($"done {next}");
        output.Flush();
        coins = next;
    }
}

static int Checker(int runs, int seed)
{
    string dir = Path.Combine(Path.GetTempPath(), "mistblade-killtest-" + Guid.NewGuid().ToString("N"));
    var others = new (string Key, int Value)[] { ("Level", 7), ("UnlockLevel", 6), ("SelectedCharacter", 2), ("Skin", 3), ("Episode", 1) };
    var seeded = new PreferenceStore(dir);
    foreach (var (k, v) in others) seeded.SetInt(k, v);
    seeded.SetFloat("SW", 1920f);
    seeded.SetString("Note", "kept");

    var random = new Random(seed);
    string entry = Path.Combine(AppContext.BaseDirectory, "PrefsKillTest.dll");

    int failures = 0, restoredFromBackup = 0, setAside = 0, killedMidWrite = 0, killedBetweenWrites = 0;
    int lastKnown = 0;
    var watch = Stopwatch.StartNew();
    for (int run = 1; run <= runs; run++)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(entry);
        psi.ArgumentList.Add("writer");
        psi.ArgumentList.Add(dir);
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        var gate = new object();
        var ready = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (gate) lines.Add(e.Data);
            if (e.Data == "ready") ready.Set();
        };
        p.BeginOutputReadLine();
        if (!ready.Wait(TimeSpan.FromSeconds(30)))
        {
            Console.Error.WriteLine($"run {run}: the writer did not start");
            p.Kill();
            return 2;
        }
        // A random moment within the writing: from at once to 40 ms in (several writes).
        Thread.Sleep(random.Next(0, 41));
        p.Kill(); // SIGKILL on Linux: no clean-up runs in the writer
        p.WaitForExit();

        int begun = lastKnown, done = lastKnown;
        lock (gate)
        {
            foreach (var line in lines)
            {
                if (line.StartsWith("begin ", StringComparison.Ordinal)) begun = int.Parse(line[6..], CultureInfo.InvariantCulture);
                else if (line.StartsWith("done ", StringComparison.Ordinal)) done = int.Parse(line[5..], CultureInfo.InvariantCulture);
            }
        }
        if (begun == done) killedBetweenWrites++; else killedMidWrite++;

        var log = new List<string>();
        PreferenceStore store;
        try
        {
            store = new PreferenceStore(dir, log.Add);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"run {run}: the store could not be opened: {e.Message}");
            failures++;
            continue;
        }
        int coins = store.GetInt("Coins");
        bool coinsOk = coins == done || coins == begun;
        bool othersOk = others.All(o => store.GetInt(o.Key, int.MinValue) == o.Value)
            && store.GetFloat("SW") == 1920f && store.GetString("Note") == "kept";
        if (log.Any(l => l.Contains("restored from the backup", StringComparison.Ordinal))) restoredFromBackup++;
        if (log.Any(l => l.Contains("set aside", StringComparison.Ordinal))) setAside++;
        if (!coinsOk || !othersOk)
        {
            failures++;
            Console.Error.WriteLine($"run {run}: Coins {coins} (expected {done} or {begun}), other keys {(othersOk ? "intact" : "DAMAGED")}; log: {string.Join(" | ", log)}");
        }
        lastKnown = coins;
        if (run % 100 == 0) Console.WriteLine($"{run} runs, {failures} failures, Coins at {coins}, {watch.Elapsed.TotalSeconds:0} s");
    }

    Console.WriteLine($"Kill test: {runs} runs, {failures} failures; killed during a write {killedMidWrite}, between writes {killedBetweenWrites}; " +
                      $"store set aside {setAside}, restored from backup {restoredFromBackup}; final Coins {lastKnown}; {watch.Elapsed.TotalSeconds:0} s.");
    try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    return failures == 0 ? 0 : 1;
}
