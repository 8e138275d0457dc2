/*
 * Checks how the audio code answers bad input, which depends on the kind of mistake. Playing
 * without a clip or on an inactive source is logged or ignored, unusable numbers and buffers throw
 * at the call, and finite values out of range are clamped. A broken WAV file throws from LoadWav
 * but becomes logged silence through LoadWavOrSilence. The last test takes the volume preferences
 * through a store and back.
 */
using Mistblade.Engine.Audio;
using Mistblade.Engine.Storage;

namespace Mistblade.Engine.Tests.Audio;

public sealed class BadInputTests
{
    /// <summary>
    /// Covers both ways to play nothing, the main clip and a one-shot, which log different
    /// messages. The frame and the mix afterwards show that neither left a voice behind that sounds
    /// or throws later.
    /// </summary>
    [Fact]
    public void AMissingClipIsLoggedAndSilent()
    {
        var f = new AudioFixture();
        var source = f.Source();
        source.Play();
        source.PlayOneShot(null);
        f.World.RunFrame(0.016f);

        Assert.True(f.World.Log.Contains("has no clip"));
        Assert.True(f.World.Log.Contains("one-shot without a clip"));
        Assert.Equal(0f, AudioFixture.Peak(f.Mix(256), 0));
        Assert.False(source.IsPlaying);
        Assert.Empty(f.World.Log.Exceptions);
    }

    /// <summary>
    /// Play is refused on a disabled source with a log line. After its object is destroyed, a
    /// one-shot with a valid clip must still take no voice from the mixer.
    /// </summary>
    [Fact]
    public void PlayingAnInactiveOrDestroyedSourceIsIgnored()
    {
        var f = new AudioFixture();
        var source = f.Source(setup: s => s.Clip = AudioFixture.Constant(0.1f));
        source.Enabled = false;
        source.Play();
        Assert.True(f.World.Log.Contains("is not active"));
        Assert.False(source.IsPlaying);

        f.World.DestroyImmediate(source.SceneObject);
        source.PlayOneShot(source.Clip);
        Assert.Equal(0, f.Mixer.ActiveVoiceCount);
    }

    /// <summary>
    /// Pairs the expected ParamName with the call. The calls are lambdas, so they throw inside the
    /// test and not while this data is built. For the property setters the expected name is the
    /// property's own, not "value".
    /// </summary>
    public static TheoryData<string, Action> RejectedValues => new()
    {
        { "Volume", () => new AudioSource().Volume = float.NaN },
        { "Pitch", () => new AudioSource().Pitch = float.PositiveInfinity },
        { "SpatialBlend", () => new AudioSource().SpatialBlend = float.NaN },
        { "MasterVolume", () => new AudioMixer().MasterVolume = float.NaN },
        { "samples", () => AudioClip.FromSamples("x", new[] { 0f, float.NaN }, 1, 48_000) },
        { "samples", () => AudioClip.FromSamples("x", new[] { 0f, 0f, 0f }, 2, 48_000) },
        { "samples", () => AudioClip.FromSamples("x", Array.Empty<float>(), 1, 48_000) },
        { "channels", () => AudioClip.FromSamples("x", new[] { 0f }, 3, 48_000) },
        { "sampleRate", () => AudioClip.FromSamples("x", new[] { 0f }, 1, 100) },
        { "buffer", () => new AudioMixer().Mix(new float[3]) },
    };

    [Theory]
    [MemberData(nameof(RejectedValues))]
    public void BadValuesAreRejectedAtTheCall(string parameter, Action call)
    {
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException; the parameter
        // name is what tells the cases apart.
        var e = Assert.ThrowsAny<ArgumentException>(call);
        Assert.Equal(parameter, e.ParamName);
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void VolumesAreClampedToZeroToOne(float set, float expected)
    {
        var s = new AudioSource { Volume = set };
        var m = new AudioMixer { MasterVolume = set, MusicVolume = set, EffectsVolume = set };
        Assert.Equal(expected, s.Volume);
        Assert.Equal(expected, m.MasterVolume);
        Assert.Equal(expected, m.MusicVolume);
        Assert.Equal(expected, m.EffectsVolume);
    }

    /// <summary>
    /// The initializer runs its setters in the order written, so MaxDistance = 2 arrives when
    /// MinDistance is already 5, and reads back as 5. A negative MinDistance becomes 0.01, which
    /// keeps it above zero.
    /// </summary>
    [Fact]
    public void DistancesAndPitchAreClampedIntoRange()
    {
        var s = new AudioSource { MinDistance = 5f, MaxDistance = 2f, Pitch = 100f };
        Assert.Equal(5f, s.MaxDistance);
        s.MinDistance = -3f;
        Assert.Equal(0.01f, s.MinDistance);
        Assert.Equal(AudioSource.MaxPitch, s.Pitch);
    }

    /// <summary>
    /// Each entry has one fault. Twelve data bytes are exactly one frame of six 16-bit channels, so
    /// there the channel count is the fault and not the size. The last entry is a data chunk of
    /// length 2 with its two bytes and no format chunk before it.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenWavs => new()
    {
        { "not a RIFF", "hello world, not audio"u8.ToArray() },
        { "empty", Array.Empty<byte>() },
        { "no data chunk", WavTests.Header(1, 1, 48_000, 16, dataBytes: null) },
        { "bad channels", WavTests.Header(1, 6, 48_000, 16, dataBytes: 12) },
        { "compressed", WavTests.Header(2, 1, 48_000, 4, dataBytes: 8) },
        { "no samples", WavTests.Header(1, 1, 48_000, 16, dataBytes: 0) },
        { "data before format", "RIFF\0\0\0\0WAVEdata\u0002\0\0\0\0\0"u8.ToArray() },
    };

    /// <summary>
    /// Runs the same file through both loaders: the strict one must name the path in its error, and
    /// the lenient one must log and return a clip of zeros. The file is deleted even when an
    /// assertion fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenWavs))]
    public void ABrokenWavFileGivesAClearErrorOrALoggedSilence(string what, byte[] bytes)
    {
        string path = TestFolders.PathFor("broken", ".wav");
        File.WriteAllBytes(path, bytes);
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => AudioClip.LoadWav(path));
            Assert.Contains(path, e.Message);

            var log = new Mistblade.Engine.Core.Log();
            var clip = AudioClip.LoadWavOrSilence(path, log);
            Assert.True(log.Contains("using silence"), what);
            Assert.All(clip.Samples.ToArray(), s => Assert.Equal(0f, s));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void AMissingWavFileIsLoggedToo()
    {
        var log = new Mistblade.Engine.Core.Log();
        var clip = AudioClip.LoadWavOrSilence("/nonexistent/dir/step.wav", log);
        Assert.Equal("step", clip.Name);
        Assert.True(log.Contains("cannot load"));
    }

    /// <summary>
    /// The two keys never set load as 1, and the stored 7 is clamped to 1. The second half saves to
    /// the same store and loads into a new mixer, so the values can only have come from the store.
    /// </summary>
    [Fact]
    public void VolumePreferencesDefaultToFullAndRoundTrip()
    {
        var store = new PreferenceStore(null);
        var mixer = new AudioMixer();
        store.SetFloat(AudioPreferences.MusicVolumeKey, 7f); // out of range in the file: clamped on load
        AudioPreferences.Load(store, mixer);
        Assert.Equal((1f, 1f, 1f), (mixer.MasterVolume, mixer.MusicVolume, mixer.EffectsVolume));

        mixer.MasterVolume = 0.8f;
        mixer.MusicVolume = 0.25f;
        mixer.EffectsVolume = 0.5f;
        AudioPreferences.Save(store, mixer);
        var fresh = new AudioMixer();
        AudioPreferences.Load(store, fresh);
        Assert.Equal((0.8f, 0.25f, 0.5f), (fresh.MasterVolume, fresh.MusicVolume, fresh.EffectsVolume));
        // Spells the key out instead of using the constant, so renaming the constant's value,
        // which would lose players' saved volumes, fails here.
        Assert.Equal(0.25f, store.GetFloat("MusicVolume"));
    }
}
