namespace Beatline.Platform;

/// <summary>Text and bytes from the content folder, by relative name ("tracks/tracks.json").</summary>
public sealed class ContentResources
{
    public ContentResources(string root)
    {
        Root = Path.GetFullPath(root);
    }

    public string Root { get; }

    /// <summary>The content folder beside the executable, or in the bundle's Resources when it runs from a macOS app.</summary>
    public static string DefaultRoot => DefaultRootFor(AppContext.BaseDirectory, Directory.Exists);

    /// <summary>content/ beside the executable; else, for an executable in an app's Contents/MacOS, Contents/Resources/content.</summary>
    public static string DefaultRootFor(string executableFolder, Func<string, bool> isFolder)
    {
        var beside = Path.Combine(executableFolder, "content");
        if (isFolder(beside)) return beside;
        var folder = new DirectoryInfo(Path.TrimEndingDirectorySeparator(executableFolder));
        if (folder.Name == "MacOS" && folder.Parent is { Name: "Contents" } contents)
        {
            var bundled = Path.Combine(contents.FullName, "Resources", "content");
            if (isFolder(bundled)) return bundled;
        }
        return beside;
    }

    public const long MaxJsonBytes = 16L * 1024 * 1024;
    public const long MaxMidiBytes = 16L * 1024 * 1024;
    public const long MaxAudioBytes = 256L * 1024 * 1024;
    public const long MaxOtherBytes = 64L * 1024 * 1024;

    private string? _realRoot;

    /// <summary>The size cap of a content file, by its kind.</summary>
    public static long SizeCap(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".json" => MaxJsonBytes,
        ".mid" or ".midi" => MaxMidiBytes,
        ".ogg" or ".wav" or ".mp3" or ".flac" => MaxAudioBytes,
        _ => MaxOtherBytes,
    };

    /// <summary>
    /// Maps a content name to a path inside the root, refusing anything that would leave it, by its name
    /// or through a symbolic link.
    /// </summary>
    public string ResolvePath(string name)
    {
        var full = ResolveName(name);
        var real = SafeFiles.RealPath(full);
        if (real is null) return full;
        _realRoot ??= SafeFiles.RealPath(Root) ?? Root;
        if (!IsInside(real, _realRoot)) throw new ContentNameException($"content name '{name}' leaves the content folder through a link (to {real})");
        return real;
    }

    private string ResolveName(string name)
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
        if (!IsInside(full, Root)) throw new ContentNameException($"content name '{name}' leaves the content folder");
        return full;
    }

    private static bool IsInside(string path, string root)
    {
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return path.StartsWith(rootWithSep, StringComparison.Ordinal);
    }

    public bool Exists(string name)
    {
        try
        {
            // A file that is there but refused (a link out, a device) exists: reading it gives the reason.
            return File.Exists(ResolveName(name));
        }
        catch (ContentNameException)
        {
            return false;
        }
    }

    public string ReadText(string name)
    {
        using var reader = new StreamReader(new MemoryStream(ReadBytes(name)), System.Text.Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>Only a regular file inside the folder, read only when its size is within the cap of its kind.</summary>
    public byte[] ReadBytes(string name) => SafeFiles.ReadRegular(ResolvePath(name), SizeCap(name));

    /// <summary>Reads a text, or gives the reason it could not be read (missing, unreadable, bad name).</summary>
    public bool TryReadText(string name, out string text, out string error) => TryRead(name, ReadText, out text, out error, "");

    public bool TryReadBytes(string name, out byte[] bytes, out string error) => TryRead(name, ReadBytes, out bytes, out error, Array.Empty<byte>());

    /// <summary>
    /// Reads only the first and the last bytes of a content file (what a clip's length needs), with its length;
    /// the same checks and reasons as <see cref="TryReadBytes"/>.
    /// </summary>
    public bool TryReadEnds(string name, int head, int tail, out FileEnds ends, out string error) =>
        TryRead(name, n =>
        {
            using var stream = SafeFiles.OpenRead(ResolvePath(n), SizeCap(n));
            var length = stream.Length;
            var start = new byte[(int)Math.Min(head, length)];
            stream.ReadExactly(start);
            var end = new byte[(int)Math.Min(tail, length)];
            stream.Seek(length - end.Length, SeekOrigin.Begin);
            stream.ReadExactly(end);
            return new FileEnds(start, end, length);
        }, out ends, out error, new FileEnds(Array.Empty<byte>(), Array.Empty<byte>(), 0));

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

/// <summary>The first and last bytes of a file and its whole length; the two overlap in a short file.</summary>
public sealed record FileEnds(byte[] Head, byte[] Tail, long Length)
{
    public bool Whole => Head.Length == Length;
}
