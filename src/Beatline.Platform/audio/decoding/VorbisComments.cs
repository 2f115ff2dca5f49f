/*
 * Reads a few song tags out of length-prefixed text. Parse steps over the vendor string with Skip,
 * collects the entries that fit in the block, and hands them to FromEntries, which picks title,
 * artist and album and can also be called with entries from elsewhere.
 */
using System.Buffers.Binary;

namespace Beatline.Platform.Audio.Decoding;

/// <summary>A Vorbis comment block (Ogg Vorbis, FLAC): a vendor string, then "KEY=value" entries.</summary>
internal static class VorbisComments
{
    public static AudioTags Parse(ReadOnlySpan<byte> block)
    {
        var pos = 0;
        if (!Skip(block, ref pos)) return AudioTags.None;
        if (pos + 4 > block.Length) return AudioTags.None;
        var count = BinaryPrimitives.ReadUInt32LittleEndian(block[pos..]);
        pos += 4;
        var list = new List<string>();
        // The stored count only caps the loop; a count larger than the block can hold ends when
        // fewer than four bytes remain.
        for (var i = 0u; i < count && pos + 4 <= block.Length; i++)
        {
            var len = BinaryPrimitives.ReadUInt32LittleEndian(block[pos..]);
            pos += 4;
            // Compared before the cast, so a length above int.MaxValue stops here too; entries
            // already read are kept.
            if (len > block.Length - pos) break;
            list.Add(System.Text.Encoding.UTF8.GetString(block.Slice(pos, (int)len)));
            pos += (int)len;
        }
        return FromEntries(list);
    }

    /// <summary>Tags from "KEY=value" entries (keys in any case); the first of each key counts.</summary>
    public static AudioTags FromEntries(IEnumerable<string> entries)
    {
        string? title = null, artist = null, album = null, albumArtist = null;
        foreach (var e in entries)
        {
            var eq = e.IndexOf('=', StringComparison.Ordinal);
            // Drops entries with no "=" and those with an empty key.
            if (eq <= 0) continue;
            var key = e[..eq].ToUpperInvariant();
            var value = AudioTags.Clean(e[(eq + 1)..]);
            switch (key)
            {
                case "TITLE": title ??= value; break;
                case "ARTIST": artist ??= value; break;
                case "ALBUMARTIST" or "ALBUM ARTIST" or "PERFORMER": albumArtist ??= value; break;
                case "ALBUM": album ??= value; break;
            }
        }
        // Without an ARTIST entry the album artist stands in.
        return new AudioTags { Title = title, Artist = artist ?? albumArtist, Album = album };
    }

    private static bool Skip(ReadOnlySpan<byte> b, ref int pos)
    {
        if (pos + 4 > b.Length) return false;
        var len = BinaryPrimitives.ReadUInt32LittleEndian(b[pos..]);
        pos += 4;
        if (len > b.Length - pos) return false;
        pos += (int)len;
        return true;
    }
}
