namespace Beatline.Platform.UI;

/// <summary>A container that places its children itself and scrolls them vertically (wheel, drag).</summary>
public abstract class UILayoutGroup : Component
{
    public float Padding { get; set; }
    public float ScrollOffset { get; set; }

    /// <summary>Whether wheel and drag scroll it when its content is taller than itself.</summary>
    public bool Scrollable { get; set; } = true;

    /// <summary>Whether children are cut at its edges.</summary>
    public bool Clip { get; set; } = true;

    /// <summary>Reference units per wheel notch.</summary>
    public float WheelStep { get; set; } = 60;

    /// <summary>Height of everything inside, padding included, at the last layout (reference units).</summary>
    public float ContentHeight { get; internal set; }

    /// <summary>Height of the visible area at the last layout (reference units).</summary>
    public float ViewportHeight { get; internal set; }

    public float MaxScroll => MathF.Max(0, ContentHeight - ViewportHeight);

    public bool CanScroll => Scrollable && ContentHeight > ViewportHeight + 0.5f;

    /// <summary>Pixels per reference unit at the last layout, to turn a drag into scroll units.</summary>
    internal float PixelScale = 1;

    /// <summary>Places the active children (local rects, reference units) inside the given rect, before scrolling.</summary>
    internal abstract void Arrange(Rect inner, List<(UIRect Child, Rect Local)> children);

    /// <summary>The scroll offset it rests at for a wanted one, already within its ends.</summary>
    internal virtual float Snap(float offset) => offset;
}
