using System.Numerics;

namespace Beatline.Platform.UI;

/// <summary>
/// Layout of a UI element inside its parent's rectangle, in reference units: anchors (0..1 of the parent, y down),
/// a pivot, a position relative to the anchors and a size added to the anchors' span.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Scale around the pivot (animations); 1 is normal size.</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Where the element was on screen at the last layout (pixels, scale applied).</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Alpha of the element after every group above it, at the last layout.</summary>
    public float EffectiveAlpha { get; internal set; }

    /// <summary>Frame of the last layout that placed this element; stale when it was hidden since.</summary>
    internal long LayoutFrame;

    /// <summary>Fills the parent.</summary>
    public UIRect Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors and pivots at one point of the parent (0..1, y down) with a size and an offset.</summary>
    public UIRect Place(Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>Fills the parent less a margin on every side.</summary>
    public UIRect Inset(float left, float top, float right, float bottom)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }
}
