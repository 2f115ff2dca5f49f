/*
 * Feeds FontFile.Problem with shipped fonts and with damaged copies of them, expecting null for a
 * usable font and a text that says what is wrong otherwise. The damaged copies are made in memory
 * by cutting the file short or by patching a few bytes. Table finds where to patch by reading the
 * font's own table directory.
 */
using System.Buffers.Binary;
using Beatline.Platform;
using Beatline.Tests.Support;

namespace Beatline.Tests.Platform;

/// <summary>Fonts the renderer would read past the end of are refused before it sees them.</summary>
public class FontFileTests
{
    private static byte[] Shipped(string name = "DejaVuSans.ttf") => File.ReadAllBytes(Path.Combine(RepoPaths.Content, "fonts", name));

    /// <summary>
    /// Walks the table directory: the table count is at byte 4 and the 16-byte records start at
    /// byte 12. Each record holds its tag at 0, the offset at 8 and the length at 12, in big-endian
    /// order. A missing tag throws, so a wrong fixture fails loudly.
    /// </summary>
    private static (int Offset, int Length) Table(byte[] font, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < tables; i++)
        {
            var e = font.AsSpan(12 + 16 * i, 16);
            if (System.Text.Encoding.ASCII.GetString(e[..4]) == tag)
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(e[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(e[12..]));
        }
        throw new InvalidOperationException(tag);
    }

    /// <summary>
    /// Overwrites the last four bytes of loca, the entry that marks where the last glyph ends, with
    /// an offset far beyond glyf. The table directory itself stays valid, so only a check of the
    /// glyph offsets can find this.
    /// </summary>
    private static byte[] LastGlyphPastGlyf()
    {
        var font = Shipped();
        var loca = Table(font, "loca");
        // The shipped font uses long offsets.
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(loca.Offset + loca.Length - 4), 0x7FFFFFF0);
        return font;
    }

    private static byte[] WithoutTable(string tag)
    {
        var font = Shipped();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        // Changes only the first letter of the tag, so cmap becomes xmap. Count, offsets and
        // lengths stay as they were, and a lookup by name is all that fails.
        for (var i = 0; i < tables; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag) font[12 + 16 * i] = (byte)'x';
        return font;
    }

    /// <summary>
    /// The numbers follow from the shipped font. Table glyf ends at 56648 + 557508 = 614156, beyond
    /// both cuts, and a directory of 20 tables needs 12 + 16 * 20 = 332 bytes, more than the 100
    /// left. The bytes come from functions, so each font is built only when its case runs.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Broken => new()
    {
        { "cut to 100 kB", () => Shipped()[..100_000], "table 'glyf' (56648 + 557508 bytes) runs past the end of the file (100000 bytes)" },
        { "cut to 300 kB", () => Shipped()[..300_000], "table 'glyf' (56648 + 557508 bytes) runs past the end of the file (300000 bytes)" },
        { "cut inside the table directory", () => Shipped()[..100], "the table directory (20 tables) runs past the end of the file (100 bytes)" },
        { "a glyph offset past its table", LastGlyphPastGlyf, "past the end of table 'glyf'" },
        { "no character map", () => WithoutTable("cmap"), "table 'cmap' is missing" },
        { "not a font", () => new byte[4096], "not a TrueType font" },
        { "empty", () => Array.Empty<byte>(), "0 bytes is too short for a font" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_font_whose_tables_leave_the_file_is_refused_saying_where(string why, Func<byte[]> bytes, string problem)
    {
        // Null means the font was accepted. The fallback text then makes the assertion fail with
        // the name of the case in its message.
        Assert.Contains(problem, FontFile.Problem(bytes()) ?? $"{why}: accepted", StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void The_shipped_fonts_pass(string name)
    {
        Assert.Null(FontFile.Problem(Path.Combine(RepoPaths.Content, "fonts", name)));
    }

    [Fact]
    public void A_font_that_is_not_a_regular_file_is_refused_without_reading_it()
    {
        using var dir = new TempDir();
        var link = dir.File("DejaVuSans.ttf");
        // The link has a proper font name but leads to a device without an end, so reading it
        // whole would never finish.
        File.CreateSymbolicLink(link, "/dev/zero");
        Assert.NotNull(FontFile.Problem(link));
    }
}
