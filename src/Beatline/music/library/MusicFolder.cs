using Beatline.Platform;
using Beatline.Platform.Audio.Decoding;

namespace Beatline.Music.Library;

/// <summary>One entry of a folder as the browser lists it: a folder to open or an audio file to add.</summary>
public sealed record FolderEntry(string Path, string Name, bool IsFolder);

/// <summary>
/// Where a player's music is and what a folder of it holds: the desktop's music folder (XDG_MUSIC_DIR from
/// ~/.config/user-dirs.dirs, else ~/Music), a folder's audio files and subfolders for the browser, and every audio
/// file under a folder for an import. Links are not followed, so a loop of links cannot hold a scan for ever.
/// </summary>
public static class MusicFolder
{
    private static readonly EnumerationOptions OneLevel = new()
    {
        IgnoreInaccessible = true,
        AttributesToSkip = FileAttributes.ReparsePoint | FileAttributes.Hidden | FileAttributes.System,
        RecurseSubdirectories = false,
    };

    private static readonly EnumerationOptions Deep = new()
    {
        IgnoreInaccessible = true,
        AttributesToSkip = FileAttributes.ReparsePoint | FileAttributes.System,
        RecurseSubdirectories = true,
    };

    /// <summary>The desktop's music folder: XDG_MUSIC_DIR as user-dirs.dirs sets it, else ~/Music; null without a home.</summary>
    public static string? Default(Func<string, string?> environment, Func<string, string?> readFile)
    {
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) return null;
        var config = environment("XDG_CONFIG_HOME");
        var dirs = Path.Combine(string.IsNullOrEmpty(config) || !Path.IsPathRooted(config) ? Path.Combine(home, ".config") : config, "user-dirs.dirs");
        if (readFile(dirs) is { } text && FromUserDirs(text, home) is { } xdg) return xdg;
        return Path.Combine(home, "Music");
    }

    /// <summary>The machine's own: the environment and ~/.config/user-dirs.dirs as they are.</summary>
    public static string? Default() => Default(Environment.GetEnvironmentVariable, path =>
    {
        try
        {
            return File.Exists(path) ? System.Text.Encoding.UTF8.GetString(SafeFiles.ReadRegular(path, 64 * 1024, followLinks: true)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    });

    /// <summary>XDG_MUSIC_DIR="$HOME/Music" from user-dirs.dirs; only "$HOME/…" and absolute paths count, as the format allows.</summary>
    public static string? FromUserDirs(string text, string home)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_MUSIC_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_MUSIC_DIR=".Length..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return null;
            value = value[1..^1].Replace("\\\"", "\"", StringComparison.Ordinal);
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
            if (!Path.IsPathRooted(value)) return null;
            // "$HOME/" alone means the desktop has no music folder of its own.
            var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(value));
            return full == Path.TrimEndingDirectorySeparator(Path.GetFullPath(home)) ? null : full;
        }
        return null;
    }

    public static bool IsAudioName(string path) =>
        AudioFile.Extensions.Contains(Path.GetExtension(path).ToLowerInvariant());

    /// <summary>A folder's subfolders, then its audio files, each by name; an unreadable folder lists nothing.</summary>
    public static List<FolderEntry> List(string folder, CancellationToken cancel = default)
    {
        var folders = new List<FolderEntry>();
        var files = new List<FolderEntry>();
        try
        {
            foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", OneLevel))
            {
                cancel.ThrowIfCancellationRequested();
                if (entry is DirectoryInfo) folders.Add(new FolderEntry(entry.FullName, entry.Name, true));
                else if (IsAudioName(entry.Name)) files.Add(new FolderEntry(entry.FullName, entry.Name, false));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
        }
        folders.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.CurrentCultureIgnoreCase));
        files.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.CurrentCultureIgnoreCase));
        folders.AddRange(files);
        return folders;
    }

    /// <summary>Every audio file under a folder, at any depth, in the order the file system gives them.</summary>
    public static IEnumerable<string> AudioFilesUnder(string folder, CancellationToken cancel = default)
    {
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(folder, "*", Deep);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            yield break;
        }
        foreach (var f in files)
        {
            cancel.ThrowIfCancellationRequested();
            if (IsAudioName(f)) yield return f;
        }
    }
}
