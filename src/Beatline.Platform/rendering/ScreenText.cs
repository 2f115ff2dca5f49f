using System.Numerics;

namespace Beatline.Platform.Rendering;

/// <summary>A line of text in screen space (placeholder and debug text; the UI kit draws panels).</summary>
public sealed class ScreenText : Component
{
    public string Text { get; set; } = "";
    public Vector2 Position { get; set; } = new(20, 20);
    public float Size { get; set; } = 28f;
    public Color Color { get; set; } = Color.White;
}
