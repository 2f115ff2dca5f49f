namespace Beatline.Platform.Audio.Decoding;

/// <summary>The INFO list of a RIFF file: INAM (title), IART (artist), IPRD (album).</summary>
internal static class RiffInfo
{
    /// <summary>Tags from a LIST chunk's body (starting with its list type); none when it is not an INFO list.</summary>
    public static AudioTags Parse(ReadOnlySpan<byte> list)
    {
        if (list.Length < 4 || list[0] != 'I' || list[1] != 'N' || list[2] != 'F' || list[3] != 'O') return AudioTags.None;
        string? title = null, artist = null, album = null;
        var pos = 4;
        while (pos + 8 <= list.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(list.Slice(pos, 4));
            var size = BitConverter.ToUInt32(list.Slice(pos + 4, 4));
            pos += 8;
            if (size > list.Length - pos) break;
            var text = TagText.Guess(list.Slice(pos, (int)size));
            switch (id)
            {
                case "INAM": title ??= text; break;
                case "IART": artist ??= text; break;
                case "IPRD": album ??= text; break;
            }
            pos += (int)size + (int)(size & 1);
        }
        return new AudioTags { Title = title, Artist = artist, Album = album };
    }
}
