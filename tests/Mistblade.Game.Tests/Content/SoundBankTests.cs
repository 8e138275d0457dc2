/*
 * Checks the clips that SoundBank serves by name. BuiltBank fills the shared bank before the first
 * test, and the theories then take clips from it to measure their level, offset and ends, or how a
 * music loop joins. The remaining tests compare the shared bank with a fresh one and with WAV
 * files written to disk and read back.
 */
using Mistblade.Content.Sounds;
using Mistblade.Engine.Audio;

namespace Mistblade.Game.Tests.Content;

/// <summary>Builds the whole bank once, in parallel, before its tests read it.</summary>
public sealed class BuiltBank
{
    public BuiltBank() => SoundBank.Shared.BuildAll();
}

/// <summary>
/// xUnit creates one BuiltBank for the whole class, so the build cost is paid once and not per
/// clip.
/// </summary>
public sealed class SoundBankTests(BuiltBank bank) : IClassFixture<BuiltBank>
{
    private readonly BuiltBank _bank = bank;

    public static TheoryData<string> Names => new(SoundNames.All);

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryClipIsFiniteAudibleUnclippedAndCentred(string name)
    {
        var clip = SoundBank.Shared.Get(name);
        Assert.Equal(name, clip.Name);
        Assert.Equal(AudioMixer.OutputSampleRate, clip.SampleRate);
        Assert.InRange(clip.Length, 0.03f, 30f);

        var s = clip.Samples;
        // Doubles, because rounding in a float total over up to 30 s of samples could rival the
        // 0.002 limit on the mean.
        double sum = 0, squares = 0;
        float peak = 0f;
        foreach (float v in s)
        {
            Assert.True(float.IsFinite(v));
            sum += v;
            squares += v * v;
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        // A clip stuck at 0.3 would pass the peak and RMS checks; its mean of 0.3 is what gives
        // the offset away.
        double mean = sum / s.Length, rms = Math.Sqrt(squares / s.Length);
        Assert.InRange(peak, 0.2f, 0.95f);                 // headroom, never clipped
        Assert.True(rms > 0.01, $"RMS {rms:0.0000}");      // above -40 dBFS: not silent
        Assert.True(Math.Abs(mean) < 0.002, $"DC {mean:0.00000}");
        // Music is exempt because it loops: its last frame has to meet its first, not silence.
        if (!SoundNames.Music.Contains(name))
        {
            // One-shots start and end at rest (no click on start or cut-off).
            Assert.True(MathF.Abs(s[0]) < 0.02f && MathF.Abs(s[^1]) < 0.02f, $"ends {s[0]} {s[^1]}");
        }
    }

    [Theory]
    [InlineData(SoundNames.MusicExploration)]
    [InlineData(SoundNames.MusicCombat)]
    [InlineData(SoundNames.MusicBoss)]
    public void MusicLoopsJoinWithoutASeam(string name)
    {
        var clip = SoundBank.Shared.Get(name);
        var s = clip.Samples;
        Assert.Equal(2, clip.Channels);
        // The step from the last frame to the first is no bigger than the music's ordinary steps.
        var steps = new List<float>();
        // Samples are interleaved left, right, so i - 2 is the same channel one frame earlier.
        // Starting at 2 and going by two collects left-channel steps.
        for (int i = 2; i < s.Length; i += 2) steps.Add(MathF.Abs(s[i] - s[i - 2]));
        steps.Sort();
        // The median, so a few loud attacks don't widen the limit. With a median of 0.01 a seam
        // must stay below 0.02.
        float typical = steps[steps.Count / 2];
        Assert.True(MathF.Abs(s[0] - s[^2]) < typical * 2f, $"left seam {MathF.Abs(s[0] - s[^2])} vs typical {typical}");
        Assert.True(MathF.Abs(s[1] - s[^1]) < typical * 2f, $"right seam {MathF.Abs(s[1] - s[^1])} vs typical {typical}");
    }

    [Fact]
    public void TheBankIsDeterministicAndRejectsUnknownNames()
    {
        // A separate bank has to build its own clip, so equal samples show that building is
        // repeatable and not just cached.
        var fresh = new SoundBank();
        Assert.Equal(SoundBank.Shared.Get(SoundNames.HitFlesh).Samples.ToArray(), fresh.Get(SoundNames.HitFlesh).Samples.ToArray());
        Assert.Same(SoundBank.Shared.Get(SoundNames.Jump), SoundBank.Shared.Get(SoundNames.Jump));
        Assert.NotEqual(fresh.Get(SoundNames.FootstepStone1).Samples.ToArray(), fresh.Get(SoundNames.FootstepStone2).Samples.ToArray());

        var e = Assert.Throws<ArgumentException>(() => fresh.Get("Kazoo"));
        Assert.Equal("name", e.ParamName);
        Assert.False(fresh.TryGet("Kazoo", out _));
        Assert.Equal(3, fresh.GetList(SoundNames.SwordSwings).Count);
    }

    [Fact]
    public void ExportWritesEveryClipAsAReadableWav()
    {
        string dir = TestFolders.PathFor("sounds");
        try
        {
            Assert.Equal(SoundNames.All.Count, SoundBank.ExportWav(dir));
            foreach (string name in SoundNames.All)
            {
                var back = AudioClip.LoadWav(Path.Combine(dir, name + ".wav"));
                var original = SoundBank.Shared.Get(name);
                // Only the shape is compared, channels and frames, not the sample values.
                Assert.Equal((original.Channels, original.FrameCount), (back.Channels, back.FrameCount));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
