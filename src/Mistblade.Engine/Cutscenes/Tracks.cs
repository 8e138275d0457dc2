// The tracks of a timeline and what sits on them: animation clips, activation spans, transform moves, camera
// shots and moves, signal markers and audio cues. All of it is immutable data built by TimelineBuilder; the
// cutscene player binds each track to a scene object by its stream name and evaluates it. Nothing here runs.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Cutscenes;

/// <summary>What a track drives.</summary>
public enum TrackKind { Animation, Activation, Transform, Camera, Signal, Audio }

/// <summary>
/// One track of a <see cref="Timeline"/>. A cutscene player binds it to a scene object (or a component) by its
/// <see cref="StreamName"/>; several tracks may share a name and then share the binding.
/// </summary>
public abstract class Track
{
    private protected Track(string streamName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(streamName);
        StreamName = streamName;
    }

    /// <summary>The name bindings use ("Player", "Enemy", "Camera" ...).</summary>
    public string StreamName { get; }

    public abstract TrackKind Kind { get; }

    /// <summary>Seconds from the start of the timeline to the end of the last thing on the track.</summary>
    public abstract float End { get; }

    /// <summary>Position in its timeline's track list.</summary>
    public int Index { get; internal set; }

    /// <summary>Times (seconds, ascending) at which the track does something discrete; empty for continuous tracks.</summary>
    internal virtual float[] EventTimes => Array.Empty<float>();

    public override string ToString() => $"{Kind} track \"{StreamName}\"";
}

// ---- animation ----

/// <summary>
/// An animation clip placed on an animation track from <see cref="Start"/> for <see cref="Duration"/> seconds.
/// The clip plays from <see cref="ClipOffset"/> seconds at <see cref="Speed"/>; past its length it loops or holds its
/// last pose as the clip itself does. Its weight eases in over <see cref="EaseIn"/> seconds from whatever posed the
/// rig (the state machine, or the pose it was left in) and back out over <see cref="EaseOut"/>.
/// </summary>
public sealed record AnimationTrackClip(float Start, float Duration, AnimationClip Clip)
{
    /// <summary>Seconds into the clip at which the span starts.</summary>
    public float ClipOffset { get; init; }

    /// <summary>Clip seconds per timeline second (above 0).</summary>
    public float Speed { get; init; } = 1f;

    /// <summary>Seconds over which the clip's weight rises from 0 to 1 at the start of the span.</summary>
    public float EaseIn { get; init; }

    /// <summary>Seconds over which the weight falls back to 0 before the end of the span (ignored when holding).</summary>
    public float EaseOut { get; init; }

    /// <summary>The clip's root motion moves the bound object (in the object's own frame).</summary>
    public bool ApplyRootMotion { get; init; }

    /// <summary>After the span the last pose stays at full weight until the next clip of the track or the end of playback.</summary>
    public bool HoldAfterEnd { get; init; }

    public float End => Start + Duration;

    /// <summary>Clip seconds at <paramref name="time"/> seconds of the timeline.</summary>
    internal double ClipTimeAt(double time) => ClipOffset + (Math.Min(time, End) - Start) * Speed;
}

/// <summary>
/// Plays clips on the bound <see cref="AnimationController"/> (or <see cref="Skeleton"/>): while a clip is on, its
/// pose replaces the state machine's output (the state machine keeps running underneath, so its states and
/// parameters carry on); a controller without a definition is posed directly.
/// </summary>
public sealed class AnimationTrack : Track
{
    internal AnimationTrack(string streamName, AnimationTrackClip[] clips) : base(streamName)
    {
        Clips = clips;
        End = clips.Length == 0 ? 0f : clips.Max(c => c.End);
    }

    public override TrackKind Kind => TrackKind.Animation;
    public override float End { get; }

    /// <summary>The clips, by start time.</summary>
    public IReadOnlyList<AnimationTrackClip> Clips { get; }
}

// ---- activation ----

/// <summary>What an activation track leaves its object as when playback stops.</summary>
public enum PostPlaybackState
{
    /// <summary>Inactive (the default: the object only shows while a span is on).</summary>
    Inactive,
    /// <summary>Active.</summary>
    Active,
    /// <summary>As it was when playback started.</summary>
    Revert,
    /// <summary>Whatever the timeline left it as.</summary>
    LeaveAsIs,
}

/// <summary>A span of an activation track: the object is active from <see cref="Start"/> up to, not including, <see cref="End"/>.</summary>
public readonly record struct ActivationSpan(float Start, float End)
{
    public bool Contains(double time) => time >= Start && time < End;
}

/// <summary>
/// Switches the bound object on while a span covers the time and off outside them, from the moment playback
/// starts. A span that one step passes over entirely is switched on and off within that step, so the work the
/// object does on activation and deactivation still happens.
/// </summary>
public sealed class ActivationTrack : Track
{
    private readonly float[] _edges;

    internal ActivationTrack(string streamName, ActivationSpan[] spans, PostPlaybackState post) : base(streamName)
    {
        Spans = spans;
        PostPlayback = post;
        End = spans.Length == 0 ? 0f : spans.Max(s => s.End);
        _edges = spans.SelectMany(s => new[] { s.Start, s.End }).Distinct().Order().ToArray();
    }

    public override TrackKind Kind => TrackKind.Activation;
    public override float End { get; }
    public IReadOnlyList<ActivationSpan> Spans { get; }
    public PostPlaybackState PostPlayback { get; }

    /// <summary>Whether a span covers <paramref name="time"/> (seconds).</summary>
    public bool IsActiveAt(double time)
    {
        foreach (var s in Spans) if (s.Contains(time)) return true;
        return false;
    }

    internal override float[] EventTimes => _edges;
}

// ---- transform ----

/// <summary>The frame in which keyed positions and rotations are given.</summary>
public enum TransformSpace
{
    /// <summary>World space.</summary>
    World,
    /// <summary>Relative to the cutscene player's own object (which the game places where the action happens).</summary>
    CutscenePlayer,
    /// <summary>Relative to the object bound to the track's reference name.</summary>
    Binding,
}

/// <summary>
/// A keyed move of a transform track from <see cref="Start"/> for <see cref="Duration"/> seconds. Key times are
/// seconds from the start of the move; before the first key the first value holds, after the last the last.
/// Either list may be empty (that part of the pose is left alone).
/// </summary>
public sealed record TransformTrackClip(float Start, float Duration, PositionKey[] Positions, RotationKey[] Rotations)
{
    public float End => Start + Duration;

    /// <summary>
    /// Seconds over which the move eases in from the pose the object had when the move began (its place in the level,
    /// wherever that is) to the keyed pose; 0 puts it on the keys at once.
    /// </summary>
    public float BlendIn { get; init; }
}

/// <summary>Poses the bound object from keys while a move covers the time; outside moves the object keeps its pose.</summary>
public sealed class TransformTrack : Track
{
    internal TransformTrack(string streamName, TransformSpace space, string? referenceName, TransformTrackClip[] clips) : base(streamName)
    {
        Space = space;
        ReferenceName = referenceName;
        Clips = clips;
        End = clips.Length == 0 ? 0f : clips.Max(c => c.End);
    }

    public override TrackKind Kind => TrackKind.Transform;
    public override float End { get; }
    public TransformSpace Space { get; }

    /// <summary>The binding name of the reference object when <see cref="Space"/> is <see cref="TransformSpace.Binding"/>.</summary>
    public string? ReferenceName { get; }

    public IReadOnlyList<TransformTrackClip> Clips { get; }
}

// ---- camera ----

/// <summary>
/// A span of a camera track: either a shot (a virtual camera shown for the span, given directly or by a binding
/// name) or a keyed move (position, aim and field of view from keys). <see cref="BlendIn"/> seconds blend from the
/// previous span of the track (or from what the camera showed before the track took it); overlapping spans
/// cross-fade over their overlap.
/// </summary>
public sealed record CameraTrackClip(float Start, float Duration)
{
    /// <summary>The shot shown, when given directly.</summary>
    public VirtualCamera? Shot { get; init; }

    /// <summary>The binding name of the shot, when it is looked up on the cutscene player.</summary>
    public string? ShotName { get; init; }

    /// <summary>Keyed camera positions (a move), in <see cref="Space"/>.</summary>
    public PositionKey[] Positions { get; init; } = Array.Empty<PositionKey>();

    /// <summary>Keyed points the camera aims at, in <see cref="Space"/>.</summary>
    public PositionKey[] LookAtPoints { get; init; } = Array.Empty<PositionKey>();

    /// <summary>The binding name of an object the camera aims at (wins over <see cref="LookAtPoints"/>).</summary>
    public string? LookAtName { get; init; }

    /// <summary>Offset added to the aimed-at object's position, world axes, metres.</summary>
    public Vector3 LookAtOffset { get; init; }

    /// <summary>Keyed rotations, used when nothing is aimed at.</summary>
    public RotationKey[] Rotations { get; init; } = Array.Empty<RotationKey>();

    /// <summary>Keyed vertical field of view in degrees; none keeps the camera's.</summary>
    public FloatKey[] FieldOfView { get; init; } = Array.Empty<FloatKey>();

    /// <summary>The frame of the keyed positions and points.</summary>
    public TransformSpace Space { get; init; }

    /// <summary>Binding name of the reference object for <see cref="TransformSpace.Binding"/>.</summary>
    public string? ReferenceName { get; init; }

    /// <summary>Seconds of blend from the previous span.</summary>
    public float BlendIn { get; init; }

    public CameraBlendStyle BlendStyle { get; init; } = CameraBlendStyle.EaseInOut;

    public float End => Start + Duration;

    /// <summary>True for a keyed move, false for a shot.</summary>
    public bool IsMove => Shot == null && ShotName == null;
}

/// <summary>
/// Directs the bound camera. Bound to a <see cref="CameraBrain"/> (or a camera that has one) it shows its spans
/// through the brain's override and gives the camera back when no span is on; bound to a camera, virtual camera or
/// plain object without a brain it writes the pose itself.
/// </summary>
public sealed class CameraTrack : Track
{
    internal CameraTrack(string streamName, CameraTrackClip[] clips) : base(streamName)
    {
        Clips = clips;
        End = clips.Length == 0 ? 0f : clips.Max(c => c.End);
    }

    public override TrackKind Kind => TrackKind.Camera;
    public override float End { get; }
    public IReadOnlyList<CameraTrackClip> Clips { get; }
}

// ---- signals ----

/// <summary>
/// A named marker: when playback reaches <see cref="Time"/>, the bound object receives <see cref="Name"/> as a
/// message (every component with a public operation of that name is called with <see cref="Argument"/>) and every
/// <see cref="SignalReactions"/> on it raises its reaction of that name. <see cref="FireWhenSkipped"/> decides
/// whether a jump of the time (a skip) that passes the marker fires it.
/// </summary>
public sealed record SignalMarker(float Time, string Name, MessageArgument Argument = default, bool FireWhenSkipped = true);

/// <summary>Fires its markers once each as playback passes them, in time order.</summary>
public sealed class SignalTrack : Track
{
    private readonly float[] _times;

    internal SignalTrack(string streamName, SignalMarker[] markers) : base(streamName)
    {
        Markers = markers;
        _times = markers.Select(m => m.Time).ToArray();
        End = markers.Length == 0 ? 0f : _times[^1];
    }

    public override TrackKind Kind => TrackKind.Signal;
    public override float End { get; }
    public IReadOnlyList<SignalMarker> Markers { get; }
    internal override float[] EventTimes => _times;
}

// ---- audio ----

/// <summary>A sound started at <see cref="Time"/> seconds as a one-shot of the bound audio source.</summary>
public sealed record AudioCue(float Time, AudioClip Clip, float Volume = 1f);

/// <summary>Plays its cues as playback reaches them; cues that a jump of the time passes are not played.</summary>
public sealed class AudioTrack : Track
{
    private readonly float[] _times;

    internal AudioTrack(string streamName, AudioCue[] cues) : base(streamName)
    {
        Cues = cues;
        _times = cues.Select(c => c.Time).ToArray();
        // A sound that starts near the end rings on after the timeline; it does not lengthen it.
        End = cues.Length == 0 ? 0f : _times[^1];
    }

    public override TrackKind Kind => TrackKind.Audio;
    public override float End { get; }
    public IReadOnlyList<AudioCue> Cues { get; }
    internal override float[] EventTimes => _times;
}
