using System.Globalization;
using System.Numerics;

namespace Beatline.Platform.UI;

/// <summary>A rectangle in screen pixels, top-left origin.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;

    public bool Overlaps(Rect o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public Rect Intersect(Rect o)
    {
        var x = MathF.Max(X, o.X);
        var y = MathF.Max(Y, o.Y);
        var r = MathF.Min(Right, o.Right);
        var b = MathF.Min(Bottom, o.Bottom);
        return new Rect(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }

    /// <summary>Large enough to stand for "no clipping".</summary>
    public static readonly Rect Infinite = new(-1e7f, -1e7f, 2e7f, 2e7f);
}

/// <summary>How a canvas maps its reference resolution onto the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>
    /// Scale by the smaller of the width and height ratios: a layout made for the reference size always fits,
    /// and the extra room of a wider or taller window goes to the anchors (4:3 gets height, 21:9 gets width).
    /// </summary>
    Expand,

    /// <summary>Scale by the height ratio only; wide layouts may overflow a narrow window.</summary>
    MatchHeight,

    /// <summary>One reference unit is one pixel.</summary>
    ConstantPixelSize,
}

/// <summary>The root of a UI tree, laid out against a 1280×720 reference resolution scaled to the window.</summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1280;
    public float ReferenceHeight { get; set; } = 720;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.Expand;

    /// <summary>Canvases draw in ascending order; higher ones take pointer presses first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Pixels per reference unit, as of the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1;

    /// <summary>The canvas in reference units (the whole window), as of the last layout.</summary>
    public Vector2 Size { get; internal set; }

    protected override void OnEnable() => Engine.System<UISystem>().AddCanvas(this);

    protected override void OnDisable() => Engine.System<UISystem>().RemoveCanvas(this);
}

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

/// <summary>Alpha and interactivity for a subtree (fades).</summary>
public sealed class UIGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>False (or an alpha of 0) lets presses through the whole subtree.</summary>
    public bool Interactable { get; set; } = true;
}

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

/// <summary>Something drawn in a UI rectangle.</summary>
public abstract class UIGraphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer presses stop here.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplier from the control this graphic shows (hover, press, disabled), set by the layout.</summary>
    internal Color StateTint = Color.White;

    /// <summary>A toggle's on or off look that its state hides, set by the layout.</summary>
    internal bool HiddenByControl;
}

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

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}

public sealed class UIText : UIGraphic
{
    private string? _lastFormat;
    private double _lastNumber = double.NaN;

    public UIText() => RaycastTarget = false;

    private string _text = "";
    private char[] _chars = Array.Empty<char>();

    // While not negative, the text is the first _charCount of _chars and _text is out of date.
    private int _charCount = -1;

    public string Text
    {
        get
        {
            if (_charCount >= 0)
            {
                _text = new string(_chars, 0, _charCount);
                _charCount = -1;
            }
            return _text;
        }
        set
        {
            _text = value;
            _charCount = -1;
        }
    }

    /// <summary>The text as characters; unlike <see cref="Text"/> it never builds a string.</summary>
    public ReadOnlySpan<char> Chars => _charCount >= 0 ? _chars.AsSpan(0, _charCount) : _text.AsSpan();

    /// <summary>
    /// Sets the text from characters, for text that changes every frame (counters): the same text again changes
    /// nothing, and no string is made unless <see cref="Text"/> is read.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(Chars)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(16, text.Length)];
        text.CopyTo(_chars);
        _charCount = text.Length;
    }

    public float FontSize { get; set; } = 24;
    public bool Bold { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;
    public Color? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 2;

    /// <summary>Breaks lines at spaces to fit the width.</summary>
    public bool Wrap { get; set; }

    /// <summary>Shrinks a line that is too wide for its rectangle (down to half size) instead of overflowing.</summary>
    public bool ShrinkToFit { get; set; } = true;

    /// <summary>Extra space between letters, in reference units.</summary>
    public float LetterSpacing { get; set; }

    /// <summary>Sets the text from a composite format with one argument, always in the invariant culture.</summary>
    public void SetFormatted(string format, object? arg) => Text = string.Format(CultureInfo.InvariantCulture, format, arg);

    /// <summary>Shows a number through a composite format ("{0:n0}"); a repeat of the same value builds no new text.</summary>
    public void SetNumber(double value, string format = "{0:n0}")
    {
        if (value.Equals(_lastNumber) && ReferenceEquals(format, _lastFormat) && Chars.Length > 0) return;
        _lastNumber = value;
        _lastFormat = format;
        Text = string.Format(CultureInfo.InvariantCulture, format, value);
    }

    /// <summary>Shows a whole number through a composite format ("{0:n0}").</summary>
    public void SetNumber(long value, string format = "{0:n0}")
    {
        if (value == _lastNumber && ReferenceEquals(format, _lastFormat) && Chars.Length > 0) return;
        _lastNumber = value;
        _lastFormat = format;
        Text = string.Format(CultureInfo.InvariantCulture, format, value);
    }
}

/// <summary>An interactive control: hover and press tint its graphic; a press on it never reaches gameplay.</summary>
public abstract class UISelectable : Component
{
    private UIGraphic? _targetGraphic;

    public bool Interactable { get; set; } = true;
    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Size while held down, as a share of normal size.</summary>
    public float PressedScale { get; set; } = 0.96f;

    /// <summary>Whether arrows, Tab and Enter can reach it (a HUD button may opt out so tap keys stay gameplay's).</summary>
    public bool Navigable { get; set; } = true;

    public Color FocusRingColor { get; set; } = new(1f, 0.84f, 0.32f, 0.95f);

    /// <summary>The graphic that shows the tints; the first graphic on this object unless set.</summary>
    public UIGraphic? TargetGraphic
    {
        get => _targetGraphic is { IsDestroyed: false } ? _targetGraphic : GetComponent<UIGraphic>();
        set => _targetGraphic = value;
    }

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>Keyboard focus (arrows move it, Enter presses).</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Tint and press scale as shown, eased towards the state's values.</summary>
    internal Color CurrentTint = Color.White;
    internal float CurrentScale = 1;

    /// <summary>Performs the control's press, as a click or Enter would.</summary>
    public abstract void Press();

    /// <summary>Left or Right while focused; true when the control used the key.</summary>
    internal virtual bool Step(int direction) => false;

    /// <summary>The pointer dragged while holding this control.</summary>
    internal virtual void Drag(Vector2 screenPosition, Rect screenRect) { }

    internal virtual bool TracksDrag => false;

    protected override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
        IsFocused = false;
    }

    internal Color TargetTint()
    {
        if (!Interactable) return DisabledTint;
        if (IsPressed) return PressedTint;
        if (IsHovered || IsFocused) return HoverTint;
        return NormalTint;
    }
}

public sealed class UIButton : UISelectable
{
    public event Action? Clicked;

    public override void Press()
    {
        if (!Interactable) return;
        Clicked?.Invoke();
    }
}

public sealed class UIToggle : UISelectable
{
    private bool _isOn;

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Drawn only while on (a check mark, a lit switch knob).</summary>
    public UIGraphic? OnGraphic { get; set; }

    /// <summary>Drawn only while off.</summary>
    public UIGraphic? OffGraphic { get; set; }

    /// <summary>Sets the state without raising ValueChanged (filling a panel from stored values).</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    public override void Press()
    {
        if (!Interactable) return;
        IsOn = !IsOn;
    }
}

public sealed class UISlider : UISelectable
{
    private float _value;

    public UISlider()
    {
        // A slider that only shows a value (a progress bar) is not greyed out for being read-only,
        // and one being dragged keeps its size so the value stays under the finger.
        DisabledTint = Color.White;
        PressedScale = 1;
    }

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The image whose fill shows the value (a progress bar's bar).</summary>
    public UIImage? Fill { get; set; }

    /// <summary>Moved along the width to the value, when set.</summary>
    public UIRect? Handle { get; set; }

    /// <summary>Share of the range one arrow key moves.</summary>
    public float KeyStep { get; set; } = 0.1f;

    public void SetValueWithoutNotify(float value) => _value = Math.Clamp(value, 0f, 1f);

    public override void Press() { }

    internal override bool TracksDrag => Interactable;

    internal override bool Step(int direction)
    {
        if (!Interactable) return false;
        Value += direction * KeyStep;
        return true;
    }

    internal override void Drag(Vector2 screenPosition, Rect screenRect)
    {
        if (!Interactable || screenRect.Width <= 0) return;
        Value = (screenPosition.X - screenRect.X) / screenRect.Width;
    }
}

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

/// <summary>Lays its children out in rows of cells, in creation order.</summary>
public sealed class UIGrid : UILayoutGroup
{
    public Vector2 CellSize { get; set; } = new(160, 160);
    public Vector2 Spacing { get; set; } = new(16, 16);

    /// <summary>Cells per row; 0 or less fits as many as the width allows.</summary>
    public int Columns { get; set; } = 4;

    /// <summary>Centres the rows horizontally; otherwise they start at the left padding.</summary>
    public bool Centered { get; set; } = true;

    internal int ColumnsFor(float innerWidth)
    {
        if (Columns > 0) return Columns;
        var fit = (int)MathF.Floor((innerWidth - 2 * Padding + Spacing.X) / MathF.Max(1, CellSize.X + Spacing.X));
        return Math.Max(1, fit);
    }

    internal override void Arrange(Rect inner, List<(UIRect Child, Rect Local)> children)
    {
        var cols = ColumnsFor(inner.Width);
        var rowWidth = cols * CellSize.X + (cols - 1) * Spacing.X;
        var x0 = Centered ? inner.X + (inner.Width - rowWidth) / 2 : inner.X + Padding;
        for (var i = 0; i < children.Count; i++)
        {
            var col = i % cols;
            var row = i / cols;
            children[i] = (children[i].Child, new Rect(
                x0 + col * (CellSize.X + Spacing.X), inner.Y + Padding + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y));
        }
        var rows = (children.Count + cols - 1) / cols;
        ContentHeight = 2 * Padding + (rows == 0 ? 0 : rows * CellSize.Y + (rows - 1) * Spacing.Y);
    }
}
