using System.Numerics;

namespace Beatline.Platform.UI;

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

    /// <summary>Press, with a failing handler logged: it must not leave the UI stuck with a pressed control.</summary>
    internal void PressGuarded(ILog log)
    {
        try
        {
            Press();
        }
        catch (Exception ex)
        {
            log.Error($"{this} press failed: {ex}");
        }
    }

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
