using System.Numerics;

namespace Beatline.Platform.UI;

/// <summary>
/// Keyboard focus: Tab and the arrows (or a gamepad's d-pad and left stick) move it among the focusable controls of
/// the topmost panel, Page Up and Page Down a view's height through the scrolling list it is in, Enter, Space and a
/// gamepad's A press the focused control (and take that key's tap away from gameplay).
/// </summary>
internal sealed class UIFocus
{
    private static readonly Key[] SubmitKeys = { Key.Enter, Key.Space, Key.PadA };

    private readonly PadNavigation _pad = new();

    private UISelectable? _focused;
    private bool _visible;
    private UISelectable? _keyPressed;
    private Key _keyPressedWith;

    /// <summary>The focused control as last set, alive or not.</summary>
    public UISelectable? Current => _focused;

    /// <summary>Whether the focus was set by the keyboard rather than by the pointer passing over.</summary>
    public bool Visible => _visible;

    /// <summary>A tap key pressed a control and is still down: its taps are the control's.</summary>
    public bool TapKeyConsumed { get; private set; }

    public void Set(UISelectable? control, bool visible)
    {
        if (!ReferenceEquals(_focused, control))
        {
            if (_focused is not null) _focused.IsFocused = false;
            _focused = control;
            if (control is not null) control.IsFocused = true;
        }
        _visible = control is not null && visible;
    }

    public void HandleKeys(InputState input, UILayout layout, bool hoverFocusTakesKeys, ILog log, float dt = 0)
    {
        // Read every frame, so a direction held while no panel listens does not step the moment one does.
        var padStep = _pad.Step(input, dt);
        if (_keyPressed is not null && !input.IsKeyDown(_keyPressedWith))
        {
            _keyPressed.IsPressed = false;
            _keyPressed = null;
        }
        if (TapKeyConsumed && !AnyTapKeyDown(input)) TapKeyConsumed = false;

        var focusables = layout.Focusables;
        if (_focused is not null && (!_focused.IsAlive || !Contains(focusables, layout.NodeOf(_focused)))) Set(null, false);
        if (focusables.Count == 0) return;

        if (input.WasKeyPressed(Key.Tab))
        {
            input.ConsumeKeyPress(Key.Tab);
            var at = _focused is null ? -1 : IndexOf(focusables, layout.NodeOf(_focused));
            MoveTo(layout, focusables[(at + 1) % focusables.Count]);
        }
        Navigate(input, layout, Key.Up, new Vector2(0, -1));
        Navigate(input, layout, Key.Down, new Vector2(0, 1));
        Navigate(input, layout, Key.Left, new Vector2(-1, 0));
        Navigate(input, layout, Key.Right, new Vector2(1, 0));
        if (padStep is { } step) Move(layout, step);
        Page(input, layout, Key.PageUp, -1);
        Page(input, layout, Key.PageDown, 1);

        if (_focused is not { IsAlive: true } || (!_visible && !hoverFocusTakesKeys)) return;
        var focused = _focused;
        foreach (var key in SubmitKeys)
        {
            if (!input.WasKeyPressed(key)) continue;
            input.ConsumeKeyPress(key);
            // The same key also made a tap; it belongs to the control now.
            var events = input.PointerEvents;
            for (var i = 0; i < events.Count; i++)
                if (events[i].Source == PointerSource.Key) events[i].Consumed = true;
            TapKeyConsumed = true;
            focused.IsPressed = true;
            _keyPressed = focused;
            _keyPressedWith = key;
            focused.PressGuarded(log);
            break;
        }
    }

    private static bool AnyTapKeyDown(InputState input)
    {
        var keys = input.TapKeyBindings;
        for (var i = 0; i < keys.Count; i++)
            if (input.IsKeyDown(keys[i])) return true;
        var pad = input.PadTapBindings;
        for (var i = 0; i < pad.Count; i++)
            if (input.IsKeyDown(pad[i])) return true;
        return false;
    }

    /// <summary>
    /// The first arrow or page key only shows the focus: where it was, or on the first control in sight (a list the
    /// wheel scrolled stays where it is, rather than jumping back to its first row).
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(false, nameof(_focused))]
    private bool RevealFocus(UILayout layout)
    {
        if (_focused is not null && _visible) return false;
        var focusables = layout.Focusables;
        var start = _focused is not null ? layout.NodeOf(_focused) : -1;
        MoveTo(layout, start >= 0 && Contains(focusables, start) ? start : FirstInSight(layout));
        return true;
    }

    private static int FirstInSight(UILayout layout)
    {
        var focusables = layout.Focusables;
        foreach (var n in focusables)
            if (InSight(layout, n)) return n;
        return focusables[0];
    }

    // Whole inside the view of every list it scrolls in.
    private static bool InSight(UILayout layout, int node)
    {
        var nodes = layout.Nodes;
        var r = nodes[node].Screen;
        for (var g = nodes[node].ScrollGroup; g >= 0; g = nodes[g].ScrollGroup)
        {
            var view = nodes[g].Screen;
            if (r.Y < view.Y - 0.5f || r.Bottom > view.Bottom + 0.5f) return false;
        }
        return true;
    }

    private void Navigate(InputState input, UILayout layout, Key key, Vector2 dir)
    {
        if (!input.WasKeyPressed(key)) return;
        input.ConsumeKeyPress(key);
        Move(layout, dir);
    }

    private void Move(UILayout layout, Vector2 dir)
    {
        if (RevealFocus(layout)) return;
        var focusables = layout.Focusables;
        if (dir.Y == 0 && _focused.Step((int)dir.X)) return;
        var nodes = layout.Nodes;
        var source = nodes[layout.NodeOf(_focused)].Screen;
        var from = source.Center;
        var best = -1;
        var bestCost = float.MaxValue;
        foreach (var n in focusables)
        {
            var target = nodes[n].Screen;
            var d = target.Center - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            var cost = along + 2f * across;
            // A control level with this one in the arrow's direction comes before a nearer one off to the side.
            if (!SharesSpan(source, target, dir)) cost += 1e6f;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = n;
            }
        }
        if (best >= 0) MoveTo(layout, best);
    }

    // To the farthest control of the same list within a view's height that way (the edge of the view first, then a
    // view further each time), or to the next one when even that is farther.
    private void Page(InputState input, UILayout layout, Key key, int dir)
    {
        if (!input.WasKeyPressed(key)) return;
        input.ConsumeKeyPress(key);
        if (RevealFocus(layout)) return;
        var focusables = layout.Focusables;
        var nodes = layout.Nodes;
        var at = layout.NodeOf(_focused);
        var group = nodes[at].ScrollGroup;
        if (group < 0) return;
        // Scrolled out of sight since it was focused (the wheel, a drag): page on from what is in sight.
        if (!InSight(layout, at) && FirstInSightOf(layout, group, dir) is var seen and >= 0) at = seen;
        var list = nodes[group].Object.GetComponent<UILayoutGroup>();
        var page = nodes[group].Screen.Height - 2 * (list?.Padding ?? 0) * (list is { PixelScale: > 0 } ? list.PixelScale : 1);
        var from = nodes[at].Screen.Center.Y;
        int within = -1, beyond = -1;
        float withinAlong = 0, beyondAlong = float.MaxValue;
        foreach (var n in focusables)
        {
            if (nodes[n].ScrollGroup != group) continue;
            var along = (nodes[n].Screen.Center.Y - from) * dir;
            if (along <= 1f) continue;
            if (along <= page + 1f && along > withinAlong) (within, withinAlong) = (n, along);
            else if (along > page + 1f && along < beyondAlong) (beyond, beyondAlong) = (n, along);
        }
        var target = within >= 0 ? within : beyond;
        if (target >= 0) MoveTo(layout, target);
    }

    // The first (paging down) or last (up) control of the list whole in its view, or -1.
    private static int FirstInSightOf(UILayout layout, int group, int dir)
    {
        var nodes = layout.Nodes;
        int best = -1;
        foreach (var n in layout.Focusables)
        {
            if (nodes[n].ScrollGroup != group || !InSight(layout, n)) continue;
            if (best < 0 || (nodes[n].Screen.Y - nodes[best].Screen.Y) * dir < 0) best = n;
        }
        return best;
    }

    private static bool SharesSpan(Rect a, Rect b, Vector2 dir) => dir.Y == 0
        ? a.Y < b.Bottom && b.Y < a.Bottom
        : a.X < b.Right && b.X < a.Right;

    private void MoveTo(UILayout layout, int node)
    {
        var c = layout.Nodes[node].Object.GetComponent<UISelectable>();
        Set(c, visible: true);
        ScrollIntoView(layout, node);
    }

    private static void ScrollIntoView(UILayout layout, int node)
    {
        var nodes = layout.Nodes;
        var target = nodes[node].Screen;
        for (var g = nodes[node].ScrollGroup; g >= 0; g = nodes[g].ScrollGroup)
        {
            var group = nodes[g].Object.GetComponent<UILayoutGroup>();
            if (group is null) break;
            var view = nodes[g].Screen;
            var scale = group.PixelScale > 0 ? group.PixelScale : 1;
            var pad = group.Padding * scale;
            if (target.Y < view.Y + pad) group.ScrollOffset -= (view.Y + pad - target.Y) / scale;
            else if (target.Bottom > view.Bottom - pad) group.ScrollOffset += (target.Bottom - view.Bottom + pad) / scale;
            group.ScrollOffset = Math.Clamp(group.ScrollOffset, 0, group.MaxScroll);
        }
    }

    private static bool Contains(IReadOnlyList<int> list, int value) => IndexOf(list, value) >= 0;

    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == value) return i;
        return -1;
    }
}
