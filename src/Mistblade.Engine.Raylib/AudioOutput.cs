// AudioOutput: plays the engine's mixer through the sound device, as one Raylib audio stream of 48 kHz
// 32-bit float stereo. The window host calls Update once per frame from its main loop; each call refills
// whichever of the stream's two buffers the device has finished with. Nothing runs on the device's thread.
// When no device opens (no sound card, CI, a sandbox) the game runs silently and that is logged once.
// It does not choose what plays or how loud: the mixer does.
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Mistblade.Engine.Raylib;

/// <summary>
/// Feeds an <see cref="AudioMixer"/> to the sound device. Make it with <see cref="TryStart"/>, call
/// <see cref="Update"/> every frame on the main loop, and <see cref="Dispose"/> at exit. Safe to use when no
/// device opened: every call then does nothing.
/// </summary>
public sealed class AudioOutput : IDisposable
{
    /// <summary>
    /// Frames per stream buffer (about 43 ms at 48 kHz). The stream holds two, so a frame of the main loop may
    /// take up to one buffer's time before the sound breaks up; the sound lags the game by one to two buffers.
    /// </summary>
    public const int DefaultFramesPerBuffer = 2048;

    private const float CentrePanLevel = 0.6875f;

    private readonly AudioMixer _mixer;
    private readonly Log _log;
    private readonly int _framesPerBuffer;
    private readonly float[] _buffer;
    private AudioStream _stream;
    private bool _ownsDevice;

    private AudioOutput(AudioMixer mixer, Log log, int framesPerBuffer)
    {
        _mixer = mixer;
        _log = log;
        _framesPerBuffer = framesPerBuffer;
        _buffer = new float[framesPerBuffer * AudioMixer.OutputChannels];
    }

    /// <summary>True while sound goes to a device.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Buffers the device has taken that were not ready in time (a main-loop frame longer than a buffer).</summary>
    public int LateRefills { get; private set; }

    /// <summary>
    /// Opens the sound device (unless the host already did) and starts the stream. Never throws for a missing
    /// device or sound library: it logs once and returns an output that stays silent.
    /// </summary>
    public static AudioOutput TryStart(AudioMixer mixer, Log log, int framesPerBuffer = DefaultFramesPerBuffer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(log);
        if (framesPerBuffer is < 256 or > 16384)
            throw new ArgumentOutOfRangeException(nameof(framesPerBuffer), framesPerBuffer, "Frames per buffer must be 256..16384.");
        var output = new AudioOutput(mixer, log, framesPerBuffer);
        output.Start();
        return output;
    }

    private void Start()
    {
        try
        {
            if (!IsAudioDeviceReady())
            {
                InitAudioDevice();
                _ownsDevice = true;
            }
            if (!IsAudioDeviceReady())
            {
                _log.WarningOnce("audio-output", "Audio: no sound device could be opened; the game runs silently.");
                _ownsDevice = false;
                return;
            }
            SetAudioStreamBufferSizeDefault(_framesPerBuffer);
            _stream = LoadAudioStream(AudioMixer.OutputSampleRate, 32, AudioMixer.OutputChannels);
            if (!IsAudioStreamValid(_stream))
            {
                _log.WarningOnce("audio-output", "Audio: the sound device refused a 48 kHz float stereo stream; the game runs silently.");
                CloseOwnedDevice();
                return;
            }
            // Raylib pans a stream with a sine-like law that leaves 0.6875 on each side at the centre; undo it so the
            // device receives the mixer's samples unchanged (the mixer already keeps them under full scale).
            SetAudioStreamVolume(_stream, 1f / CentrePanLevel);
            IsRunning = true;
            Refill(); // both buffers start empty: fill them before the device starts pulling
            PlayAudioStream(_stream);
            _log.Info($"Audio: playing through the sound device ({_framesPerBuffer} frames per buffer).");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            IsRunning = false;
            _log.WarningOnce("audio-output", $"Audio: the sound library could not be loaded ({e.Message}); the game runs silently.");
        }
    }

    /// <summary>Refills the stream's finished buffers from the mixer. Call once per frame on the main loop.</summary>
    public void Update()
    {
        if (!IsRunning) return;
        int filled = Refill();
        if (filled == 2) LateRefills++; // both were empty: the device may have run dry since the last frame
    }

    private unsafe int Refill()
    {
        int filled = 0;
        while (filled < 2 && IsAudioStreamProcessed(_stream))
        {
            _mixer.Mix(_buffer);
            fixed (float* samples = _buffer) UpdateAudioStream(_stream, samples, _framesPerBuffer);
            filled++;
        }
        return filled;
    }

    /// <summary>Stops the stream and closes the device if this output opened it.</summary>
    public void Dispose()
    {
        if (IsRunning)
        {
            IsRunning = false;
            StopAudioStream(_stream);
            UnloadAudioStream(_stream);
        }
        CloseOwnedDevice();
    }

    private void CloseOwnedDevice()
    {
        if (!_ownsDevice) return;
        _ownsDevice = false;
        CloseAudioDevice();
    }
}
