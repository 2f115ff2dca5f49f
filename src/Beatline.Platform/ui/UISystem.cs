/*
 * Rebuilds a flat list of UI nodes from the active canvases, then runs pointer input, keyboard
 * focus and eased control visuals against it. Nodes are stored in drawing order, so hit tests walk
 * them backwards, and links between nodes are plain indices that hold until the next Layout. State
 * that outlives a frame, such as the pressed, hovered and focused controls, is kept as object
 * references and matched to nodes again. Scroll offsets and press scales changed by input reach
 * the screen rectangles at the following Layout, which queries such as ControlAt also trigger.
 */
using System.Numerics;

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

/// <summary>
/// Lays out every canvas, hit-tests the pointer and drives keyboard focus, once per frame before the game's updates.
/// A press that lands on an interactive control is marked consumed so gameplay and gestures ignore it.
/// </summary>
public sealed class UISystem : EngineSystem
{
    /// <summary>Screen pixels a press must travel before it becomes a scroll drag.</summary>
    public const float DragThreshold = 8f;

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<UINode> _nodes = new();
    /// <summary>
    /// One buffer per hierarchy depth, reused between layouts to avoid allocating a list for each
    /// group; a group keeps its own buffer intact while its descendants fill deeper ones.
    /// </summary>
    private readonly List<List<(UIRect Child, Rect Local)>> _arrangeBuffers = new();
    /// <summary>
    /// Node indices the keyboard can reach, in drawing order, which is also the Tab order. Layout
    /// refills it together with _nodes.
    /// </summary>
    private readonly List<int> _focusables = new();
    /// <summary>
    /// Raised by each Layout and copied into the rects it visits, so a rect whose LayoutFrame
    /// equals it was reached by the latest pass.
    /// </summary>
    private long _stamp;

    private UISelectable? _pressed;
    private bool _pressConsumed;
    private UILayoutGroup? _dragGroup;
    private float _dragPixelScale = 1;
    private Vector2 _dragStart;
    private float _dragStartScroll;
    private bool _dragging;
    private UISelectable? _hovered;
    private UISelectable? _focused;
    /// <summary>
    /// Separates focus shown by the keyboard or Focus from focus that merely follows the pointer;
    /// the latter shows no ring and normally does not answer Enter or Space.
    /// </summary>
    private bool _focusVisible;
    private UISelectable? _keyPressed;
    /// <summary>
    /// The key whose release ends the pressed look of _keyPressed.
    /// </summary>
    private Key _keyPressedWith;
    /// <summary>
    /// Set when Enter or Space presses a control and kept until no bound tap key is down, so later
    /// key events of the same hold, its release included, are consumed too.
    /// </summary>
    private bool _tapKeyConsumed;

    public override int Order => -50;

    /// <summary>
    /// Whether Enter and Space also press a control that has focus only because the mouse is over it.
    /// Off by default: a pointer resting on a HUD button must not turn the tap keys into presses of it.
    /// </summary>
    public bool HoverFocusTakesKeys { get; set; }

    internal IReadOnlyList<UINode> Nodes => _nodes;

    internal IReadOnlyList<Canvas> SortedCanvases => _sorted;

    /// <summary>The control with keyboard focus, if any.</summary>
    public UISelectable? FocusedControl => _focused is { IsAlive: true } ? _focused : null;

    /// <summary>
    /// True while a press that began on the UI (a control, a scrolling list) is still held, or a tap key pressed a
    /// control: gameplay reading "pointer pressed" for holds should ignore the pointer meanwhile.
    /// </summary>
    public bool PressHeldByUI => (_pressConsumed && Engine.Input.ScreenPointerPressed) || _tapKeyConsumed;

    /// <summary>Whether the focus was set by the keyboard (it shows a ring and answers Enter).</summary>
    public bool FocusVisible => _focusVisible && FocusedControl is not null;

    internal void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>
    /// Layout comes first because both input steps index into _nodes; visuals come last so they
    /// ease towards the hover and press state of this same frame.
    /// </summary>
    protected internal override void EarlyTick()
    {
        Layout();
        HandlePointer();
        HandleKeys();
        UpdateVisualStates(Engine.Time.DeltaTime);
    }

    /// <summary>Screen rectangle of an element, from a fresh layout. Throws when it is not on an active canvas.</summary>
    public Rect ScreenRectOf(UIRect rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        Layout();
        // An older stamp means this pass did not reach the rect, for example because an ancestor
        // is inactive, and its ScreenRect would be left over from an earlier layout.
        if (rect.LayoutFrame != _stamp)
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
        return InteractiveAt(HitTest(screenPoint));
    }

    /// <summary>Moves keyboard focus to a control (or clears it), as arrows would.</summary>
    public void Focus(UISelectable? control)
    {
        // The focus counts as keyboard focus, so it shows and answers Enter, but no list is
        // scrolled to reveal the control. HandleKeys drops it again if the control is not among
        // the focusables.
        SetFocus(control, visible: control is not null);
    }

    // ---- layout ----

    /// <summary>Computes every canvas's elements for this moment. Cheap and repeatable: drawing calls it again.</summary>
    internal void Layout()
    {
        _stamp++;
        _nodes.Clear();
        _sorted.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled) _sorted.Add(c);
        // Stable by sort order, then creation: a later canvas of equal order draws above.
        for (var i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            var j = i - 1;
            // Insertion sort: entries that belong above c move up one slot until its place is
            // free. Sort orders 0, 5, 0 with serials 1, 2, 3 end as serials 1, 3, 2.
            while (j >= 0 && (_sorted[j].SortOrder > c.SortOrder || (_sorted[j].SortOrder == c.SortOrder && _sorted[j].Serial > c.Serial)))
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = c;
        }
        // A size of zero would give a zero scale, and LayoutCanvas divides by that scale.
        var w = Math.Max(1, Engine.Screen.Width);
        var h = Math.Max(1, Engine.Screen.Height);
        for (var i = 0; i < _sorted.Count; i++) LayoutCanvas(_sorted[i], i, w, h);
        // Needs the complete node list, since the topmost focusable may sit on the last canvas.
        CollectFocusables();
    }

    private void LayoutCanvas(Canvas canvas, int index, int screenW, int screenH)
    {
        var rw = canvas.ReferenceWidth > 0 ? canvas.ReferenceWidth : 1280;
        var rh = canvas.ReferenceHeight > 0 ? canvas.ReferenceHeight : 720;
        // The default mode fits the whole reference area on screen. With a 1280x720 reference on a
        // 1280x1440 screen it gives scale 1 and a canvas of 1280x1440 units, while MatchHeight
        // gives scale 2 and 640x720 units.
        var s = canvas.ScaleMode switch
        {
            CanvasScaleMode.MatchHeight => screenH / rh,
            CanvasScaleMode.ConstantPixelSize => 1f,
            _ => MathF.Min(screenW / rw, screenH / rh),
        };
        canvas.ScaleFactor = s;
        canvas.Size = new Vector2(screenW / s, screenH / s);
        var root = new Rect(0, 0, screenW / s, screenH / s);
        // The walk starts with the whole screen as parent, no clipping, and -1 for "no control,
        // scrolling group or scope yet".
        Visit(canvas.GameObject, root, new Xf(Vector2.Zero, new Vector2(s, s)), null, 1f, true, Rect.Infinite, -1, -1, -1, index, 0);
    }

    /// <summary>
    /// Maps canvas units to pixels per axis: a coordinate p lands at Offset + Scale * p.
    /// </summary>
    private readonly record struct Xf(Vector2 Offset, Vector2 Scale)
    {
        public Rect Apply(Rect r)
        {
            var x0 = Offset.X + Scale.X * r.X;
            var y0 = Offset.Y + Scale.Y * r.Y;
            var x1 = Offset.X + Scale.X * r.Right;
            var y1 = Offset.Y + Scale.Y * r.Bottom;
            // Taking the minimum and the absolute difference keeps width and height non-negative
            // when a negative scale swaps the corners.
            return new Rect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        }

        /// <summary>
        /// Scales further while the pivot keeps its screen position. With offset 0, scale 2, pivot
        /// 50 and s 0.5 the result is offset 50 and scale 1, so the pivot stays at pixel 100.
        /// </summary>
        public Xf Around(Vector2 pivot, Vector2 s) => new(Offset + Scale * (pivot * (Vector2.One - s)), Scale * s);
    }

    /// <summary>
    /// Resolves anchors, then size, then places the pivot. In a parent 400 wide at x 0, anchors 0
    /// and 1 with SizeDelta -40 and pivot 0.5 give a width of 360, a pivot at 200 and a left edge
    /// at 20.
    /// </summary>
    internal static Rect LocalRect(UIRect r, Rect parent)
    {
        var minX = parent.X + r.AnchorMin.X * parent.Width;
        var maxX = parent.X + r.AnchorMax.X * parent.Width;
        var minY = parent.Y + r.AnchorMin.Y * parent.Height;
        var maxY = parent.Y + r.AnchorMax.Y * parent.Height;
        var w = maxX - minX + r.SizeDelta.X;
        var h = maxY - minY + r.SizeDelta.Y;
        var px = minX + (maxX - minX) * r.Pivot.X + r.AnchoredPosition.X;
        var py = minY + (maxY - minY) * r.Pivot.Y + r.AnchoredPosition.Y;
        return new Rect(px - r.Pivot.X * w, py - r.Pivot.Y * h, w, h);
    }

    /// <summary>
    /// Walks the tree parent first, so a child gets a higher index than its parent and a later
    /// sibling draws above an earlier one. Inherited values go down as arguments, so a change made
    /// for one subtree cannot leak into its siblings. A non-null placed is a slot from the parent's
    /// layout group and replaces the anchors.
    /// </summary>
    private void Visit(GameObject go, Rect parentLocal, Xf parentXf, Rect? placed, float alpha, bool raycast, Rect clip,
        int selectable, int scroll, int scope, int canvas, int depth)
    {
        if (!go.ActiveSelf) return;
        // Depth 0 is the canvas object, which takes the whole root area whatever UIRect it
        // carries.
        var rect = depth == 0 ? null : go.GetComponent<UIRect>();
        var local = parentLocal;
        var xf = parentXf;
        var control = go.GetComponent<UISelectable>();
        if (control is { Enabled: false }) control = null;
        if (rect is { Enabled: true })
        {
            local = placed ?? LocalRect(rect, parentLocal);
            var scale = rect.Scale;
            // The press scale goes into xf, so everything below the control shrinks with it around
            // the control's pivot.
            if (control is not null) scale *= control.CurrentScale;
            if (scale != Vector2.One)
                xf = parentXf.Around(new Vector2(local.X + rect.Pivot.X * local.Width, local.Y + rect.Pivot.Y * local.Height), scale);
        }
        var group = go.GetComponent<UIGroup>();
        if (group is { Enabled: true })
        {
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            // Raycast is only ever switched off on the way down, so a nested group cannot make its
            // content pressable again inside a blocked one.
            if (!group.Interactable || group.Alpha <= 0f) raycast = false;
        }
        // Alpha multiplies down the tree: a disabled control with a DisabledTint alpha of 0.6
        // under a group at 0.5 shows itself and its children at 0.3.
        if (control is { Interactable: false }) alpha *= control.DisabledTint.A;
        var screen = xf.Apply(local);
        var index = _nodes.Count;
        if (rect is not null)
        {
            rect.ScreenRect = screen;
            rect.EffectiveAlpha = alpha;
            rect.LayoutFrame = _stamp;
        }
        // A control's node names itself here, which is why other methods recognise control nodes
        // by Selectable being equal to the index.
        if (control is not null) selectable = index;
        if (depth == 1) scope = index;
        var layoutGroup = go.GetComponent<UILayoutGroup>();
        if (layoutGroup is { Enabled: false }) layoutGroup = null;
        // At this point CanScroll still reads the viewport height of the previous pass; the new
        // one is stored further down, after the node is added.
        var isTarget = control is not null || (layoutGroup is { CanScroll: true });
        if (!isTarget)
        {
            var comps = go.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is UIGraphic { RaycastTarget: true, Enabled: true, IsDestroyed: false }) { isTarget = true; break; }
        }
        // Runs before the children are visited, so a slider handle below this object is laid out
        // with the current value.
        ApplyControlVisuals(control);
        _nodes.Add(new UINode
        {
            Object = go,
            Rect = rect,
            Screen = screen,
            Clip = clip,
            Alpha = alpha,
            PixelScale = xf.Scale.Y,
            Raycast = raycast,
            IsTarget = isTarget,
            Selectable = selectable,
            ScrollGroup = scroll,
            Scope = scope,
            Canvas = canvas,
        });

        var children = go.Transform.Children;
        if (layoutGroup is null)
        {
            for (var i = 0; i < children.Count; i++)
                Visit(children[i].GameObject, local, xf, null, alpha, raycast, clip, selectable, scroll, scope, canvas, depth + 1);
            return;
        }

        while (_arrangeBuffers.Count <= depth) _arrangeBuffers.Add(new List<(UIRect, Rect)>());
        var buffer = _arrangeBuffers[depth];
        buffer.Clear();
        // Inactive children and those without an enabled UIRect take no slot; an active one left
        // out is still visited below and gets its area without the group's help.
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf) continue;
            var cr = child.GetComponent<UIRect>();
            if (cr is { Enabled: true }) buffer.Add((cr, default));
        }
        layoutGroup.Arrange(local, buffer);
        layoutGroup.ViewportHeight = local.Height;
        // MaxScroll depends on ViewportHeight, so the clamp has to follow its update. With content
        // 900 high and a viewport of 600, an offset of 500 returns to 300 before Snap picks the
        // resting position.
        layoutGroup.ScrollOffset = layoutGroup.Snap(Math.Clamp(layoutGroup.ScrollOffset, 0, layoutGroup.MaxScroll));
        layoutGroup.PixelScale = xf.Scale.Y;
        // Intersecting means a nested group can narrow the visible area but not widen it; with
        // Clip off the outer clip still applies.
        var childClip = layoutGroup.Clip ? clip.Intersect(screen) : clip;
        // A group that does not scroll hands on the outer one, so wheel and drag over its children
        // reach the list around it.
        var childScroll = layoutGroup.Scrollable ? index : scroll;
        var offset = layoutGroup.ScrollOffset;
        var next = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            Rect? slot = null;
            // The buffer holds a subset of the children in the same order, so one running index
            // pairs them up. This relies on Arrange leaving the entries in the order it received
            // them.
            if (next < buffer.Count && ReferenceEquals(buffer[next].Child.GameObject, child))
            {
                var (cr, l) = buffer[next++];
                // Here AnchoredPosition acts as a nudge away from the slot, and a larger scroll
                // offset moves the child up.
                slot = new Rect(l.X + cr.AnchoredPosition.X, l.Y - offset + cr.AnchoredPosition.Y, l.Width, l.Height);
            }
            Visit(child, local, xf, slot, alpha, raycast, childClip, selectable, childScroll, scope, canvas, depth + 1);
            // A nested group reuses deeper buffers only, so this one is still intact here.
        }
    }

    private static void ApplyControlVisuals(UISelectable? control)
    {
        switch (control)
        {
            case UIToggle t:
                if (t.OnGraphic is not null) t.OnGraphic.HiddenByControl = !t.IsOn;
                if (t.OffGraphic is not null) t.OffGraphic.HiddenByControl = t.IsOn;
                break;
            case UISlider s:
                if (s.Fill is not null) s.Fill.FillAmount = s.Value;
                if (s.Handle is not null)
                {
                    // Both X anchors go to the value, so 0.25 puts the handle a quarter of the way
                    // across its parent; the Y anchors keep their own setting.
                    s.Handle.AnchorMin = s.Handle.AnchorMin with { X = s.Value };
                    s.Handle.AnchorMax = s.Handle.AnchorMax with { X = s.Value };
                }
                break;
        }
    }

    private void CollectFocusables()
    {
        _focusables.Clear();
        // -2 stands for "nothing found", because -1 is a real scope: the one carried by a canvas
        // object's own node.
        var topScope = -2;
        // Searching from the top finds the uppermost focusable, and its top-level element then
        // claims the keyboard alone. A dialog with a button drawn over a menu thus keeps Tab and
        // arrows away from the menu.
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            if (IsFocusable(i))
            {
                topScope = _nodes[i].Scope;
                break;
            }
        }
        if (topScope == -2) return;
        for (var i = 0; i < _nodes.Count; i++)
            if (_nodes[i].Scope == topScope && IsFocusable(i)) _focusables.Add(i);
    }

    private bool IsFocusable(int i)
    {
        var n = _nodes[i];
        if (n.Selectable != i || !n.Raycast || n.Alpha <= 0.01f) return false;
        var c = n.Object.GetComponent<UISelectable>();
        return c is { Interactable: true, Navigable: true, Enabled: true };
    }

    // ---- pointer ----

    /// <summary>Index of the topmost node a press at this point stops on, or -1.</summary>
    private int HitTest(Vector2 p)
    {
        // Backwards is topmost first. A raycast graphic without a control still ends the search,
        // so a plain panel shields what lies beneath it, while nodes that are not targets let the
        // point through.
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (!n.IsTarget || !n.Raycast || n.Alpha <= 0.001f) continue;
            if (!n.Screen.Contains(p) || !n.Clip.Contains(p)) continue;
            return i;
        }
        return -1;
    }

    /// <summary>
    /// A press on a label inside a button resolves to the button through the node's Selectable. A
    /// non-interactable control yields null, and no control further out is tried.
    /// </summary>
    private UISelectable? InteractiveAt(int node)
    {
        if (node < 0) return null;
        var s = _nodes[node].Selectable;
        if (s < 0) return null;
        var c = _nodes[s].Object.GetComponent<UISelectable>();
        return c is { Interactable: true, Enabled: true } ? c : null;
    }

    private UILayoutGroup? ScrollableAt(int node)
    {
        if (node < 0) return null;
        // A group's own node records the group around it; its children record the group itself.
        var g = _nodes[node].Object.GetComponent<UILayoutGroup>() is { Enabled: true, Scrollable: true } ? node : _nodes[node].ScrollGroup;
        // Groups whose content already fits are passed over, so the wheel above a short inner list
        // scrolls the longer list around it.
        for (; g >= 0; g = _nodes[g].ScrollGroup)
        {
            var group = _nodes[g].Object.GetComponent<UILayoutGroup>();
            if (group is { CanScroll: true }) return group;
        }
        return null;
    }

    private void HandlePointer()
    {
        var input = Engine.Input;
        var events = input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Source == PointerSource.Key)
            {
                // Key-made taps carry no meaning for hit tests here; they are withheld from
                // gameplay while a control owns the tap key.
                if (_tapKeyConsumed) e.Consumed = true;
                continue;
            }
            if (e.Phase == PointerPhase.Down) PointerDown(e);
            else PointerUp(e);
        }

        // Runs after the events, so a press and its first movement can count within one frame.
        if (input.ScreenPointerPressed) PointerHeld(input.PointerPosition);

        if (input.WheelDelta != 0)
        {
            var group = ScrollableAt(HitTest(input.PointerPosition));
            // The wheel works without a press. At offset 30 with WheelStep 60, a delta of 1 stops
            // at 0 and a delta of -1 gives 90, if MaxScroll allows it.
            if (group is not null) group.ScrollOffset = Math.Clamp(group.ScrollOffset - input.WheelDelta * group.WheelStep, 0, group.MaxScroll);
        }

        // A held control keeps hover until it is released or the press becomes a drag, so
        // neighbours do not light up as the pointer slides across them.
        var hovered = _pressed is null || _dragging ? InteractiveAt(HitTest(input.PointerPosition)) : _pressed;
        if (!ReferenceEquals(hovered, _hovered))
        {
            if (_hovered is not null) _hovered.IsHovered = false;
            // Must be read before _hovered is replaced. Focus that came from hovering leaves with
            // the pointer; keyboard focus stays where it is.
            var hadHoverFocus = !_focusVisible && ReferenceEquals(_focused, _hovered);
            _hovered = hovered;
            if (hovered is not null)
            {
                hovered.IsHovered = true;
                if (hovered.Navigable && !ReferenceEquals(hovered, _focused)) SetFocus(hovered, visible: false);
            }
            else if (hadHoverFocus)
            {
                SetFocus(null, false);
            }
        }
    }

    private void PointerDown(PointerEvent e)
    {
        // Drops whatever an earlier press left behind, so a second down without an up between them
        // cannot leave a control looking pressed.
        CancelPress();
        var hit = HitTest(e.Position);
        var control = InteractiveAt(hit);
        if (control is not null)
        {
            e.Consumed = true;
            _pressConsumed = true;
            _pressed = control;
            control.IsPressed = true;
            if (control.Navigable) SetFocus(control, visible: false);
            // Dragging at once makes a slider jump to the pressed point without waiting for
            // movement.
            if (control.TracksDrag && control.GetComponent<UIRect>() is { } r) control.Drag(e.Position, r.ScreenRect);
        }
        // Buttons and empty space inside a list arm the list too, and the distance travelled later
        // decides between click and scroll; a slider keeps the press for itself.
        if (control is not { TracksDrag: true })
        {
            var group = ScrollableAt(hit);
            if (group is not null)
            {
                e.Consumed = true;
                _pressConsumed = true;
                _dragGroup = group;
                // Falls back to 1 because PointerHeld divides by it; it is captured once so the
                // ratio stays fixed for the whole drag.
                _dragPixelScale = group.PixelScale > 0 ? group.PixelScale : 1;
                _dragStart = e.Position;
                _dragStartScroll = group.ScrollOffset;
                _dragging = false;
            }
        }
    }

    private void PointerHeld(Vector2 p)
    {
        if (_pressed is { TracksDrag: true } && _pressed.GetComponent<UIRect>() is { } r)
        {
            _pressed.Drag(p, r.ScreenRect);
            return;
        }
        if (_dragGroup is null || !_dragGroup.IsAlive) return;
        var dy = p.Y - _dragStart.Y;
        // Vertical travel alone counts: 8 pixels is still a click, anything beyond is a scroll,
        // and sideways movement never starts one.
        if (!_dragging && MathF.Abs(dy) > DragThreshold)
        {
            _dragging = true;
            // A drag is a scroll, not a click on whatever was under the finger.
            if (_pressed is not null) _pressed.IsPressed = false;
            _pressed = null;
        }
        // Measured from the start of the press, so rounding does not build up. From offset 50, a
        // finger moving from y 400 to 340 at 2 pixels per unit gives 50 + 60 / 2 = 80.
        if (_dragging) _dragGroup.ScrollOffset = Math.Clamp(_dragStartScroll - dy / _dragPixelScale, 0, _dragGroup.MaxScroll);
    }

    private void PointerUp(PointerEvent e)
    {
        if (_pressConsumed) e.Consumed = true;
        var pressed = _pressed;
        var wasDrag = _dragging;
        // Clearing first means the handler runs with no press in progress, hence the copies above.
        CancelPress();
        if (pressed is null || wasDrag || !pressed.IsAlive) return;
        // The click counts if the release lands on the same control, so sliding off before letting
        // go calls it off.
        if (ReferenceEquals(InteractiveAt(HitTest(e.Position)), pressed)) Activate(pressed);
    }

    private void CancelPress()
    {
        if (_pressed is not null) _pressed.IsPressed = false;
        _pressed = null;
        _pressConsumed = false;
        _dragGroup = null;
        _dragging = false;
    }

    private void Activate(UISelectable control)
    {
        try
        {
            control.Press();
        }
        catch (Exception ex)
        {
            // A failing handler must not leave the UI stuck with a pressed control.
            Engine.Log.Error($"{control} press failed: {ex}");
        }
    }

    // ---- keyboard ----

    private void HandleKeys()
    {
        var input = Engine.Input;
        // These two releases are handled before the early return for an empty list, so a key hold
        // still ends when its control has vanished.
        if (_keyPressed is not null && !input.IsKeyDown(_keyPressedWith))
        {
            _keyPressed.IsPressed = false;
            _keyPressed = null;
        }
        if (_tapKeyConsumed && !AnyTapKeyDown(input)) _tapKeyConsumed = false;

        // A control that was hidden, disabled or covered by a newer top-level element is missing
        // from _focusables and loses focus here, which also keeps the NodeOf lookups below valid.
        if (_focused is not null && (!_focused.IsAlive || !_focusables.Contains(NodeOf(_focused)))) SetFocus(null, false);
        if (_focusables.Count == 0) return;

        if (input.WasKeyPressed(Key.Tab))
        {
            input.ConsumeKeyPress(Key.Tab);
            // Without focus the index is -1, so Tab starts at the first entry; with three entries,
            // index 2 wraps round to 0.
            var at = _focused is null ? -1 : _focusables.IndexOf(NodeOf(_focused));
            MoveFocusTo(_focusables[(at + 1) % _focusables.Count]);
        }
        Navigate(input, Key.Up, new Vector2(0, -1));
        Navigate(input, Key.Down, new Vector2(0, 1));
        Navigate(input, Key.Left, new Vector2(-1, 0));
        Navigate(input, Key.Right, new Vector2(1, 0));

        if (FocusedControl is null || (!_focusVisible && !HoverFocusTakesKeys)) return;
        var focused = _focused!;
        foreach (var key in SubmitKeys)
        {
            if (!input.WasKeyPressed(key)) continue;
            input.ConsumeKeyPress(key);
            // The same key also made a tap; it belongs to the control now.
            var events = input.PointerEvents;
            // HandlePointer has already gone through this frame's events, so they are consumed
            // here; _tapKeyConsumed covers the following frames.
            for (var i = 0; i < events.Count; i++)
                if (events[i].Source == PointerSource.Key) events[i].Consumed = true;
            _tapKeyConsumed = true;
            focused.IsPressed = true;
            _keyPressed = focused;
            _keyPressedWith = key;
            Activate(focused);
            // One submit per frame: Enter and Space pressed together activate the control once.
            break;
        }
    }

    private static readonly Key[] SubmitKeys = { Key.Enter, Key.Space };

    private static bool AnyTapKeyDown(InputState input)
    {
        var keys = input.TapKeyBindings;
        for (var i = 0; i < keys.Count; i++)
            if (input.IsKeyDown(keys[i])) return true;
        return false;
    }

    private void Navigate(InputState input, Key key, Vector2 dir)
    {
        if (!input.WasKeyPressed(key)) return;
        input.ConsumeKeyPress(key);
        // When no visible focus exists, the first arrow just reveals it, on the hovered control if
        // the keyboard can reach it, otherwise on the first entry.
        if (_focused is null || !_focusVisible)
        {
            var start = _focused is not null ? NodeOf(_focused) : -1;
            MoveFocusTo(start >= 0 && _focusables.Contains(start) ? start : _focusables[0]);
            return;
        }
        // Left and Right are offered to the control first, so a focused slider changes its value
        // where a button would let focus move on.
        if (dir.Y == 0 && _focused.Step((int)dir.X)) return;
        var source = _nodes[NodeOf(_focused)].Screen;
        var from = source.Center;
        var best = -1;
        var bestCost = float.MaxValue;
        foreach (var n in _focusables)
        {
            var target = _nodes[n].Screen;
            var d = target.Center - from;
            var along = Vector2.Dot(d, dir);
            // Drops candidates behind or level with the current control, and the control itself,
            // whose distance is zero.
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Sideways distance weighs double: going right, a target 100 ahead and 30 off costs
            // 160. The surcharge below is a penalty, not a ban, so an offset control is still
            // reached when nothing is in line.
            var cost = along + 2f * across;
            // A control level with this one in the arrow's direction comes before a nearer one off to the side.
            if (!SharesSpan(source, target, dir)) cost += 1e6f;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = n;
            }
        }
        if (best >= 0) MoveFocusTo(best);
    }

    /// <summary>
    /// Tests overlap on the axis across the movement: rows for Left and Right, columns for Up and
    /// Down. Edges that merely touch do not count.
    /// </summary>
    private static bool SharesSpan(Rect a, Rect b, Vector2 dir) => dir.Y == 0
        ? a.Y < b.Bottom && b.Y < a.Bottom
        : a.X < b.Right && b.X < a.Right;

    private void MoveFocusTo(int node)
    {
        var c = _nodes[node].Object.GetComponent<UISelectable>();
        SetFocus(c, visible: true);
        ScrollIntoView(node);
    }

    private void ScrollIntoView(int node)
    {
        var target = _nodes[node].Screen;
        // Climbs through the enclosing scrolling groups, judging each by the rectangles of the
        // last layout.
        for (var g = _nodes[node].ScrollGroup; g >= 0; g = _nodes[g].ScrollGroup)
        {
            var group = _nodes[g].Object.GetComponent<UILayoutGroup>();
            if (group is null) break;
            var view = _nodes[g].Screen;
            var scale = group.PixelScale > 0 ? group.PixelScale : 1;
            var pad = group.Padding * scale;
            // Screen pixels are divided by the scale to get scroll units. With the view's top at
            // 100, padding 10 and scale 2, a target at 80 is 40 pixels short, so the offset drops
            // by 20.
            if (target.Y < view.Y + pad) group.ScrollOffset -= (view.Y + pad - target.Y) / scale;
            else if (target.Bottom > view.Bottom - pad) group.ScrollOffset += (target.Bottom - view.Bottom + pad) / scale;
            group.ScrollOffset = Math.Clamp(group.ScrollOffset, 0, group.MaxScroll);
        }
    }

    /// <summary>
    /// Searches by object because indices change with each layout; -1 means the control's object
    /// was not laid out.
    /// </summary>
    private int NodeOf(UISelectable c)
    {
        for (var i = 0; i < _nodes.Count; i++)
            if (ReferenceEquals(_nodes[i].Object, c.GameObject)) return i;
        return -1;
    }

    private void SetFocus(UISelectable? control, bool visible)
    {
        if (!ReferenceEquals(_focused, control))
        {
            if (_focused is not null) _focused.IsFocused = false;
            _focused = control;
            if (control is not null) control.IsFocused = true;
        }
        // Updated even when the control stays the same, so clicking a control focused by keyboard
        // hides its ring.
        _focusVisible = control is not null && visible;
    }

    // ---- visuals ----

    private void UpdateVisualStates(float dt)
    {
        // Eased so hover and press read as a soft change, not a flicker.
        var k = dt <= 0 ? 1f : 1f - MathF.Exp(-dt * 30f);
        // The exponential makes easing independent of frame rate: at 60 frames per second k is
        // about 0.39, and two such steps equal one at 30. Without elapsed time k is 1 and values
        // jump to their targets.
        for (var i = 0; i < _nodes.Count; i++)
        {
            if (_nodes[i].Selectable != i) continue;
            var c = _nodes[i].Object.GetComponent<UISelectable>();
            if (c is null) continue;
            var target = c.TargetTint();
            if (!c.Interactable) target = target with { A = 1 }; // the subtree already carries the disabled alpha
            c.CurrentTint = Color.Lerp(c.CurrentTint, target, k);
            // Eased here and read by Visit, so the new size appears from the next layout on.
            c.CurrentScale += ((c.IsPressed ? c.PressedScale : 1f) - c.CurrentScale) * k;
            if (c.TargetGraphic is { } g) g.StateTint = c.CurrentTint;
        }
    }
}
