namespace Beatline.Platform.UI;

/// <summary>One laid-out UI object of a frame, in drawing order.</summary>
internal struct UINode
{
    public GameObject Object;
    public UIRect? Rect;
    public Rect Screen;
    public Rect Clip;
    public float Alpha;

    /// <summary>Pixels per reference unit here (canvas scale times every scale above), vertical.</summary>
    public float PixelScale;

    /// <summary>False under a group that lets presses through.</summary>
    public bool Raycast;

    /// <summary>Whether presses can stop on this object (a control, a raycast graphic, a scrollable group).</summary>
    public bool IsTarget;

    /// <summary>Node of the nearest control at or above, or -1.</summary>
    public int Selectable;

    /// <summary>Node of the nearest scrolling group at or above, or -1.</summary>
    public int ScrollGroup;

    /// <summary>Node of the top-level element (a child of the canvas root) this one belongs to.</summary>
    public int Scope;

    public int Canvas;
}
