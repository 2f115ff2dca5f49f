using System.Numerics;

namespace Beatline.Platform.UI;

/// <summary>Lays its children out in rows of cells, in creation order.</summary>
public sealed class UIGrid : UILayoutGroup
{
    public Vector2 CellSize { get; set; } = new(160, 160);
    public Vector2 Spacing { get; set; } = new(16, 16);

    /// <summary>Cells per row; 0 or less fits as many as the width allows.</summary>
    public int Columns { get; set; } = 4;

    /// <summary>Centres the rows horizontally; otherwise they start at the left padding.</summary>
    public bool Centered { get; set; } = true;

    internal int ColumnsFor(float innerWidth)
    {
        if (Columns > 0) return Columns;
        var fit = (int)MathF.Floor((innerWidth - 2 * Padding + Spacing.X) / MathF.Max(1, CellSize.X + Spacing.X));
        return Math.Max(1, fit);
    }

    internal override void Arrange(Rect inner, List<(UIRect Child, Rect Local)> children)
    {
        var cols = ColumnsFor(inner.Width);
        var rowWidth = cols * CellSize.X + (cols - 1) * Spacing.X;
        var x0 = Centered ? inner.X + (inner.Width - rowWidth) / 2 : inner.X + Padding;
        for (var i = 0; i < children.Count; i++)
        {
            var col = i % cols;
            var row = i / cols;
            children[i] = (children[i].Child, new Rect(
                x0 + col * (CellSize.X + Spacing.X), inner.Y + Padding + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y));
        }
        var rows = (children.Count + cols - 1) / cols;
        ContentHeight = 2 * Padding + (rows == 0 ? 0 : rows * CellSize.Y + (rows - 1) * Spacing.Y);
    }
}
