// WAV files: reading RIFF/WAVE PCM (8/16/24/32-bit integer, 32-bit float, plain or extensible header) into a
// clip, and writing a clip as 16-bit PCM. Unknown chunks are skipped. It does not read compressed formats.
using System.Buffers.Binary;
using System.Text;

namespace Mistblade.Engine.Audio;

/// <summary>Reads and writes WAV files.</summary>
public static class WavFile
{
    /// <summary>
    /// Read replaces the extensible tag with the sub-format it carries, so Decode has only plain
    /// PCM and float to tell apart.
    /// </summary>
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>Largest data chunk read (about 10 minutes of 48 kHz stereo float), so a corrupt size cannot exhaust memory.</summary>
    public const int MaxDataBytes = 256 * 1024 * 1024;

    /// <summary>Reads a whole WAV stream as a clip named <paramref name="name"/>. Malformed data throws <see cref="InvalidDataException"/>.</summary>
    public static AudioClip Read(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // leaveOpen keeps the stream the caller's to close, also when reading throws.
        using var reader = new BinaryReader(stream, Encoding.ASCII, leaveOpen: true);
        Span<byte> id = stackalloc byte[4];
        if (!TryReadId(reader, id) || !id.SequenceEqual("RIFF"u8)) throw new InvalidDataException("not a RIFF file");
        // The overall RIFF size is read only to step past it; the loop below relies on each
        // chunk's own size and on the end of the stream.
        ReadUInt32(reader);
        if (!TryReadId(reader, id) || !id.SequenceEqual("WAVE"u8)) throw new InvalidDataException("not a WAVE file");

        int channels = 0, sampleRate = 0, bits = 0;
        ushort format = 0;
        bool haveFormat = false;
        // Walks the chunks until no full four-byte id is left, so one to three stray bytes at the
        // end finish the loop quietly, while an id without a complete size throws.
        while (TryReadId(reader, id))
        {
            uint size = ReadUInt32(reader);
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below end at byte 16, with the bit depth at offset 14.
                if (size < 16) throw new InvalidDataException("format chunk too short");
                var fmt = ReadBytes(reader, size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                // Capping keeps a rate above int.MaxValue from turning negative in the cast;
                // Decode does the range check.
                sampleRate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(fmt.AsSpan(4)));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                if (format == FormatExtensible)
                {
                    if (size < 26) throw new InvalidDataException("extensible format chunk too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24)); // first two bytes of the sub-format GUID
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Samples are decoded as soon as they are found, so the format must be known by
                // now. The first data chunk ends the read and whatever follows it is ignored.
                if (!haveFormat) throw new InvalidDataException("data chunk before the format chunk");
                if (size > MaxDataBytes) throw new InvalidDataException($"data chunk of {size} bytes is too large");
                // A recording cut off early still yields the samples that are there, unlike other
                // chunks, where a short read throws.
                var data = ReadBytes(reader, size, allowShort: true);
                return Decode(name, data, format, channels, sampleRate, bits);
            }
            else
            {
                Skip(reader, size);
            }
            // The size does not count the pad byte: a 5-byte chunk takes 6. The position test
            // accepts a file that ends without its last pad.
            if ((size & 1) != 0 && reader.BaseStream.Position < reader.BaseStream.Length) reader.ReadByte(); // chunks are word aligned
        }
        throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
    }

    private static AudioClip Decode(string name, byte[] data, ushort format, int channels, int sampleRate, int bits)
    {
        if (channels is < 1 or > 2) throw new InvalidDataException($"{channels} channels (only mono and stereo are supported)");
        if (sampleRate is < AudioClip.MinSampleRate or > AudioClip.MaxSampleRate) throw new InvalidDataException($"sample rate {sampleRate} Hz is not supported");
        bool isFloat = format == FormatFloat;
        if (format != FormatPcm && !isFloat) throw new InvalidDataException($"format {format} is not PCM or float");
        // Together with the channel check this keeps the frame division below from dividing by
        // zero.
        if (isFloat ? bits != 32 : bits is not (8 or 16 or 24 or 32)) throw new InvalidDataException($"{bits}-bit samples are not supported");
        int bytesPerSample = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 10 / 4 =
        // 2 frames, and the last 2 bytes are ignored.
        int frames = data.Length / (bytesPerSample * channels);
        if (frames == 0) throw new InvalidDataException("the data chunk holds no samples");
        var samples = new float[frames * channels];
        var src = data.AsSpan();
        for (int i = 0; i < samples.Length; i++)
        {
            var s = src.Slice(i * bytesPerSample, bytesPerSample);
            // Integers are divided by the size of their most negative value, so that value becomes
            // -1. 8-bit data is unsigned around 128: 0 gives -1, 128 gives 0. For 24 bits the
            // sbyte cast carries the sign, so FF FF FF reads as -1 before scaling. Floats pass
            // through unclamped.
            float v = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ when isFloat => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
            samples[i] = float.IsFinite(v) ? v : 0f; // a float file with NaNs plays those samples as silence
        }
        return AudioClip.FromSamples(string.IsNullOrEmpty(name) ? "wav" : name, samples, channels, sampleRate);
    }

    /// <summary>Writes <paramref name="clip"/> as 16-bit PCM, rounding with samples clamped to -1..1.</summary>
    public static void Write16(Stream stream, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        // The header takes 44 bytes: 12 for RIFF and WAVE, 24 for the format chunk, 8 for the data
        // chunk's id and size. The offsets below depend on this layout.
        var bytes = new byte[44 + dataBytes];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        // Counts everything after this field, hence the total of 44 + dataBytes less the first 8
        // bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(b[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(b[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b[24..], (uint)clip.SampleRate);
        // Bytes per second, then bytes per frame: 48000 Hz stereo gives 192000 and 4.
        BinaryPrimitives.WriteUInt32LittleEndian(b[28..], (uint)(clip.SampleRate * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(b[40..], (uint)dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Scaling by 32767 keeps +1 within a short. Read divides by 32768, so a full-scale
            // sample comes back as about 0.99997.
            float v = Math.Clamp(samples[i], -1f, 1f) * 32767f;
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], (short)MathF.Round(v));
        }
        stream.Write(bytes);
    }

    /// <summary>Writes <paramref name="clip"/> as a 16-bit WAV file at <paramref name="path"/> (replacing it).</summary>
    public static void Write16(string path, AudioClip clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        using var stream = File.Create(path);
        Write16(stream, clip);
    }

    private static bool TryReadId(BinaryReader reader, Span<byte> id) => reader.Read(id) == 4;

    private static uint ReadUInt32(BinaryReader reader)
    {
        // Truncation surfaces as InvalidDataException, the type Read promises for malformed data.
        try { return reader.ReadUInt32(); }
        catch (EndOfStreamException) { throw new InvalidDataException("file ends inside a chunk header"); }
    }

    private static byte[] ReadBytes(BinaryReader reader, uint size, bool allowShort = false)
    {
        // The cap bounds the allocation and keeps the cast to int positive. ReadBytes returns a
        // shorter array at the end of the stream instead of throwing, so the length is compared
        // with the full size; a size above the cap therefore fails too unless allowShort is set.
        var bytes = reader.ReadBytes((int)Math.Min(size, (uint)MaxDataBytes));
        if (bytes.Length < size && !allowShort) throw new InvalidDataException("file ends inside a chunk");
        return bytes;
    }

    private static void Skip(BinaryReader reader, uint size)
    {
        var s = reader.BaseStream;
        if (s.CanSeek)
        {
            // Seeking past the end may succeed silently, so the bounds are tested first. Position
            // is a long, so adding a uint size does not wrap.
            if (s.Position + size > s.Length) throw new InvalidDataException("file ends inside a chunk");
            s.Seek(size, SeekOrigin.Current);
        }
        else
        {
            // Without seeking, the bytes are read and thrown away, under the same size cap.
            ReadBytes(reader, size);
        }
    }
}
