namespace Beatline.Platform;

/// <summary>Size of the drawing surface in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Whether the window covers the screen now (the host keeps it).</summary>
    public bool Fullscreen { get; set; }

    /// <summary>What the game asks for; the window host follows it at the end of the frame (F11 flips it).</summary>
    public bool WantsFullscreen { get; set; }

    /// <summary>How the window paces its frames; the host sets it at start and follows a change at the end of the frame.</summary>
    public FrameLimit FrameLimit { get; set; } = FrameLimit.Display;

    /// <summary>Whether the window's frame is multisampled; chosen as it opens, so a change waits for the next launch.</summary>
    public bool Multisampled { get; set; }
}
