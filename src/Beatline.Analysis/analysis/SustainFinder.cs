namespace Beatline.Analysis.Analysis;

/// <summary>
/// Held sounds: after an onset, the bands it brought in (those that rose with it and stand near the loudest) keep
/// their level, within a drop, until a comparable onset comes. A drum's bands fall away in a few frames; a held
/// chord's or a long note's stay.
/// </summary>
internal static class SustainFinder
{
    private const int Settle = 4;          // frames after the onset frame where the attack has settled
    private const float RiseDb = 3f;       // a band the onset brought in rose at least this much
    private const float NearTopDb = 24f;   // and stands within this of the frame's loudest band

    public static List<Sustain> Find(FrameFeatures f, IReadOnlyList<NoteEvent> onsets, AnalysisSettings s)
    {
        var result = new List<Sustain>();
        var fr = f.FrameRate;
        var bands = f.BandCount;
        var held = new List<int>();
        for (var i = 0; i < onsets.Count; i++)
        {
            var start = (int)Math.Round(onsets[i].Time * fr);
            var settled = start + Settle;
            if (start < 2 || settled >= f.Count) continue;
            // The next onset at least half as strong ends the hold (a new note or chord takes over).
            var stop = f.Count - 1;
            for (var k = i + 1; k < onsets.Count; k++)
            {
                if (onsets[k].Strength < 0.5f * onsets[i].Strength) continue;
                stop = Math.Min(stop, (int)Math.Round(onsets[k].Time * fr) - 1);
                break;
            }
            if ((stop - start) / fr < s.MinSustain) continue;
            held.Clear();
            float top = -100;
            for (var band = 0; band < bands; band++) top = Math.Max(top, f.BandDb(settled, band));
            for (var band = 0; band < bands; band++)
            {
                var now = f.BandDb(settled, band);
                if (now >= top - NearTopDb && now - f.BandDb(start - 2, band) >= RiseDb) held.Add(band);
            }
            if (held.Count == 0) continue;
            var level0 = Level(f, settled, held);
            var end = settled;
            while (end < stop && Level(f, end + 1, held) >= level0 - s.SustainDropDb) end++;
            var seconds = (end - start) / fr;
            if (seconds < s.MinSustain) continue;
            result.Add(new Sustain(onsets[i].Time, end / fr, onsets[i].Strength));
        }
        return result;
    }

    /// <summary>The held bands' mean power at a frame, in dB.</summary>
    private static float Level(FrameFeatures f, int frame, List<int> held)
    {
        double sum = 0;
        foreach (var band in held) sum += f.BandPower(frame, band);
        return (float)(10 * Math.Log10(sum / held.Count + 1e-12));
    }
}
