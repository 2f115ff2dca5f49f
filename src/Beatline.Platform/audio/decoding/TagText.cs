using System.Text;

namespace Beatline.Platform.Audio.Decoding;

/// <summary>Text as tags store it: a code for the encoding, or UTF-8 that may turn out to be Latin-1.</summary>
internal static class TagText
{
    private static readonly Encoding StrictUtf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);

    /// <summary>UTF-8 where the bytes are valid UTF-8, else Latin-1 (old writers' habit); up to the first NUL.</summary>
    public static string? Guess(ReadOnlySpan<byte> bytes)
    {
        var nul = bytes.IndexOf((byte)0);
        if (nul >= 0) bytes = bytes[..nul];
        string s;
        try
        {
            s = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            s = Encoding.Latin1.GetString(bytes);
        }
        return AudioTags.Clean(s);
    }

    /// <summary>An ID3v2 text: its encoding byte, then the text; of several values (NUL-separated) the first.</summary>
    public static string? Id3(ReadOnlySpan<byte> body)
    {
        if (body.Length < 1) return null;
        var text = body[1..];
        switch (body[0])
        {
            case 0:
                return AudioTags.Clean(Encoding.Latin1.GetString(UpToNul(text, 1)));
            case 1:
                {
                    // UTF-16 with a byte-order mark (little-endian when it is missing, as most writers are).
                    var bigEndian = text.Length >= 2 && text[0] == 0xFE && text[1] == 0xFF;
                    if (text.Length >= 2 && ((text[0] == 0xFF && text[1] == 0xFE) || bigEndian)) text = text[2..];
                    var raw = UpToNul(text, 2);
                    return AudioTags.Clean((bigEndian ? Encoding.BigEndianUnicode : Encoding.Unicode).GetString(raw));
                }
            case 2:
                return AudioTags.Clean(Encoding.BigEndianUnicode.GetString(UpToNul(text, 2)));
            case 3:
                return AudioTags.Clean(Encoding.UTF8.GetString(UpToNul(text, 1)));
            default:
                return null;
        }
    }

    // The bytes before the first NUL of the text's unit size (two zero bytes on a UTF-16 boundary).
    private static ReadOnlySpan<byte> UpToNul(ReadOnlySpan<byte> text, int unit)
    {
        if (unit == 1)
        {
            var i = text.IndexOf((byte)0);
            return i >= 0 ? text[..i] : text;
        }
        for (var i = 0; i + 1 < text.Length; i += 2)
            if (text[i] == 0 && text[i + 1] == 0) return text[..i];
        return text[..(text.Length & ~1)];
    }
}
