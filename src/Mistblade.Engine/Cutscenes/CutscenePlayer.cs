// CutscenePlayer: the component that plays a Timeline — its bindings of tracks to scene objects by stream name,
// play / pause / resume / stop / skip, the time and the wrap mode, and the Played and Stopped event lists. The
// moving of time and the calls into the tracks are in CutscenePlayer.Playback.cs; what each track does is in
// the track runtimes. It does not decide when cutscenes start; game code and content call Play.
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;

namespace Mistblade.Engine.Cutscenes;

/// <summary>What a player does when its time reaches the end of the timeline.</summary>
public enum CutsceneWrapMode
{
    /// <summary>Shows the end and stops (the default): tracks leave their post-playback state, <see cref="CutscenePlayer.Stopped"/> is raised.</summary>
    None,
    /// <summary>Keeps playing at the end, holding every track's last state, until stopped.</summary>
    Hold,
    /// <summary>Starts over from 0; markers and spans fire again on every cycle.</summary>
    Loop,
}

/// <summary>Where a player is in its playback.</summary>
public enum CutscenePlayState { Stopped, Playing, Paused }

/// <summary>
/// Plays a <see cref="Timeline"/> in game time. Tracks are bound by stream name (<see cref="SetBinding(string, object?)"/>)
/// or one by one (<see cref="SetBinding(Track, object?)"/>), to scene objects, components or transforms; bindings may
/// change while playing. The player moves on once per frame in the animation phase, after the state machines, so
/// animation tracks override them. A call that sets the time (<see cref="Play()"/>, <see cref="Time"/>) shows that time
/// at once and for the rest of the frame; the clock moves on from the next frame.
/// <para>Signals and audio cues fire once each as the time passes them, however long the frame, and never once
/// the player has stopped. A jump forward (setting <see cref="Time"/>, <see cref="SkipToEnd"/>) fires the markers it
/// passes unless a marker says otherwise, and switches on and off the activation spans it passes over, so the work
/// tied to the end of a cutscene happens when it is skipped; it does not play the audio cues it passes.</para>
/// <para>Deactivating the player's object stops it (as <see cref="Stop"/> does); activating it again does not resume.</para>
/// </summary>
public sealed partial class CutscenePlayer : Component
{
    [Authored] private Timeline? _timeline;
    [Authored] private BindingTable _bindings = new();

    /// <summary>What happens at the end of the timeline (stop by default).</summary>
    public CutsceneWrapMode WrapMode = CutsceneWrapMode.None;

    /// <summary>Start playing the first frame after the object becomes active.</summary>
    public bool PlayOnActivate;

    /// <summary>Advance with real time instead of game time (the time scale does not slow it).</summary>
    public bool UseUnscaledTime;

    /// <summary>Raised when playback starts (not when it resumes from a pause).</summary>
    public EventList Played = new();

    /// <summary>Raised once when playback stops: at the end, by <see cref="Stop"/>, <see cref="SkipToEnd"/> or deactivation.</summary>
    public EventList Stopped = new();

    internal int SystemSlot = -1;

    /// <summary>The timeline to play. Changing it while playing stops the old one first.</summary>
    public Timeline? Timeline
    {
        get => _timeline;
        set
        {
            if (ReferenceEquals(_timeline, value)) return;
            if (_state != CutscenePlayState.Stopped) Stop();
            DisposeRuntimes();
            _timeline = value;
            _time = 0;
        }
    }

    /// <summary>The tracks of the timeline (empty without one).</summary>
    public IReadOnlyList<Track> Tracks => _timeline?.Tracks ?? Array.Empty<Track>();

    /// <summary>Length of the timeline in seconds (0 without one).</summary>
    public float Duration => _timeline?.Duration ?? 0f;

    public CutscenePlayState State => _state;

    /// <summary>True while playing (not paused, not stopped).</summary>
    public bool IsPlaying => _state == CutscenePlayState.Playing;

    public bool IsPaused => _state == CutscenePlayState.Paused;

    /// <summary>
    /// Seconds from the start of the timeline. Setting it while playing or paused jumps there at once (see the class
    /// remarks for what a jump fires); while stopped it is where the next <see cref="Play()"/> starts. Values are
    /// clamped to 0..<see cref="Duration"/>; NaN and infinities are rejected. (The world clock stays <c>World.Time</c>.)
    /// </summary>
    public new float Time
    {
        get => (float)_time;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentException($"A cutscene time must be finite, got {value}.", nameof(value));
            double t = Math.Clamp(value, 0f, Duration);
            if (_state == CutscenePlayState.Stopped) _time = t;
            else JumpTo(t);
        }
    }

    // ---- bindings ----

    /// <summary>
    /// Binds every track whose stream name is <paramref name="streamName"/>, in this timeline and any later one, to
    /// <paramref name="target"/> (a scene object, component or transform; null unbinds). It replaces track-by-track
    /// bindings of that name.
    /// </summary>
    public void SetBinding(string streamName, object? target)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(streamName);
        BindingTable.CheckTarget(target, nameof(target));
        _bindings.Set(streamName, target);
    }

    /// <summary>Binds one track (it wins over its stream name's binding); null removes the track's own binding.</summary>
    public void SetBinding(Track track, object? target)
    {
        ArgumentNullException.ThrowIfNull(track);
        BindingTable.CheckTarget(target, nameof(target));
        _bindings.Set(track, target);
    }

    /// <summary>What <paramref name="streamName"/> is bound to, or null.</summary>
    public object? GetBinding(string streamName)
    {
        ArgumentNullException.ThrowIfNull(streamName);
        return _bindings.Get(streamName);
    }

    /// <summary>What <paramref name="track"/> is bound to (its own binding, else its stream name's), or null.</summary>
    public object? GetBinding(Track track)
    {
        ArgumentNullException.ThrowIfNull(track);
        return _bindings.Get(track);
    }

    /// <summary>Removes every binding.</summary>
    public void ClearBindings() => _bindings.Clear();

    internal BindingTable Bindings => _bindings;

    // ---- control ----

    /// <summary>Plays <paramref name="timeline"/> from the start.</summary>
    public void Play(Timeline timeline)
    {
        ArgumentNullException.ThrowIfNull(timeline);
        if (!ReferenceEquals(timeline, _timeline)) Timeline = timeline;
        else if (_state != CutscenePlayState.Stopped) Stop();
        else _time = 0;
        Play();
    }

    /// <summary>
    /// Starts playback from <see cref="Time"/> (0 unless it was set while stopped), or resumes a paused player; does
    /// nothing while playing. Without a timeline, or on an inactive object, it logs a warning and does nothing.
    /// </summary>
    public void Play()
    {
        if (IsDestroyed) throw new ObjectDestroyedException(Name, nameof(CutscenePlayer));
        if (_state == CutscenePlayState.Playing) return;
        if (_state == CutscenePlayState.Paused)
        {
            Resume();
            return;
        }
        if (_timeline == null)
        {
            Log.Warning($"Cutscene player '{Name}' was asked to play without a timeline.");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Cutscene player '{Name}' is not active and cannot play '{_timeline.Name}'.");
            return;
        }
        StartPlayback();
    }

    /// <summary>Holds the time where it is; the tracks keep showing it (animation tracks keep overriding).</summary>
    public void Pause()
    {
        if (_state == CutscenePlayState.Playing) _state = CutscenePlayState.Paused;
    }

    /// <summary>Moves on from a pause.</summary>
    public void Resume()
    {
        if (_state == CutscenePlayState.Paused) _state = CutscenePlayState.Playing;
    }

    /// <summary>
    /// Stops playback: every track takes its post-playback state (activation tracks their chosen state, animation
    /// tracks give the rig back, camera tracks give the camera back; objects keep their last pose), the time goes back
    /// to 0 and <see cref="Stopped"/> is raised. Does nothing when already stopped.
    /// </summary>
    public void Stop() => StopPlayback();

    /// <summary>
    /// Jumps to the end, firing the markers and spans on the way (see the class remarks), applies the end state of
    /// every track once and stops, raising <see cref="Stopped"/> once, whatever the wrap mode. Does nothing when stopped.
    /// </summary>
    public void SkipToEnd()
    {
        if (_state == CutscenePlayState.Stopped) return;
        FinishAt(Duration, jumped: true);
    }

    // ---- lifecycle ----

    protected internal override void OnActivated()
    {
        CutsceneSystem.Of(World).Add(this);
        _playPending = PlayOnActivate;
    }

    protected internal override void OnDeactivated()
    {
        CutsceneSystem.Of(World).Remove(this);
        _playPending = false;
        if (_state != CutscenePlayState.Stopped) StopPlayback();
    }

    protected internal override void OnDestroyed() => DisposeRuntimes();
}
