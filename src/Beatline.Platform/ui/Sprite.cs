namespace Beatline.Platform.UI;

/// <summary>A picture: pixels made in code (a skin's portrait) or loaded from a content PNG.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"sprite '{name}': {width}x{height} needs {width * height * 4} RGBA bytes, got {rgba.Length}", nameof(rgba));
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    private Sprite(string name, string contentPath)
    {
        Name = name;
        ContentPath = contentPath;
        Rgba = Array.Empty<byte>();
    }

    public static Sprite FromContent(string contentName) => new(contentName, contentName);

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major RGBA, top row first; empty for a content sprite.</summary>
    public byte[] Rgba { get; }

    public string? ContentPath { get; }

    /// <summary>Bumped when pixels change so the backend uploads them again.</summary>
    public int Version { get; set; }
}
