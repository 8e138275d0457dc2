/*
 * Tests the mixer and AudioSource by rendering sound into a buffer and reading single samples or
 * peaks from it. A test sets up sources through AudioFixture, plays them, often runs a world frame
 * so that positions and settings reach the voices, and then calls Mix for a number of frames. The
 * output is interleaved stereo at 48 kHz: frame n has its left sample at 2n and its right at 2n +
 * 1. Constant clips make the applied gain readable from one sample, and the frame counts double as
 * a clock for playback time.
 */
using System.Numerics;
using Mistblade.Engine.Audio;

namespace Mistblade.Engine.Tests.Audio;

public sealed class MixerTests
{
    // Frames after which every gain ramp (a few ms) is over.
    private const int Settled = 600;

    /// <summary>
    /// The expected peak is the sine's amplitude 0.5 times volume, scale, master and the gain of
    /// the source's bus. With an effects gain of 0.4 that is 0.5 * 0.4 = 0.2 on the effects bus,
    /// but 0.5 on the music bus.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, AudioBus.Effects, 0.5f)]
    [InlineData(0.5f, 1f, 1f, 1f, AudioBus.Effects, 0.25f)]
    [InlineData(1f, 0.5f, 1f, 1f, AudioBus.Effects, 0.25f)]   // one-shot volume scale
    [InlineData(1f, 1f, 0.5f, 1f, AudioBus.Effects, 0.25f)]   // master
    [InlineData(1f, 1f, 1f, 0.4f, AudioBus.Effects, 0.2f)]    // effects bus
    [InlineData(1f, 1f, 1f, 0.4f, AudioBus.Music, 0.5f)]      // the effects bus leaves music alone
    [InlineData(0f, 1f, 1f, 1f, AudioBus.Effects, 0f)]
    public void OneShotAtAKnownGainGivesTheExpectedPeak(float volume, float scale, float master, float effects, AudioBus bus, float expected)
    {
        var f = new AudioFixture();
        f.Mixer.MasterVolume = master;
        f.Mixer.EffectsVolume = effects;
        var source = f.Source(setup: s => { s.Volume = volume; s.Bus = bus; });
        source.PlayOneShot(AudioFixture.Sine(0.5f, 440f), scale);
        f.World.RunFrame(0.016f);

        // 4800 frames are 0.1 s, or 44 periods at 440 Hz. Enough periods remain after the settled
        // frames are skipped for the peak to reach the true amplitude.
        var output = f.Mix(4800);
        Assert.Equal(expected, AudioFixture.Peak(output, 0, Settled), 3);
        Assert.Equal(expected, AudioFixture.Peak(output, 1, Settled), 3);
    }

    /// <summary>
    /// In each case pitch times pitch scale is 2, so the clip must end at the same frame.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(1f, 2f)]   // the mixer's pitch scale multiplies every source's pitch
    [InlineData(4f, 0.5f)]
    public void PitchAndSampleRateSetHowFastAClipPlays(float pitch, float pitchScale)
    {
        var f = new AudioFixture();
        f.Mixer.PitchScale = pitchScale;
        // A 24 kHz clip of 0.1 s at pitch 2 lasts 0.05 s of output: 2400 frames.
        var clip = AudioClip.FromSamples("half-rate", Enumerable.Repeat(0.3f, 2400).ToArray(), 1, 24_000);
        f.Source(setup: s => s.Pitch = pitch).PlayOneShot(clip);

        var output = f.Mix(4000);
        // Frame 2000 lies inside the 2400 frames of sound and frame 2500 after them. The voice
        // must also have been given back by then.
        Assert.Equal(0.3f, output[2 * 2000], 3);
        Assert.Equal(0f, output[2 * 2500]);
        Assert.Equal(0, f.Mixer.ActiveVoiceCount);
    }

    /// <summary>
    /// With a minimum distance of 1, inverse rolloff gives 1 / distance, so 0.25 at 4. Linear falls
    /// from 1 at the minimum to 0 at the maximum: (11 - 6) / (11 - 1) = 0.5. The blend mixes that
    /// gain with a flat 1, so half-way at distance 4 is (1 + 0.25) / 2 = 0.625. For a source
    /// straight to one side, the far ear gets 0.1662 of the near one.
    /// </summary>
    public static TheoryData<float, Vector3, AudioRolloff, float, float, float, float> PositionalCases => new()
    {
        // listener yaw (deg), source position, rolloff, max distance, spatial blend, expected left, expected right gain
        { 0f, new Vector3(0, 0, 1), AudioRolloff.Inverse, 500f, 1f, 1f, 1f },
        { 0f, new Vector3(0, 0, 4), AudioRolloff.Inverse, 500f, 1f, 0.25f, 0.25f },
        { 0f, new Vector3(2, 0, 0), AudioRolloff.Inverse, 500f, 1f, 0.5f * 0.1662f, 0.5f },   // on the right: pans right
        { 0f, new Vector3(-2, 0, 0), AudioRolloff.Inverse, 500f, 1f, 0.5f, 0.5f * 0.1662f },
        { 0f, new Vector3(0, 3, 0), AudioRolloff.Inverse, 500f, 1f, 1f / 3f, 1f / 3f },       // overhead: centred
        { 90f, new Vector3(0, 0, -2), AudioRolloff.Inverse, 500f, 1f, 0.5f * 0.1662f, 0.5f }, // facing +X, -Z is on the right
        { 90f, new Vector3(2, 0, 0), AudioRolloff.Inverse, 500f, 1f, 0.5f, 0.5f },            // straight ahead
        { 0f, new Vector3(0, 0, 40), AudioRolloff.Inverse, 10f, 1f, 0.1f, 0.1f },             // beyond max: held at max
        { 0f, new Vector3(0, 0, 6), AudioRolloff.Linear, 11f, 1f, 0.5f, 0.5f },
        { 0f, new Vector3(0, 0, 20), AudioRolloff.Linear, 11f, 1f, 0f, 0f },
        { 0f, new Vector3(0, 0, 4), AudioRolloff.Inverse, 500f, 0.5f, 0.625f, 0.625f },       // half-way to flat
        { 0f, new Vector3(30, 0, 0), AudioRolloff.Inverse, 500f, 0f, 1f, 1f },                // flat ignores position
    };

    [Theory]
    [MemberData(nameof(PositionalCases))]
    public void PositionalSourcesAttenuateAndPanFromTheListener(float yaw, Vector3 position, AudioRolloff rolloff, float maxDistance,
        float blend, float expectedLeft, float expectedRight)
    {
        var f = new AudioFixture();
        f.Listener(Vector3.Zero, yaw);
        var source = f.Source(position, s => { s.SpatialBlend = blend; s.Rolloff = rolloff; s.MinDistance = 1f; s.MaxDistance = maxDistance; s.Loop = true; s.Clip = AudioFixture.Constant(0.5f); });
        source.Play();
        // The frame carries the listener's and the source's positions to the mixer before anything
        // is rendered.
        f.World.RunFrame(0.016f);

        var output = f.Mix(1024);
        // Frame 1000 is past the gain ramp. The clip is a constant 0.5, so the sample is 0.5 times
        // the expected gain.
        Assert.Equal(0.5f * expectedLeft, output[2 * 1000], 3);
        Assert.Equal(0.5f * expectedRight, output[2 * 1000 + 1], 3);
    }

    /// <summary>
    /// Straight to one side the near ear is about six times louder (1 / 0.1662), so a factor of 3
    /// leaves room while still proving the side. The second mix reads a late frame, by which time
    /// the pan has moved over.
    /// </summary>
    [Fact]
    public void MovingTheSourceUpdatesItsPanOnTheNextFrame()
    {
        var f = new AudioFixture();
        var source = f.Source(new Vector3(3, 0, 0), s => { s.SpatialBlend = 1f; s.Loop = true; s.Clip = AudioFixture.Constant(0.5f); });
        source.Play();
        f.World.RunFrame(0.016f);
        var before = f.Mix(1024);
        Assert.True(before[2 * 1000 + 1] > before[2 * 1000] * 3f);

        source.Transform.Position = new Vector3(-3, 0, 0);
        f.World.RunFrame(0.016f);
        var after = f.Mix(1024);
        Assert.True(after[2 * 1000] > after[2 * 1000 + 1] * 3f);
    }

    /// <summary>
    /// A hundred full-scale sines in step would add up far beyond 1, so the output has to be
    /// limited. The peak is read from frame 2400 on, and its lower bound keeps a mixer that merely
    /// turns everything down from passing.
    /// </summary>
    [Fact]
    public void ManyLoudSourcesNeverClip()
    {
        var f = new AudioFixture();
        var clip = AudioFixture.Sine(1f, 220f);
        for (int i = 0; i < 100; i++) f.Source().PlayOneShot(clip); // more than the pool: the rest replace voices
        f.World.RunFrame(0.016f);

        var output = f.Mix(9600);
        Assert.All(output, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) < 1f, $"sample {s}"));
        Assert.InRange(AudioFixture.Peak(output, 0, 2400), 0.85f, 1f); // limited, not silenced
        Assert.Equal(f.Mixer.VoiceCapacity, f.Mixer.ActiveVoiceCount);
        // Once the pool is full, each further one-shot takes over one voice, so the stolen count
        // is 100 minus the capacity.
        Assert.Equal(100 - f.Mixer.VoiceCapacity, f.Mixer.StolenVoiceCount);
    }

    /// <summary>
    /// One-shots add up, 3 * 0.2 = 0.6, and do not count as the source playing. Play holds a single
    /// main voice, so a second call replaces the first.
    /// </summary>
    [Fact]
    public void OneShotsOverlapWhilePlayRestartsTheMainClip()
    {
        var f = new AudioFixture();
        var clip = AudioFixture.Constant(0.2f);
        var source = f.Source(setup: s => s.Clip = clip);

        source.PlayOneShot(clip);
        source.PlayOneShot(clip);
        source.PlayOneShot(clip);
        Assert.Equal(3, source.OneShotCount);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.6f, f.Mix(64)[0], 4);

        f.Mixer.StopAll();
        // Lets the stopped voices fade out fully, so they cannot add to the samples measured
        // below.
        f.Mix(Settled);
        source.Play();
        f.Mix(2400);
        source.Play(); // cuts the first play and starts over
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.PlaybackTime, 3);

        var output = f.Mix(Settled + 100);
        // Frame 650 is past the fade of the play that was cut. If both plays were still sounding,
        // this would read 0.4.
        Assert.Equal(0.2f, output[2 * (Settled + 50)], 4);
        Assert.Equal(1, f.Mixer.ActiveVoiceCount);
        Assert.Equal((Settled + 100) / 48_000f, source.PlaybackTime, 3);
    }

    /// <summary>
    /// The clips last 0.05 s, or 2400 frames. Mixing 3600 frames ends the first and takes the
    /// looped one half-way through its second round.
    /// </summary>
    [Fact]
    public void AClipEndsUnlessItLoops()
    {
        var f = new AudioFixture();
        var once = f.Source(setup: s => s.Clip = AudioFixture.Constant(0.1f, 0.05f));
        var looped = f.Source(setup: s => { s.Clip = AudioFixture.Constant(0.1f, 0.05f); s.Loop = true; });
        once.Play();
        looped.Play();
        f.Mix(3600);
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        Assert.Equal(0.025f, looped.PlaybackTime, 4); // 0.075 s into a 0.05 s loop
    }

    /// <summary>
    /// Nothing calls Mix here, so the world's frames alone must move the voices on: 20 * 0.02 = 0.4
    /// s of a 0.5 s clip. Six more frames reach 0.52 s, which ends it and frees the voice.
    /// </summary>
    [Fact]
    public void WithoutAnOutputTheVoicesKeepTimeWithRealFrames()
    {
        var f = new AudioFixture();
        var source = f.Source(setup: s => s.Clip = AudioFixture.Constant(0.1f, 0.5f));
        source.Play();
        for (int i = 0; i < 20; i++) f.World.RunFrame(0.02f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.PlaybackTime, 3);
        for (int i = 0; i < 6; i++) f.World.RunFrame(0.02f);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, f.Mixer.ActiveVoiceCount);
    }

    /// <summary>
    /// 4800 frames are 0.1 s. The same number mixed while paused must be silent from the first
    /// sample and leave the playback time at 0.1. After Resume the first sample is back at full
    /// level.
    /// </summary>
    [Fact]
    public void PauseHoldsAndResumeGoesOn()
    {
        var f = new AudioFixture();
        var source = f.Source(setup: s => { s.Clip = AudioFixture.Constant(0.3f); s.Loop = true; });
        source.Play();
        f.Mix(4800);
        source.Pause();
        Assert.True(source.IsPaused);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, AudioFixture.Peak(f.Mix(4800), 0));
        Assert.Equal(0.1f, source.PlaybackTime, 3);

        source.Resume();
        Assert.Equal(0.3f, f.Mix(64)[0], 4);
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// Both the main clip and the one-shot must stop, 0.6 together at the start.
    /// </summary>
    [Fact]
    public void DeactivatingTheObjectFadesItsSoundsOut()
    {
        var f = new AudioFixture();
        var source = f.Source(setup: s => { s.Clip = AudioFixture.Constant(0.3f); s.Loop = true; });
        source.Play();
        source.PlayOneShot(AudioFixture.Constant(0.3f));
        source.SceneObject.SetActive(false);

        var output = f.Mix(Settled);
        Assert.True(output[0] > 0.5f);          // fading, not cut
        // The second value from the end is the left sample of the last frame.
        Assert.Equal(0f, output[^2]);
        Assert.Equal(0, f.Mixer.ActiveVoiceCount);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The component is added while its object is inactive, so adding it must not start the clip;
    /// activating the object does.
    /// </summary>
    [Fact]
    public void PlayOnAwakeStartsWhenTheSourceBecomesActive()
    {
        var f = new AudioFixture();
        var o = f.Scene.CreateObject("Awake");
        o.SetActive(false);
        var source = o.AddComponent(new AudioSource { Clip = AudioFixture.Constant(0.1f), PlayOnAwake = true });
        Assert.False(source.IsPlaying);
        o.SetActive(true);
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// A source added this way has PlayOnAwake off, and a second call returns the same component,
    /// so callers can use it repeatedly without stacking sources.
    /// </summary>
    [Fact]
    public void FindOrAddReusesTheSourceOnTheObject()
    {
        var f = new AudioFixture();
        var o = f.Scene.CreateObject("Foot");
        var added = AudioSource.FindOrAdd(o);
        Assert.False(added.PlayOnAwake);
        Assert.Same(added, AudioSource.FindOrAdd(o));
    }

    /// <summary>
    /// The copy refers to the same clip object, while its settings are carried over by value. Loop
    /// and a clip are set on the template, yet the copy must start out silent.
    /// </summary>
    [Fact]
    public void ATemplateCopyKeepsTheSettingsButNotThePlayback()
    {
        var f = new AudioFixture();
        var template = f.World.CreateTemplate("Template");
        var clip = AudioFixture.Constant(0.1f);
        template.AddComponent(new AudioSource { Clip = clip, Volume = 0.2f, SpatialBlend = 1f, Loop = true, Bus = AudioBus.Music });

        var copy = f.World.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.Same(clip, copy.Clip);
        Assert.Equal(0.2f, copy.Volume);
        Assert.Equal(1f, copy.SpatialBlend);
        Assert.True(copy.Loop);
        Assert.Equal(AudioBus.Music, copy.Bus);
        Assert.False(copy.IsPlaying);
    }
}
