namespace Beatline.Platform;

/// <summary>Thrown for a content name that is malformed or would leave the content folder.</summary>
public sealed class ContentNameException : Exception
{
    public ContentNameException(string message) : base(message) { }
}

/// <summary>Text and bytes from the content folder, by relative name ("tracks/tracks.json").</summary>
public sealed class ContentResources
{
    public ContentResources(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>The content folder beside the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Maps a content name to a path inside the root, refusing anything that would leave it.</summary>
    public string ResolvePath(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ContentNameException("empty content name");
        if (name.Contains('\0', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal))
            throw new ContentNameException($"content name '{name}' has a forbidden character");
        if (Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('~'))
            throw new ContentNameException($"content name '{name}' is absolute");
        foreach (var part in name.Split('/'))
        {
            if (part is ".." or "." || part.Length == 0)
                throw new ContentNameException($"content name '{name}' leaves the content folder");
        }
        var full = Path.GetFullPath(Path.Combine(Root, name));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ContentNameException($"content name '{name}' leaves the content folder");
        return full;
    }

    public bool Exists(string name)
    {
        try
        {
            return File.Exists(ResolvePath(name));
        }
        catch (ContentNameException)
        {
            return false;
        }
    }

    public string ReadText(string name) => File.ReadAllText(ResolvePath(name));

    public byte[] ReadBytes(string name) => File.ReadAllBytes(ResolvePath(name));

    /// <summary>Reads a text, or gives the reason it could not be read (missing, unreadable, bad name).</summary>
    public bool TryReadText(string name, out string text, out string error) => TryRead(name, ReadText, out text, out error, "");

    public bool TryReadBytes(string name, out byte[] bytes, out string error) => TryRead(name, ReadBytes, out bytes, out error, Array.Empty<byte>());

    private bool TryRead<T>(string name, Func<string, T> read, out T value, out string error, T empty)
    {
        try
        {
            value = read(name);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentNameException)
        {
            value = empty;
            error = e is FileNotFoundException or DirectoryNotFoundException
                ? $"content file not found: {Path.Combine(Root, name)}"
                : e.Message;
            return false;
        }
    }
}
