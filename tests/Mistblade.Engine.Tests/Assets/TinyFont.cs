// A three-glyph TrueType font built in code (an empty glyph, a square for "A", a composite of the square for "B"),
// with knobs that damage one thing at a time; the table checksums are always right unless a test breaks them after.
using System.Buffers.Binary;

namespace Mistblade.Engine.Tests.Assets;

internal sealed class TinyFont
{
    public int UnitsPerEm = 1000, Ascender = 800, Descender = -200, HMetrics = 3;
    public int SquareSize = 600, SquareOutlineOvershoot, CompositePart = 1, CompositeFlags = 0x0002 | 0x0001;
    public int SearchRangeOffset, GlyphDelta = -0x40, LocaEndExtra, LastSegmentEnd = 0xFFFF, CmapFormat = 4;
    public uint Version = 0x00010000;
    private const int Glyphs = 3;

    public byte[] Build()
    {
        var glyf = new List<byte>();
        var loca = new List<int> { 0 };
        loca.Add(0); // glyph 0: empty
        // glyph 1: one contour of four on-curve points, each coordinate written as a full 16-bit delta
        int s = SquareSize;
        Put16(glyf, 1); Put16(glyf, 0); Put16(glyf, 0); Put16(glyf, s); Put16(glyf, s);
        Put16(glyf, 3); Put16(glyf, 0); // end point of the contour, no instructions
        for (int i = 0; i < 4; i++) glyf.Add(0x01);
        int o = SquareOutlineOvershoot;
        foreach (int dx in new[] { 0, s + o, 0, -(s + o) }) Put16(glyf, dx);
        foreach (int dy in new[] { 0, 0, s, 0 }) Put16(glyf, dy);
        Pad(glyf);
        loca.Add(glyf.Count);
        // glyph 2: the square again, moved 10 units right
        Put16(glyf, -1); Put16(glyf, 0); Put16(glyf, 0); Put16(glyf, s + 10); Put16(glyf, s);
        Put16(glyf, CompositeFlags); Put16(glyf, CompositePart); Put16(glyf, 10); Put16(glyf, 0);
        Pad(glyf);
        loca.Add(glyf.Count + LocaEndExtra);

        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = Cmap(),
            ["glyf"] = glyf.ToArray(),
            ["head"] = Head(),
            ["hhea"] = Hhea(),
            ["hmtx"] = Enumerable.Range(0, HMetrics).SelectMany(_ => new byte[] { 0x02, 0x58, 0, 0 }).Concat(new byte[2 * Math.Max(0, Glyphs - HMetrics)]).ToArray(),
            ["loca"] = loca.SelectMany(v => Be32(v)).ToArray(),
            ["maxp"] = [0x00, 0x00, 0x50, 0x00, 0, Glyphs],
        };
        var file = new List<byte>();
        Put32(file, Version);
        Put16(file, tables.Count); Put16(file, 0); Put16(file, 0); Put16(file, 0);
        int offset = 12 + 16 * tables.Count;
        var body = new List<byte>();
        foreach (var (tag, data) in tables)
        {
            file.AddRange(System.Text.Encoding.ASCII.GetBytes(tag));
            Put32(file, Checksum(data));
            Put32(file, (uint)(offset + body.Count));
            Put32(file, (uint)data.Length);
            body.AddRange(data);
            Pad(body);
        }
        file.AddRange(body);
        return file.ToArray();
    }

    private byte[] Head()
    {
        var h = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(h, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(h.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(h.AsSpan(18), (ushort)UnitsPerEm);
        BinaryPrimitives.WriteInt16BigEndian(h.AsSpan(50), 1); // long glyph offsets
        return h;
    }

    private byte[] Hhea()
    {
        var h = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(h, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(h.AsSpan(4), (short)Ascender);
        BinaryPrimitives.WriteInt16BigEndian(h.AsSpan(6), (short)Descender);
        BinaryPrimitives.WriteUInt16BigEndian(h.AsSpan(34), (ushort)HMetrics);
        return h;
    }

    /// <summary>A Windows Unicode map of one format-4 subtable: "A" and "B" by a delta, then the closing segment.</summary>
    private byte[] Cmap()
    {
        var c = new List<byte>();
        Put16(c, 0); Put16(c, 1); Put16(c, 3); Put16(c, 1); Put32(c, 12);
        Put16(c, CmapFormat); Put16(c, 32); Put16(c, 0); // format, length, language
        Put16(c, 4); Put16(c, 4 + SearchRangeOffset); Put16(c, 1); Put16(c, 0); // two segments: searchRange 4, selector 1, shift 0
        Put16(c, 0x42); Put16(c, LastSegmentEnd); Put16(c, 0); // ends, pad
        Put16(c, 0x41); Put16(c, 0xFFFF); // starts
        Put16(c, GlyphDelta); Put16(c, 1); // deltas: 'A' - 0x40 = 1, 0xFFFF + 1 = 0
        Put16(c, 0); Put16(c, 0); // no glyph arrays
        return c.ToArray();
    }

    public static uint Checksum(byte[] data)
    {
        var padded = data.Concat(new byte[(4 - data.Length % 4) % 4]).ToArray();
        uint sum = 0;
        for (int i = 0; i < padded.Length; i += 4) sum += BinaryPrimitives.ReadUInt32BigEndian(padded.AsSpan(i));
        return sum;
    }

    private static void Put16(List<byte> b, int v) { b.Add((byte)(v >> 8)); b.Add((byte)v); }
    private static void Put32(List<byte> b, uint v) { b.AddRange(Be32((int)v)); }
    private static byte[] Be32(int v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
    private static void Pad(List<byte> b) { while (b.Count % 4 != 0) b.Add(0); }
}
