using System.Globalization;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.UI;

/// <summary>
/// A dim line under a list that scrolls by whole rows, saying how many rows are out of sight above and below: a
/// list that shows exactly as many rows as fit would otherwise look complete.
/// </summary>
public sealed class ScrollHint : Component
{
    internal UILayoutGroup? _list;
    internal UIText? _text;

    /// <summary>One row and the gap after it, in reference units.</summary>
    internal float _rowStep = 90;

    protected override void Update()
    {
        if (_list is null || _text is null) return;
        var text = Describe(_list.CanScroll ? _list.ScrollOffset : 0, _list.CanScroll ? _list.MaxScroll : 0, _rowStep);
        if (_text.Text != text) _text.Text = text;
    }

    /// <summary>"↑ 2 above · ↓ 3 more", either half alone, or nothing when every row shows.</summary>
    public static string Describe(float offset, float maxScroll, float rowStep)
    {
        if (rowStep <= 0) return "";
        var above = (int)MathF.Round(offset / rowStep);
        var below = (int)MathF.Round(MathF.Max(0, maxScroll - offset) / rowStep);
        var up = above > 0 ? string.Create(CultureInfo.InvariantCulture, $"↑ {above} above") : "";
        var down = below > 0 ? string.Create(CultureInfo.InvariantCulture, $"↓ {below} more") : "";
        return up.Length > 0 && down.Length > 0 ? up + " · " + down : up + down;
    }
}
