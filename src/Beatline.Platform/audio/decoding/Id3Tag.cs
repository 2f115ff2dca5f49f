using System.Buffers.Binary;
using System.Globalization;

namespace Beatline.Platform.Audio.Decoding;

/// <summary>
/// The text frames of ID3v2 (2.2, 2.3, 2.4) and the fixed fields of ID3v1, read by hand: only title, artist,
/// album and length are wanted, and the library that reads everything would sit under the LGPL in our executable.
/// </summary>
internal static class Id3Tag
{
    /// <summary>Bytes an ID3v2 tag takes at the start of <paramref name="head"/> (10 or more), or 0 when there is none.</summary>
    public static int Size(ReadOnlySpan<byte> head)
    {
        if (head.Length < 10 || head[0] != 'I' || head[1] != 'D' || head[2] != '3') return 0;
        if (head[3] is < 2 or > 4 || head[3] == 0xFF) return 0;
        if (((head[6] | head[7] | head[8] | head[9]) & 0x80) != 0) return 0;
        var size = SyncSafe(head[6..]);
        var footer = head[3] == 4 && (head[5] & 0x10) != 0 ? 10 : 0;
        return 10 + size + footer;
    }

    /// <summary>The wanted frames of a whole ID3v2 tag (header included); missing ones are null.</summary>
    public static AudioTags ParseV2(ReadOnlySpan<byte> tag)
    {
        if (Size(tag) == 0) return AudioTags.None;
        var version = tag[3];
        var flags = tag[5];
        var end = Math.Min(tag.Length, 10 + SyncSafe(tag[6..]));
        var body = tag[10..end];
        // Before 2.4 unsynchronisation is undone over the whole tag; in 2.4 frame by frame.
        byte[]? undone = null;
        if ((flags & 0x80) != 0 && version < 4)
        {
            undone = Resync(body);
            body = undone;
        }
        var pos = 0;
        if ((flags & 0x40) != 0 && version >= 3 && body.Length >= 4)
        {
            // Extended header: 2.3 gives its size without the size field, 2.4 with it (sync-safe).
            pos = version == 3 ? 4 + (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue - 4) : SyncSafe(body);
        }
        string? title = null, artist = null, album = null, band = null;
        double? length = null;
        var idLen = version == 2 ? 3 : 4;
        var headLen = version == 2 ? 6 : 10;
        while (pos >= 0 && pos + headLen <= body.Length)
        {
            var h = body[pos..];
            if (h[0] == 0) break; // padding
            var id = System.Text.Encoding.ASCII.GetString(h[..idLen]);
            int size;
            byte formatFlags = 0;
            if (version == 2) size = h[3] << 16 | h[4] << 8 | h[5];
            else if (version == 3) size = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(h[4..]), int.MaxValue);
            else size = SyncSafe(h[4..]);
            if (version >= 3) formatFlags = h[9];
            pos += headLen;
            if (size < 0 || size > body.Length - pos) break;
            var data = body.Slice(pos, size);
            pos += size;
            if (!Wanted(id)) continue;
            byte[]? frameUndone = null;
            if (version == 3)
            {
                // Compressed or encrypted frames are skipped; a grouping byte goes before the text.
                if ((formatFlags & 0xC0) != 0) continue;
                if ((formatFlags & 0x20) != 0) data = data.Length > 0 ? data[1..] : data;
            }
            else if (version == 4)
            {
                if ((formatFlags & 0x0C) != 0) continue;
                if ((formatFlags & 0x40) != 0) data = data.Length > 0 ? data[1..] : data;
                if ((formatFlags & 0x01) != 0) data = data.Length >= 4 ? data[4..] : default;
                if ((formatFlags & 0x02) != 0 || (flags & 0x80) != 0)
                {
                    frameUndone = Resync(data);
                    data = frameUndone;
                }
            }
            var text = TagText.Id3(data);
            switch (id)
            {
                case "TIT2" or "TT2": title ??= text; break;
                case "TPE1" or "TP1": artist ??= text; break;
                case "TPE2" or "TP2": band ??= text; break;
                case "TALB" or "TAL": album ??= text; break;
                case "TLEN" or "TLE":
                    if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) && ms > 0 && double.IsFinite(ms))
                        length ??= ms / 1000.0;
                    break;
            }
        }
        return new AudioTags { Title = title, Artist = artist ?? band, Album = album, Length = length };
    }

    /// <summary>The 128-byte ID3v1 tag at the end of a file, when <paramref name="last128"/> is one.</summary>
    public static AudioTags ParseV1(ReadOnlySpan<byte> last128)
    {
        if (!IsV1(last128)) return AudioTags.None;
        return new AudioTags
        {
            Title = Latin1(last128.Slice(3, 30)),
            Artist = Latin1(last128.Slice(33, 30)),
            Album = Latin1(last128.Slice(63, 30)),
        };
    }

    public static bool IsV1(ReadOnlySpan<byte> last128) =>
        last128.Length == 128 && last128[0] == 'T' && last128[1] == 'A' && last128[2] == 'G';

    private static string? Latin1(ReadOnlySpan<byte> field)
    {
        var nul = field.IndexOf((byte)0);
        return AudioTags.Clean(System.Text.Encoding.Latin1.GetString(nul >= 0 ? field[..nul] : field));
    }

    private static bool Wanted(string id) => id is "TIT2" or "TT2" or "TPE1" or "TP1" or "TPE2" or "TP2" or "TALB" or "TAL" or "TLEN" or "TLE";

    private static int SyncSafe(ReadOnlySpan<byte> b) => (b[0] & 0x7F) << 21 | (b[1] & 0x7F) << 14 | (b[2] & 0x7F) << 7 | (b[3] & 0x7F);

    // Unsynchronisation put a zero after every 0xFF; taking them out again.
    private static byte[] Resync(ReadOnlySpan<byte> data)
    {
        var o = new byte[data.Length];
        var n = 0;
        for (var i = 0; i < data.Length; i++)
        {
            o[n++] = data[i];
            if (data[i] == 0xFF && i + 1 < data.Length && data[i + 1] == 0) i++;
        }
        return o.AsSpan(0, n).ToArray();
    }
}
