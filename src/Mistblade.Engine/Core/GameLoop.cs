// GameLoop: the frame loop shared by the window host and the headless host. Each frame: take the input snapshot,
// run the world's frame, let the platform draw; a fixed --dt makes every frame advance exactly that long.
// The platform decides what "draw" and "how long did the frame take" mean; headless does nothing and takes --dt.
// Every frame's simulation and whole-frame times go to the world's FrameTimes (the host adds its drawing).
using System.Diagnostics;

namespace Mistblade.Engine.Core;

/// <summary>What a host provides to the loop: timing, presentation and screenshots.</summary>
public interface IPlatform
{
    /// <summary>True once the player closed the window.</summary>
    bool ShouldClose { get; }

    /// <summary>Called once before the first frame.</summary>
    void Start(World world);

    /// <summary>Real seconds since the last frame (the host may wait for its frame cap here).</summary>
    float WaitForNextFrame();

    /// <summary>Draws the frame that just ran.</summary>
    void Present(World world);

    /// <summary>Asks for a PNG of the frame about to be presented (written during <see cref="Present"/>).
    /// Returns false (and logs) when the platform cannot take one.</summary>
    bool Screenshot(World world, string path);

    /// <summary>Releases windows and devices.</summary>
    void Stop(World world);
}

/// <summary>Options of one run of the loop.</summary>
public sealed class LoopSettings
{
    /// <summary>Stop after this many frames (null: until the window closes).</summary>
    public int? Frames;

    /// <summary>Every frame advances exactly this many seconds (null: measured real time).</summary>
    public float? FixedDeltaTime;

    /// <summary>Write a screenshot at this frame (0-based).</summary>
    public int? ScreenshotAt;
    public string? ScreenshotPath;

    /// <summary>A long real frame is cut to this, so a stall does not launch everything forward.</summary>
    public float MaximumDeltaTime = 0.1f;

    /// <summary>Ends the run after the frame in progress (a stop signal from outside, on any thread).</summary>
    public CancellationToken Stop;
}

public static class GameLoop
{
    /// <summary>Runs frames until the frame count is reached, the platform closes or a stop is asked for. Returns the frames run.</summary>
    public static int Run(World world, IPlatform platform, LoopSettings settings)
    {
        var times = FrameTimes.Of(world);
        platform.Start(world);
        int frame = 0;
        long previousStart = 0, previousAllocated = 0;
        double previousSimulation = 0;
        try
        {
            while (!platform.ShouldClose && !settings.Stop.IsCancellationRequested && (settings.Frames is not int max || frame < max))
            {
                float real = platform.WaitForNextFrame();
                long start = Stopwatch.GetTimestamp();
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                // A frame's whole time runs from its start to the next frame's start, the wait for the frame cap
                // included, so it is recorded here, once the next frame begins.
                if (frame > 0) times.RecordFrame(previousSimulation, FrameTimes.Milliseconds(previousStart, start), allocated - previousAllocated);
                previousAllocated = allocated;
                float dt = settings.FixedDeltaTime ?? Math.Clamp(real, 0f, settings.MaximumDeltaTime);
                Step(world, frame, dt);
                previousSimulation = FrameTimes.Milliseconds(start, Stopwatch.GetTimestamp());
                previousStart = start;
                if (settings.ScreenshotPath != null && settings.ScreenshotAt == frame) platform.Screenshot(world, settings.ScreenshotPath);
                platform.Present(world);
                frame++;
            }
        }
        finally
        {
            platform.Stop(world);
        }
        return frame;
    }

    /// <summary>One frame: the input snapshot of frame <paramref name="frame"/> (0-based), then the world's frame of <paramref name="dt"/> seconds.</summary>
    public static void Step(World world, int frame, float dt)
    {
        world.Input.Update(frame);
        world.RunFrame(dt);
    }
}

/// <summary>The platform of headless runs: no window, no GPU, no audio device; time comes from --dt.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public bool ShouldClose => false;
    public void Start(World world) { }
    public float WaitForNextFrame() => 1f / 60f;
    public void Present(World world) { }

    public bool Screenshot(World world, string path)
    {
        world.Log.Warning("Screenshots need a window; none is taken in a headless run.");
        return false;
    }

    public void Stop(World world) { }
}

/// <summary>The flags of a launch that modules and the game may read.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; init; }
    public bool Touch { get; init; }
    public bool Mute { get; init; }
    public bool PhysicsDebug { get; init; }
    public bool NavigationDebug { get; init; }
    public int Seed { get; init; }

    public static LaunchOptions Of(World world) => world.TryGetService<LaunchOptions>() ?? Default;
    private static readonly LaunchOptions Default = new();
}
