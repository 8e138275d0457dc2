// The command line of the game. Parsing never throws on bad input: it returns an error naming the problem,
// which the program prints with the usage and exits 2. Each flag may be given once, and only one of the flags that
// choose where the game starts; what the paths point at is checked afterwards (PathChecks), before the first frame.
using System.Globalization;

namespace Mistblade;

/// <summary>
/// Turns the argument array into one filled Options object or one line of error text, without
/// touching the disk or the world. Parse walks the array once. A local function takes a flag's
/// value by moving the loop's own index, and each case stores what it read. Rules that join several
/// flags are checked after the loop, when the order in which they were typed no longer matters.
/// Scene, level, boss and quality come out as given: only their form is checked here, and Launcher
/// compares them with the installed content.
/// </summary>
internal sealed class Options
{
    public string? Scene;
    /// <summary>
    /// Null means the flag was not given, which has to stay distinct from 0, the first level. Boss,
    /// Frames and ScreenshotAt use null the same way.
    /// </summary>
    public int? Level;
    public int? Boss;
    public bool Headless;
    public int? Frames;
    /// <summary>
    /// Left null, the launcher picks the step: 1/60 s when headless, no fixed step with a window.
    /// </summary>
    public float? Dt;
    public int Seed;
    public string? InputFile;
    public string? Screenshot;
    public int? ScreenshotAt;
    public string? Report;
    public string? DataDir;
    public int WindowWidth = 1280, WindowHeight = 720;
    /// <summary>
    /// Tells an explicit --window 1280x720 from the same numbers standing as defaults. Without it
    /// the launcher could not know when a requested size from the display should win.
    /// </summary>
    public bool WindowGiven;
    public bool Fullscreen;
    public bool Touch;
    public bool Mute;
    public bool ListScenes;
    public bool Help;
    public bool PhysicsDebug;
    public bool NavigationDebug;
    public string? ExportSounds;
    /// <summary>
    /// Kept as typed, because the list of valid levels belongs to the world's Display, which does
    /// not exist yet during parsing.
    /// </summary>
    public string? Quality;
    public bool NoFrameCap;
}

internal static class CommandLine
{
    /// <summary>
    /// Printed for --help and after every bad-argument error. The text is separate from the switch
    /// in Parse, so a new flag has to be added in both places.
    /// </summary>
    public const string Usage =
        "usage: mistblade [--scene NAME] [--level N] [--boss N] [--headless] [--frames N] [--dt SECONDS] [--seed N]\n" +
        "                 [--input FILE] [--screenshot FILE] [--screenshot-at FRAME] [--report FILE]\n" +
        "                 [--data-dir DIR] [--window WxH] [--fullscreen] [--quality low|medium|high] [--no-frame-cap]\n" +
        "                 [--touch] [--mute] [--list-scenes] [--help] [--physics-debug] [--nav-debug] [--export-sounds DIR]";

    /// <summary>The flags that choose the scene the game starts on; at most one of them may be given.</summary>
    private static readonly string[] StartFlags = ["--scene", "--level", "--boss"];

    /// <summary>Parses the arguments; on failure returns null and a one-line error.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        // Holds the flags met so far, for the duplicate check and for the start-flag check after
        // the loop.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the next word and advances i, so the loop does not read it again as a flag. A
            // word starting with two dashes is left in place and counts as a missing value: in
            // "--scene --mute" the scene gets null. A single dash is let through, which is what
            // allows "--seed -5".
            string? Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            // A path given as an empty or blank word names nothing (a variable that was never set).
            string? PathValue()
            {
                var v = Value();
                return string.IsNullOrWhiteSpace(v) ? null : v;
            }
            // "-h" is recorded as "--help", so giving both counts as a repeat. Words without a
            // dash skip this test and end in the default case.
            if (a.StartsWith('-') && !seen.Add(a == "-h" ? "--help" : a)) return Fail(out error, $"{a} is given twice");
            switch (a)
            {
                // Only noted here. Parsing goes on, so --help next to an unknown flag still ends
                // in the error.
                case "--help": case "-h": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--touch": o.Touch = true; break;
                case "--mute": o.Mute = true; break;
                case "--list-scenes": o.ListScenes = true; break;
                case "--physics-debug": o.PhysicsDebug = true; break;
                case "--nav-debug": o.NavigationDebug = true; break;
                case "--no-frame-cap": o.NoFrameCap = true; break;
                case "--quality":
                    o.Quality = Value();
                    if (string.IsNullOrWhiteSpace(o.Quality)) return Fail(out error, "--quality needs a graphics level: low, medium or high");
                    break;
                case "--scene":
                    o.Scene = Value();
                    if (string.IsNullOrWhiteSpace(o.Scene)) return Fail(out error, "--scene needs a scene name");
                    break;
                case "--level":
                    // Whether the level exists is known only once the content is registered (the program checks it).
                    if (!TryInt(Value(), 0, int.MaxValue, out int level)) return Fail(out error, "--level needs a level number (0 is the first level)");
                    o.Level = level;
                    break;
                case "--boss":
                    // As with --level, whether the fight exists is checked against the level table.
                    if (!TryInt(Value(), 0, int.MaxValue, out int boss)) return Fail(out error, "--boss needs a boss-fight number (0 is the first fight)");
                    o.Boss = boss;
                    break;
                case "--frames":
                    if (!TryInt(Value(), 1, int.MaxValue, out int frames)) return Fail(out error, "--frames needs a whole number of frames, 1 or more");
                    o.Frames = frames;
                    break;
                case "--dt":
                {
                    var v = Value();
                    // The invariant culture makes "0.02" mean the same on every machine. The
                    // finite test is needed because NaN compares false with everything and would
                    // pass both range tests.
                    if (v == null || !float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !float.IsFinite(dt) || dt <= 0 || dt > 1)
                        return Fail(out error, "--dt needs a frame time in seconds, above 0 and at most 1");
                    o.Dt = dt;
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    // Unlike the other whole numbers, a seed may carry a sign, so this does not go
                    // through TryInt.
                    if (v == null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return Fail(out error, "--seed needs a whole number");
                    o.Seed = seed;
                    break;
                }
                case "--input":
                    o.InputFile = PathValue();
                    if (o.InputFile == null) return Fail(out error, "--input needs a file");
                    break;
                case "--screenshot":
                    o.Screenshot = PathValue();
                    if (o.Screenshot == null) return Fail(out error, "--screenshot needs a file");
                    break;
                case "--screenshot-at":
                    if (!TryInt(Value(), 0, int.MaxValue, out int at)) return Fail(out error, "--screenshot-at needs a frame number of 0 or more");
                    o.ScreenshotAt = at;
                    break;
                case "--report":
                    o.Report = PathValue();
                    if (o.Report == null) return Fail(out error, "--report needs a file");
                    break;
                case "--data-dir":
                    o.DataDir = PathValue();
                    if (o.DataDir == null) return Fail(out error, "--data-dir needs a directory");
                    break;
                case "--export-sounds":
                    o.ExportSounds = PathValue();
                    if (o.ExportSounds == null) return Fail(out error, "--export-sounds needs a directory");
                    break;
                case "--window":
                {
                    var v = Value();
                    var parts = v?.Split('x', 'X');
                    // Exactly two parts must come out of the split: "1280" gives one and "1x2x3"
                    // three, and both are refused. "1280x" gives two, but the empty second part
                    // fails in TryInt. A missing value leaves parts null, which the pattern
                    // refuses too.
                    if (parts is not { Length: 2 } || !TryInt(parts[0], 320, 16384, out int w) || !TryInt(parts[1], 240, 16384, out int h))
                        return Fail(out error, "--window needs a size WIDTHxHEIGHT, e.g. 1280x720 (at least 320x240)");
                    o.WindowWidth = w;
                    o.WindowHeight = h;
                    o.WindowGiven = true;
                    break;
                }
                default:
                    return Fail(out error, a.StartsWith('-') ? $"unknown option {a}" : $"unexpected argument {a}");
            }
        }
        // Listed in the order of StartFlags, not in the order typed, so the message reads the same
        // either way.
        var starts = StartFlags.Where(seen.Contains).ToArray();
        if (starts.Length > 1) return Fail(out error, $"{string.Join(" and ", starts)} both choose where the game starts; give one of them");
        if (o.Headless && o.Screenshot != null) return Fail(out error, "--screenshot needs a window; it cannot be combined with --headless");
        if (o.ScreenshotAt != null && o.Screenshot == null) return Fail(out error, "--screenshot-at needs --screenshot FILE");
        // Frames count from 0, so --frames 10 ends with frame 9 and --screenshot-at 10 is refused.
        // Without --frames there is no last frame to compare with.
        if (o.Frames is int f && o.ScreenshotAt is int s && s >= f) return Fail(out error, $"--screenshot-at {s} is past the last frame ({f - 1})");
        return o;
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so signs, spaces and separators fail, as do null and
    /// numbers too large for an int. After a range failure value still holds the parsed number, so
    /// use it only when the result is true.
    /// </summary>
    private static bool TryInt(string? text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>
    /// Sets the error and yields the null result together, so a null from Parse comes with a
    /// message.
    /// </summary>
    private static Options? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}
