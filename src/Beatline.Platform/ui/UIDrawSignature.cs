using System.Numerics;
using System.Runtime.InteropServices;

namespace Beatline.Platform.UI;

/// <summary>
/// Everything the drawing of a range of canvases reads, written out so that two frames compare exactly: when
/// nothing changed, the renderer shows what it drew the frame before instead of drawing it all again. A property
/// the drawing reads and this leaves out would leave a stale picture, so it writes more than is strictly drawn.
/// </summary>
internal sealed class UIDrawSignature
{
    // Room for a busy screen from the start: growing while a run plays would allocate in a steady frame.
    private byte[] _bytes = new byte[64 * 1024];
    private int _length;
    private readonly List<object?> _refs = new();

    /// <summary>Graphics in the range at the last <see cref="Write"/>.</summary>
    public int Graphics { get; private set; }

    public bool SameAs(UIDrawSignature other)
    {
        if (_length != other._length || _refs.Count != other._refs.Count) return false;
        for (var i = 0; i < _refs.Count; i++)
            if (!ReferenceEquals(_refs[i], other._refs[i])) return false;
        return _bytes.AsSpan(0, _length).SequenceEqual(other._bytes.AsSpan(0, other._length));
    }

    /// <summary>What the canvases with sort order in [min, max) draw on a screen of this size.</summary>
    public void Write(IReadOnlyList<UINode> nodes, IReadOnlyList<Canvas> canvases, int minSortOrder, int maxSortOrder,
        UISelectable? focusVisible, int width, int height)
    {
        _length = 0;
        _refs.Clear();
        Graphics = 0;
        Add(width);
        Add(height);
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            var order = canvases[n.Canvas].SortOrder;
            if (order < minSortOrder || order >= maxSortOrder || UIDraw.Skips(n)) continue;
            Add(i);
            Add(n.Screen);
            Add(n.Clip);
            Add(n.Alpha);
            Add(n.PixelScale);
            var comps = n.Object.Components;
            for (var c = 0; c < comps.Count; c++)
            {
                if (comps[c] is not UIGraphic g) continue;
                Graphics++;
                _refs.Add(g);
                Add((g.Enabled ? 1 : 0) | (g.IsDestroyed ? 2 : 0) | (g.HiddenByControl ? 4 : 0));
                Add(g.Color);
                Add(g.StateTint);
                switch (g)
                {
                    case UIImage img:
                        _refs.Add(img.Sprite);
                        Add(img.Sprite?.Version ?? 0);
                        Add(img.CornerRadius);
                        Add(img.FillAmount);
                        Add(img.PreserveAspect ? 1 : 0);
                        Add(img.BottomColor is null ? 0 : 1);
                        Add(img.BottomColor ?? default);
                        Add(img.BorderWidth);
                        Add(img.BorderColor);
                        Add(img.ShadowSize);
                        Add(img.ShadowColor);
                        Add(img.ShadowOffset.X);
                        Add(img.ShadowOffset.Y);
                        break;
                    case UIText text:
                        Add(text.FontSize);
                        Add((text.Bold ? 1 : 0) | (text.Wrap ? 2 : 0) | (text.ShrinkToFit ? 4 : 0));
                        Add((int)text.Align);
                        Add((int)text.VerticalAlign);
                        Add(text.OutlineColor is null ? 0 : 1);
                        Add(text.OutlineColor ?? default);
                        Add(text.OutlineWidth);
                        Add(text.LetterSpacing);
                        Add(text.MinPixelSize);
                        Add(text.Chars);
                        break;
                }
            }
            if (focusVisible is not null && n.Selectable == i && ReferenceEquals(n.Object, focusVisible.GameObject))
            {
                Add(-1);
                Add(focusVisible.FocusRingColor);
                Add((focusVisible.TargetGraphic as UIImage)?.CornerRadius ?? 0);
            }
        }
    }

    private Span<byte> Room(int bytes)
    {
        if (_length + bytes > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _length + bytes));
        var span = _bytes.AsSpan(_length, bytes);
        _length += bytes;
        return span;
    }

    private void Add(int v) => MemoryMarshal.Write(Room(4), in v);

    private void Add(float v) => MemoryMarshal.Write(Room(4), in v);

    private void Add(Rect r) => MemoryMarshal.Write(Room(16), in r);

    private void Add(Color c) => MemoryMarshal.Write(Room(16), in c);

    private void Add(ReadOnlySpan<char> chars)
    {
        Add(chars.Length);
        MemoryMarshal.AsBytes(chars).CopyTo(Room(chars.Length * 2));
    }
}
