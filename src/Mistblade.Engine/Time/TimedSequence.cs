// Timed sequences: routines (iterators) that suspend for a frame, for game or real seconds, or until an
// operation finishes, and resume on the main thread after the frame's tick. They end with their owner.
using System.Collections;

namespace Mistblade.Engine.Time;

/// <summary>Something a timed sequence can wait for, polled once per frame (a scene load, for instance).</summary>
public interface IWaitOperation
{
    bool IsDone { get; }
}

/// <summary>The owner of timed sequences: its name labels errors and its state decides whether sequences may run.</summary>
public interface ISequenceOwner
{
    string OwnerName { get; }
}

/// <summary>Yielded to wait a number of seconds of game time. Immutable, so one instance may be yielded any number of times.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
}

/// <summary>Yielded to wait a number of real (unscaled) seconds. Immutable.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
}

/// <summary>Yielded to resume on the first frame the condition holds (polled once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>The waits a sequence can yield. <c>yield return null</c> waits one frame.</summary>
public static class Wait
{
    private static readonly Dictionary<float, WaitSeconds> GameCache = new();
    private static readonly Dictionary<float, WaitRealSeconds> RealCache = new();
    private const int CacheLimit = 512;

    /// <summary>A wait of game seconds. Common durations are shared instances, so yielding them allocates nothing.</summary>
    public static WaitSeconds Seconds(float seconds)
    {
        lock (GameCache)
        {
            if (GameCache.TryGetValue(seconds, out var w)) return w;
            w = new WaitSeconds(seconds);
            if (GameCache.Count < CacheLimit && float.IsFinite(seconds)) GameCache[seconds] = w;
            return w;
        }
    }

    /// <summary>A wait of real seconds (ignores the time scale).</summary>
    public static WaitRealSeconds RealSeconds(float seconds)
    {
        lock (RealCache)
        {
            if (RealCache.TryGetValue(seconds, out var w)) return w;
            w = new WaitRealSeconds(seconds);
            if (RealCache.Count < CacheLimit && float.IsFinite(seconds)) RealCache[seconds] = w;
            return w;
        }
    }

    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

/// <summary>A running routine. Returned by the starting call so that the owner can stop it.</summary>
public sealed class TimedSequence : IWaitOperation
{
    internal enum WaitKind { Frame, GameTime, RealTime, Operation, Condition, Nested }

    internal ISequenceOwner Owner;
    // The routine running now; the ones it was started from wait below it (a stack made only for nested routines).
    internal IEnumerator Routine;
    internal Stack<IEnumerator>? Outer;
    internal bool Listed;
    internal WaitKind Kind;
    internal double Until;
    internal long ResumeFrame;
    internal IWaitOperation? Operation;
    internal Func<bool>? Condition;

    internal TimedSequence(ISequenceOwner owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    /// <summary>Makes a finished sequence ready to run <paramref name="routine"/> from its start.</summary>
    internal void Reset(ISequenceOwner owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
        Outer?.Clear();
        Kind = WaitKind.Frame;
        Until = 0;
        ResumeFrame = 0;
        Operation = null;
        Condition = null;
        IsRunning = true;
    }

    /// <summary>True until the routine finishes, throws or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    public bool IsDone => !IsRunning;

    /// <summary>Stops the routine; it will not resume again.</summary>
    public void Stop() => IsRunning = false;
}
