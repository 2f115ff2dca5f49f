namespace Beatline.Platform.Hosting;

/// <summary>Where the player's data lives.</summary>
public static class DataFolder
{
    public const string EnvironmentOverride = "BEATLINE_DATA_DIR";
    public const string LockFileName = "beatline.lock";

    /// <summary>--data-dir, else BEATLINE_DATA_DIR, else $XDG_DATA_HOME/beatline, else ~/.local/share/beatline.</summary>
    public static string Resolve(string? commandLine)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return Full(commandLine);
        var env = Environment.GetEnvironmentVariable(EnvironmentOverride);
        if (!string.IsNullOrWhiteSpace(env)) return Full(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "beatline");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "beatline");
    }

    // Without a trailing separator: "link/" would name the folder the link points to, and so pass for a folder.
    private static string Full(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.GetPathRoot(full) == full ? full : Path.TrimEndingDirectorySeparator(full);
    }

    /// <summary>
    /// Creates the folder and any missing parents owner-only, whatever the umask, and proves it writable, or says
    /// why not. A symbolic link in its place is refused before anything is written through it.
    /// </summary>
    public static string? Prepare(string dir)
    {
        try
        {
            if (new FileInfo(dir).LinkTarget is { } target)
                return $"data folder {dir} is a symbolic link (to {target}); not used: give the folder itself with --data-dir";
            if (!Directory.Exists(dir)) SafeFiles.CreateDirectory(dir);
            var probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}");
            SafeFiles.OpenAppend(probe).Dispose();
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"data folder {dir} is not writable: {e.Message}";
        }
    }

    /// <summary>
    /// Holds the folder for this process until disposed, so two instances cannot interleave their progress;
    /// null with the reason in <paramref name="problem"/> when another process holds it.
    /// </summary>
    public static IDisposable? Lock(string dir, out string? problem)
    {
        FileStream file;
        try
        {
            file = SafeFiles.OpenAppend(Path.Combine(dir, LockFileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot lock the data folder {dir}: {e.Message}";
            return null;
        }
        if (SafeFiles.TryLock(file))
        {
            problem = null;
            return file;
        }
        file.Dispose();
        problem = $"Beatline is already running with data folder {dir}";
        return null;
    }
}
