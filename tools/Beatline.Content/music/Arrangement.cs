namespace Beatline.Content.Music;

/// <summary>One instrument: a MIDI track on its own channel.</summary>
public sealed class Part
{
    internal Part(string name, int channel, int program, int volume, int pan, int reverb)
    {
        Name = name;
        Channel = channel;
        Program = program;
        Volume = volume;
        Pan = pan;
        Reverb = reverb;
    }

    public string Name { get; }

    /// <summary>1 to 16; 10 is percussion.</summary>
    public int Channel { get; }

    public int Program { get; }
    public int Volume { get; }
    public int Pan { get; }
    public int Reverb { get; }
    public List<ScoreNote> Notes { get; } = new();

    /// <summary>Program changes during the song, by beat.</summary>
    public List<(double Beat, int Program)> ProgramChanges { get; } = new();
}

/// <summary>A whole song: parts, tempo map, meter and the melody the game follows.</summary>
public sealed class Song
{
    public Song(string key, string title, string author, double bpm, int beatsPerBar)
    {
        Key = key;
        Title = title;
        Author = author;
        BeatsPerBar = beatsPerBar;
        Tempos.Add((0, bpm));
    }

    public string Key { get; }
    public string Title { get; }
    public string Author { get; }
    public int BeatsPerBar { get; }
    public List<(double Beat, double Bpm)> Tempos { get; } = new();
    public List<Part> Parts { get; } = new();

    /// <summary>Melody notes the game's notes are chosen from.</summary>
    public List<ScoreNote> GameMelody { get; } = new();

    /// <summary>Where the next section starts, in beats.</summary>
    public double Cursor { get; set; }

    private int _nextChannel = 1;

    public Part Part(string name, int program, int volume = 100, int pan = 64, int reverb = 40)
    {
        if (_nextChannel == 10) _nextChannel++;
        if (_nextChannel > 15) throw new InvalidOperationException($"{Key}: too many parts");
        var p = new Part(name, _nextChannel++, program, volume, pan, reverb);
        Parts.Add(p);
        return p;
    }

    public Part Drums(int volume = 100, int reverb = 30)
    {
        var p = new Part("Drums", 10, 0, volume, 64, reverb);
        Parts.Add(p);
        return p;
    }

    public void Tempo(double beat, double bpm) => Tempos.Add((beat, bpm));

    /// <summary>Runs one bar-by-bar section at the cursor and moves the cursor past it.</summary>
    public void Section(string chords, Action<Section> arrange, int transpose = 0)
    {
        var chart = Chord.Chart(chords).Select(bar => bar.Select(c => c.Transposed(transpose)).ToList()).ToList();
        var section = new Section(this, Cursor, chart, transpose);
        arrange(section);
        Cursor += chart.Count * BeatsPerBar;
    }

    public double Seconds(double beat)
    {
        double seconds = 0, at = 0, bpm = Tempos[0].Bpm;
        foreach (var (b, t) in Tempos.OrderBy(t => t.Beat))
        {
            if (b >= beat) break;
            seconds += (b - at) * 60 / bpm;
            at = b;
            bpm = t;
        }
        return seconds + (beat - at) * 60 / bpm;
    }
}

/// <summary>A run of bars with a chord chart, filled by melody lines and per-bar patterns.</summary>
public sealed class Section
{
    private readonly Song _song;

    internal Section(Song song, double start, List<List<Chord>> chart, int transpose)
    {
        _song = song;
        Start = start;
        Chart = chart;
        Transpose = transpose;
    }

    public double Start { get; }
    public List<List<Chord>> Chart { get; }
    public int Transpose { get; }
    public int Bars => Chart.Count;
    public int BeatsPerBar => _song.BeatsPerBar;

    /// <summary>Places a melody; the game's notes follow it when <paramref name="game"/> is set.</summary>
    public Section Melody(Part part, string text, int octave = 0, int velocity = 96, double pickup = 0, bool game = false, double gate = 0.95)
    {
        var notes = Notation.Melody(text, BeatsPerBar, pickup, velocity);
        foreach (var n in notes)
        {
            var placed = n with { Beat = Start + n.Beat, Pitch = n.Pitch + Transpose + 12 * octave, Length = n.Length * gate };
            part.Notes.Add(Humanize(placed));
            if (game) _song.GameMelody.Add(placed with { Length = n.Length });
        }
        return this;
    }

    /// <summary>Notes the game follows that sound nowhere: a line played as written, with shorter lengths for the game.</summary>
    public Section GameLine(string text, int octave = 0)
    {
        foreach (var n in Notation.Melody(text, BeatsPerBar))
            _song.GameMelody.Add(n with { Beat = Start + n.Beat, Pitch = n.Pitch + Transpose + 12 * octave });
        return this;
    }

    /// <summary>
    /// Repeats a pattern in every bar: one character per step of <paramref name="step"/> beats, "-" holds the note before,
    /// "." is silence. The character picks the note through <paramref name="pick"/> from the bar's chord under the step.
    /// </summary>
    public Section Pattern(Part part, string pattern, double step, Func<Chord, char, IEnumerable<int>> pick, int velocity = 90, int fromBar = 0, int toBar = int.MaxValue)
    {
        var cells = pattern.Replace(" ", "", StringComparison.Ordinal);
        if (Math.Abs(cells.Length * step - BeatsPerBar) > 1e-6)
            throw new FormatException($"{_song.Key}: pattern '{pattern}' is {cells.Length * step} beats long, a bar has {BeatsPerBar}");
        for (var bar = Math.Max(0, fromBar); bar < Math.Min(Bars, toBar); bar++)
        {
            var barStart = Start + bar * BeatsPerBar;
            for (var i = 0; i < cells.Length; i++)
            {
                var c = cells[i];
                if (c is '.' or '-') continue;
                var len = 1;
                while (i + len < cells.Length && cells[i + len] == '-') len++;
                var offset = i * step;
                var chord = ChordAt(bar, offset);
                var v = char.IsUpper(c) && !char.IsDigit(c) && part.Channel == 10 ? velocity + 20 : velocity;
                if (c == 'o') v = velocity / 2;
                foreach (var p in pick(chord, c))
                    part.Notes.Add(Humanize(new ScoreNote(barStart + offset, len * step * 0.92, p, Math.Clamp(v, 1, 127))));
            }
        }
        return this;
    }

    /// <summary>Drum hits: each character of a pattern is a step; x hit, X accent, o ghost.</summary>
    public Section Drum(Part drums, int note, string pattern, int velocity = 90, int fromBar = 0, int toBar = int.MaxValue)
    {
        var cells = pattern.Replace(" ", "", StringComparison.Ordinal);
        var step = (double)BeatsPerBar / cells.Length;
        return Pattern(drums, pattern, step, (_, _) => new[] { note }, velocity, fromBar, toBar);
    }

    /// <summary>One hit at a beat inside the section (a crash on the downbeat, a final chord).</summary>
    public Section Hit(Part part, double beat, double length, int velocity, params int[] pitches)
    {
        foreach (var p in pitches) part.Notes.Add(new ScoreNote(Start + beat, length, p, velocity));
        return this;
    }

    public Chord ChordAt(int bar, double offset)
    {
        var chords = Chart[Math.Clamp(bar, 0, Chart.Count - 1)];
        var index = (int)Math.Floor(offset / BeatsPerBar * chords.Count + 1e-9);
        return chords[Math.Clamp(index, 0, chords.Count - 1)];
    }

    // Small velocity movement so repeated patterns breathe; timing stays on the grid so notes and audio agree.
    private static ScoreNote Humanize(ScoreNote n)
    {
        // Not HashCode: it is seeded per process, and compose must write the same bytes every time.
        var wobble = (int)((SongWriter.Tick(n.Beat) * 31 + n.Pitch * 17) % 9) - 4;
        return n with { Velocity = Math.Clamp(n.Velocity + wobble, 1, 127) };
    }
}

/// <summary>Ways to turn a pattern character into notes of a chord.</summary>
public static class Pick
{
    /// <summary>Bass: R root (or the slash bass), 5 fifth, 8 octave up, 3 third, 7 seventh, L fifth below, A approach from below.</summary>
    public static Func<Chord, char, IEnumerable<int>> Bass(int floor) => (chord, c) =>
    {
        var root = Chord.Above(chord.Bass, floor);
        return new[]
        {
            c switch
            {
                '5' => Chord.Above(chord.Fifth, root),
                '8' => root + 12,
                '3' => Chord.Above(chord.Third, root),
                '7' => Chord.Above(chord.Seventh, root),
                'L' => Chord.Above(chord.Fifth, root - 12),
                'A' => root - 1,
                'r' => Chord.Above(chord.Root, floor),
                _ => root,
            },
        };
    };

    /// <summary>Chord hits voiced upward from a floor; any character plays the whole chord.</summary>
    public static Func<Chord, char, IEnumerable<int>> Stack(int floor) => (chord, _) => chord.Voicing(floor);

    /// <summary>Root, fifth and octave of the chord from the floor: a guitar power chord.</summary>
    public static Func<Chord, char, IEnumerable<int>> Power(int floor) => (chord, _) =>
    {
        var root = Chord.Above(chord.Root, floor);
        return new[] { root, root + 7, root + 12 };
    };

    /// <summary>Arpeggio: digits pick chord tones upward from the floor (1 lowest), across octaves.</summary>
    public static Func<Chord, char, IEnumerable<int>> Arp(int floor) => (chord, c) =>
    {
        var tones = chord.Voicing(floor);
        var n = c is >= '1' and <= '9' ? c - '1' : 0;
        return new[] { tones[n % tones.Length] + 12 * (n / tones.Length) };
    };
}
