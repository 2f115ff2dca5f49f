using System.Numerics;

namespace Beatline.Platform.UI;

/// <summary>A rectangle in screen pixels, top-left origin.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}

/// <summary>The root of a UI tree, laid out against a 1280×720 reference resolution scaled to the window.</summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1280;
    public float ReferenceHeight { get; set; } = 720;

    /// <summary>Canvases draw in ascending order; higher ones take pointer presses first.</summary>
    public int SortOrder { get; set; }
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

    /// <summary>Fills the parent.</summary>
    public UIRect Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
        return this;
    }
}

/// <summary>Alpha and interactivity for a subtree (fades).</summary>
public sealed class UIGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
}

/// <summary>A picture: pixels made in code (a skin's portrait) or loaded from a content PNG.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] rgba)
    {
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
}

public sealed class UIImage : UIGraphic
{
    public Sprite? Sprite { get; set; }
    public float CornerRadius { get; set; }

    /// <summary>Share of the width drawn, from the left (progress bars).</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public sealed class UIText : UIGraphic
{
    public UIText() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public bool Bold { get; set; }
    public TextAlign Align { get; set; } = TextAlign.Center;
    public Color? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 2;
}

/// <summary>An interactive control: hover and press tint its graphic; a press on it never reaches gameplay.</summary>
public abstract class UISelectable : Component
{
    public bool Interactable { get; set; } = true;
    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(0.92f, 0.92f, 0.92f);
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>Keyboard focus (arrows move it, Enter presses).</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Performs the control's press, as a click or Enter would.</summary>
    public abstract void Press();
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

    public override void Press() { }
}

/// <summary>Lays its children out top to bottom in creation order and scrolls them (wheel, drag).</summary>
public sealed class UIVerticalList : Component
{
    public float Spacing { get; set; } = 8;
    public float Padding { get; set; } = 8;
    public float ScrollOffset { get; set; }
}

/// <summary>Lays its children out in rows of cells, in creation order.</summary>
public sealed class UIGrid : Component
{
    public Vector2 CellSize { get; set; } = new(160, 160);
    public Vector2 Spacing { get; set; } = new(16, 16);
    public int Columns { get; set; } = 4;
}
