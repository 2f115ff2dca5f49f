namespace Beatline.Analysis.Analysis;

/// <summary>
/// Onsets from the detection function: a frame that is the largest nearby, stands clear of the local mean and is
/// not drowned by a much larger peak within a second, in a frame that is not silent. Times are refined between
/// frames; strengths are the peak's height against the song's strong peaks.
/// </summary>
internal static class OnsetPicker
{
    public static List<NoteEvent> Pick(FrameFeatures f, AnalysisSettings s)
    {
        var n = f.Count;
        var odf = f.Flux;
        var fr = f.FrameRate;
        var preMax = Frames(s.MaxBefore, fr);
        var postMax = Frames(s.MaxAfter, fr);
        var preAvg = Frames(s.MeanBefore, fr);
        var postAvg = Frames(s.MeanAfter, fr);
        var gap = Frames(s.MinGap, fr);
        var prefix = new double[n + 1];
        for (var i = 0; i < n; i++) prefix[i + 1] = prefix[i] + odf[i];
        var wide = SlidingMax(odf, (int)Math.Round(fr));
        var longRadius = (int)Math.Round(fr);

        var peaks = new List<(int Frame, double Time, float Height)>();
        var last = -1_000_000;
        for (var i = 1; i < n - 1; i++)
        {
            var v = odf[i];
            if (v <= 0) continue;
            var isMax = true;
            for (var k = Math.Max(0, i - preMax); k <= Math.Min(n - 1, i + postMax) && isMax; k++)
                if (odf[k] > v || (odf[k] == v && k < i)) isMax = false;
            if (!isMax) continue;
            int a = Math.Max(0, i - preAvg), b = Math.Min(n, i + postAvg + 1);
            var mean = (prefix[b] - prefix[a]) / (b - a);
            int la = Math.Max(0, i - longRadius), lb = Math.Min(n, i + longRadius + 1);
            var longMean = (prefix[lb] - prefix[la]) / (lb - la);
            if (v < mean + s.Delta + s.LongMeanWeight * longMean || v < s.RelativeFloor * wide[i]) continue;
            var loud = f.Db[i];
            for (var k = i + 1; k <= Math.Min(n - 1, i + 3); k++) loud = Math.Max(loud, f.Db[k]);
            if (loud < s.SilenceDb) continue;
            // A sound that stops splashes its last frame across the bands; an onset does not come with falling loudness.
            if (i >= 4 && loud < f.Db[i - 4] - s.FallDb) continue;
            if (i - last < gap)
            {
                // Two peaks closer than the gap: the larger stands for both.
                if (v > peaks[^1].Height) peaks.RemoveAt(peaks.Count - 1);
                else continue;
            }
            // A parabola through the peak and its neighbours places it between frames.
            double l = odf[i - 1], c = v, r = odf[i + 1];
            var denom = l - 2 * c + r;
            var offset = denom < 0 ? Math.Clamp(0.5 * (l - r) / denom, -0.5, 0.5) : 0;
            peaks.Add((i, (i + offset) / fr + s.OnsetShift, v));
            last = i;
        }
        if (peaks.Count == 0) return new List<NoteEvent>();

        var heights = peaks.Select(p => p.Height).OrderBy(h => h).ToArray();
        var strong = heights[(int)Math.Min(heights.Length - 1, Math.Floor(0.95 * heights.Length))];
        var result = new List<NoteEvent>(peaks.Count);
        var strengths = peaks.Select(p => Math.Clamp(p.Height / strong, 0f, 1f)).ToArray();
        // Layers by strength against the onsets around: a quiet passage still has its strongest notes.
        var near = (int)Math.Round(2 * fr);
        var lo = 0;
        var window = new SlidingWindowMax();
        var hi = 0;
        for (var j = 0; j < peaks.Count; j++)
        {
            while (hi < peaks.Count && peaks[hi].Frame <= peaks[j].Frame + near) window.Push(hi, strengths[hi++]);
            while (lo < j && peaks[lo].Frame < peaks[j].Frame - near) lo++;
            window.DropBefore(lo);
            var local = window.Max;
            var share = local > 0 ? strengths[j] / local : 1;
            var layer = share >= 0.5f ? 0 : share >= 0.25f ? 1 : 2;
            result.Add(new NoteEvent(Math.Max(0, peaks[j].Time), strengths[j], layer));
        }
        return result;
    }

    internal static int Frames(double seconds, double frameRate) => Math.Max(0, (int)Math.Round(seconds * frameRate));

    /// <summary>The largest value within <paramref name="radius"/> frames of each frame.</summary>
    internal static float[] SlidingMax(IReadOnlyList<float> values, int radius)
    {
        var n = values.Count;
        var result = new float[n];
        var window = new SlidingWindowMax();
        var hi = 0;
        for (var i = 0; i < n; i++)
        {
            while (hi < n && hi <= i + radius) { window.Push(hi, values[hi]); hi++; }
            window.DropBefore(i - radius);
            result[i] = window.Max;
        }
        return result;
    }

    /// <summary>The maximum of a window that moves forward: a queue of indices whose values fall.</summary>
    internal sealed class SlidingWindowMax
    {
        private readonly LinkedList<(int Index, float Value)> _queue = new();

        public float Max => _queue.Count == 0 ? 0 : _queue.First!.Value.Value;

        public void Push(int index, float value)
        {
            while (_queue.Count > 0 && _queue.Last!.Value.Value <= value) _queue.RemoveLast();
            _queue.AddLast((index, value));
        }

        public void DropBefore(int index)
        {
            while (_queue.Count > 0 && _queue.First!.Value.Index < index) _queue.RemoveFirst();
        }
    }
}
