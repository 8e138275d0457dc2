// TrueTypeCheck: reads a font file the way the host's native font loader will, before it does, and refuses one that
// would send that loader outside the file or into a loop: a cut or damaged file, tables whose checksums do not match,
// glyph outlines or character maps that point past their tables, composite glyphs that contain themselves, metrics
// that would make glyph images enormous. The native loader trusts every offset it reads; a file that passes here
// gives it none that leads astray. Only TrueType outlines (the "glyf" table) are accepted.
using System.Buffers.Binary;

namespace Mistblade.Engine.Assets;

public static class TrueTypeCheck
{
    /// <summary>Largest font file read, bytes: the bundled faces are under 1 MB.</summary>
    public const int MaxFileBytes = 16 << 20;

    /// <summary>Deepest nesting of composite glyphs (real fonts use two or three levels).</summary>
    public const int MaxCompositeDepth = 8;

    /// <summary>Largest glyph, in line heights: larger glyph images would only come from a damaged file.</summary>
    public const int MaxGlyphLines = 4;

    /// <summary>Why <paramref name="font"/> cannot be handed to the font loader, or null when it can.</summary>
    public static string? Problem(ReadOnlySpan<byte> font)
    {
        try
        {
            Check(font);
            return null;
        }
        catch (Damage d)
        {
            return d.Message;
        }
    }

    private sealed class Damage(string message) : Exception(message);

    private readonly ref struct Table(ReadOnlySpan<byte> font, int offset, int length, string tag)
    {
        public readonly int Offset = offset, Length = length;
        private readonly ReadOnlySpan<byte> _font = font;
        private readonly string _tag = tag;

        private ReadOnlySpan<byte> At(int at, int size)
        {
            if (at < 0 || size < 0 || (long)at + size > Length) throw new Damage($"the \"{_tag}\" table is cut short");
            return _font.Slice(Offset + at, size);
        }

        public ReadOnlySpan<byte> Slice(int at, int size) => At(at, size);
        public int U8(int at) => At(at, 1)[0];
        public int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(At(at, 2));
        public int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(At(at, 2));
        public uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(At(at, 4));
    }

    private static void Check(ReadOnlySpan<byte> font)
    {
        if (font.Length > MaxFileBytes) throw new Damage($"larger than {MaxFileBytes >> 20} MB");
        if (font.Length < 12) throw new Damage("too short to be a font");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(font);
        if (version == 0x4F54544F) throw new Damage("its outlines are not TrueType outlines (an OpenType CFF font)");
        if (version == 0x74746366) throw new Damage("a font collection, not one font");
        if (version != 0x00010000 && version != 0x74727565) throw new Damage("not a TrueType font");

        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        if (tableCount == 0 || 12 + 16L * tableCount > font.Length) throw new Damage("its table directory is cut short");
        var tables = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (int i = 0; i < tableCount; i++)
        {
            var record = font.Slice(12 + 16 * i, 16);
            string tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            uint sum = BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if ((ulong)offset + length > (ulong)font.Length) throw new Damage($"the \"{tag}\" table runs past the end of the file");
            // The table's own checksum: the head table's is taken with its adjustment field counted as zero.
            uint actual = Checksum(font.Slice((int)offset, (int)length));
            if (tag == "head" && length >= 12) actual -= BinaryPrimitives.ReadUInt32BigEndian(font[((int)offset + 8)..]);
            if (actual != sum) throw new Damage($"the \"{tag}\" table is damaged (its checksum does not match)");
            tables.TryAdd(tag, ((int)offset, (int)length));
        }

        Table Required(string tag, int minimum, ReadOnlySpan<byte> file)
        {
            if (!tables.TryGetValue(tag, out var t)) throw new Damage($"it has no \"{tag}\" table");
            if (t.Length < minimum) throw new Damage($"the \"{tag}\" table is cut short");
            return new Table(file, t.Offset, t.Length, tag);
        }

        var head = Required("head", 54, font);
        if (head.U32(12) != 0x5F0F3CF5) throw new Damage("the \"head\" table is damaged");
        int unitsPerEm = head.U16(18);
        if (unitsPerEm < 16 || unitsPerEm > 16384) throw new Damage($"its size unit ({unitsPerEm} per em) is out of range");
        int locaFormat = head.S16(50);
        if (locaFormat is not (0 or 1)) throw new Damage("the \"head\" table names an unknown glyph index format");

        int glyphCount = Required("maxp", 6, font).U16(4);
        if (glyphCount == 0) throw new Damage("it has no glyphs");

        var hhea = Required("hhea", 36, font);
        int lineHeight = hhea.S16(4) - hhea.S16(6);
        if (lineHeight <= 0) throw new Damage("its line height is not positive");
        int metrics = hhea.U16(34);
        if (metrics == 0 || metrics > glyphCount) throw new Damage("the \"hhea\" table counts more glyph metrics than glyphs");
        Required("hmtx", 4 * metrics + 2 * (glyphCount - metrics), font);

        var loca = Required("loca", (glyphCount + 1) * (locaFormat == 0 ? 2 : 4), font);
        var glyf = Required("glyf", 0, font);
        var starts = new int[glyphCount + 1];
        for (int g = 0; g <= glyphCount; g++)
        {
            long at = locaFormat == 0 ? 2L * loca.U16(2 * g) : loca.U32(4 * g);
            if (at > glyf.Length || (g > 0 && at < starts[g - 1])) throw new Damage("the \"loca\" table points outside the glyphs");
            starts[g] = (int)at;
        }
        var components = new List<int>[glyphCount];
        int limit = MaxGlyphLines * lineHeight;
        for (int g = 0; g < glyphCount; g++) components[g] = Glyph(glyf, starts[g], starts[g + 1], glyphCount, limit);
        CheckNesting(components);

        CheckCharacterMap(Required("cmap", 4, font), glyphCount);
    }

    /// <summary>Sum of the table's big-endian 32-bit words, the last one padded with zeros.</summary>
    private static uint Checksum(ReadOnlySpan<byte> table)
    {
        uint sum = 0;
        int whole = table.Length & ~3;
        for (int i = 0; i < whole; i += 4) sum += BinaryPrimitives.ReadUInt32BigEndian(table[i..]);
        if (whole < table.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            table[whole..].CopyTo(last);
            sum += BinaryPrimitives.ReadUInt32BigEndian(last);
        }
        return sum;
    }

    /// <summary>Checks one glyph's outline within [start, end) of the glyph table; returns the glyphs it is made of.</summary>
    private static List<int> Glyph(Table glyf, int start, int end, int glyphCount, int limit)
    {
        var parts = new List<int>();
        if (start == end) return parts; // an empty glyph (a space)
        var g = new Table(glyf.Slice(start, end - start), 0, end - start, "glyf");
        int contours = g.S16(0);
        int xMin = g.S16(2), yMin = g.S16(4), xMax = g.S16(6), yMax = g.S16(8);
        if (xMin > xMax || yMin > yMax) throw new Damage("a glyph's box is inside out");
        if (xMax - xMin > limit || yMax - yMin > limit) throw new Damage("a glyph is far larger than a line of text");
        if (contours == 0) return parts;
        if (contours > 0)
        {
            int points = 0;
            for (int c = 0; c < contours; c++)
            {
                int last = g.U16(10 + 2 * c) + 1;
                if (last < points) throw new Damage("a glyph's contours run backwards");
                points = last;
            }
            int at = 10 + 2 * contours;
            at += 2 + g.U16(at); // the hinting instructions
            Span<byte> flags = points <= 1024 ? stackalloc byte[points] : new byte[points];
            for (int p = 0; p < points;)
            {
                byte flag = (byte)g.U8(at++);
                int repeat = (flag & 8) != 0 ? g.U8(at++) : 0;
                if (p + 1 + repeat > points) throw new Damage("a glyph's point flags run over its points");
                for (int r = 0; r <= repeat; r++) flags[p++] = flag;
            }
            at = Coordinates(g, at, flags, shortBit: 2, sameBit: 16, xMin, xMax);
            Coordinates(g, at, flags, shortBit: 4, sameBit: 32, yMin, yMax);
            return parts;
        }
        // A composite glyph: other glyphs, each moved and scaled.
        for (int at = 10, more = 1; more != 0;)
        {
            int flags = g.U16(at);
            int part = g.U16(at + 2);
            // The loader reads a part's number as a signed one: past 32767 it would look before the glyph index.
            if (part >= glyphCount || part > short.MaxValue) throw new Damage("a composite glyph names a glyph the font does not have");
            if ((flags & 2) == 0) throw new Damage("a composite glyph places a part by matching points, which is not supported");
            parts.Add(part);
            at += 4 + ((flags & 1) != 0 ? 4 : 2);
            if ((flags & 8) != 0) at += 2;
            else if ((flags & 0x40) != 0) at += 4;
            else if ((flags & 0x80) != 0) at += 8;
            g.U8(at - 1); // the part's arguments and scale are inside the glyph
            more = flags & 0x20;
        }
        return parts;
    }

    /// <summary>Reads one axis of a simple glyph's points and checks each lies within the glyph's box; returns where the next data starts.</summary>
    private static int Coordinates(Table g, int at, ReadOnlySpan<byte> flags, int shortBit, int sameBit, int min, int max)
    {
        int value = 0;
        foreach (byte flag in flags)
        {
            if ((flag & shortBit) != 0)
            {
                int delta = g.U8(at++);
                value += (flag & sameBit) != 0 ? delta : -delta;
            }
            else if ((flag & sameBit) == 0)
            {
                value += g.S16(at);
                at += 2;
            }
            if (value < min || value > max) throw new Damage("a glyph's outline leaves its box");
        }
        return at;
    }

    /// <summary>Composite glyphs must not contain themselves, and nest no deeper than <see cref="MaxCompositeDepth"/>.</summary>
    private static void CheckNesting(List<int>[] parts)
    {
        var depth = new int[parts.Length]; // 0 unknown, -1 being visited, else the depth
        int Depth(int glyph, int level)
        {
            if (level > MaxCompositeDepth) throw new Damage("composite glyphs nest too deep");
            if (depth[glyph] == -1) throw new Damage("a composite glyph contains itself");
            if (depth[glyph] > 0) return depth[glyph];
            depth[glyph] = -1;
            int deepest = 0;
            foreach (int part in parts[glyph]) deepest = Math.Max(deepest, Depth(part, level + 1));
            return depth[glyph] = deepest + 1;
        }
        for (int g = 0; g < parts.Length; g++)
            if (Depth(g, 0) > MaxCompositeDepth) throw new Damage("composite glyphs nest too deep");
    }

    /// <summary>The Unicode map the loader uses (the last Unicode or Windows Unicode one listed) must be well formed
    /// and name only glyphs the font has.</summary>
    private static void CheckCharacterMap(Table cmap, int glyphCount)
    {
        int count = cmap.U16(2);
        int chosen = -1;
        for (int i = 0; i < count; i++)
        {
            int platform = cmap.U16(4 + 8 * i), encoding = cmap.U16(6 + 8 * i);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) chosen = i;
        }
        if (chosen < 0) throw new Damage("it has no Unicode character map");
        uint offset = cmap.U32(8 + 8 * chosen);
        if (offset >= (uint)cmap.Length) throw new Damage("the character map points outside its table");
        var map = new Table(cmap.Slice((int)offset, cmap.Length - (int)offset), 0, cmap.Length - (int)offset, "cmap");
        int format = map.U16(0);
        switch (format)
        {
            case 0:
                for (int c = 0; c < 256; c++) Glyph(map.U8(6 + c));
                break;
            case 4:
                CheckSegments(map, Glyph);
                break;
            case 6:
            {
                int entries = map.U16(8);
                for (int i = 0; i < entries; i++) Glyph(map.U16(10 + 2 * i));
                break;
            }
            case 12:
            case 13:
            {
                long groups = map.U32(12);
                if (16 + 12 * groups > map.Length) throw new Damage("the character map is cut short");
                long previousEnd = -1;
                for (int i = 0; i < groups; i++)
                {
                    long first = map.U32(16 + 12 * i), last = map.U32(20 + 12 * i), glyph = map.U32(24 + 12 * i);
                    if (first > last || last > 0x10FFFF || first <= previousEnd) throw new Damage("the character map's groups are out of order");
                    long highest = format == 12 ? glyph + (last - first) : glyph;
                    if (highest >= glyphCount) throw new Damage("the character map names a glyph the font does not have");
                    previousEnd = last;
                }
                break;
            }
            default:
                throw new Damage($"its character map is of a kind the loader cannot read (format {format})");
        }

        void Glyph(int glyph)
        {
            if (glyph >= glyphCount) throw new Damage("the character map names a glyph the font does not have");
        }
    }

    /// <summary>A segment map (format 4): its search fields as the format defines them, segments in order, every glyph it reaches.</summary>
    private static void CheckSegments(Table map, Action<int> glyph)
    {
        int segCountX2 = map.U16(6);
        int segments = segCountX2 / 2;
        if (segments == 0 || (segCountX2 & 1) != 0) throw new Damage("the character map has no segments");
        int searchRange = 2;
        int entrySelector = 0;
        while (searchRange * 2 <= segCountX2)
        {
            searchRange *= 2;
            entrySelector++;
        }
        // The loader's binary search trusts these three fields.
        if (map.U16(8) != searchRange || map.U16(10) != entrySelector || map.U16(12) != segCountX2 - searchRange)
            throw new Damage("the character map's search fields are damaged");
        int ends = 14, startsAt = 16 + segCountX2, deltas = 16 + 2 * segCountX2, ranges = 16 + 3 * segCountX2;
        if (map.U16(ends + segCountX2 - 2) != 0xFFFF) throw new Damage("the character map's last segment does not end at U+FFFF");
        int previousEnd = -1;
        for (int s = 0; s < segments; s++)
        {
            int end = map.U16(ends + 2 * s), start = map.U16(startsAt + 2 * s), delta = map.S16(deltas + 2 * s);
            int rangeOffset = map.U16(ranges + 2 * s);
            if (start > end || start <= previousEnd) throw new Damage("the character map's segments are out of order");
            previousEnd = end;
            for (int c = start; c <= end; c++)
            {
                // As the loader reads it: the glyph array entry as stored, or the code moved by the delta.
                glyph(rangeOffset == 0 ? (c + delta) & 0xFFFF : map.U16(ranges + 2 * s + rangeOffset + 2 * (c - start)));
            }
        }
    }
}
