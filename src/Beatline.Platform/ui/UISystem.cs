using System.Numerics;

namespace Beatline.Platform.UI;

/// <summary>
/// The UI's frame, before the game's updates: lay out every canvas (<see cref="UILayout"/>), route the pointer
/// (<see cref="UIPointer"/>), move keyboard focus (<see cref="UIFocus"/>), ease the controls' looks.
/// A press that lands on an interactive control is marked consumed so gameplay and gestures ignore it.
/// </summary>
public sealed class UISystem : EngineSystem
{
    /// <summary>Screen pixels a press must travel before it becomes a scroll drag.</summary>
    public const float DragThreshold = 8f;

    private readonly UILayout _layout = new();
    private readonly UIPointer _pointer = new();
    private readonly UIFocus _focus = new();

    public override int Order => -50;

    /// <summary>
    /// Whether Enter and Space also press a control that has focus only because the mouse is over it.
    /// Off by default: a pointer resting on a HUD button must not turn the tap keys into presses of it.
    /// </summary>
    public bool HoverFocusTakesKeys { get; set; }

    internal IReadOnlyList<UINode> Nodes => _layout.Nodes;

    internal IReadOnlyList<Canvas> SortedCanvases => _layout.SortedCanvases;

    /// <summary>The control with keyboard focus, if any.</summary>
    public UISelectable? FocusedControl => _focus.Current is { IsAlive: true } f ? f : null;

    /// <summary>
    /// True while a press that began on the UI (a control, a scrolling list) is still held, or a tap key pressed a
    /// control: gameplay reading "pointer pressed" for holds should ignore the pointer meanwhile.
    /// </summary>
    public bool PressHeldByUI => (_pointer.PressConsumed && Engine.Input.ScreenPointerPressed) || _focus.TapKeyConsumed;

    /// <summary>Whether the focus was set by the keyboard (it shows a ring and answers Enter).</summary>
    public bool FocusVisible => _focus.Visible && FocusedControl is not null;

    internal void AddCanvas(Canvas c) => _layout.AddCanvas(c);

    internal void RemoveCanvas(Canvas c) => _layout.RemoveCanvas(c);

    protected internal override void EarlyTick()
    {
        Layout();
        _pointer.Handle(Engine.Input, _layout, _focus, Engine.Log);
        _focus.HandleKeys(Engine.Input, _layout, HoverFocusTakesKeys, Engine.Log, Engine.Time.DeltaTime);
        UpdateVisualStates(Engine.Time.DeltaTime);
    }

    /// <summary>Screen rectangle of an element, from a fresh layout. Throws when it is not on an active canvas.</summary>
    public Rect ScreenRectOf(UIRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Layout();
        if (rect.LayoutFrame != _layout.Stamp)
            throw new InvalidOperationException($"UI element '{rect.Name}' is not on an active canvas");
        return rect.ScreenRect;
    }

    /// <summary>Screen centre of the element a component sits on (press it with injected pointer input).</summary>
    public Vector2 ScreenCenterOf(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        var rect = component as UIRect ?? component.GetComponent<UIRect>()
            ?? throw new InvalidOperationException($"'{component.Name}' has no UIRect");
        return ScreenRectOf(rect).Center;
    }

    /// <summary>The interactive control a press at this point would hit, from a fresh layout.</summary>
    public UISelectable? ControlAt(Vector2 screenPoint)
    {
        Layout();
        return _layout.InteractiveAt(_layout.HitTest(screenPoint));
    }

    /// <summary>Moves keyboard focus to a control (or clears it), as arrows would.</summary>
    public void Focus(UISelectable? control)
    {
        _focus.Set(control, visible: control is not null);
    }

    /// <summary>Computes every canvas's elements for this moment. Cheap and repeatable: drawing calls it again.</summary>
    internal void Layout() => _layout.Run(Engine.Screen);

    private void UpdateVisualStates(float dt)
    {
        // Eased so hover and press read as a soft change, not a flicker.
        var k = dt <= 0 ? 1f : 1f - MathF.Exp(-dt * 30f);
        var nodes = _layout.Nodes;
        for (var i = 0; i < nodes.Count; i++)
        {
            if (nodes[i].Selectable != i) continue;
            var c = nodes[i].Object.GetComponent<UISelectable>();
            if (c is null) continue;
            var target = c.TargetTint();
            if (!c.Interactable) target = target with { A = 1 }; // the subtree already carries the disabled alpha
            c.CurrentTint = Color.Lerp(c.CurrentTint, target, k);
            c.CurrentScale += ((c.IsPressed ? c.PressedScale : 1f) - c.CurrentScale) * k;
            if (c.TargetGraphic is { } g) g.StateTint = c.CurrentTint;
        }
    }
}
