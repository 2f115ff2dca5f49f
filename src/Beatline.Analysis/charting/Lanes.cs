namespace Beatline.Analysis.Charting;

/// <summary>
/// The lane of each event: by pitch within its part's range where the pitch is known (low to high, as the notes
/// generator lays them), else by how strongly it is heard against the song's other unpitched events.
/// </summary>
public static class Lanes
{
    public const int Count = 4;

    public static int[] For(IReadOnlyList<NoteEvent> events)
    {
        var lanes = new int[events.Count];
        var ranges = new Dictionary<int, (int Low, int High)>();
        foreach (var e in events)
        {
            if (e.Pitch < 0) continue;
            ranges[e.Layer] = ranges.TryGetValue(e.Layer, out var r) ? (Math.Min(r.Low, e.Pitch), Math.Max(r.High, e.Pitch)) : (e.Pitch, e.Pitch);
        }
        var unpitched = events.Where(e => e.Pitch < 0).Select(e => e.Strength).OrderBy(s => s).ToArray();
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Pitch >= 0)
            {
                var (low, high) = ranges[e.Layer];
                lanes[i] = ByPitch(e.Pitch, low, high);
                continue;
            }
            // The share of unpitched events heard more softly: quartiles of strength spread them over the lanes.
            var below = LowerBound(unpitched, e.Strength);
            lanes[i] = unpitched.Length <= 1 ? 0 : Math.Clamp(below * Count / unpitched.Length, 0, Count - 1);
        }
        return lanes;
    }

    /// <summary>Lane 0 to 3 by where the pitch lies in the range, low to high.</summary>
    public static int ByPitch(int pitch, int lowest, int highest)
    {
        var span = highest - lowest + 1;
        if (span <= 1) return 0;
        return Math.Clamp((pitch - lowest) * Count / span, 0, Count - 1);
    }

    private static int LowerBound(float[] sorted, float value)
    {
        int lo = 0, hi = sorted.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (sorted[mid] < value) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
