/*
 * Turns a frame's pointer input into control presses, list scrolling, hover and pointer-driven
 * focus. Handle replays the queued down and up events first, then applies the held position, the
 * wheel and hover, with hit tests going through the given UILayout. Down records a pressed
 * control, a scroll group or both; Held decides whether the press has become a drag; Up clicks if
 * it has not. Cancel clears that shared state when a press starts and when it ends.
 */
using System.Numerics;

namespace Beatline.Platform.UI;

/// <summary>
/// The pointer over the UI: a press on a control is taken from gameplay and clicks it when released over it, a press
/// on a scrolling list drags it once it travels past the threshold, the wheel scrolls, and hovering moves focus.
/// </summary>
internal sealed class UIPointer
{
    private UISelectable? _pressed;
    private UILayoutGroup? _dragGroup;
    private float _dragPixelScale = 1;
    private Vector2 _dragStart;
    private float _dragStartScroll;
    private bool _dragging;
    private UISelectable? _hovered;

    /// <summary>Whether the press now held began on the UI.</summary>
    public bool PressConsumed { get; private set; }

    public void Handle(InputState input, UILayout layout, UIFocus focus, ILog log)
    {
        var events = input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Source == PointerSource.Key)
            {
                if (focus.TapKeyConsumed) e.Consumed = true;
                continue;
            }
            if (e.Phase == PointerPhase.Down) Down(e, layout, focus);
            else Up(e, layout, log);
        }

        // Held follows the event loop, so a press that began in this frame can already move a
        // slider or scroll a list.
        if (input.ScreenPointerPressed) Held(input.PointerPosition);

        if (input.WheelDelta != 0)
        {
            var group = layout.ScrollableAt(layout.HitTest(input.PointerPosition));
            // A positive delta scrolls towards the top: with WheelStep 60, an offset of 100 and a
            // delta of 1 give 40, and a delta of 2 stops at 0.
            if (group is not null) group.ScrollOffset = Math.Clamp(group.ScrollOffset - input.WheelDelta * group.WheelStep, 0, group.MaxScroll);
        }

        // While a control is held without a drag, hover stays on it even when the pointer has slid
        // off.
        var hovered = _pressed is null || _dragging ? layout.InteractiveAt(layout.HitTest(input.PointerPosition)) : _pressed;
        if (!ReferenceEquals(hovered, _hovered))
        {
            if (_hovered is not null) _hovered.IsHovered = false;
            // Read before _hovered changes: invisible focus on the control being left is dropped
            // when nothing else is hovered, while visible focus survives the pointer moving away.
            var hadHoverFocus = !focus.Visible && ReferenceEquals(focus.Current, _hovered);
            _hovered = hovered;
            if (hovered is not null)
            {
                hovered.IsHovered = true;
                if (hovered.Navigable && !ReferenceEquals(hovered, focus.Current)) focus.Set(hovered, visible: false);
            }
            else if (hadHoverFocus)
            {
                focus.Set(null, false);
            }
        }
    }

    private void Down(PointerEvent e, UILayout layout, UIFocus focus)
    {
        Cancel();
        var hit = layout.HitTest(e.Position);
        var control = layout.InteractiveAt(hit);
        if (control is not null)
        {
            e.Consumed = true;
            PressConsumed = true;
            _pressed = control;
            control.IsPressed = true;
            if (control.Navigable) focus.Set(control, visible: false);
            if (control.TracksDrag && control.GetComponent<UIRect>() is { } r) control.Drag(e.Position, r.ScreenRect);
        }
        // A button inside a list arms the list as well, so the press can still turn into a scroll;
        // a control that tracks drags keeps the press to itself.
        if (control is not { TracksDrag: true })
        {
            var group = layout.ScrollableAt(hit);
            if (group is not null)
            {
                e.Consumed = true;
                PressConsumed = true;
                _dragGroup = group;
                _dragPixelScale = group.PixelScale > 0 ? group.PixelScale : 1;
                _dragStart = e.Position;
                _dragStartScroll = group.ScrollOffset;
                _dragging = false;
            }
        }
    }

    private void Held(Vector2 p)
    {
        if (_pressed is { TracksDrag: true } && _pressed.GetComponent<UIRect>() is { } r)
        {
            _pressed.Drag(p, r.ScreenRect);
            return;
        }
        if (_dragGroup is null || !_dragGroup.IsAlive) return;
        var dy = p.Y - _dragStart.Y;
        if (!_dragging && MathF.Abs(dy) > UISystem.DragThreshold)
        {
            _dragging = true;
            // A drag is a scroll, not a click on whatever was under the finger.
            if (_pressed is not null) _pressed.IsPressed = false;
            _pressed = null;
        }
        if (_dragging) _dragGroup.ScrollOffset = Math.Clamp(_dragStartScroll - dy / _dragPixelScale, 0, _dragGroup.MaxScroll);
    }

    private void Up(PointerEvent e, UILayout layout, ILog log)
    {
        if (PressConsumed) e.Consumed = true;
        // Both values are copied because Cancel clears them, and Cancel runs before the click so
        // the handler sees a control that is no longer pressed.
        var pressed = _pressed;
        var wasDrag = _dragging;
        Cancel();
        if (pressed is null || wasDrag || !pressed.IsAlive) return;
        if (ReferenceEquals(layout.InteractiveAt(layout.HitTest(e.Position)), pressed)) pressed.PressGuarded(log);
    }

    private void Cancel()
    {
        if (_pressed is not null) _pressed.IsPressed = false;
        _pressed = null;
        PressConsumed = false;
        _dragGroup = null;
        _dragging = false;
    }
}
