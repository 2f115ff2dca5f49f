namespace Beatline.Platform.Hosting;

/// <summary>What an attempt to reach the X display came to.</summary>
public enum DisplayAnswer
{
    Opened,
    Refused,
    NoAnswer,
    NoLibrary,
}

/// <summary>
/// Whether a window can open at all. The native window layer crashes instead of failing when the display is not
/// there or refuses us, so we connect once ourselves, with a time limit, before it is asked to.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayLine = "no display to open a window on: use --headless, or set DISPLAY";

    /// <summary>How long a display (a forwarded one over a dead link, say) may take to answer.</summary>
    public static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(5);

    /// <summary>The line to stop with, or none when the named X display answers.</summary>
    /// <remarks>Only X counts: the bundled window library has no Wayland back end, so a Wayland-only session needs XWayland.</remarks>
    public static string? Problem(Func<string, string?> environment, Func<string, DisplayAnswer> connect)
    {
        var display = environment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return NoDisplayLine;
        return connect(display) switch
        {
            DisplayAnswer.Opened => null,
            DisplayAnswer.Refused => $"cannot open the display {display} (DISPLAY): it is not there or refuses us; use --headless, or set DISPLAY to a display you can open",
            DisplayAnswer.NoAnswer => $"the display {display} (DISPLAY) did not answer in {AnswerTime.TotalSeconds:0} s; use --headless, or set DISPLAY to a display you can open",
            _ => "cannot load libX11.so.6 to open a window: install the X11 client library (libx11-6), or use --headless",
        };
    }
}
