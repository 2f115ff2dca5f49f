namespace Beatline.Platform.UI;

/// <summary>Alpha and interactivity for a subtree (fades).</summary>
public sealed class UIGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>False (or an alpha of 0) lets presses through the whole subtree.</summary>
    public bool Interactable { get; set; } = true;
}
