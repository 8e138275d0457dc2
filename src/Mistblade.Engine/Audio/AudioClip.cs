// AudioClip: an immutable piece of sound as PCM float samples (mono or interleaved stereo) at its own sample
// rate. Made from samples in code or read from a WAV file. It does not play itself: audio sources play clips
// through the mixer, which resamples them to the output rate.
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Audio;

/// <summary>A sound as PCM samples. The samples are immutable once made, so one clip may be played by any number of
/// sources at once; its <see cref="Bus"/> is set once by whoever makes it.</summary>
public sealed class AudioClip
{
    /// <summary>Lowest and highest sample rates a clip may have, in samples per second.</summary>
    public const int MinSampleRate = 4_000, MaxSampleRate = 192_000;

    // Interleaved samples (L, R, L, R... for stereo). Never written after construction.
    internal readonly float[] Data;

    private AudioClip(string name, float[] data, int channels, int sampleRate)
    {
        Name = name;
        Data = data;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = data.Length / channels;
    }

    /// <summary>The clip's name (the sound bank's key, or the file name it was read from).</summary>
    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo, interleaved left then right).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int FrameCount { get; }

    /// <summary>The bus the clip always plays on, whatever source plays it (a voice, an interface click); null: the source's.</summary>
    public AudioBus? Bus { get; set; }

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>The samples, interleaved when stereo, nominally in -1..1.</summary>
    public ReadOnlySpan<float> Samples => Data;

    /// <summary>
    /// Makes a clip from a copy of <paramref name="samples"/> (interleaved when <paramref name="channels"/> is 2).
    /// Every sample must be finite; the sample count must be a whole, non-zero number of frames.
    /// </summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (channels is < 1 or > 2) throw new ArgumentException($"A clip has 1 or 2 channels, got {channels}.", nameof(channels));
        if (sampleRate is < MinSampleRate or > MaxSampleRate)
            throw new ArgumentException($"Sample rate must be {MinSampleRate}..{MaxSampleRate}, got {sampleRate}.", nameof(sampleRate));
        if (samples.Length == 0) throw new ArgumentException($"Clip '{name}' needs at least one sample frame.", nameof(samples));
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples are not a whole number of {channels}-channel frames.", nameof(samples));
        for (int i = 0; i < samples.Length; i++)
            if (!float.IsFinite(samples[i]))
                throw new ArgumentException($"Sample {i} of clip '{name}' is not finite ({samples[i]}).", nameof(samples));
        return new AudioClip(name, samples.ToArray(), channels, sampleRate);
    }

    /// <summary>A silent clip of <paramref name="seconds"/> (the stand-in for a sound that failed to load).</summary>
    public static AudioClip Silence(string name, float seconds = 0.1f, int sampleRate = AudioMixer.OutputSampleRate)
    {
        MathChecks.Finite(seconds, nameof(seconds));
        int frames = Math.Max(1, (int)(Math.Clamp(seconds, 0f, 600f) * sampleRate));
        return FromSamples(name, new float[frames], 1, sampleRate);
    }

    /// <summary>
    /// Reads a WAV file (PCM 8/16/24/32-bit or 32-bit float, mono or stereo). A missing, unreadable or malformed
    /// file throws <see cref="InvalidDataException"/> (or the file system's exception) naming the file.
    /// </summary>
    public static AudioClip LoadWav(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using var stream = File.OpenRead(path);
        try
        {
            return WavFile.Read(stream, Path.GetFileNameWithoutExtension(path));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Reads a WAV file like <see cref="LoadWav"/>, but on any failure logs a warning and returns a short silent
    /// clip of the same name, so a bad file costs a sound, never the game.
    /// </summary>
    public static AudioClip LoadWavOrSilence(string path, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            return LoadWav(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            log.Warning($"Audio: cannot load '{path}' ({e.Message}); using silence.");
            string name = string.IsNullOrEmpty(path) ? "missing" : Path.GetFileNameWithoutExtension(path);
            return Silence(string.IsNullOrEmpty(name) ? "missing" : name);
        }
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
