using Beatline.Analysis;
using Beatline.Analysis.Charting;

namespace Beatline.Music;

/// <summary>A notes file read as song events, with the part taken as its melody and why.</summary>
public sealed class MidiSongEventsResult
{
    internal MidiSongEventsResult(SongEvents events, MidiPart melody, string reason, IReadOnlyList<MelodyMeasure> ranking, IReadOnlyList<MidiPart> layers)
    {
        Events = events;
        Melody = melody;
        Reason = reason;
        Ranking = ranking;
        Layers = layers;
    }

    public SongEvents Events { get; }

    /// <summary>The part the events' layer 0 comes from.</summary>
    public MidiPart Melody { get; }

    /// <summary>Why it was taken, in a few words.</summary>
    public string Reason { get; }

    /// <summary>Every part the melody rule scored, best first (empty when a track was named).</summary>
    public IReadOnlyList<MelodyMeasure> Ranking { get; }

    /// <summary>The part of each layer, layer 0 first.</summary>
    public IReadOnlyList<MidiPart> Layers { get; }
}

/// <summary>
/// Reads a notes file as what a chart is made from: its melody as the lead layer, every other part (inner voices,
/// bass, drums) as the layers above it, the beat grid from its tempo map and time signatures, the melody's long notes
/// as sustains, and its loudness and sections from how many parts play how hard.
/// </summary>
public static class MidiSongEvents
{
    public const double EnergyStep = 0.1;

    /// <summary>Reads the file; <paramref name="notesTrack"/> names the melody's track, and a track that is not there throws.</summary>
    public static MidiSongEventsResult From(MidiSong song, string? notesTrack = null, double? duration = null)
    {
        var parts = Parts(song);
        var authored = parts.Where(p => IsAuthored(p.Name)).ToList();
        MidiPart melody;
        string reason;
        IReadOnlyList<MelodyMeasure> ranking = Array.Empty<MelodyMeasure>();
        if (notesTrack is not null)
        {
            melody = Named(song, parts, notesTrack) ?? throw new MidiFormatException(
                $"no track named \"{notesTrack}\"; the file has {string.Join(", ", NoteGeneration.Describe(song).Select(t => $"\"{t.Name}\" ({t.Notes} notes)"))}");
            reason = "named with --notes-track";
        }
        else if ((authored.FirstOrDefault(p => Same(p.Name, NoteGeneration.AllNotesTrackName)) ?? authored.FirstOrDefault(p => Same(p.Name, NoteGeneration.NotesTrackName))) is { } named)
        {
            melody = named;
            reason = $"the file names it \"{named.Name}\": the notes the game plays";
        }
        else
        {
            ranking = MelodyRule.Rank(parts, song);
            if (ranking.Count == 0) throw new MidiFormatException("no notes: the file has no notes outside channel 10");
            melody = ranking[0].Part;
            reason = ranking[0].Character();
        }

        // The authored tracks are silent copies of the melody: never a layer of their own. A named track that plays on
        // several channels is the melody whole: none of its channels plays again as another part.
        var whole = !parts.Contains(melody) && !melody.IsTopVoice;
        var others = parts.Where(p => p != melody && !IsAuthored(p.Name) && !(whole && p.Track == melody.Track && !p.IsDrums)).ToList();
        var score = ranking.ToDictionary(m => m.Part, m => m.Score);
        var layers = new List<MidiPart> { melody };
        if (melody.Source is { } source)
        {
            // The rest of the part the melody was found in plays on as a layer of its own.
            var lead = melody.Notes.ToHashSet();
            others.Remove(source);
            var rest = source.Notes.Where(n => !lead.Contains(n)).ToList();
            if (rest.Count > 0) layers.Add(new MidiPart(source.Track, $"{source.Name} (lower notes)", rest, false));
        }
        layers.AddRange(others.Where(p => !p.IsDrums).OrderByDescending(p => score.GetValueOrDefault(p, double.NegativeInfinity)).ThenBy(p => p.Track));
        layers.AddRange(others.Where(p => p.IsDrums));

        var events = new List<NoteEvent>();
        for (var layer = 0; layer < layers.Count; layer++) events.AddRange(EventsOf(layers[layer], layer, song));
        if (Same(melody.Name, NoteGeneration.AllNotesTrackName) && authored.FirstOrDefault(p => Same(p.Name, NoteGeneration.NotesTrackName)) is { } picks)
            Accent(events, picks, song);
        events.Sort((a, b) => a.Time != b.Time ? a.Time.CompareTo(b.Time) : a.Layer.CompareTo(b.Layer));
        var sounding = layers.SelectMany(p => p.Notes).ToList();
        var end = sounding.Count == 0 ? 0 : song.Seconds(sounding.Max(n => n.OffTick));
        var length = duration is > 0 ? duration.Value : end;
        var sustains = events.Where(e => e.Layer == 0 && e.Length >= ChartRules.Hard.MinHold)
            .Select(e => new Sustain(e.Time, e.Time + e.Length, e.Strength)).ToList();
        var beats = Beats(song, length);
        var energy = Energy(layers, song, length);
        var songEvents = new SongEvents
        {
            Duration = length,
            Events = events,
            Beats = beats,
            Sustains = sustains,
            Energy = energy,
            EnergyStep = EnergyStep,
            Sections = Sections(energy, beats, length),
            Tempo = song.IsAbsoluteTime ? 0 : MeanTempo(song, length),
            LayerNames = layers.Select(p => p.Name).ToList(),
        };
        return new MidiSongEventsResult(songEvents, melody, reason, ranking, layers);
    }

    /// <summary>Every track's notes, split by channel: drums apart, and a track's second melodic channel a part of its own.</summary>
    public static List<MidiPart> Parts(MidiSong song)
    {
        var parts = new List<MidiPart>();
        foreach (var t in song.Tracks)
        {
            var name = t.Name?.Trim() is { Length: > 0 } n ? n : $"track {t.Number}";
            var channels = t.Notes.GroupBy(n => n.Channel).OrderBy(g => g.Key).ToList();
            var melodic = channels.Where(g => g.Key != Percussion).ToList();
            foreach (var g in melodic)
                parts.Add(new MidiPart(t.Number, g.Key == melodic[0].Key ? name : $"{name} (channel {g.Key})", g.ToList(), false));
            foreach (var g in channels.Where(g => g.Key == Percussion))
                parts.Add(new MidiPart(t.Number, melodic.Count > 0 ? $"{name} (drums)" : name, g.ToList(), true));
        }
        return parts;
    }

    private const int Percussion = 10;

    private static bool IsAuthored(string name) => Same(name, NoteGeneration.NotesTrackName) || Same(name, NoteGeneration.AllNotesTrackName);

    private static bool Same(string a, string b) => string.Equals(a.Trim(), b.Trim(), StringComparison.OrdinalIgnoreCase);

    /// <summary>The track a name means (as <see cref="NoteGeneration"/> reads it), all its melodic notes as one part.</summary>
    private static MidiPart? Named(MidiSong song, List<MidiPart> parts, string name)
    {
        var track = song.Tracks.FirstOrDefault(t => t.Name is not null && Same(t.Name, name))
            ?? song.Tracks.FirstOrDefault(t => t.Name is null && Same($"track {t.Number}", name));
        if (track is null) return null;
        var own = parts.Where(p => p.Track == track.Number && !p.IsDrums).ToList();
        if (own.Count == 1) return own[0];
        var notes = track.Notes.Where(n => n.Channel != Percussion).ToList();
        return notes.Count == 0 ? null : new MidiPart(track.Number, track.Name?.Trim() ?? $"track {track.Number}", notes, false);
    }

    private static IEnumerable<NoteEvent> EventsOf(MidiPart part, int layer, MidiSong song)
    {
        foreach (var m in MelodyRule.Moments(part.Notes, song))
        {
            var top = m.MaxBy(n => n.Pitch);
            var time = song.Seconds(m[0].OnTick);
            var length = m.Max(n => song.Seconds(n.OffTick)) - time;
            var velocity = m.Max(n => n.Velocity) / 127.0;
            var strength = part.IsDrums
                ? velocity * m.Max(n => DrumWeight(n.Pitch))
                : velocity * (0.85 + 0.05 * Math.Min(3, m.Count));
            yield return new NoteEvent(time, (float)Math.Clamp(strength, 0, 1), layer, part.IsDrums ? -1 : top.Pitch, part.IsDrums ? 0 : length);
        }
    }

    /// <summary>
    /// A file with both authored tracks marks, in "notes", the melody notes its easiest level plays: those count as the
    /// melody's accents (strength 1) and the rest of "all notes" as its lighter notes, so Easy keeps what the file marks.
    /// </summary>
    private static void Accent(List<NoteEvent> events, MidiPart picks, MidiSong song)
    {
        var marked = picks.Notes.Select(n => song.Seconds(n.OnTick)).OrderBy(t => t).ToArray();
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Layer != 0) continue;
            var k = Array.BinarySearch(marked, e.Time - ChartRules.SameMoment);
            k = k >= 0 ? k : ~k;
            var accented = k < marked.Length && Math.Abs(marked[k] - e.Time) <= ChartRules.SameMoment;
            events[i] = e with { Strength = accented ? 1f : e.Strength * 0.6f };
        }
    }

    // Kick and snare carry a groove; cymbals and toms accent it; the hi-hat ticks along softly.
    private static double DrumWeight(int pitch) => pitch switch
    {
        35 or 36 or 38 or 40 => 1,
        42 or 44 or 46 => 0.6,
        _ => 0.8,
    };

    /// <summary>More beats a second than this over a song is a tempo map gone wrong, not a beat anyone plays to.</summary>
    public const double MaxBeatsPerSecond = 32;

    /// <summary>
    /// Every beat from the start to the end, with its place in the bar; none for a file in absolute time, nor for one
    /// whose tempo map gives more than <see cref="MaxBeatsPerSecond"/> (a microsecond a quarter note would make a
    /// million a second, more than the memory holds).
    /// </summary>
    internal static List<Beat> Beats(MidiSong song, double duration)
    {
        var beats = new List<Beat>();
        if (song.IsAbsoluteTime || song.TicksPerQuarter <= 0) return beats;
        var most = Math.Max(64, duration * MaxBeatsPerSecond);
        var meters = new List<(long Tick, int Numerator, int Denominator)> { (0, 4, 4) };
        foreach (var m in song.Meters)
        {
            if (m.Numerator <= 0 || m.Denominator <= 0) continue;
            if (meters[^1].Tick == m.Tick) meters[^1] = m;
            else meters.Add(m);
        }
        for (var i = 0; i < meters.Count; i++)
        {
            var perBeat = song.TicksPerQuarter * 4.0 / meters[i].Denominator;
            var until = i + 1 < meters.Count ? meters[i + 1].Tick : long.MaxValue;
            for (var k = 0; ; k++)
            {
                var tick = meters[i].Tick + (long)Math.Round(k * perBeat);
                if (tick >= until) break;
                var seconds = song.Seconds(tick);
                if (seconds > duration + 1e-6) return beats;
                if (beats.Count >= most) return new List<Beat>();
                beats.Add(new Beat(seconds, k % meters[i].Numerator));
            }
        }
        return beats;
    }

    /// <summary>
    /// Loudness every <see cref="EnergyStep"/> seconds: each note adds its velocity while it sounds (a struck note fading
    /// over half a second), smoothed over two seconds and scaled so the loudest moment is 1.
    /// </summary>
    private static float[] Energy(List<MidiPart> layers, MidiSong song, double duration)
    {
        var count = Math.Max(1, (int)Math.Ceiling(duration / EnergyStep));
        var raw = new double[count];
        foreach (var part in layers)
        {
            foreach (var n in part.Notes)
            {
                var on = song.Seconds(n.OnTick);
                var off = Math.Min(song.Seconds(n.OffTick), on + 0.5);
                var from = Math.Clamp((int)(on / EnergyStep), 0, count - 1);
                var to = Math.Clamp((int)Math.Ceiling(off / EnergyStep), from + 1, count);
                for (var i = from; i < to; i++) raw[i] += n.Velocity / 127.0;
            }
        }
        var smooth = new float[count];
        const int half = 10;
        double sum = 0;
        var window = 0;
        for (var i = 0; i < Math.Min(count, half); i++)
        {
            sum += raw[i];
            window++;
        }
        for (var i = 0; i < count; i++)
        {
            if (i + half < count)
            {
                sum += raw[i + half];
                window++;
            }
            if (i - half - 1 >= 0)
            {
                sum -= raw[i - half - 1];
                window--;
            }
            smooth[i] = (float)(sum / window);
        }
        var max = smooth.Length == 0 ? 0 : smooth.Max();
        if (max > 0)
            for (var i = 0; i < count; i++) smooth[i] /= max;
        return smooth;
    }

    /// <summary>
    /// Sections cut at the bars where the energy changes most (four bars against the next four), 4 to 16 bars long,
    /// each with its mean energy against the loudest section.
    /// </summary>
    private static List<Section> Sections(float[] energy, List<Beat> beats, double duration)
    {
        var grid = new MetricGrid(beats, duration, 0);
        var bars = grid.Bars();
        if (bars.Count == 0 || energy.Length == 0) return new() { new Section(0, duration, 1) };
        double Mean(double from, double to)
        {
            var a = Math.Clamp((int)(from / EnergyStep), 0, energy.Length - 1);
            var b = Math.Clamp((int)Math.Ceiling(to / EnergyStep), a + 1, energy.Length);
            double s = 0;
            for (var i = a; i < b; i++) s += energy[i];
            return s / (b - a);
        }
        var barEnergy = bars.Select(b => Mean(b.Start, b.End)).ToArray();
        double Span(int from, int to)
        {
            from = Math.Max(0, from);
            to = Math.Min(barEnergy.Length, to);
            return to <= from ? 0 : barEnergy.Skip(from).Take(to - from).Average();
        }
        var cuts = new List<int> { 0, bars.Count };
        var candidates = Enumerable.Range(4, Math.Max(0, bars.Count - 7))
            .Select(k => (k, score: Math.Abs(Span(k - 4, k) - Span(k, k + 4)) + (k % 4 == 0 ? 0.03 : 0)))
            .OrderByDescending(c => c.score).ThenBy(c => c.k);
        foreach (var (k, score) in candidates)
        {
            if (score < 0.12) break;
            if (cuts.All(c => Math.Abs(c - k) >= 4)) cuts.Add(k);
        }
        cuts.Sort();
        for (var i = 0; i < cuts.Count - 1; i++)
            if (cuts[i + 1] - cuts[i] > 16)
                cuts.Insert(i + 1, cuts[i] + (cuts[i + 1] - cuts[i] > 20 ? 8 : (cuts[i + 1] - cuts[i]) / 2));
        var sections = new List<Section>();
        for (var i = 0; i < cuts.Count - 1; i++)
        {
            var start = bars[cuts[i]].Start;
            var end = i + 2 == cuts.Count ? Math.Max(duration, bars[^1].End) : bars[cuts[i + 1]].Start;
            sections.Add(new Section(start, end, (float)Mean(start, end)));
        }
        var loudest = sections.Max(s => s.Energy);
        return loudest <= 0 ? sections : sections.Select(s => s with { Energy = s.Energy / loudest }).ToList();
    }

    /// <summary>The tempo over the song, weighted by how long each one plays.</summary>
    private static double MeanTempo(MidiSong song, double duration)
    {
        if (song.Tempos.Count == 0) return song.FirstBpm;
        double weighted = 0, total = 0;
        var changes = song.Tempos.GroupBy(t => t.Tick).Select(g => g.Last()).OrderBy(t => t.Tick).ToList();
        if (changes[0].Tick > 0) changes.Insert(0, (0, 500_000));
        for (var i = 0; i < changes.Count; i++)
        {
            var from = song.Seconds(changes[i].Tick);
            var to = i + 1 < changes.Count ? song.Seconds(changes[i + 1].Tick) : Math.Max(from, duration);
            var span = Math.Max(0, Math.Min(to, duration) - from);
            weighted += span * 60_000_000.0 / changes[i].Tempo;
            total += span;
        }
        return total > 0 ? weighted / total : song.FirstBpm;
    }
}
