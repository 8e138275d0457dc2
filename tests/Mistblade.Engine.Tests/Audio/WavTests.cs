/*
 * Checks WAV reading and writing in memory: a 16-bit clip must survive Write16 followed by Read,
 * and hand-built files in other sample formats must decode to exact values. Header builds the
 * leading chunks for the hand-built files and is internal, so other tests in the assembly can use
 * it too.
 */
using System.Buffers.Binary;
using Mistblade.Engine.Audio;

namespace Mistblade.Engine.Tests.Audio;

public sealed class WavTests
{
    /// <summary>A WAV header with a format chunk and (unless null) a data chunk of that many zero bytes.</summary>
    internal static byte[] Header(ushort format, ushort channels, int rate, ushort bits, int? dataBytes)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size stays 0 here; a caller that needs the real one writes it at offset 4 once
        // the file is complete.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write(format); w.Write(channels); w.Write(rate);
        // These are bytes per second and bytes per frame; mono 24-bit at 22050 Hz gives 66150 and
        // 3.
        w.Write(rate * channels * bits / 8); w.Write((ushort)(channels * bits / 8)); w.Write(bits);
        if (dataBytes is int n) { w.Write("data"u8); w.Write(n); w.Write(new byte[n]); }
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ASixteenBitFileRoundTrips(int channels)
    {
        var samples = Enumerable.Range(0, 960 * channels).Select(i => MathF.Sin(i * 0.05f) * 0.7f).ToArray();
        var clip = AudioClip.FromSamples("tone", samples, channels, 44_100);
        var ms = new MemoryStream();
        WavFile.Write16(ms, clip);
        ms.Position = 0;

        var back = WavFile.Read(ms, "tone");
        Assert.Equal((channels, 44_100, 960), (back.Channels, back.SampleRate, back.FrameCount));
        // The tolerance is about two 16-bit steps (1 / 32768 each), enough for rounding but not
        // for a wrong scale or swapped channels.
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], back.Samples[i], 1f / 16_000f);
    }

    /// <summary>
    /// Format 1 is integer PCM and 3 is IEEE float, all little-endian. 8-bit samples are unsigned
    /// around 128, so 255 gives 127 / 128. Wider integers are signed and divided by their full
    /// scale: 24-bit 0x400000 / 0x800000 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 127f / 128f })]
    [InlineData(1, 24, new byte[] { 0, 0, 0x80, 0, 0, 0x40, 0xFF, 0xFF, 0xFF }, new[] { -1f, 0.5f, -1f / 8388608f })]
    [InlineData(3, 32, new byte[] { 0, 0, 0x80, 0x3F, 0, 0, 0, 0xBF }, new[] { 1f, -0.5f })]
    [InlineData(1, 32, new byte[] { 0, 0, 0, 0x40 }, new[] { 0.5f })]
    public void OtherSampleFormatsDecode(ushort format, ushort bits, byte[] data, float[] expected)
    {
        // Without a data chunk the header ends after the format, so the test can append its own
        // with the sample bytes.
        var header = Header(format, 1, 22_050, bits, dataBytes: null);
        var bytes = header.Concat("data"u8.ToArray()).Concat(BitConverter.GetBytes(data.Length)).Concat(data).ToArray();
        // The RIFF size leaves out the 8 bytes of the tag and the size field itself.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        var clip = WavFile.Read(new MemoryStream(bytes), "x");
        Assert.Equal(expected, clip.Samples.ToArray());
    }
}
