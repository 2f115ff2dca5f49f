namespace Beatline.Platform.Hosting;

/// <summary>Where the player's data lives.</summary>
public static class DataFolder
{
    public const string EnvironmentOverride = "BEATLINE_DATA_DIR";
    public const string LockFileName = "beatline.lock";

    /// <summary>--data-dir, else BEATLINE_DATA_DIR, else $XDG_DATA_HOME/beatline, else ~/.local/share/beatline.</summary>
    /// <exception cref="DataFolderException">No option names it and there is no home folder to put it in.</exception>
    public static string Resolve(string? commandLine)
    {
        var choice = Choose(commandLine, Environment.GetEnvironmentVariable, AccountHome, Directory.Exists);
        return choice.Path ?? throw new DataFolderException(choice.Problem!);
    }

    /// <summary>The folder, and a note when HOME was passed over; or the problem when there is none to choose.</summary>
    public static DataFolderChoice Choose(string? commandLine, Func<string, string?> environment, Func<string?> accountHome, Func<string, bool> isFolder)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return new(Full(commandLine), null, null);
        var env = environment(EnvironmentOverride);
        if (!string.IsNullOrWhiteSpace(env)) return new(Full(env), null, null);
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return new(Path.Combine(xdg, "beatline"), null, null);
        var home = Home(environment, accountHome, isFolder);
        return home.Path is null ? home : home with { Path = Path.Combine(home.Path, ".local", "share", "beatline") };
    }

    /// <summary>
    /// The user's home folder. HOME counts only as an absolute path to a folder that is there: anything else would
    /// put the data wherever the game happened to be started. Then the account's own home from the user database.
    /// </summary>
    public static DataFolderChoice Home(Func<string, string?> environment, Func<string?> accountHome, Func<string, bool> isFolder)
    {
        if (OperatingSystem.IsWindows()) return new(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), null, null);
        var home = environment("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathRooted(home) && isFolder(home)) return new(home, null, null);
        var said = string.IsNullOrEmpty(home) ? "HOME is not set"
            : !Path.IsPathRooted(home) ? $"HOME ({home}) is not an absolute path"
            : $"HOME ({home}) is not a folder";
        var account = accountHome();
        if (!string.IsNullOrEmpty(account) && Path.IsPathRooted(account) && isFolder(account))
            return new(account, $"{said}; using the account's home {account} instead", null);
        return new(null, null, $"{said} and the account has no home folder: give the data folder with --data-dir DIR or {EnvironmentOverride}");
    }

    /// <summary>The home folder the user database gives this account, or none.</summary>
    public static string? AccountHome()
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            return UserDatabase.Home(UserDatabase.EffectiveUser());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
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

/// <summary>Where the data folder goes, or why there is none; <see cref="Note"/> says what was passed over.</summary>
public sealed record DataFolderChoice(string? Path, string? Note, string? Problem);

/// <summary>No data folder can be chosen: the message says what to give.</summary>
public sealed class DataFolderException : Exception
{
    public DataFolderException(string message) : base(message) { }
}
