// AudioSystem: the audio service of a world. It owns the mixer, knows the active listener, and once per frame
// (FramePhase.Audio) brings every sounding voice's gains and pitch up to date with its source and the
// listener. Installed on first use. It does not open a sound device: the host feeds the mixer to one, or,
// when nothing ever mixes (headless runs, no device), it moves the voices on with each frame's real time so
// sounds still end when they should.
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Audio;

/// <summary>The audio service of one world: mixer, listener and the per-frame voice update.</summary>
public sealed class AudioSystem
{
    private readonly World _world;
    private readonly List<AudioListener> _listeners = new(2);
    private double _silentFrameDebt;

    public AudioSystem(World world)
    {
        _world = world;
        Mixer = new AudioMixer();
        world.AddFrameHook(FramePhase.Audio, FrameOrder.AudioMixing, Update);
    }

    /// <summary>The audio system of <paramref name="world"/> (created on first use).</summary>
    public static AudioSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetOrAddService(w => new AudioSystem(w));
    }

    /// <summary>The mixer that the host pulls samples from.</summary>
    public AudioMixer Mixer { get; }

    /// <summary>The listener that hears, or null (then sounds are heard from the current camera, or the origin facing +Z).</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    internal void AddListener(AudioListener listener)
    {
        _listeners.Remove(listener);
        _listeners.Add(listener);
        if (_listeners.Count > 1)
            _world.Log.WarningOnce("audio-listeners", $"Audio: {_listeners.Count} listeners are active; '{listener.Name}' (the last activated) hears.");
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    /// <summary>Where sounds are heard from right now: the active listener, else the camera being drawn, else the origin.</summary>
    internal ListenerPose CurrentPose()
    {
        var t = Listener?.Transform ?? Cameras.CameraSystem.Of(_world).Current?.Transform;
        if (t == null) return ListenerPose.Origin;
        return new ListenerPose(t.Position, System.Numerics.Quaternion.Inverse(t.Rotation));
    }

    private void Update()
    {
        Mixer.UpdateVoices(CurrentPose());
        if (!Mixer.IsDriven)
        {
            // No output pulls samples: keep the voices' clocks running with real time.
            _silentFrameDebt += _world.Time.UnscaledDeltaTime * AudioMixer.OutputSampleRate;
            int frames = (int)Math.Min(_silentFrameDebt, int.MaxValue);
            _silentFrameDebt -= frames;
            Mixer.AdvanceSilently(frames);
        }
    }
}
