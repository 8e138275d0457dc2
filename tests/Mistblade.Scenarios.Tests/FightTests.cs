// A fight at the fortress gate played through the game's executable at 30, 60 and 144 frames a second from one
// script written in seconds (each line at the frame of its moment): the player runs up the road (through a bush
// beside it, where he sneaks a while) into the gate's swordsmen and then either stands there or keeps swinging his
// katana. The same script ends the same way at every frame rate: the swordsmen cut down a player who stands, and fall to one who fights.
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Mistblade.Scenarios.Tests;

public sealed class FightTests
{
    /// <summary>Seconds the run lasts: the run-up, the fight and some seconds to spare (the fallen stay 20 s).</summary>
    private const float RunSeconds = 38f;

    /// <summary>Seconds between two swings of the fighting player.</summary>
    private const float SwingEvery = 0.45f;

    private static string Script(float dt, bool fights)
    {
        var lines = new StringBuilder();
        void At(float seconds, string what) => lines.Append(((int)MathF.Round(seconds / dt)).ToString(CultureInfo.InvariantCulture)).Append(' ').Append(what).Append('\n');
        At(0.33f, "click Skip");
        At(0.47f, "click Skip Talk");
        At(0.57f, "click LET'S GO");
        At(0.67f, "press Run");
        At(0.67f, "axis Vertical 1");
        At(14.5f, "axis Vertical 0");
        At(14.5f, "release Run");
        if (fights)
        {
            // Press and release a frame later, so each swing is one press at any frame rate.
            for (float t = 14.7f; t < RunSeconds - 1f; t += SwingEvery)
            {
                At(t, "press Attack");
                lines.Append(((int)MathF.Round(t / dt) + 1).ToString(CultureInfo.InvariantCulture)).Append(" release Attack\n");
            }
        }
        return lines.ToString();
    }

    private static GameRun Fight(int fps, bool fights)
    {
        float dt = 1f / fps;
        string data = TestFolders.PathFor("fight");
        new Engine.Storage.PreferenceStore(data).SetInt("UnlockLevel", 2);
        int frames = (int)MathF.Round(RunSeconds / dt);
        GameRun run;
        try
        {
            run = GameProcess.Run(["--headless", "--level", "2", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                "--dt", dt.ToString("R", CultureInfo.InvariantCulture), "--seed", "3"], Script(dt, fights), data, timeoutSeconds: 240);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Exceptions);
        return run;
    }

    private static bool PlayerDead(GameRun run) =>
        run.Objects("Player").Single(o => o.TryGetProperty("health", out _)).GetProperty("dead").GetBoolean();

    /// <summary>The soldiers who struck at the player, and whether each has fallen.</summary>
    private static List<(string Name, bool Dead)> Strikers(GameRun run) =>
        run.R.GetProperty("objects").EnumerateArray()
            .Where(o => o.TryGetProperty("attacks", out var a) && a.GetInt32() > 0)
            .Select(o => (o.GetProperty("name").GetString()!, o.GetProperty("dead").GetBoolean()))
            .ToList();

    private static string Summary(GameRun run) => string.Join("; ", run.R.GetProperty("objects").EnumerateArray()
        .Where(o => o.TryGetProperty("health", out _) && (o.GetProperty("name").GetString() == "Player" || (o.TryGetProperty("attacks", out var a) && a.GetInt32() > 0)))
        .Select(o => $"{o.GetProperty("name").GetString()} {o.GetProperty("health")} {(o.TryGetProperty("state", out var st) ? st.GetString() : "")} {(o.TryGetProperty("attacks", out var at) ? at.GetInt32() : -1)}"));

    [Theory]
    [InlineData(false)] // he stands among them
    [InlineData(true)]  // he keeps swinging
    public void AFightAtTheGateEndsTheSameWayAtThirtySixtyAndAHundredAndFortyFourFramesASecond(bool fights)
    {
        var runs = new[] { 30, 60, 144 }.AsParallel().AsOrdered().Select(fps => (Fps: fps, Run: Fight(fps, fights))).ToList();
        foreach (var (fps, run) in runs)
        {
            var strikers = Strikers(run);
            Assert.True(strikers.Count >= 2, $"{fps} fps: only {strikers.Count} soldiers fought");
            if (fights)
            {
                Assert.False(PlayerDead(run), $"{fps} fps: the fighting player fell: {Summary(run)}");
                Assert.All(strikers, s => Assert.True(s.Dead, $"{fps} fps: {s.Name} still stands"));
            }
            else
            {
                Assert.True(PlayerDead(run), $"{fps} fps: the swordsmen did not cut down a player who stood still: {Summary(run)}");
                Assert.Contains(strikers, s => !s.Dead);
            }
        }
    }
}
