using System.Numerics;

namespace Beatline.Platform.UI;

public sealed class UIImage : UIGraphic
{
    public Sprite? Sprite { get; set; }
    public float CornerRadius { get; set; }

    /// <summary>Share of the width drawn, from the left (progress bars).</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>When set, the colour runs from Color at the top to this at the bottom.</summary>
    public Color? BottomColor { get; set; }

    /// <summary>A border inside the edge, in reference units; 0 for none.</summary>
    public float BorderWidth { get; set; }
    public Color BorderColor { get; set; } = new(1, 1, 1, 0.35f);

    /// <summary>A soft drop shadow this many reference units wide; 0 for none.</summary>
    public float ShadowSize { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.35f);
    public Vector2 ShadowOffset { get; set; } = new(0, 4);
}
