namespace Beatline.Platform.UI;

/// <summary>Lays its children out top to bottom in creation order and scrolls them (wheel, drag).</summary>
public sealed class UIVerticalList : UILayoutGroup
{
    public UIVerticalList() => Padding = 8;

    public float Spacing { get; set; } = 8;

    /// <summary>Children take the full inner width; otherwise they keep their own width, centred.</summary>
    public bool ExpandChildWidth { get; set; } = true;

    /// <summary>
    /// Scrolls by whole rows of equal height, so the first visible row is never cut at the top; a viewport of
    /// whole rows then cuts none at the bottom either.
    /// </summary>
    public bool SnapToRows { get; set; }

    private float _rowPitch;

    internal override float Snap(float offset)
    {
        if (!SnapToRows || _rowPitch <= 0) return offset;
        return MathF.Min(MathF.Round(offset / _rowPitch) * _rowPitch, MaxScroll);
    }

    internal override void Arrange(Rect inner, List<(UIRect Child, Rect Local)> children)
    {
        var y = inner.Y + Padding;
        var innerWidth = MathF.Max(0, inner.Width - 2 * Padding);
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i].Child;
            var h = c.SizeDelta.Y;
            var w = ExpandChildWidth ? innerWidth : c.SizeDelta.X;
            var x = inner.X + Padding + (innerWidth - w) / 2;
            children[i] = (c, new Rect(x, y, w, h));
            y += h + Spacing;
        }
        ContentHeight = children.Count == 0 ? 2 * Padding : y - Spacing + Padding - inner.Y;
        _rowPitch = children.Count == 0 ? 0 : children[0].Child.SizeDelta.Y + Spacing;
    }
}
