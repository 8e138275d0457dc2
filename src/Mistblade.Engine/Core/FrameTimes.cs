// FrameTimes: the frame-time record of a run. The loop gives it each frame's simulation, drawing and whole-frame
// times; a window host adds its draw calls and triangles. It keeps fixed histograms, so recording allocates nothing
// however long the run, and answers percentiles (p50/p95/p99) and maxima for the report and the on-screen counter.
// The record starts again whenever a scene finishes loading: it describes play of what is loaded, not the load.
using System.Diagnostics;
using System.Text.Json;

namespace Mistblade.Engine.Core;

/// <summary>Percentiles of one recorded quantity.</summary>
public readonly record struct Percentiles(double P50, double P95, double P99, double Max);

public sealed class FrameTimes
{
    // Milliseconds: 0.01 ms steps up to 100 ms, then 1 ms steps up to 10 s.
    private readonly Histogram _simulation = new(0.01, 10_000, 1.0, 9_900);
    private readonly Histogram _drawing = new(0.01, 10_000, 1.0, 9_900);
    private readonly Histogram _frame = new(0.01, 10_000, 1.0, 9_900);
    private readonly Histogram _drawCalls = new(1, 4_096, 64, 1_024);
    private readonly Histogram _triangles = new(10, 20_000, 1_000, 2_000);
    private readonly Histogram _allocated = new(1, 4_096, 64, 16_000);
    private long _allocatedTotal;
    private bool _skipNext;

    // Frame rate over the last half second of real time, for the on-screen counter.
    private double _windowMs;
    private int _windowFrames;

    public FrameTimes(World world)
    {
        world.Scenes.SceneLoaded += (_, _) =>
        {
            Restart();
            LoadedAtSeconds = SinceProcessStart();
        };
    }

    /// <summary>Seconds from the start of the process to the end of the first frame, and to the end of the last scene load.</summary>
    public double FirstFrameAtSeconds { get; private set; } = double.NaN;
    public double LoadedAtSeconds { get; private set; } = double.NaN;

    private static double SinceProcessStart()
    {
        try
        {
            return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }

    /// <summary>The frame-time record of <paramref name="world"/> (created on first use).</summary>
    public static FrameTimes Of(World world) => world.GetOrAddService(w => new FrameTimes(w));

    /// <summary>Frames in the record.</summary>
    public int Frames => _frame.Count;

    /// <summary>True once a host has reported drawing (a window exists).</summary>
    public bool HasDrawing => _drawing.Count > 0;

    /// <summary>The last frame's figures, milliseconds of real time.</summary>
    public double LastSimulationMilliseconds { get; private set; }
    public double LastDrawingMilliseconds { get; private set; }
    public double LastFrameMilliseconds { get; private set; }

    /// <summary>Draw calls and triangles of the last drawn frame.</summary>
    public int LastDrawCalls { get; private set; }
    public int LastTriangles { get; private set; }

    /// <summary>Frames per second averaged over about the last half second.</summary>
    public double FramesPerSecond { get; private set; }

    /// <summary>Frame time averaged over the same half second, milliseconds.</summary>
    public double AverageFrameMilliseconds { get; private set; }

    /// <summary>Starts the record again (the next frame is left out: it is the one that finished a load).</summary>
    public void Restart()
    {
        _simulation.Clear();
        _drawing.Clear();
        _frame.Clear();
        _drawCalls.Clear();
        _triangles.Clear();
        _allocated.Clear();
        _allocatedTotal = 0;
        _skipNext = true;
    }

    /// <summary>What a window host drew this frame.</summary>
    public void RecordDrawing(double milliseconds, int drawCalls, int triangles)
    {
        LastDrawingMilliseconds = milliseconds;
        LastDrawCalls = drawCalls;
        LastTriangles = triangles;
        if (_skipNext) return;
        _drawing.Add(milliseconds);
        _drawCalls.Add(drawCalls);
        _triangles.Add(triangles);
    }

    /// <summary>
    /// One frame of the loop: its simulation and the whole frame, milliseconds of real time, and the bytes the main
    /// thread allocated during it (the steady frame allocates none).
    /// </summary>
    public void RecordFrame(double simulationMilliseconds, double frameMilliseconds, long allocatedBytes = 0)
    {
        if (double.IsNaN(FirstFrameAtSeconds)) FirstFrameAtSeconds = SinceProcessStart();
        LastSimulationMilliseconds = simulationMilliseconds;
        LastFrameMilliseconds = frameMilliseconds;
        _windowMs += frameMilliseconds;
        _windowFrames++;
        if (_windowMs >= 500.0)
        {
            FramesPerSecond = _windowFrames * 1000.0 / _windowMs;
            AverageFrameMilliseconds = _windowMs / _windowFrames;
            _windowMs = 0;
            _windowFrames = 0;
        }
        if (_skipNext)
        {
            _skipNext = false;
            return;
        }
        _simulation.Add(simulationMilliseconds);
        _frame.Add(frameMilliseconds);
        _allocated.Add(allocatedBytes);
        _allocatedTotal += allocatedBytes;
    }

    /// <summary>Bytes the main thread allocated per recorded frame, on average.</summary>
    public double AllocatedBytesPerFrame => Frames == 0 ? 0 : _allocatedTotal / (double)Frames;

    public Percentiles Simulation => _simulation.Summary();
    public Percentiles Drawing => _drawing.Summary();
    public Percentiles Frame => _frame.Summary();
    public Percentiles DrawCalls => _drawCalls.Summary();
    public Percentiles Triangles => _triangles.Summary();

    /// <summary>Writes the "frameTimes" object of the run report (drawing figures only when a window drew).</summary>
    public void WriteReport(Utf8JsonWriter w)
    {
        w.WriteStartObject("frameTimes");
        w.WriteNumber("frames", Frames);
        // From the start of the process: the first frame done, and the last scene load done (the level playable).
        if (double.IsFinite(FirstFrameAtSeconds)) w.WriteNumber("firstFrameSeconds", Math.Round(FirstFrameAtSeconds, 3));
        if (double.IsFinite(LoadedAtSeconds)) w.WriteNumber("loadedSeconds", Math.Round(LoadedAtSeconds, 3));
        Write(w, "simulation", Simulation, 3);
        if (HasDrawing)
        {
            Write(w, "drawing", Drawing, 3);
        }
        Write(w, "frame", Frame, 3);
        if (HasDrawing)
        {
            Write(w, "drawCalls", DrawCalls, 0);
            Write(w, "triangles", Triangles, 0);
        }
        Write(w, "allocatedBytes", _allocated.Summary(), 0);
        w.WriteNumber("allocatedBytesPerFrame", Math.Round(AllocatedBytesPerFrame, 1));
        w.WriteEndObject();
    }

    private static void Write(Utf8JsonWriter w, string name, Percentiles p, int decimals)
    {
        w.WriteStartObject(name);
        w.WriteNumber("p50", Math.Round(p.P50, decimals));
        w.WriteNumber("p95", Math.Round(p.P95, decimals));
        w.WriteNumber("p99", Math.Round(p.P99, decimals));
        w.WriteNumber("max", Math.Round(p.Max, decimals));
        w.WriteEndObject();
    }

    /// <summary>Milliseconds between two <see cref="Stopwatch.GetTimestamp"/> readings.</summary>
    public static double Milliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Counts of values in fine bins up to a limit and coarse bins above it; values past the end go to the last bin.</summary>
    private sealed class Histogram
    {
        private readonly double _fineWidth, _coarseWidth, _fineEnd;
        private readonly int[] _bins;
        private readonly int _fineBins;
        private readonly bool _whole;
        private double _max;

        public Histogram(double fineWidth, int fineBins, double coarseWidth, int coarseBins)
        {
            _fineWidth = fineWidth;
            _coarseWidth = coarseWidth;
            _fineBins = fineBins;
            _fineEnd = fineWidth * fineBins;
            _bins = new int[fineBins + coarseBins];
            _whole = fineWidth == 1.0; // counts: a bin's lower edge is the value itself
        }

        public int Count { get; private set; }

        public void Clear()
        {
            Array.Clear(_bins);
            Count = 0;
            _max = 0;
        }

        public void Add(double value)
        {
            if (!double.IsFinite(value) || value < 0) value = 0;
            int bin = value < _fineEnd
                ? (int)(value / _fineWidth)
                : _fineBins + (int)Math.Min((value - _fineEnd) / _coarseWidth, _bins.Length - _fineBins - 1);
            _bins[Math.Min(bin, _bins.Length - 1)]++;
            Count++;
            if (value > _max) _max = value;
        }

        public Percentiles Summary() =>
            Count == 0 ? default : new Percentiles(At(0.50), At(0.95), At(0.99), _max);

        // Nearest rank: the smallest value with at least the fraction of the samples at or below it (the bin's middle,
        // or its lower edge for counts).
        private double At(double fraction)
        {
            long rank = Math.Max(1, (long)Math.Ceiling(fraction * Count));
            long seen = 0;
            for (int i = 0; i < _bins.Length; i++)
            {
                seen += _bins[i];
                if (seen < rank) continue;
                double offset = _whole ? 0.0 : 0.5;
                double value = i < _fineBins ? (i + offset) * _fineWidth : _fineEnd + (i - _fineBins + offset) * _coarseWidth;
                return Math.Min(value, _max);
            }
            return _max;
        }
    }
}
