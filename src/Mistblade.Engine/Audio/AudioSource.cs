// AudioSource: a component that plays clips from its object, flat or positional. One main clip (Play, Stop,
// Pause, Resume, Loop, Time) and any number of overlapping one-shots (PlayOneShot), each its own voice in the
// mixer. Volume, pitch, spatial settings and bus changes apply to everything it plays from the next frame.
// It does not mix or resample: the mixer does, and the audio system updates its voices once per frame.
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Audio;

/// <summary>
/// Plays sounds at its object's position. <see cref="SpatialBlend"/> 0 is flat (same on both sides, no distance
/// fade), 1 is positional (rolloff between <see cref="MinDistance"/> and <see cref="MaxDistance"/> metres and
/// stereo pan from the listener). A source plays only while it is active and enabled; deactivating stops it.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Pitch range; values outside are clamped.</summary>
    public const float MinPitch = 0.05f, MaxPitch = 4f;

    [Authored] private AudioClip? _clip;
    [Authored] private float _volume = 1f;
    [Authored] private float _pitch = 1f;
    [Authored] private float _spatialBlend;
    [Authored] private float _minDistance = 1f;
    [Authored] private float _maxDistance = 500f;
    [Authored] private AudioRolloff _rolloff = AudioRolloff.Inverse;
    [Authored] private bool _loop;
    [Authored] private bool _playOnAwake;
    [Authored] private AudioBus _bus = AudioBus.Effects;

    private AudioMixer? _mixer;
    private VoiceHandle _main;
    private float _pendingStartTime;

    /// <summary>Finds the audio source on <paramref name="obj"/>, or adds one (with play-on-awake off) when it has none.</summary>
    public static AudioSource FindOrAdd(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<AudioSource>() ?? obj.AddComponent(new AudioSource());
    }

    // ---- settings ----

    /// <summary>The main clip that <see cref="Play"/> starts. Changing it does not change a clip already playing.</summary>
    public AudioClip? Clip { get => _clip; set => _clip = value; }

    /// <summary>Loudness 0..1 (clamped; non-finite values are rejected).</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = AudioMixer.CheckVolume(value, nameof(Volume));
    }

    /// <summary>Playback speed and pitch factor, 1 normal (clamped to <see cref="MinPitch"/>..<see cref="MaxPitch"/>).</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            MathChecks.Finite(value, nameof(Pitch));
            _pitch = Math.Clamp(value, MinPitch, MaxPitch);
        }
    }

    /// <summary>0 flat .. 1 positional (clamped).</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set
        {
            MathChecks.Finite(value, nameof(SpatialBlend));
            _spatialBlend = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Metres within which a positional sound is at full loudness (at least 0.01). Raising it past <see cref="MaxDistance"/> raises that too.</summary>
    public float MinDistance
    {
        get => _minDistance;
        set
        {
            MathChecks.Finite(value, nameof(MinDistance));
            _minDistance = Math.Max(0.01f, value);
            if (_maxDistance < _minDistance) _maxDistance = _minDistance;
        }
    }

    /// <summary>Metres at which the rolloff ends (not less than <see cref="MinDistance"/>; clamped up to it).</summary>
    public float MaxDistance
    {
        get => _maxDistance;
        set
        {
            MathChecks.Finite(value, nameof(MaxDistance));
            _maxDistance = Math.Max(_minDistance, value);
        }
    }

    /// <summary>How a positional sound fades between the two distances.</summary>
    public AudioRolloff Rolloff { get => _rolloff; set => _rolloff = value; }

    /// <summary>Whether the main clip starts over when it ends. One-shots never loop.</summary>
    public bool Loop { get => _loop; set => _loop = value; }

    /// <summary>Whether the main clip starts by itself each time the source becomes active. Off by default.</summary>
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }

    /// <summary>The volume control this source goes through (effects by default).</summary>
    public AudioBus Bus { get => _bus; set => _bus = value; }

    // ---- state ----

    /// <summary>True while the main clip plays (false when paused, stopped or ended). One-shots do not count.</summary>
    public bool IsPlaying => _mixer != null && _mixer.IsPlaying(_main) && !_mixer.IsPaused(_main);

    /// <summary>True while the main clip is paused.</summary>
    public bool IsPaused => _mixer != null && _mixer.IsPaused(_main);

    /// <summary>One-shots of this source still sounding.</summary>
    public int OneShotCount => _mixer?.CountOneShots(this) ?? 0;

    /// <summary>
    /// Seconds into the main clip. Setting it while the clip plays jumps there; setting it before <see cref="Play"/>
    /// makes that play start there. Clamped to the clip.
    /// </summary>
    public float PlaybackTime
    {
        get
        {
            double t = _mixer?.GetTime(_main) ?? -1;
            return t < 0 ? _pendingStartTime : (float)t;
        }
        set
        {
            MathChecks.Finite(value, nameof(PlaybackTime));
            float t = Math.Max(0f, value);
            if (_mixer != null && _mixer.IsPlaying(_main)) _mixer.SetTime(_main, t);
            else _pendingStartTime = t;
        }
    }

    // ---- playing ----

    /// <summary>Starts the main clip from the start (or from a <see cref="PlaybackTime"/> set before), cutting the one that played.</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        var clip = _clip;
        if (clip == null)
        {
            Log.WarningOnce($"audio-noclip-{Serial}", $"Audio: '{Name}' was asked to play but has no clip.");
            return;
        }
        var system = AudioSystem.Of(World);
        _mixer = system.Mixer;
        _mixer.Release(_main);
        ComputeVoice(system.CurrentPose(), 1f, out float gl, out float gr, out float pitch);
        _main = _mixer.Start(clip, this, isMain: true, new VoiceParams(gl, gr, pitch, _loop, _bus, 1f), _pendingStartTime);
        _pendingStartTime = 0f;
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once over whatever already plays, at <paramref name="volumeScale"/> 0..1
    /// (clamped) times <see cref="Volume"/>. A missing clip is logged and nothing plays.
    /// </summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot")) return;
        if (clip == null)
        {
            Log.WarningOnce($"audio-nooneshot-{Serial}", $"Audio: '{Name}' was asked to play a one-shot without a clip.");
            return;
        }
        float scale = AudioMixer.CheckVolume(volumeScale, nameof(volumeScale));
        var system = AudioSystem.Of(World);
        _mixer = system.Mixer;
        ComputeVoice(system.CurrentPose(), scale, out float gl, out float gr, out float pitch);
        _mixer.Start(clip, this, isMain: false, new VoiceParams(gl, gr, pitch, false, _bus, scale));
    }

    /// <summary>Stops the main clip and every one-shot of this source (with a few milliseconds of fade, never a click).</summary>
    public void Stop()
    {
        if (_mixer == null) return;
        _mixer.ForEachOwned(this, AudioMixer.OwnedAction.Release);
        _main = VoiceHandle.None;
    }

    /// <summary>Holds everything this source plays where it is; <see cref="Resume"/> goes on from there.</summary>
    public void Pause() => _mixer?.ForEachOwned(this, AudioMixer.OwnedAction.Pause);

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public void Resume() => _mixer?.ForEachOwned(this, AudioMixer.OwnedAction.Resume);

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled) return true;
        if (!IsDestroyed) Log.WarningOnce($"audio-inactive-{Serial}", $"Audio: '{Name}' is not active; {what} ignored.");
        return false;
    }

    /// <summary>Gains (volume, distance and pan) and pitch of a voice of this source, heard by <paramref name="listener"/>.</summary>
    internal void ComputeVoice(in ListenerPose listener, float volumeScale, out float left, out float right, out float pitch)
    {
        float l = 1f, r = 1f;
        if (_spatialBlend > 0f)
            Spatializer.Gains(listener, Transform.Position, _spatialBlend, _minDistance, _maxDistance, _rolloff, out l, out r);
        float v = _volume * volumeScale;
        left = l * v;
        right = r * v;
        pitch = _pitch;
    }

    // ---- lifecycle ----

    protected internal override void OnActivated()
    {
        if (_playOnAwake) Play();
    }

    protected internal override void OnDeactivated() => Stop();
}
