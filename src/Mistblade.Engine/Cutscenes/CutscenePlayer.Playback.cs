// The playback of a cutscene player: starting, moving the time on each frame, jumps, the end and the wrap modes,
// and the two kinds of calls into the tracks — discrete events (signal markers, audio cues, activation edges) that
// fire as the time passes them, merged across tracks in time order, and poses (animation, transform, camera,
// activation sync) evaluated at the time reached. A steady frame allocates nothing.
namespace Mistblade.Engine.Cutscenes;

public sealed partial class CutscenePlayer
{
    private CutscenePlayState _state;
    private double _time;
    private long _heldFrame = -1;
    // Changes with every start, stop, jump and timeline change; a walk over events stops when it changes under it
    // (a signal that stops, restarts or moves its own player).
    private int _generation;
    private bool _playPending;
    private TrackRuntime[]? _runtimes;
    private int[] _cursors = Array.Empty<int>();

    /// <summary>The exact current time (seconds).</summary>
    internal double CurrentTime => _time;

    private TrackRuntime[] Runtimes => _runtimes ??= CreateRuntimes();

    private TrackRuntime[] CreateRuntimes()
    {
        var tracks = _timeline?.TrackArray ?? Array.Empty<Track>();
        var runtimes = new TrackRuntime[tracks.Length];
        for (int i = 0; i < tracks.Length; i++)
        {
            runtimes[i] = tracks[i] switch
            {
                AnimationTrack a => new AnimationTrackRuntime(this, a),
                ActivationTrack a => new ActivationTrackRuntime(this, a),
                TransformTrack t => new TransformTrackRuntime(this, t),
                CameraTrack c => new CameraTrackRuntime(this, c),
                SignalTrack s => new SignalTrackRuntime(this, s),
                AudioTrack a => new AudioTrackRuntime(this, a),
                _ => throw new InvalidOperationException($"Unknown track type {tracks[i].GetType().Name}."),
            };
        }
        _cursors = new int[tracks.Length];
        return runtimes;
    }

    private void DisposeRuntimes()
    {
        if (_runtimes == null) return;
        foreach (var r in _runtimes) r.Dispose();
        _runtimes = null;
    }

    private void StartPlayback()
    {
        var runtimes = Runtimes;
        _state = CutscenePlayState.Playing;
        int generation = ++_generation;
        _heldFrame = World.Time.FrameCount;
        _time = Math.Clamp(_time, 0, Duration);
        foreach (var r in runtimes) r.Begin();
        Raise(Played, nameof(Played));
        if (generation != _generation) return;
        double t = _time;
        if (!Cross(t, t, includeFrom: true, includeTo: true, jumped: false, EndKind.None)) return;
        PoseAll(t, t);
    }

    /// <summary>Called once per frame by the cutscene system with this frame's time.</summary>
    internal void Advance(float deltaTime)
    {
        if (_playPending)
        {
            _playPending = false;
            if (_state == CutscenePlayState.Stopped && _timeline != null) Play();
            return;
        }
        if (_state == CutscenePlayState.Stopped) return;
        if (_state == CutscenePlayState.Paused || World.Time.FrameCount == _heldFrame)
        {
            PoseAll(_time, _time);
            return;
        }
        MoveTo(_time + deltaTime);
    }

    private void MoveTo(double target)
    {
        double end = Duration;
        if (target < end)
        {
            Step(_time, target, jumped: false);
            return;
        }
        switch (WrapMode)
        {
            case CutsceneWrapMode.Hold:
                Step(_time, end, jumped: false);
                return;
            case CutsceneWrapMode.Loop when end > 0:
            {
                int generation = _generation;
                double from = _time;
                // Spans that run to the end and start again at 0 stay on across the wrap.
                if (!Cross(from, end, includeFrom: false, includeTo: true, jumped: false, EndKind.Loop)) return;
                PoseAll(from, end);
                if (generation != _generation) return;
                // A frame longer than a whole cycle skips the cycles in between.
                double rest = (target - end) % end;
                _time = 0;
                foreach (var r in Runtimes) r.Rewind(0);
                if (generation != _generation) return;
                if (!Cross(0, rest, includeFrom: true, includeTo: true, jumped: false, EndKind.None)) return;
                _time = rest;
                PoseAll(0, rest);
                return;
            }
            default:
                FinishAt(end, jumped: false);
                return;
        }
    }

    private void Step(double from, double to, bool jumped)
    {
        if (!Cross(from, to, includeFrom: false, includeTo: true, jumped, EndKind.None)) return;
        _time = to;
        PoseAll(from, to);
    }

    private void JumpTo(double t)
    {
        int generation = ++_generation;
        _heldFrame = World.Time.FrameCount;
        double from = _time;
        if (t > from)
        {
            if (!Cross(from, t, includeFrom: false, includeTo: true, jumped: true, EndKind.None)) return;
        }
        else if (t < from)
        {
            _time = t;
            foreach (var r in Runtimes) r.Rewind(t);
            if (generation != _generation) return;
        }
        _time = t;
        PoseAll(from, t);
    }

    /// <summary>Runs to <paramref name="end"/>, shows it and stops.</summary>
    private void FinishAt(double end, bool jumped)
    {
        int generation = ++_generation;
        double from = _time;
        if (!Cross(from, end, includeFrom: false, includeTo: true, jumped, EndKind.Finish)) return;
        _time = end;
        PoseAll(from, end);
        if (generation != _generation) return;
        StopPlayback();
    }

    private void StopPlayback()
    {
        if (_state == CutscenePlayState.Stopped) return;
        _state = CutscenePlayState.Stopped;
        _playPending = false;
        int generation = ++_generation;
        _time = 0;
        if (_runtimes != null)
        {
            foreach (var r in _runtimes)
            {
                r.End();
                if (generation != _generation) return; // restarted by what a track switched off
            }
        }
        Raise(Stopped, nameof(Stopped));
    }

    /// <summary>
    /// Fires the discrete events of every track with from &lt; time ≤ to (from ≤ time when <paramref name="includeFrom"/>;
    /// time &lt; to unless <paramref name="includeTo"/>), in time order, tracks in order on a tie. False when a fired
    /// event stopped, restarted or moved this player, or changed its timeline. Events at <paramref name="to"/> learn
    /// whether that is the end of a cycle or of playback (<paramref name="end"/>).
    /// </summary>
    private bool Cross(double from, double to, bool includeFrom, bool includeTo, bool jumped, EndKind end)
    {
        if (to < from) return true;
        var runtimes = Runtimes;
        var cursors = _cursors;
        for (int i = 0; i < runtimes.Length; i++) cursors[i] = FirstAfter(runtimes[i].Track.EventTimes, from, includeFrom);
        int generation = _generation;
        while (true)
        {
            int best = -1;
            float bestTime = 0f;
            for (int i = 0; i < runtimes.Length; i++)
            {
                var times = runtimes[i].Track.EventTimes;
                int c = cursors[i];
                if (c < times.Length && (best < 0 || times[c] < bestTime))
                {
                    best = i;
                    bestTime = times[c];
                }
            }
            if (best < 0 || bestTime > to || (!includeTo && bestTime >= to)) return true;
            int index = cursors[best]++;
            _time = bestTime;
            runtimes[best].Fire(index, bestTime, jumped, bestTime >= to ? end : EndKind.None);
            if (generation != _generation) return false;
        }
    }

    private static int FirstAfter(float[] times, double from, bool inclusive)
    {
        int i = 0;
        while (i < times.Length && (inclusive ? times[i] < from : times[i] <= from)) i++;
        return i;
    }

    private void PoseAll(double from, double to)
    {
        var runtimes = Runtimes;
        int generation = _generation;
        for (int i = 0; i < runtimes.Length; i++)
        {
            runtimes[i].Pose(from, to);
            if (generation != _generation) return;
        }
    }

    private void Raise(Events.EventList list, string what)
    {
        try
        {
            list.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception($"{Name}: {nameof(CutscenePlayer)}.{what}", e);
        }
    }
}
