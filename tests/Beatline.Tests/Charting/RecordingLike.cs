using Beatline.Analysis;

namespace Beatline.Tests.Charting;

/// <summary>
/// Songs as an analysed recording gives them: onsets with a strength, no pitch, one layer, the held sounds as
/// sustains. Written one sixteenth of a beat a character: 'X' a loud onset, 'x' a soft one, '.' nothing, '=' the
/// sound before still held. Spaces and '|' are for the eye.
/// </summary>
internal static class RecordingLike
{
    /// <summary>Parts played one after another, each at its own tempo; <paramref name="beats"/> false gives no beat grid at all.</summary>
    public static SongEvents Song(bool beats, params (double Bpm, string Pattern)[] parts) => Song(beats, rubato: 0, parts);

    /// <summary>As <see cref="Song(bool, ValueTuple{double, string}[])"/>, the pace swaying by up to <paramref name="rubato"/> of itself (no steady beat).</summary>
    public static SongEvents Song(bool beats, double rubato, params (double Bpm, string Pattern)[] parts) => Song(beats, rubato, null, parts);

    /// <summary>With a loudness envelope: <paramref name="loudness"/> of the time in seconds, 0 to 1.</summary>
    public static SongEvents Song(bool beats, double rubato, Func<double, double>? loudness, params (double Bpm, string Pattern)[] parts)
    {
        var events = new List<NoteEvent>();
        var sustains = new List<Sustain>();
        var grid = new List<Beat>();
        var t = 0.0;
        var step = 0;
        foreach (var (bpm, pattern) in parts)
        {
            var cells = pattern.Where(c => c is 'X' or 'x' or '.' or '=').ToArray();
            for (var i = 0; i < cells.Length; i++, step++)
            {
                if (i % 4 == 0) grid.Add(new Beat(t, i / 4 % 4));
                var sixteenth = 60 / bpm / 4 * (1 + rubato * Math.Sin(step * 0.37));
                if (cells[i] is 'X' or 'x')
                {
                    var held = 1;
                    while (i + held < cells.Length && cells[i + held] == '=') held++;
                    var length = held * sixteenth;
                    events.Add(new NoteEvent(t, cells[i] == 'X' ? 0.9f : 0.4f, 0, -1, held > 1 ? length : 0));
                    if (held > 1) sustains.Add(new Sustain(t, t + length, cells[i] == 'X' ? 0.9f : 0.4f));
                }
                t += sixteenth;
            }
        }
        var duration = t + 1;
        return new SongEvents
        {
            Duration = duration,
            Events = events,
            Beats = beats ? grid : Array.Empty<Beat>(),
            Sustains = sustains,
            Tempo = beats && parts.Length == 1 ? parts[0].Bpm : 0,
            Energy = loudness is null ? Array.Empty<float>() : Enumerable.Range(0, (int)Math.Ceiling(duration / 0.1)).Select(i => (float)loudness(i * 0.1)).ToList(),
        };
    }

    public static string Bars(string bar, int count) => string.Join(" | ", Enumerable.Repeat(bar, count));
}
