using System.Text;

namespace Beatline.Platform.Hosting;

/// <summary>
/// The Linux desktop's menu entry for an unpacked release: the entry names the executable where it really is, and
/// the icon goes into the user's icon theme, so the menu finds both without a hand edit.
/// </summary>
public static class DesktopEntry
{
    public const string IconFileName = "beatline.svg";

    /// <summary>The entry's text for an executable at an absolute path.</summary>
    public static string Text(GameDefinition game, string executable)
    {
        var exec = Quote(executable);
        return "[Desktop Entry]\n" +
               "Type=Application\n" +
               $"Name={game.Title}\n" +
               $"Comment={game.Summary}\n" +
               $"TryExec={Escape(executable)}\n" +
               $"Exec={Escape(exec)}\n" +
               $"Icon={Path.GetFileNameWithoutExtension(IconFileName)}\n" +
               "Terminal=false\n" +
               $"Categories={game.DesktopCategories}\n";
    }

    // A path with a character the entry's command line treats specially goes in double quotes, with the four
    // characters that stay special inside them escaped; a percent sign is a field code unless doubled.
    private static string Quote(string path)
    {
        if (path.IndexOfAny(Reserved) < 0) return path.Replace("%", "%%", StringComparison.Ordinal);
        var quoted = new StringBuilder("\"");
        foreach (var c in path)
        {
            if (c is '"' or '`' or '$' or '\\') quoted.Append('\\');
            quoted.Append(c == '%' ? "%%" : c.ToString());
        }
        return quoted.Append('"').ToString();
    }

    private static readonly char[] Reserved = { ' ', '\t', '"', '\'', '\\', '>', '<', '~', '|', '&', ';', '$', '*', '?', '#', '(', ')', '`' };

    // Every value is a string of the entry file, where a backslash is itself escaped.
    private static string Escape(string value) => value.Replace("\\", "\\\\", StringComparison.Ordinal);

    /// <summary>
    /// Writes the entry and the icon into the user's data folders ($XDG_DATA_HOME, else ~/.local/share) and returns
    /// the lines to tell the player; throws <see cref="DataFolderException"/> or an I/O error with the reason.
    /// </summary>
    public static IReadOnlyList<string> Install(GameDefinition game, string executable, Func<string, string?> environment, Func<string?> accountHome)
    {
        if (executable.Any(char.IsControl)) throw new IOException($"the executable's path {executable} holds a control character, which a menu entry cannot name");
        var icon = Path.Combine(Path.GetDirectoryName(executable) ?? ".", IconFileName);
        if (!File.Exists(icon)) throw new IOException($"the icon {icon} is not beside the executable");
        var xdg = environment("XDG_DATA_HOME");
        string share;
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) share = xdg;
        else
        {
            var home = DataFolder.Home(environment, accountHome, Directory.Exists);
            share = Path.Combine(home.Path ?? throw new DataFolderException(home.Problem!), ".local", "share");
        }
        var entry = Path.Combine(share, "applications", game.Name + ".desktop");
        var iconTarget = Path.Combine(share, "icons", "hicolor", "scalable", "apps", IconFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
        Directory.CreateDirectory(Path.GetDirectoryName(iconTarget)!);
        WriteReplacing(iconTarget, File.ReadAllBytes(icon));
        WriteReplacing(entry, Encoding.UTF8.GetBytes(Text(game, executable)));
        return new[] { $"menu entry: {entry}", $"icon: {iconTarget}", $"it starts {executable}; run this again after moving the folder" };
    }

    // Written beside and renamed over, so a menu reading the entry never sees half of it, and a link in its place
    // is replaced rather than written through.
    private static void WriteReplacing(string path, byte[] bytes)
    {
        var temporary = path + $".new-{Environment.ProcessId}";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }
}
