namespace Beatline.Platform;

/// <summary>Where the player's data lives.</summary>
public static class DataFolder
{
    public const string EnvironmentOverride = "BEATLINE_DATA_DIR";

    /// <summary>--data-dir, else BEATLINE_DATA_DIR, else $XDG_DATA_HOME/beatline, else ~/.local/share/beatline.</summary>
    public static string Resolve(string? commandLine)
    {
        if (!string.IsNullOrWhiteSpace(commandLine)) return Path.GetFullPath(commandLine);
        var env = Environment.GetEnvironmentVariable(EnvironmentOverride);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "beatline");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "beatline");
    }

    /// <summary>Creates the folder and proves it writable, or says why not.</summary>
    public static string? Prepare(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"data folder {dir} is not writable: {e.Message}";
        }
    }
}
