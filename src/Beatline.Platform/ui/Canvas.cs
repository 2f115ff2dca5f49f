using System.Numerics;

namespace Beatline.Platform.UI;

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
