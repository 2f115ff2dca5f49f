using Beatline.Platform;

namespace Beatline.Content;

/// <summary>
/// Files read the way the game reads them, with each failure as one line: from the content folder through the
/// game's own checks (no link out of it, nothing over the game's cap for its kind), and the files a command is given
/// as regular files only, so a FIFO or a device fails at once instead of hanging or filling the memory.
/// </summary>
internal static class ContentRead
{
    public static byte[] Bytes(ContentResources content, string name, string? what = null)
    {
        try
        {
            return content.ReadBytes(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentNameException)
        {
            throw new ToolException(what is null ? e.Message : $"{what} '{name}': {e.Message}");
        }
    }

    public static string Text(ContentResources content, string name)
    {
        if (!content.TryReadText(name, out var text, out var error)) throw new ToolException(error);
        return text;
    }

    /// <summary>A file given on the command line: links are followed, but it must be a regular file within the cap.</summary>
    public static byte[] Given(string file, long cap)
    {
        try
        {
            return SafeFiles.ReadRegular(file, cap, followLinks: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ToolException(e.Message.StartsWith(file, StringComparison.Ordinal) ? e.Message : $"{file}: {e.Message}");
        }
    }
}
