namespace Beatline.Platform.Audio.Decoding;

/// <summary>What a file says about itself; every field may be missing.</summary>
public sealed record AudioTags
{
    public static readonly AudioTags None = new();

    public string? Title { get; init; }
    public string? Artist { get; init; }
    public string? Album { get; init; }

    /// <summary>The length a tag claims (ID3's TLEN), in seconds; the decoder's own duration is the one to trust.</summary>
    public double? Length { get; init; }

    public bool IsEmpty => Title is null && Artist is null && Album is null && Length is null;

    /// <summary>The tag's title, else the file's name without its extension.</summary>
    public string TitleOr(string path) => Title ?? FromFileName(path);

    /// <summary>A title made from a file name: "03 - Some_Song.mp3" gives "03 - Some Song".</summary>
    public static string FromFileName(string path)
    {
        var name = System.IO.Path.GetFileNameWithoutExtension(path).Replace('_', ' ').Trim();
        return name.Length > 0 ? name : System.IO.Path.GetFileName(path);
    }

    /// <summary>Fields of this, with those it lacks taken from <paramref name="other"/>.</summary>
    public AudioTags Or(AudioTags other) => new()
    {
        Title = Title ?? other.Title,
        Artist = Artist ?? other.Artist,
        Album = Album ?? other.Album,
        Length = Length ?? other.Length,
    };

    /// <summary>Trims a text field and treats an empty one as missing.</summary>
    internal static string? Clean(string? s)
    {
        if (s is null) return null;
        s = s.Trim('\0', ' ', '\t', '\r', '\n');
        return s.Length == 0 ? null : s;
    }
}
