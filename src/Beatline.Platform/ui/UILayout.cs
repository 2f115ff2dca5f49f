/*
 * Turns the active canvases into a flat list of nodes on each Run. Run sorts the canvases,
 * LayoutCanvas works out a scale for each, and Visit walks its objects parent first, passing
 * position, alpha, clip and owning control down the tree. List order is therefore drawing order,
 * and the lookups read it backwards to find what is on top. Nodes refer to each other by index, so
 * an index is only good until the next Run clears the list.
 */
using System.Numerics;

namespace Beatline.Platform.UI;

/// <summary>
/// One frame's layout of every active canvas: the elements' screen rectangles in drawing order, and the lookups
/// the pointer and the keyboard make on them (what a point hits, which controls can take focus).
/// </summary>
internal sealed class UILayout
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<UINode> _nodes = new();
    /// <summary>
    /// One buffer per tree depth, kept between layouts to avoid allocating. Sharing a single one
    /// would let a nested group overwrite its parent's slots in mid-loop.
    /// </summary>
    private readonly List<List<(UIRect Child, Rect Local)>> _arrangeBuffers = new();
    private readonly List<int> _focusables = new();
    private long _stamp;

    public IReadOnlyList<UINode> Nodes => _nodes;

    public IReadOnlyList<Canvas> SortedCanvases => _sorted;

    /// <summary>Nodes of the controls keys can focus, all in the topmost panel that has any, in drawing order.</summary>
    public IReadOnlyList<int> Focusables => _focusables;

    /// <summary>Counts layouts; an element laid out by the latest one carries it.</summary>
    public long Stamp => _stamp;

    public void AddCanvas(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    public void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>Computes every canvas's elements for this moment. Cheap and repeatable: drawing calls it again.</summary>
    public void Run(ScreenInfo screen)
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
            // Insertion sort: larger entries shift right until c fits. Serial breaks ties, so
            // registration order does not affect the result.
            while (j >= 0 && (_sorted[j].SortOrder > c.SortOrder || (_sorted[j].SortOrder == c.SortOrder && _sorted[j].Serial > c.Serial)))
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = c;
        }
        // A window of size 0 would make the scale 0, and LayoutCanvas divides by it.
        var w = Math.Max(1, screen.Width);
        var h = Math.Max(1, screen.Height);
        for (var i = 0; i < _sorted.Count; i++) LayoutCanvas(_sorted[i], i, w, h);
        CollectFocusables();
    }

    private void LayoutCanvas(Canvas canvas, int index, int screenW, int screenH)
    {
        var rw = canvas.ReferenceWidth > 0 ? canvas.ReferenceWidth : 1280;
        var rh = canvas.ReferenceHeight > 0 ? canvas.ReferenceHeight : 720;
        // For a 1024×768 window and a 1280×720 reference, Expand takes min(0.8, 1.07) = 0.8, so
        // the canvas is 1280×960 units.
        var s = canvas.ScaleMode switch
        {
            CanvasScaleMode.MatchHeight => screenH / rh,
            CanvasScaleMode.ConstantPixelSize => 1f,
            _ => MathF.Min(screenW / rw, screenH / rh),
        };
        canvas.ScaleFactor = s;
        canvas.Size = new Vector2(screenW / s, screenH / s);
        var root = new Rect(0, 0, screenW / s, screenH / s);
        // The -1s mean no control, no scrolling group and no panel yet.
        Visit(canvas.GameObject, root, new Xf(Vector2.Zero, new Vector2(s, s)), null, 1f, true, Rect.Infinite, -1, -1, -1, index, 0);
    }

    /// <summary>
    /// Maps layout units to pixels as offset plus scale times position, separately on each axis.
    /// </summary>
    private readonly record struct Xf(Vector2 Offset, Vector2 Scale)
    {
        /// <summary>
        /// Taking the min and the absolute difference keeps the size positive when a negative scale
        /// mirrors the element.
        /// </summary>
        public Rect Apply(Rect r)
        {
            var x0 = Offset.X + Scale.X * r.X;
            var y0 = Offset.Y + Scale.Y * r.Y;
            var x1 = Offset.X + Scale.X * r.Right;
            var y1 = Offset.Y + Scale.Y * r.Bottom;
            return new Rect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        }

        /// <summary>
        /// Scales by s while the pivot stays put. With offset 0, scale 1, pivot 100 and s 0.5, the
        /// new offset is 50: 100 still maps to 100, and 120 maps to 110.
        /// </summary>
        public Xf Around(Vector2 pivot, Vector2 s) => new(Offset + Scale * (pivot * (Vector2.One - s)), Scale * s);
    }

    /// <summary>
    /// SizeDelta is added to the span between the anchors, so with equal anchors it is the whole
    /// size. In a parent 1280 wide, anchors 0 to 1, delta -40 and pivot 0.5 give width 1240
    /// starting at 20.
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

    private void Visit(GameObject go, Rect parentLocal, Xf parentXf, Rect? placed, float alpha, bool raycast, Rect clip,
        int selectable, int scroll, int scope, int canvas, int depth)
    {
        if (!go.ActiveSelf) return;
        // The canvas object itself always fills the window, so a UIRect on it is ignored.
        var rect = depth == 0 ? null : go.GetComponent<UIRect>();
        var local = parentLocal;
        var xf = parentXf;
        var control = go.GetComponent<UISelectable>();
        if (control is { Enabled: false }) control = null;
        if (rect is { Enabled: true })
        {
            // A slot from a layout group replaces the anchors altogether.
            local = placed ?? LocalRect(rect, parentLocal);
            var scale = rect.Scale;
            if (control is not null) scale *= control.CurrentScale;
            if (scale != Vector2.One)
                xf = parentXf.Around(new Vector2(local.X + rect.Pivot.X * local.Width, local.Y + rect.Pivot.Y * local.Height), scale);
        }
        var group = go.GetComponent<UIGroup>();
        if (group is { Enabled: true })
        {
            alpha *= Math.Clamp(group.Alpha, 0f, 1f);
            // Raycast is only ever switched off on the way down, so a child group cannot turn
            // presses back on inside a blocked parent.
            if (!group.Interactable || group.Alpha <= 0f) raycast = false;
        }
        if (control is { Interactable: false }) alpha *= control.DisabledTint.A;
        var screen = xf.Apply(local);
        var index = _nodes.Count;
        if (rect is not null)
        {
            rect.ScreenRect = screen;
            rect.EffectiveAlpha = alpha;
            rect.LayoutFrame = _stamp;
        }
        // Set before the node is added, so a control's own node points at itself, which
        // IsFocusable relies on. Descendants inherit it until a nested control takes over.
        if (control is not null) selectable = index;
        // Each direct child of a canvas counts as a panel, and focus stays within one of them.
        if (depth == 1) scope = index;
        var layoutGroup = go.GetComponent<UILayoutGroup>();
        if (layoutGroup is { Enabled: false }) layoutGroup = null;
        var isTarget = control is not null || (layoutGroup is { CanScroll: true });
        if (!isTarget)
        {
            var comps = go.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is UIGraphic { RaycastTarget: true, Enabled: true, IsDestroyed: false }) { isTarget = true; break; }
        }
        // Must run before the children are visited, so that a slider's handle below it is placed
        // with the anchors set here.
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
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf) continue;
            var cr = child.GetComponent<UIRect>();
            // Children without an enabled UIRect take no slot; they are still visited below.
            if (cr is { Enabled: true }) buffer.Add((cr, default));
        }
        layoutGroup.Arrange(local, buffer);
        layoutGroup.ViewportHeight = local.Height;
        // Clamped only after Arrange and the viewport height are up to date for this layout.
        layoutGroup.ScrollOffset = layoutGroup.Snap(Math.Clamp(layoutGroup.ScrollOffset, 0, layoutGroup.MaxScroll));
        layoutGroup.PixelScale = xf.Scale.Y;
        // Only the children get the narrower clip; the group's own node was added with the outer
        // one.
        var childClip = layoutGroup.Clip ? clip.Intersect(screen) : clip;
        var childScroll = layoutGroup.Scrollable ? index : scroll;
        var offset = layoutGroup.ScrollOffset;
        var next = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            Rect? slot = null;
            // The buffer holds a subset of the children in the same order, so one cursor is enough
            // to pair them.
            if (next < buffer.Count && ReferenceEquals(buffer[next].Child.GameObject, child))
            {
                var (cr, l) = buffer[next++];
                // Here AnchoredPosition is a nudge from the slot. Scrolling by 50 moves a child at
                // 200 up to 150.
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
                    s.Handle.AnchorMin = s.Handle.AnchorMin with { X = s.Value };
                    s.Handle.AnchorMax = s.Handle.AnchorMax with { X = s.Value };
                }
                break;
        }
    }

    private void CollectFocusables()
    {
        _focusables.Clear();
        // -2 stands for nothing found, because -1 is already the scope of a canvas's own node.
        var topScope = -2;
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
        // The index test skips labels and icons inside a control, so each control is listed once.
        if (n.Selectable != i || !n.Raycast || n.Alpha <= 0.01f) return false;
        var c = n.Object.GetComponent<UISelectable>();
        return c is { Interactable: true, Navigable: true, Enabled: true };
    }

    /// <summary>Index of the topmost node a press at this point stops on, or -1.</summary>
    public int HitTest(Vector2 p)
    {
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (!n.IsTarget || !n.Raycast || n.Alpha <= 0.001f) continue;
            // The clip test keeps rows scrolled out of view from taking presses.
            if (!n.Screen.Contains(p) || !n.Clip.Contains(p)) continue;
            return i;
        }
        return -1;
    }

    /// <summary>The interactive control a node belongs to, or none.</summary>
    public UISelectable? InteractiveAt(int node)
    {
        if (node < 0) return null;
        var s = _nodes[node].Selectable;
        if (s < 0) return null;
        var c = _nodes[s].Object.GetComponent<UISelectable>();
        // A press on a button's label resolves to the button. If that control is disabled the
        // result is null; an outer control is not tried.
        return c is { Interactable: true, Enabled: true } ? c : null;
    }

    /// <summary>The nearest group at or above a node that can scroll now, or none.</summary>
    public UILayoutGroup? ScrollableAt(int node)
    {
        if (node < 0) return null;
        // A group's own node records the group around it; its children record the group itself.
        var g = _nodes[node].Object.GetComponent<UILayoutGroup>() is { Enabled: true, Scrollable: true } ? node : _nodes[node].ScrollGroup;
        // Climbs outwards past lists that cannot scroll now, so an outer list can answer instead.
        for (; g >= 0; g = _nodes[g].ScrollGroup)
        {
            var group = _nodes[g].Object.GetComponent<UILayoutGroup>();
            if (group is { CanScroll: true }) return group;
        }
        return null;
    }

    /// <summary>The node a control sits on in this layout, or -1.</summary>
    public int NodeOf(UISelectable c)
    {
        // Linear search; a control that was inactive in the latest layout has no node.
        for (var i = 0; i < _nodes.Count; i++)
            if (ReferenceEquals(_nodes[i].Object, c.GameObject)) return i;
        return -1;
    }
}
