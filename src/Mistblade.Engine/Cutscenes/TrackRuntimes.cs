// Track runtimes: the per-player state of each track of the playing timeline and what the track does to the
// object it is bound to — activation, transform moves, signals and audio here; animation and camera tracks in
// their own files. A runtime looks its binding up again only when the player's bindings change, and reports a
// track it cannot use once per playback instead of every frame.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Cutscenes;

/// <summary>Whether an event falls on the end of a loop's cycle or of playback.</summary>
internal enum EndKind { None, Loop, Finish }

internal abstract class TrackRuntime
{
    protected readonly CutscenePlayer Player;
    public readonly Track Track;
    private int _version = -1;
    private object? _raw, _resolved;
    private string? _problem;
    private bool _reported;

    protected TrackRuntime(CutscenePlayer player, Track track)
    {
        Player = player;
        Track = track;
    }

    /// <summary>What the binding is as this track uses it (a component or object), or null when it cannot be used.</summary>
    protected abstract object? Resolve(object bound, out string? problem);

    /// <summary>The usable bound target, or null (reported once per playback).</summary>
    protected object? Target()
    {
        var table = Player.Bindings;
        if (_version != table.Version)
        {
            _version = table.Version;
            _raw = table.Get(Track);
            _reported = false;
            _resolved = Find();
        }
        else if (_resolved != null && !Bound.Alive(_resolved))
        {
            _resolved = Find();
        }
        if (_resolved == null && !_reported)
        {
            _reported = true;
            Player.Log.Warning($"Cutscene player '{Player.Name}': {Track} of '{Player.Timeline?.Name}' {_problem}; the track is skipped.");
        }
        return _resolved;
    }

    private object? Find()
    {
        if (_raw == null) { _problem = "is not bound"; return null; }
        if (!Bound.Alive(_raw)) { _problem = "is bound to a destroyed object"; return null; }
        var found = Resolve(_raw, out _problem);
        return found;
    }

    /// <summary>Reports a problem with what the track needs besides its binding, once per playback.</summary>
    protected void ReportOnce(string problem)
    {
        if (_reported) return;
        _reported = true;
        Player.Log.Warning($"Cutscene player '{Player.Name}': {Track} of '{Player.Timeline?.Name}' {problem}; the track is skipped.");
    }

    /// <summary>Playback starts.</summary>
    public virtual void Begin()
    {
        _reported = false;
        Target();
    }

    /// <summary>The discrete event <paramref name="index"/> of the track at <paramref name="time"/> is passed.</summary>
    public virtual void Fire(int index, float time, bool jumped, EndKind end) { }

    /// <summary>Shows the time <paramref name="to"/>, reached from <paramref name="from"/> (equal when holding).</summary>
    public virtual void Pose(double from, double to) { }

    /// <summary>The time went back to <paramref name="to"/> (a jump back, or a new cycle of a loop).</summary>
    public virtual void Rewind(double to) { }

    /// <summary>Playback stopped: leave the post-playback state.</summary>
    public virtual void End() { }

    /// <summary>The player lets go of this timeline (destroys helper objects).</summary>
    public virtual void Dispose() { }

    protected static SceneObject? ObjectOf(object bound, out string? problem)
    {
        problem = null;
        var o = Bound.ObjectOf(bound);
        if (o == null) problem = $"is bound to {bound}, which is not on a scene object";
        return o;
    }

    /// <summary>The reference frame of keys given in <paramref name="space"/>; false when its reference is missing.</summary>
    protected bool Basis(TransformSpace space, string? referenceName, out Transform? reference)
    {
        reference = null;
        switch (space)
        {
            case TransformSpace.CutscenePlayer:
                reference = Player.Transform;
                return true;
            case TransformSpace.Binding:
                reference = Bound.ObjectOf(Player.GetBinding(referenceName!))?.Transform;
                if (reference.Alive()) return true;
                ReportOnce($"has no reference object bound to \"{referenceName}\"");
                reference = null;
                return false;
            default:
                return true;
        }
    }
}

/// <summary>Switches the bound object on and off with the spans.</summary>
internal sealed class ActivationTrackRuntime : TrackRuntime
{
    private readonly ActivationTrack _track;
    private SceneObject? _current;
    private bool _revertTo;

    public ActivationTrackRuntime(CutscenePlayer player, ActivationTrack track) : base(player, track) => _track = track;

    protected override object? Resolve(object bound, out string? problem) => ObjectOf(bound, out problem);

    public override void Begin()
    {
        _current = null;
        base.Begin();
    }

    /// <summary>The bound object; a newly bound one is remembered for the revert and brought in line with the time.</summary>
    private SceneObject? Bind()
    {
        var o = (SceneObject?)Target();
        if (o == null || ReferenceEquals(o, _current)) return o;
        _current = o;
        _revertTo = o.ActiveSelf;
        Set(o, _track.IsActiveAt(Player.CurrentTime));
        return o;
    }

    private static void Set(SceneObject o, bool active)
    {
        if (!o.IsDestroyed && o.ActiveSelf != active) o.SetActive(active);
    }

    public override void Fire(int index, float time, bool jumped, EndKind end)
    {
        // Spans running to the end of a loop go on into the next cycle; at the end of playback the post-playback
        // state decides, so an object that stays on is not switched off and on again.
        if (end == EndKind.Loop) return;
        if (end == EndKind.Finish && _track.PostPlayback is PostPlaybackState.Active or PostPlaybackState.Revert) return;
        var o = Bind();
        if (o != null) Set(o, _track.IsActiveAt(time));
    }

    public override void Pose(double from, double to) => Bind();

    public override void Rewind(double to)
    {
        var o = Bind();
        if (o != null) Set(o, _track.IsActiveAt(to));
    }

    public override void End()
    {
        var o = _current;
        _current = null;
        if (o == null || o.IsDestroyed) return;
        switch (_track.PostPlayback)
        {
            case PostPlaybackState.Inactive: Set(o, false); break;
            case PostPlaybackState.Active: Set(o, true); break;
            case PostPlaybackState.Revert: Set(o, _revertTo); break;
        }
    }
}

/// <summary>Poses the bound transform from the keys of the move that covers the time.</summary>
internal sealed class TransformTrackRuntime : TrackRuntime
{
    private readonly TransformTrack _track;
    private readonly TransformTrackClip[] _clips;

    // Per move with a blend-in: whether it has begun in this playback, and the world pose it began from.
    private readonly bool[] _begun;
    private readonly Vector3[] _fromPosition;
    private readonly Quaternion[] _fromRotation;

    public TransformTrackRuntime(CutscenePlayer player, TransformTrack track) : base(player, track)
    {
        _track = track;
        _clips = track.Clips.ToArray();
        _begun = new bool[_clips.Length];
        _fromPosition = new Vector3[_clips.Length];
        _fromRotation = new Quaternion[_clips.Length];
    }

    protected override object? Resolve(object bound, out string? problem) => ObjectOf(bound, out problem)?.Transform;

    public override void Begin()
    {
        Array.Clear(_begun);
        base.Begin();
    }

    public override void Rewind(double to)
    {
        for (int i = 0; i < _clips.Length; i++)
            if (_clips[i].Start >= to) _begun[i] = false;
    }

    public override void Pose(double from, double to)
    {
        if (Target() is not Transform target) return;
        if (!Basis(_track.Space, _track.ReferenceName, out var reference)) return;
        // Moves that ended since the last pose leave their exact end pose, however far this step went.
        if (to > from)
            for (int i = 0; i < _clips.Length; i++)
            {
                var c = _clips[i];
                if (from < c.End && c.End < to) Apply(target, reference, i, c.Duration);
            }
        for (int i = _clips.Length - 1; i >= 0; i--)
        {
            var c = _clips[i];
            if (c.Start <= to && to <= c.End)
            {
                Apply(target, reference, i, (float)(to - c.Start));
                return;
            }
        }
    }

    private void Apply(Transform target, Transform? reference, int index, float t)
    {
        var clip = _clips[index];
        float blend = 1f;
        if (clip.BlendIn > 0f)
        {
            if (!_begun[index])
            {
                _begun[index] = true;
                _fromPosition[index] = target.Position;
                _fromRotation[index] = target.Rotation;
            }
            blend = Easing.Evaluate(Ease.InOut, MathUtil.Clamp01(t / clip.BlendIn));
        }
        if (clip.Positions.Length > 0)
        {
            var p = Keys.Evaluate(clip.Positions, t);
            if (reference != null) p = reference.TransformPoint(p);
            target.Position = blend < 1f ? Vector3.Lerp(_fromPosition[index], p, blend) : p;
        }
        if (clip.Rotations.Length > 0)
        {
            var r = Keys.Evaluate(clip.Rotations, t);
            if (reference != null) r = Quaternion.Normalize(reference.Rotation * r);
            target.Rotation = blend < 1f ? Quaternion.Normalize(Quaternion.Slerp(_fromRotation[index], r, blend)) : r;
        }
    }
}

/// <summary>Sends the markers to the bound object.</summary>
internal sealed class SignalTrackRuntime : TrackRuntime
{
    private readonly SignalTrack _track;
    private readonly SignalMarker[] _markers;

    public SignalTrackRuntime(CutscenePlayer player, SignalTrack track) : base(player, track)
    {
        _track = track;
        _markers = track.Markers.ToArray();
    }

    protected override object? Resolve(object bound, out string? problem) => ObjectOf(bound, out problem);

    public override void Fire(int index, float time, bool jumped, EndKind end)
    {
        var marker = _markers[index];
        if (jumped && !marker.FireWhenSkipped) return;
        if (Target() is not SceneObject target) return;
        bool received = false;
        try
        {
            received = target.SendMessage(marker.Name, marker.Argument) > 0;
            var components = target.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (target.IsDestroyed) break;
                if (components[i] is SignalReactions { IsDestroyed: false } receiver && receiver.Receive(marker.Name)) received = true;
            }
        }
        catch (Exception e)
        {
            Player.Log.Exception($"{Player.Name}: cutscene signal \"{marker.Name}\" on '{target.Name}'", e);
            return;
        }
        if (!received)
            Player.Log.WarningOnce($"cutscene-signal {Player.Name}/{_track.StreamName}/{marker.Name}",
                $"Cutscene player '{Player.Name}': no component on '{target.Name}' receives the signal \"{marker.Name}\".");
    }
}

/// <summary>Plays the cues as one-shots of the bound audio source.</summary>
internal sealed class AudioTrackRuntime : TrackRuntime
{
    private readonly AudioCue[] _cues;

    public AudioTrackRuntime(CutscenePlayer player, AudioTrack track) : base(player, track) => _cues = track.Cues.ToArray();

    protected override object? Resolve(object bound, out string? problem)
    {
        problem = null;
        if (bound is AudioSource source) return source;
        return ObjectOf(bound, out problem);
    }

    public override void Fire(int index, float time, bool jumped, EndKind end)
    {
        // A sound out of its moment is noise: jumps do not play the cues they pass.
        if (jumped) return;
        var target = Target();
        var source = target as AudioSource ?? (target is SceneObject o ? AudioSource.FindOrAdd(o) : null);
        if (source == null) return;
        var cue = _cues[index];
        source.PlayOneShot(cue.Clip, cue.Volume);
    }
}
