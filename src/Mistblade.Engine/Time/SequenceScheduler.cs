// The scheduler of timed sequences: runs each started routine's steps in start order, once per frame at most.
using System.Collections;

namespace Mistblade.Engine.Time;

/// <summary>Runs timed sequences for one world. Not thread-safe: everything runs on the main thread.</summary>
public sealed class SequenceScheduler
{
    private readonly GameTime _time;
    private readonly List<TimedSequence> _running = new();
    private bool _hasStopped;

    /// <summary>Called with the owner's name and the exception when a step throws; the sequence then ends.</summary>
    public Action<ISequenceOwner, Exception>? OnException { get; set; }

    public SequenceScheduler(GameTime time) => _time = time;

    public int RunningCount => _running.Count;

    /// <summary>Starts a routine: its first step runs now, inside this call.</summary>
    public TimedSequence Start(ISequenceOwner owner, IEnumerator routine) => Start(owner, routine, null);

    /// <summary>
    /// Starts a routine, reusing <paramref name="finished"/> as its handle when that sequence has ended and left the
    /// running list (hot paths that start the same routine again and again allocate nothing then). The caller must
    /// be the only holder of the finished handle.
    /// </summary>
    public TimedSequence Start(ISequenceOwner owner, IEnumerator routine, TimedSequence? finished)
    {
        ArgumentNullException.ThrowIfNull(routine);
        TimedSequence seq;
        if (finished is { IsRunning: false, Listed: false })
        {
            seq = finished;
            seq.Reset(owner, routine);
        }
        else seq = new TimedSequence(owner, routine);
        Advance(seq);
        if (seq.IsRunning)
        {
            _running.Add(seq);
            seq.Listed = true;
        }
        return seq;
    }

    /// <summary>Resumes every sequence whose wait is over. Sequences started during the pass wait for the next frame.</summary>
    public void Run()
    {
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var seq = _running[i];
            if (!seq.IsRunning) { _hasStopped = true; continue; }
            if (!Ready(seq)) continue;
            Advance(seq);
            if (!seq.IsRunning) _hasStopped = true;
        }
        if (_hasStopped) Compact();
    }

    private void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            if (s.IsRunning) _running[kept++] = s;
            else s.Listed = false;
        }
        _running.RemoveRange(kept, _running.Count - kept);
        _hasStopped = false;
    }

    private bool Ready(TimedSequence seq)
    {
        if (_time.FrameCount < seq.ResumeFrame) return false;
        switch (seq.Kind)
        {
            case TimedSequence.WaitKind.Frame: return true;
            case TimedSequence.WaitKind.GameTime: return _time.TimeAsDouble + 1e-9 >= seq.Until;
            case TimedSequence.WaitKind.RealTime: return _time.RealTimeAsDouble + 1e-9 >= seq.Until;
            case TimedSequence.WaitKind.Operation: return seq.Operation!.IsDone;
            case TimedSequence.WaitKind.Condition: return seq.Condition!();
            default: return true;
        }
    }

    private void Advance(TimedSequence seq)
    {
        try
        {
            while (seq.IsRunning)
            {
                var routine = seq.Routine;
                if (!routine.MoveNext())
                {
                    if (seq.Outer is not { Count: > 0 }) { seq.IsRunning = false; return; }
                    seq.Routine = seq.Outer.Pop();
                    continue; // the parent routine goes on in the same frame
                }
                if (routine.Current is IEnumerator nested && routine.Current is not TimedSequence)
                {
                    (seq.Outer ??= new Stack<IEnumerator>(2)).Push(routine);
                    seq.Routine = nested;
                    continue;
                }
                SetWait(seq, routine.Current);
                return;
            }
        }
        catch (Exception e)
        {
            seq.IsRunning = false;
            OnException?.Invoke(seq.Owner, e);
        }
    }

    private void SetWait(TimedSequence seq, object? yielded)
    {
        seq.ResumeFrame = _time.FrameCount + 1;
        seq.Operation = null;
        seq.Condition = null;
        switch (yielded)
        {
            case null:
                seq.Kind = TimedSequence.WaitKind.Frame;
                break;
            case WaitSeconds w:
                seq.Kind = TimedSequence.WaitKind.GameTime;
                seq.Until = _time.TimeAsDouble + w.Seconds;
                break;
            case WaitRealSeconds r:
                seq.Kind = TimedSequence.WaitKind.RealTime;
                seq.Until = _time.RealTimeAsDouble + r.Seconds;
                break;
            case WaitUntil u:
                seq.Kind = TimedSequence.WaitKind.Condition;
                seq.Condition = u.Condition;
                break;
            case IWaitOperation op:
                seq.Kind = TimedSequence.WaitKind.Operation;
                seq.Operation = op;
                break;
            default:
                // Any other value waits one frame, as null does.
                seq.Kind = TimedSequence.WaitKind.Frame;
                break;
        }
    }

    /// <summary>Stops every sequence (world shutdown).</summary>
    public void StopAll()
    {
        foreach (var s in _running)
        {
            s.IsRunning = false;
            s.Listed = false;
        }
        _running.Clear();
    }
}
