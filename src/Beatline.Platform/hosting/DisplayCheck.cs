namespace Beatline.Platform.Hosting;

/// <summary>Whether a window can open at all: without a display the native window layer crashes instead of failing.</summary>
public static class DisplayCheck
{
    public const string NoDisplayLine = "no display to open a window on: use --headless, or set DISPLAY";

    /// <summary>The line to stop with, or none when an X display is named.</summary>
    /// <remarks>Only X counts: the bundled window library has no Wayland back end, so a Wayland-only session needs XWayland.</remarks>
    public static string? Problem(Func<string, string?> environment) =>
        string.IsNullOrWhiteSpace(environment("DISPLAY")) ? NoDisplayLine : null;
}
