/*
 * Tests TrueTypeCheck.Problem, which answers null for a font it accepts and otherwise a text
 * naming the trouble. Bundled fonts and the plain TinyFont must pass; copies are then damaged in
 * three ways: raw bytes changed or cut, TinyFont knobs that build a well-formed file with bad
 * contents, and random edits hidden behind recomputed checksums. The raw damage mostly exercises
 * the signature, bounds and checksum checks, while the other two reach the reading of the tables.
 * The helpers at the end work on byte arrays, and their offsets rely on the TrueType directory: a
 * 12-byte header, then 16 bytes per table.
 */
using Mistblade.Engine.Assets;

namespace Mistblade.Engine.Tests.Assets;

public sealed class TrueTypeCheckTests
{
    private static string FontFolder => Path.Combine(AssetFolders.Find() ?? throw new InvalidOperationException("no assets folder"), "fonts");

    /// <summary>
    /// Lists the folder when the test data is gathered, so a newly added .ttf is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> BundledFonts => new(Directory.GetFiles(FontFolder, "*.ttf").Select(Path.GetFileName)!);

    [Theory]
    [MemberData(nameof(BundledFonts))]
    public void TheBundledFontsPass(string file) => Assert.Null(TrueTypeCheck.Problem(File.ReadAllBytes(Path.Combine(FontFolder, file))));

    [Fact]
    public void TheTinyFontPasses() => Assert.Null(TrueTypeCheck.Problem(new TinyFont().Build()));

    /// <summary>
    /// The first string selects the damage in the switch of the test below, so both must change
    /// together. The second is a fragment of the expected message, which ties a case to one reason
    /// for refusal.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "random bytes", "not a TrueType font" },
        { "cut to 5,000 bytes", "runs past the end of the file" },
        { "cut to its table directory", "runs past the end of the file" },
        { "one byte changed in its outlines", "table is damaged (its checksum does not match)" },
        { "empty", "too short to be a font" },
        { "CFF outlines", "not TrueType outlines" },
        { "a collection", "a font collection" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedCopyOfABundledFontIsRefused(string damage, string problem)
    {
        // The cuts need a font longer than 5,000 bytes, since a range past the end throws. The
        // 400-byte cut has room for the header and up to 24 directory records (12 + 16 * 24 =
        // 396), so the records can be read while the tables they point to are gone.
        var font = File.ReadAllBytes(Path.Combine(FontFolder, "Lato-Bold.ttf"));
        byte[] damaged = damage switch
        {
            "random bytes" => RandomBytes(font.Length, seed: 7),
            "cut to 5,000 bytes" => font[..5000],
            "cut to its table directory" => font[..400],
            "one byte changed in its outlines" => Flipped(font, font.Length / 2),
            "empty" => [],
            "CFF outlines" => [.. "OTTO"u8, .. font[4..]],
            "a collection" => [.. "ttcf"u8, .. font[4..]],
            _ => throw new ArgumentException(damage),
        };
        // Assert.Contains also fails on a null answer, so a damaged font that is accepted fails
        // here too.
        Assert.Contains(problem, TrueTypeCheck.Problem(damaged));
    }

    /// <summary>
    /// Flips the bytes one at a time over the whole 352-byte file. A refusal for any reason will
    /// do; a pass is allowed only where IsUnread says that the byte carries no meaning.
    /// </summary>
    [Fact]
    public void NoSingleChangedByteOfTheTinyFontGetsThrough()
    {
        var font = new TinyFont().Build();
        for (int i = 0; i < font.Length; i++)
        {
            var damaged = Flipped(font, i);
            // A few bytes are counted by no checksum and read by no loader (the directory's search fields, padding).
            if (TrueTypeCheck.Problem(damaged) == null) Assert.True(IsUnread(font, i), $"byte {i} changed, and the font still passes");
        }
    }

    // The table directory's search hints (bytes 6 to 11), the head table's checksum adjustment (left out of its own
    // checksum) and the zero padding after each table.
    private static bool IsUnread(byte[] font, int at)
    {
        // The walk below takes the undamaged font, so the directory it reads can be relied on. The
        // 7 is the number of tables TinyFont writes and must follow it if a table is added.
        if (at is >= 6 and < 12) return true;
        bool inTable = false;
        for (int t = 0; t < 7; t++)
        {
            int record = 12 + 16 * t;
            int offset = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(record + 8));
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(font.AsSpan(record + 12));
            if (System.Text.Encoding.ASCII.GetString(font, record, 4) == "head" && at >= offset + 8 && at < offset + 12) return true;
            inTable |= at >= offset && at < offset + length;
        }
        // Past the directory (byte 124 on) and inside no table, a zero byte is padding. Here that
        // is two bytes after head (54 long) and two after maxp (6 long); the padding between
        // glyphs lies inside glyf and is covered by its checksum.
        return at >= 12 + 16 * 7 && !inTable && font[at] == 0;
    }

    public static TheoryData<string, string> Traps => new()
    {
        { "a composite glyph made of itself", "a composite glyph contains itself" },
        { "a composite glyph placed by matching points", "matching points" },
        { "a composite part past the last glyph", "names a glyph the font does not have" },
        { "a character map that names a missing glyph", "the character map names a glyph the font does not have" },
        { "wrong search fields in the character map", "search fields are damaged" },
        { "a character map that stops short of U+FFFF", "does not end at U+FFFF" },
        { "a character map of an unknown format", "format 2" },
        { "glyph offsets past the glyphs", "points outside the glyphs" },
        { "no glyph metrics", "counts more glyph metrics than glyphs" },
        { "more glyph metrics than glyphs", "counts more glyph metrics than glyphs" },
        { "no line height", "line height is not positive" },
        { "an outline outside its glyph's box", "leaves its box" },
        { "a glyph twenty lines tall", "far larger than a line of text" },
        { "a size unit of 4 per em", "size unit (4 per em) is out of range" },
    };

    /// <summary>
    /// The knobs are set before Build, which computes the checksums from the altered tables. The
    /// checksum test therefore finds nothing, and the refusal has to come from reading the
    /// contents.
    /// </summary>
    [Theory]
    [MemberData(nameof(Traps))]
    public void AFontThatWouldLeadTheLoaderAstrayIsRefused(string trap, string problem)
    {
        var font = new TinyFont();
        switch (trap)
        {
            // Glyph 2 is the composite, so naming part 2 makes it refer to itself, while part 3
            // below is one past the last of the glyphs 0 to 2.
            case "a composite glyph made of itself": font.CompositePart = 2; break;
            // Drops 0x0002, the flag that says the two arguments are x and y offsets; without it
            // they are point numbers to be matched.
            case "a composite glyph placed by matching points": font.CompositeFlags = 0x0001; break;
            case "a composite part past the last glyph": font.CompositePart = 3; break;
            // 'A' is 0x41, and 0x41 - 0x30 = 17, far past glyph 2.
            case "a character map that names a missing glyph": font.GlyphDelta = -0x30; break;
            case "wrong search fields in the character map": font.SearchRangeOffset = 400; break;
            case "a character map that stops short of U+FFFF": font.LastSegmentEnd = 0xFFFE; break;
            case "a character map of an unknown format": font.CmapFormat = 2; break;
            // The glyf table is 56 bytes long, so the last offset becomes 1056.
            case "glyph offsets past the glyphs": font.LocaEndExtra = 1000; break;
            case "no glyph metrics": font.HMetrics = 0; break;
            case "more glyph metrics than glyphs": font.HMetrics = 4; break;
            case "no line height": font.Ascender = font.Descender = 0; break;
            // The outline runs to x = 650 while the box in the glyph header still ends at 600.
            case "an outline outside its glyph's box": font.SquareOutlineOvershoot = 50; break;
            // The line height is 800 - (-200) = 1000 units, so 20,000 is twenty lines. It still
            // fits the signed 16-bit fields.
            case "a glyph twenty lines tall": font.SquareSize = 20_000; break;
            case "a size unit of 4 per em": font.UnitsPerEm = 4; break;
            default: throw new ArgumentException(trap);
        }
        Assert.Contains(problem, TrueTypeCheck.Problem(font.Build()));
    }

    [Fact]
    public void DamageBehindMatchingChecksumsIsFoundWithoutTheCheckItselfFailing()
    {
        // Random bytes changed inside the tables, then every checksum made to match again: what is left to find them
        // is the reading of the tables, which must answer for every one of them (a refusal or a pass), never throw.
        var sound = new TinyFont().Build();
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new Random(5);
        int refused = 0;
        for (int trial = 0; trial < 3000; trial++)
        {
            var font = (byte[])sound.Clone();
            // Makes one to four writes from byte 124 on, leaving the directory whole;
            // Rechecksummed needs its offsets and lengths to find the tables.
            for (int n = random.Next(1, 5); n > 0; n--) font[random.Next(12 + 16 * 7, font.Length)] = (byte)random.Next(256);
            if (TrueTypeCheck.Problem(Rechecksummed(font)) != null) refused++;
        }
        // Some edits leave a font that is still valid, so not all 3000 need be refused. The lower
        // bound shows that the table reading does find damage.
        Assert.InRange(refused, 1000, 3000);
    }

    /// <summary>The font with each table's checksum in the directory set to match the table as it now is.</summary>
    private static byte[] Rechecksummed(byte[] font)
    {
        int tables = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int t = 0; t < tables; t++)
        {
            // A span over the font itself: the checksum written through it changes the caller's
            // array, which is why the caller passes a clone.
            var record = font.AsSpan(12 + 16 * t);
            int offset = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(record[8..]);
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(record[12..]);
            // Copied, so that clearing the adjustment field of head for the sum leaves the field
            // in the font as it is.
            var table = font.AsSpan(offset, length).ToArray();
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * t, 4) == "head") table.AsSpan(8, 4).Clear();
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(record[4..], TinyFont.Checksum(table));
        }
        return font;
    }

    private static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Flipped(byte[] font, int at)
    {
        var copy = (byte[])font.Clone();
        // XOR with a nonzero value changes the byte whatever it held.
        copy[at] ^= 0x5A;
        return copy;
    }
}
