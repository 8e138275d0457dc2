// Timeline: an authored cutscene — a length and a list of tracks with stream names — and TimelineBuilder, the
// small fluent builder content writes timelines with. A timeline is an immutable asset that any number of
// cutscene players may play at once; it holds no scene state and plays nothing by itself.
using System.Numerics;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Cutscenes;

/// <summary>An authored cutscene: tracks on a time line of <see cref="Duration"/> seconds.</summary>
public sealed class Timeline
{
    internal Timeline(string name, Track[] tracks, float duration)
    {
        Name = name;
        TrackArray = tracks;
        Duration = duration;
        for (int i = 0; i < tracks.Length; i++) tracks[i].Index = i;
    }

    internal readonly Track[] TrackArray;

    public string Name { get; }

    /// <summary>Length in seconds: the authored one, or the end of the last thing on any track.</summary>
    public float Duration { get; }

    /// <summary>The tracks in authored order.</summary>
    public IReadOnlyList<Track> Tracks => TrackArray;

    /// <summary>The first track with the stream name, or null.</summary>
    public Track? FindTrack(string streamName)
    {
        foreach (var t in TrackArray) if (t.StreamName == streamName) return t;
        return null;
    }

    public override string ToString() => $"Timeline({Name}, {Duration:0.###} s, {TrackArray.Length} tracks)";
}

/// <summary>
/// Builds a <see cref="Timeline"/>: <c>new TimelineBuilder("Ambush").Animation("Player", a =&gt; a.Play(0, clip)).Build()</c>.
/// Times are seconds from the start of the timeline; bad values throw <see cref="ArgumentException"/> naming them.
/// </summary>
public sealed class TimelineBuilder
{
    private readonly string _name;
    private readonly List<Track> _tracks = new();
    private float? _duration;

    public TimelineBuilder(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        _name = name;
    }

    /// <summary>Sets the length (seconds, 0 or more); without it the timeline ends with its last clip, marker or cue.</summary>
    public TimelineBuilder Duration(float seconds)
    {
        _duration = Check.Time(seconds, nameof(seconds));
        return this;
    }

    public TimelineBuilder Animation(string streamName, Action<AnimationTrackBuilder> build)
    {
        var b = new AnimationTrackBuilder();
        Run(build, b);
        _tracks.Add(new AnimationTrack(streamName, b.Clips.OrderBy(c => c.Start).ToArray()));
        return this;
    }

    public TimelineBuilder Activation(string streamName, Action<ActivationTrackBuilder> build)
    {
        var b = new ActivationTrackBuilder();
        Run(build, b);
        _tracks.Add(new ActivationTrack(streamName, b.Spans.OrderBy(s => s.Start).ToArray(), b.Post));
        return this;
    }

    /// <param name="streamName">The stream the moved object is bound to.</param>
    /// <param name="build">Adds the moves.</param>
    /// <param name="space">The frame of the keys.</param>
    /// <param name="referenceName">Binding name of the reference object when <paramref name="space"/> is <see cref="TransformSpace.Binding"/>.</param>
    public TimelineBuilder Transform(string streamName, Action<TransformTrackBuilder> build, TransformSpace space = TransformSpace.World, string? referenceName = null)
    {
        if (space == TransformSpace.Binding) ArgumentException.ThrowIfNullOrWhiteSpace(referenceName);
        var b = new TransformTrackBuilder();
        Run(build, b);
        _tracks.Add(new TransformTrack(streamName, space, referenceName, b.Clips.OrderBy(c => c.Start).ToArray()));
        return this;
    }

    public TimelineBuilder Camera(string streamName, Action<CameraTrackBuilder> build)
    {
        var b = new CameraTrackBuilder();
        Run(build, b);
        _tracks.Add(new CameraTrack(streamName, b.Clips.OrderBy(c => c.Start).ToArray()));
        return this;
    }

    public TimelineBuilder Signals(string streamName, Action<SignalTrackBuilder> build)
    {
        var b = new SignalTrackBuilder();
        Run(build, b);
        _tracks.Add(new SignalTrack(streamName, b.Markers.OrderBy(m => m.Time).ToArray()));
        return this;
    }

    public TimelineBuilder Audio(string streamName, Action<AudioTrackBuilder> build)
    {
        var b = new AudioTrackBuilder();
        Run(build, b);
        _tracks.Add(new AudioTrack(streamName, b.Cues.OrderBy(c => c.Time).ToArray()));
        return this;
    }

    private static void Run<T>(Action<T> build, T builder)
    {
        ArgumentNullException.ThrowIfNull(build);
        build(builder);
    }

    public Timeline Build()
    {
        float end = 0f;
        foreach (var t in _tracks) end = MathF.Max(end, t.End);
        return new Timeline(_name, _tracks.ToArray(), _duration ?? end);
    }
}

/// <summary>Adds clips to an animation track.</summary>
public sealed class AnimationTrackBuilder
{
    internal readonly List<AnimationTrackClip> Clips = new();

    /// <summary>
    /// Plays <paramref name="clip"/> from <paramref name="start"/> for <paramref name="duration"/> seconds (default:
    /// the rest of one cycle of the clip from <paramref name="clipOffset"/> at <paramref name="speed"/>).
    /// </summary>
    public AnimationTrackBuilder Play(float start, AnimationClip clip, float? duration = null, float easeIn = 0f, float easeOut = 0f,
        bool rootMotion = false, bool hold = false, float clipOffset = 0f, float speed = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(speed) || speed <= 0f) throw new ArgumentException($"speed must be above 0, got {speed}.", nameof(speed));
        Check.Time(clipOffset, nameof(clipOffset));
        float length = duration ?? MathF.Max(clip.Length - clipOffset, 1e-3f) / speed;
        return Add(new AnimationTrackClip(start, length, clip)
        {
            EaseIn = easeIn,
            EaseOut = easeOut,
            ApplyRootMotion = rootMotion,
            HoldAfterEnd = hold,
            ClipOffset = clipOffset,
            Speed = speed,
        });
    }

    public AnimationTrackBuilder Add(AnimationTrackClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Clip == null) throw new ArgumentException("The span has no animation clip.", nameof(clip));
        Check.Time(clip.Start, nameof(clip), "Start");
        Check.Length(clip.Duration, nameof(clip), "Duration");
        Check.Time(clip.ClipOffset, nameof(clip), "ClipOffset");
        if (!float.IsFinite(clip.Speed) || clip.Speed <= 0f) throw new ArgumentException($"Speed must be above 0, got {clip.Speed}.", nameof(clip));
        Check.Time(clip.EaseIn, nameof(clip), "EaseIn");
        Check.Time(clip.EaseOut, nameof(clip), "EaseOut");
        if (clip.EaseIn + clip.EaseOut > clip.Duration + 1e-4f)
            throw new ArgumentException($"Ease in and out ({clip.EaseIn} + {clip.EaseOut} s) are longer than the clip's span ({clip.Duration} s).", nameof(clip));
        Clips.Add(clip);
        return this;
    }
}

/// <summary>Adds spans to an activation track.</summary>
public sealed class ActivationTrackBuilder
{
    internal readonly List<ActivationSpan> Spans = new();
    internal PostPlaybackState Post = PostPlaybackState.Inactive;

    /// <summary>The object is active from <paramref name="start"/> up to <paramref name="end"/> seconds.</summary>
    public ActivationTrackBuilder Span(float start, float end)
    {
        Check.Time(start, nameof(start));
        Check.Time(end, nameof(end));
        if (end <= start) throw new ArgumentException($"A span ends after it starts ({start} to {end} s).", nameof(end));
        Spans.Add(new ActivationSpan(start, end));
        return this;
    }

    /// <summary>What the object is left as when playback stops (inactive by default).</summary>
    public ActivationTrackBuilder AfterPlayback(PostPlaybackState state)
    {
        if (!Enum.IsDefined(state)) throw new ArgumentException($"Unknown post-playback state {state}.", nameof(state));
        Post = state;
        return this;
    }
}

/// <summary>Adds keyed moves to a transform track.</summary>
public sealed class TransformTrackBuilder
{
    internal readonly List<TransformTrackClip> Clips = new();

    /// <summary>
    /// A move from <paramref name="start"/> for <paramref name="duration"/> seconds; key times count from its start.
    /// With <paramref name="blendIn"/> the object eases from where it stands when the move begins onto the keys over
    /// that many seconds.
    /// </summary>
    public TransformTrackBuilder Move(float start, float duration, PositionKey[]? positions, RotationKey[]? rotations = null, float blendIn = 0f)
    {
        Check.Time(start, nameof(start));
        Check.Length(duration, nameof(duration));
        if (!float.IsFinite(blendIn) || blendIn < 0f) throw new ArgumentOutOfRangeException(nameof(blendIn), blendIn, "A blend-in lasts zero seconds or more.");
        var p = Keys.Sorted(positions, nameof(positions));
        var r = Keys.Sorted(rotations, nameof(rotations));
        foreach (var k in p) MathChecks.Finite(k.Value, nameof(positions));
        foreach (var k in r) MathChecks.NormalizedRotation(k.Value, nameof(rotations));
        if (p.Length == 0 && r.Length == 0) throw new ArgumentException("A move needs position or rotation keys.", nameof(positions));
        Clips.Add(new TransformTrackClip(start, duration, p, r) { BlendIn = MathF.Min(blendIn, duration) });
        return this;
    }

    /// <summary>Holds one pose (position and rotation) for the span.</summary>
    public TransformTrackBuilder Hold(float start, float duration, Vector3 position, Quaternion rotation) =>
        Move(start, duration, new[] { new PositionKey(0f, position) }, new[] { new RotationKey(0f, rotation) });
}

/// <summary>Adds shots and keyed moves to a camera track.</summary>
public sealed class CameraTrackBuilder
{
    internal readonly List<CameraTrackClip> Clips = new();

    /// <summary>Shows <paramref name="shot"/> from <paramref name="start"/> to <paramref name="end"/> seconds.</summary>
    public CameraTrackBuilder Shot(float start, float end, VirtualCamera shot, float blendIn = 0f, CameraBlendStyle style = CameraBlendStyle.EaseInOut)
    {
        ArgumentNullException.ThrowIfNull(shot);
        return Add(new CameraTrackClip(start, end - start) { Shot = shot, BlendIn = blendIn, BlendStyle = style });
    }

    /// <summary>Shows the virtual camera bound to <paramref name="shotName"/> on the cutscene player.</summary>
    public CameraTrackBuilder Shot(float start, float end, string shotName, float blendIn = 0f, CameraBlendStyle style = CameraBlendStyle.EaseInOut)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(shotName);
        return Add(new CameraTrackClip(start, end - start) { ShotName = shotName, BlendIn = blendIn, BlendStyle = style });
    }

    /// <summary>
    /// A keyed move from <paramref name="start"/> for <paramref name="duration"/> seconds: positions and aimed-at
    /// points (key times from the move's start) in <paramref name="space"/>, and optionally the field of view.
    /// </summary>
    public CameraTrackBuilder Move(float start, float duration, PositionKey[] positions, PositionKey[] lookAt, FloatKey[]? fieldOfView = null,
        TransformSpace space = TransformSpace.World, string? referenceName = null, float blendIn = 0f)
    {
        if (space == TransformSpace.Binding) ArgumentException.ThrowIfNullOrWhiteSpace(referenceName);
        return Add(new CameraTrackClip(start, duration)
        {
            Positions = Keys.Sorted(positions, nameof(positions)),
            LookAtPoints = Keys.Sorted(lookAt, nameof(lookAt)),
            FieldOfView = Keys.Sorted(fieldOfView, nameof(fieldOfView)),
            Space = space,
            ReferenceName = referenceName,
            BlendIn = blendIn,
        });
    }

    public CameraTrackBuilder Add(CameraTrackClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Check.Time(clip.Start, nameof(clip), "Start");
        Check.Length(clip.Duration, nameof(clip), "Duration");
        Check.Time(clip.BlendIn, nameof(clip), "BlendIn");
        if (clip.Shot != null && clip.ShotName != null) throw new ArgumentException("A camera span shows a shot or a shot name, not both.", nameof(clip));
        foreach (var k in clip.Positions) MathChecks.Finite(k.Value, nameof(clip));
        foreach (var k in clip.LookAtPoints) MathChecks.Finite(k.Value, nameof(clip));
        foreach (var k in clip.FieldOfView) MathChecks.Finite(k.Value, nameof(clip));
        Clips.Add(clip with
        {
            Positions = Keys.Sorted(clip.Positions, nameof(clip)),
            LookAtPoints = Keys.Sorted(clip.LookAtPoints, nameof(clip)),
            Rotations = Keys.Sorted(clip.Rotations, nameof(clip)),
            FieldOfView = Keys.Sorted(clip.FieldOfView, nameof(clip)),
        });
        return this;
    }
}

/// <summary>Adds markers to a signal track.</summary>
public sealed class SignalTrackBuilder
{
    internal readonly List<SignalMarker> Markers = new();

    /// <summary>Sends <paramref name="name"/> (with <paramref name="argument"/>) to the bound object at <paramref name="time"/> seconds.</summary>
    public SignalTrackBuilder At(float time, string name, MessageArgument argument = default, bool fireWhenSkipped = true)
    {
        Check.Time(time, nameof(time));
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Markers.Add(new SignalMarker(time, name, argument, fireWhenSkipped));
        return this;
    }
}

/// <summary>Adds cues to an audio track.</summary>
public sealed class AudioTrackBuilder
{
    internal readonly List<AudioCue> Cues = new();

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="time"/> seconds at <paramref name="volume"/> (0..1).</summary>
    public AudioTrackBuilder At(float time, AudioClip clip, float volume = 1f)
    {
        Check.Time(time, nameof(time));
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(volume) || volume < 0f || volume > 1f) throw new ArgumentException($"volume must be 0..1, got {volume}.", nameof(volume));
        Cues.Add(new AudioCue(time, clip, volume));
        return this;
    }
}

internal static class Check
{
    /// <summary>A time or span of 0 or more seconds.</summary>
    public static float Time(float seconds, string param, string? what = null)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
            throw new ArgumentException($"{what ?? param} must be a finite time of 0 s or more, got {seconds}.", param);
        return seconds;
    }

    /// <summary>A length above 0 seconds.</summary>
    public static float Length(float seconds, string param, string? what = null)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f)
            throw new ArgumentException($"{what ?? param} must be a finite length above 0 s, got {seconds}.", param);
        return seconds;
    }
}
