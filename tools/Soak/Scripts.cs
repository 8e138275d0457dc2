// Input scripts for the soak: random play and a handful of hostile habits (running at the walls while jumping,
// pressing everything every frame, flicking the sticks and the look from end to end, clicking every name the scene
// has, tapping outside the window). Every script is valid (values within their ranges), so a run that fails is the
// game's fault, never the script's.
using System.Globalization;
using System.Text;

namespace Mistblade.Soak;

internal static class Scripts
{
    public static readonly string[] Buttons = ["Jump", "Run", "Attack", "Fire", "Swim"];
    public static readonly string[] Sticks = ["Horizontal", "Vertical"];
    public static readonly string[] Looks = ["TouchX", "TouchY"];

    /// <summary>Labels of the game's menus and panels, clicked by name; the names of a scene's objects are added to them.</summary>
    public static readonly string[] KnownLabels =
    [
        "PLAY", "LEVEL 1", "LEVEL 2", "LEVEL 3", "TRAINING DOJO", "START", "Skip", "Pause", "Resume", "Restart",
        "Next Level", "Main Menu", "Buy Spells", "Refill Health", "Double Reward", "Skip Level", "Hurt", "OK", "Yes", "No",
    ];

    public static readonly string[] Kinds = ["walls", "random", "mash", "clicks", "flick", "taps"];

    /// <summary>Kinds that never press the interface, so the run stays in the scenes it started with and its memory
    /// can be compared from start to end (a click or tap may load another scene, which needs memory of its own).</summary>
    public static bool StaysInItsScenes(string kind) => kind is "walls" or "mash" or "flick";

    /// <summary>Frames of a hostile habit: the first <see cref="BurstLength"/>, then a burst that long every few
    /// thousand frames, at most <see cref="MostBursts"/> in a run (a script line for every frame of a long run would
    /// cost the game more memory than anything it tests).</summary>
    private static IEnumerable<int> Bursts(int frames)
    {
        int every = Math.Max(5 * BurstLength, frames / MostBursts);
        for (int start = 0; start < frames; start += every)
            for (int f = start; f < Math.Min(frames, start + BurstLength); f++) yield return f;
    }

    private const int BurstLength = 600, MostBursts = 40;

    /// <summary>The script of one run: <paramref name="kind"/> of play over <paramref name="frames"/> frames.</summary>
    public static string Make(string kind, int frames, Random random, IReadOnlyList<string> labels)
    {
        var s = new StringBuilder();
        void Line(int frame, string text) => s.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(text).Append('\n');
        string Number(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        string Pick(IReadOnlyList<string> from) => from[random.Next(from.Count)];
        switch (kind)
        {
            case "random":
                for (int f = 0; f < frames; f += 1 + random.Next(40))
                {
                    switch (random.Next(6))
                    {
                        case 0: Line(f, "press " + Pick(Buttons)); break;
                        case 1: Line(f, "release " + Pick(Buttons)); break;
                        case 2: Line(f, $"axis {Pick(Sticks)} {Number(random.NextDouble() * 2 - 1)}"); break;
                        case 3: Line(f, $"axis {Pick(Looks)} {Number(random.NextDouble() * 40 - 20)}"); break;
                        case 4: Line(f, "click " + Pick(labels)); break;
                        default: Line(f, $"tap {random.Next(-100, 1400)} {random.Next(-100, 820)}"); break;
                    }
                }
                break;
            case "walls":
                // Run flat out in one direction after another, jumping and dashing all the way.
                Line(0, "press Run");
                for (int f = 0; f < frames; f += 240)
                {
                    double a = random.NextDouble() * Math.Tau;
                    Line(f, $"axis Horizontal {Number(Math.Sin(a))}");
                    Line(f, $"axis Vertical {Number(Math.Cos(a))}");
                    for (int j = f + 20; j < f + 240 && j < frames; j += 12 + random.Next(10))
                    {
                        Line(j, "press Jump");
                        Line(j + 3, "release Jump");
                    }
                }
                break;
            case "mash":
                foreach (int f in Bursts(frames))
                    foreach (var b in Buttons) Line(f, (f + b.Length) % 2 == 0 ? "press " + b : "release " + b);
                break;
            case "flick":
                foreach (int f in Bursts(frames))
                {
                    Line(f, $"axis {Sticks[f % 2]} {(f / 2 % 2 == 0 ? 1 : -1)}");
                    Line(f, $"axis {Looks[f % 2]} {(random.Next(2) == 0 ? 1000 : -1000)}");
                }
                break;
            case "clicks":
                foreach (int f in Bursts(frames)) if (f % 3 == 0) Line(f, "click " + Pick(labels));
                break;
            case "taps":
                foreach (int f in Bursts(frames))
                {
                    int x = random.Next(5) switch { 0 => -5000, 1 => 0, 2 => 1279, 3 => 100_000, _ => random.Next(1280) };
                    int y = random.Next(4) switch { 0 => -5000, 1 => 719, 2 => 100_000, _ => random.Next(720) };
                    Line(f, $"tap {x} {y}");
                }
                break;
            default:
                throw new ArgumentException($"unknown script kind {kind}", nameof(kind));
        }
        return s.ToString();
    }
}
