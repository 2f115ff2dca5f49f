namespace Beatline.Track;

/// <summary>
/// The searches the path window keeps its cursors with, over distance-ordered vertices and time-ordered notes.
/// A few steps from the previous answer cover a frame's advance; a jump (a restart) bisects.
/// </summary>
public static class TrackWindowSearch
{
    private const int CursorSteps = 8;

    /// <summary>First index whose distance is not below the value.</summary>
    public static int FirstNotBelow(float[] a, float value, int hint)
    {
        var n = a.Length;
        var i = Math.Clamp(hint, 0, n);
        for (var step = 0; step < CursorSteps; step++)
        {
            if (i > 0 && !(a[i - 1] < value)) i--;
            else if (i < n && a[i] < value) i++;
            else return i;
        }
        int lo = 0, hi = n;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (a[mid] < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>First index whose distance is above the value.</summary>
    public static int FirstAbove(float[] a, float value, int hint)
    {
        var n = a.Length;
        var i = Math.Clamp(hint, 0, n);
        for (var step = 0; step < CursorSteps; step++)
        {
            if (i > 0 && a[i - 1] > value) i--;
            else if (i < n && !(a[i] > value)) i++;
            else return i;
        }
        int lo = 0, hi = n;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (a[mid] > value) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>First note later than t.</summary>
    public static int FirstAfter(Span<GameNoteData> notes, float t, int hint)
    {
        var n = notes.Length;
        var i = Math.Clamp(hint, 0, n);
        for (var step = 0; step < CursorSteps; step++)
        {
            if (i > 0 && notes[i - 1].TimeAppear > t) i--;
            else if (i < n && !(notes[i].TimeAppear > t)) i++;
            else return i;
        }
        int lo = 0, hi = n;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (notes[mid].TimeAppear > t) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>First note not earlier than the front.</summary>
    public static int FirstNotBefore(Span<GameNoteData> notes, float front, int hint)
    {
        var n = notes.Length;
        var i = Math.Clamp(hint, 0, n);
        for (var step = 0; step < CursorSteps; step++)
        {
            if (i > 0 && !(notes[i - 1].TimeAppear < front)) i--;
            else if (i < n && notes[i].TimeAppear < front) i++;
            else return i;
        }
        int lo = 0, hi = n;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (notes[mid].TimeAppear < front) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
