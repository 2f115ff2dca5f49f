using System.Buffers.Binary;

namespace Beatline.Platform.Rendering;

/// <summary>
/// A TrueType file checked before the renderer sees it: the rasteriser trusts every offset in the file, so a
/// truncated or lying font reads past its buffer and takes the process down.
/// </summary>
public static class FontFile
{
    public const long MaxBytes = 32L * 1024 * 1024;

    // What the rasteriser reads to lay out and draw a glyph.
    private static readonly string[] Required = { "cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp" };

    /// <summary>Why the font at this path cannot be used, or null; a read failure is a reason too.</summary>
    public static string? Problem(string path)
    {
        byte[] bytes;
        try
        {
            bytes = SafeFiles.ReadRegular(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        return Problem(bytes);
    }

    /// <summary>Why these bytes are not a font whose tables lie inside them, or null.</summary>
    public static string? Problem(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12) return $"{b.Length} bytes is too short for a font";
        var version = BinaryPrimitives.ReadUInt32BigEndian(b);
        if (version is not (0x00010000 or 0x74727565)) return "not a TrueType font";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(b[4..]);
        if (12 + 16L * tables > b.Length) return $"the table directory ({tables} tables) runs past the end of the file ({b.Length} bytes)";
        var found = new Dictionary<string, (int Offset, int Length)>(StringComparer.Ordinal);
        for (var i = 0; i < tables; i++)
        {
            var entry = b.Slice(12 + 16 * i, 16);
            var tag = System.Text.Encoding.ASCII.GetString(entry[..4]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + length > b.Length) return $"table '{tag}' ({offset} + {length} bytes) runs past the end of the file ({b.Length} bytes)";
            found.TryAdd(tag, ((int)offset, (int)length));
        }
        foreach (var tag in Required)
            if (!found.ContainsKey(tag)) return $"table '{tag}' is missing";
        return GlyphsProblem(b, found);
    }

    // Glyph outlines are found through loca: its entries must fit it and point inside glyf.
    private static string? GlyphsProblem(ReadOnlySpan<byte> b, Dictionary<string, (int Offset, int Length)> t)
    {
        var head = t["head"];
        var maxp = t["maxp"];
        if (head.Length < 54) return "table 'head' is too short";
        if (maxp.Length < 6) return "table 'maxp' is too short";
        var longOffsets = BinaryPrimitives.ReadInt16BigEndian(b[(head.Offset + 50)..]) != 0;
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(b[(maxp.Offset + 4)..]);
        var loca = t["loca"];
        var glyf = t["glyf"];
        var entry = longOffsets ? 4 : 2;
        if ((glyphs + 1L) * entry > loca.Length) return $"table 'loca' holds fewer than the {glyphs + 1} entries 'maxp' promises";
        for (var i = 0; i <= glyphs; i++)
        {
            var at = b[(loca.Offset + i * entry)..];
            long offset = longOffsets ? BinaryPrimitives.ReadUInt32BigEndian(at) : BinaryPrimitives.ReadUInt16BigEndian(at) * 2L;
            if (offset > glyf.Length) return $"glyph {i} starts at {offset}, past the end of table 'glyf' ({glyf.Length} bytes)";
        }
        return null;
    }
}
