// A minimal PNG reader for screenshot checks: 8-bit RGB/RGBA, non-interlaced (what the game writes).
using System.Buffers.Binary;
using System.IO.Compression;

namespace Mistblade.Scenarios.Tests;

/// <summary>
/// Rgb holds three bytes per pixel, row by row from the top, with any alpha channel dropped, so its
/// length is Width * Height * 3.
/// </summary>
public sealed class Png
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    public byte[] Rgb { get; private init; } = Array.Empty<byte>();

    /// <summary>
    /// Only the array bounds limit the index: an x equal to Width reads the first pixel of the next
    /// row instead of throwing.
    /// </summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
    }

    public static Png Read(string path)
    {
        var data = File.ReadAllBytes(path);
        // Chunks begin after the 8-byte PNG signature.
        int pos = 8, width = 0, height = 0, colorType = 0;
        using var idat = new MemoryStream();
        while (pos < data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                if (body[8] != 8 || body[12] != 0) throw new NotSupportedException("only 8-bit, non-interlaced PNG");
                colorType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte CRC, hence 12 bytes
            // besides the body.
            pos += 12 + length;
        }
        int channels = colorType switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException($"PNG colour type {colorType}") };
        // The IDAT bodies joined in file order form one zlib stream; writing left the position at
        // the end, so it must be rewound before decompression.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        var current = new byte[stride];
        // Starts as zeros because the first row's filters treat the row above as zero.
        var previous = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            // Each row is one filter byte followed by stride data bytes.
            int filter = bytes[y * (stride + 1)];
            Array.Copy(bytes, y * (stride + 1) + 1, current, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // Left neighbour (a), the byte above (b) and above-left (c), one whole pixel
                // apart. The left one must already be decoded, so bytes are restored in ascending
                // order.
                int a = i >= channels ? current[i - channels] : 0;
                int b = previous[i];
                int c = i >= channels ? previous[i - channels] : 0;
                int add = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast keeps the sum modulo 256, as PNG filtering requires: 200 + 100 gives
                // 44.
                current[i] = (byte)(current[i] + add);
            }
            for (int x = 0; x < width; x++)
            {
                rgb[(y * width + x) * 3] = current[x * channels];
                rgb[(y * width + x) * 3 + 1] = current[x * channels + 1];
                rgb[(y * width + x) * 3 + 2] = current[x * channels + 2];
            }
            (previous, current) = (current, previous);
        }
        return new Png { Width = width, Height = height, Rgb = rgb };
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For a=10, b=20, c=12, p
    /// is 18 and the distances are 8, 2 and 6, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>How many distinct colours (quantised to 5 bits a channel) the image has.</summary>
    public int DistinctColors()
    {
        var set = new HashSet<int>();
        // Dropping the low three bits merges near shades (0 to 7 count as one); the three 5-bit
        // values pack into one 15-bit key.
        for (int i = 0; i < Rgb.Length; i += 3) set.Add((Rgb[i] >> 3) << 10 | (Rgb[i + 1] >> 3) << 5 | (Rgb[i + 2] >> 3));
        return set.Count;
    }
}
