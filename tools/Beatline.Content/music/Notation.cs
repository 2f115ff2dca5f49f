/*
 * Turns text notation into timed notes and chords, throwing FormatException on text it cannot
 * read. Notation.Melody splits a melody at whitespace, has Token decode each piece into pitches
 * and a length, and moves a running beat forward while checking bar lengths. Chord.Chart splits a
 * chart into bars and parses each symbol against the table of qualities. A chord holds pitch
 * classes only; Above and Voicing turn those into actual pitches from a floor the caller gives.
 */
using System.Globalization;

namespace Beatline.Content.Music;

/// <summary>A note in beats (quarter notes) from the start of its passage.</summary>
public readonly record struct ScoreNote(double Beat, double Length, int Pitch, int Velocity);

/// <summary>
/// Melodies and chord charts as text. A melody is tokens such as "E5e", "C#4q.", "r h", "[C4,E4,G4]q", "C6s~"
/// (w h q e s = 4 2 1 ½ ¼ beats, "." dots, "t" makes a triplet, "~" ties into the next token) with "|" between bars;
/// every bar must add up to the meter, so a wrong note length is caught when the tool runs.
/// </summary>
public static class Notation
{
    private static readonly int[] NaturalPitchClass = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    public static int Pitch(string name)
    {
        if (!TryPitch(name, out var p)) throw new FormatException($"'{name}' is not a pitch");
        return p;
    }

    /// <summary>
    /// Computes (octave + 1) * 12 plus the pitch class: "C#4" is 5 * 12 + 1 = 61. The class is not
    /// wrapped after accidentals, so "Cb4" is 59, just below C4. A false result can leave an
    /// out-of-range number in the out parameter, so check the return value first.
    /// </summary>
    public static bool TryPitch(string name, out int pitch)
    {
        pitch = 0;
        if (name.Length < 2) return false;
        var letter = char.ToUpperInvariant(name[0]);
        if (letter < 'A' || letter > 'G') return false;
        var pc = NaturalPitchClass[letter - 'A'];
        var i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            pc += name[i] == '#' ? 1 : -1;
            i++;
        }
        // The sign is allowed for the lowest octave: "C-1" is pitch 0.
        if (!int.TryParse(name.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave)) return false;
        pitch = (octave + 1) * 12 + pc;
        return pitch is >= 0 and <= 127;
    }

    /// <summary>Parses a melody; <paramref name="pickup"/> beats before the first bar line belong to the bar before.</summary>
    public static List<ScoreNote> Melody(string text, double beatsPerBar, double pickup = 0, int velocity = 96)
    {
        var notes = new List<ScoreNote>();
        // Starting below zero puts the first bar line at beat 0; with a pickup of 1 the first note
        // has beat -1.
        double beat = -pickup, barStart = -pickup;
        var bar = 0;
        ScoreNote? tied = null;
        foreach (var raw in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "|")
            {
                var expected = bar == 0 && pickup > 0 ? pickup : beatsPerBar;
                // The tolerance is needed because triplet lengths are not exact in binary, so
                // their sum can miss the meter by a rounding error.
                if (Math.Abs(beat - barStart - expected) > 1e-6)
                    throw new FormatException($"bar {bar + 1} of \"{Shorten(text)}\" holds {beat - barStart} beats, not {expected}");
                bar++;
                barStart = beat;
                continue;
            }
            var token = raw;
            var tie = token.EndsWith('~');
            if (tie) token = token[..^1];
            var (pitches, length) = Token(token);
            // An open tie is kept out of the list until a token without "~" closes it: "C4q~ C4e"
            // becomes one note of 1.5 beats at the first token's beat. A bar line leaves it open,
            // so ties may cross bars. A rest, a chord or another pitch inside a tie throws.
            if (tied is { } t)
            {
                if (pitches.Length != 1 || pitches[0] != t.Pitch) throw new FormatException($"tie from {t.Pitch} into '{raw}'");
                tied = t with { Length = t.Length + length };
                if (!tie)
                {
                    notes.Add(tied.Value);
                    tied = null;
                }
            }
            else if (tie)
            {
                if (pitches.Length != 1) throw new FormatException($"only single notes tie: '{raw}'");
                tied = new ScoreNote(beat, length, pitches[0], velocity);
            }
            else
            {
                // Chord tones share one beat and length; a rest has no pitches, so it adds nothing
                // and only advances the beat below.
                foreach (var p in pitches) notes.Add(new ScoreNote(beat, length, p, velocity));
            }
            beat += length;
        }
        // Without this check the unfinished note would be dropped silently, since it has not been
        // added yet.
        if (tied is not null) throw new FormatException($"\"{Shorten(text)}\" ends inside a tie");
        // A text that ends with "|" has nothing left to check here, as that bar was checked at its
        // bar line.
        if (beat - barStart > 1e-6 && Math.Abs(beat - barStart - beatsPerBar) > 1e-6)
            throw new FormatException($"the last bar of \"{Shorten(text)}\" holds {beat - barStart} beats, not {beatsPerBar}");
        return notes;
    }

    private static (int[] Pitches, double Length) Token(string token)
    {
        // The last digit or "]" ends the pitch part, so "C#4q." splits into "C#4" and "q.", and a
        // bracketed chord stays whole. Rests carry no octave and are split after the "r" instead.
        var split = token.LastIndexOfAny(new[] { ']', '0', '1', '2', '3', '4', '5', '6', '7', '8', '9' });
        string head, dur;
        if (token.StartsWith('r'))
        {
            head = "r";
            dur = token[1..];
        }
        else
        {
            if (split < 0) throw new FormatException($"'{token}' has no pitch");
            head = token[..(split + 1)];
            dur = token[(split + 1)..];
        }
        double length = dur.Length == 0 ? throw new FormatException($"'{token}' has no length") : dur[0] switch
        {
            'w' => 4,
            'h' => 2,
            'q' => 1,
            'e' => 0.5,
            's' => 0.25,
            _ => throw new FormatException($"'{token}': unknown length '{dur[0]}'"),
        };
        // Marks multiply the length in turn: "q." is 1 * 1.5 = 1.5 beats, and "et" is 0.5 * 2/3,
        // so three of them fill one beat.
        foreach (var mark in dur[1..])
        {
            if (mark == '.') length *= 1.5;
            else if (mark == 't') length *= 2.0 / 3.0;
            else throw new FormatException($"'{token}': unknown mark '{mark}'");
        }
        if (head == "r") return (Array.Empty<int>(), length);
        if (head.StartsWith('['))
        {
            var inner = head.Trim('[', ']').Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return (inner.Select(Pitch).ToArray(), length);
        }
        return (new[] { Pitch(head) }, length);
    }

    /// <summary>
    /// Collapses whitespace so a melody written over several lines fits in one error message, cut
    /// after 40 characters.
    /// </summary>
    private static string Shorten(string text)
    {
        var t = string.Join(' ', text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        return t.Length <= 40 ? t : t[..40] + "…";
    }
}

/// <summary>A chord symbol: root, quality and an optional bass ("C", "Am", "G7", "F/A", "Bbmaj7", "C#dim").</summary>
public sealed class Chord
{
    /// <summary>
    /// Semitones above the root, in ascending order, which Third and Seventh rely on when they take
    /// the first or last match. Parse compares the whole suffix, so the order of the rows does not
    /// matter.
    /// </summary>
    private static readonly (string Suffix, int[] Intervals)[] Qualities =
    {
        ("maj7", new[] { 0, 4, 7, 11 }),
        ("m7b5", new[] { 0, 3, 6, 10 }),
        ("dim7", new[] { 0, 3, 6, 9 }),
        ("sus4", new[] { 0, 5, 7 }),
        ("sus2", new[] { 0, 2, 7 }),
        ("add9", new[] { 0, 4, 7, 14 }),
        ("dim", new[] { 0, 3, 6 }),
        ("aug", new[] { 0, 4, 8 }),
        ("m7", new[] { 0, 3, 7, 10 }),
        ("m6", new[] { 0, 3, 7, 9 }),
        ("m9", new[] { 0, 3, 7, 10, 14 }),
        ("m", new[] { 0, 3, 7 }),
        ("9", new[] { 0, 4, 7, 10, 14 }),
        ("7", new[] { 0, 4, 7, 10 }),
        ("6", new[] { 0, 4, 7, 9 }),
        ("5", new[] { 0, 7 }),
        ("", new[] { 0, 4, 7 }),
    };

    /// <summary>
    /// Root and bass must already be within 0 to 11; Parse and Transposed both reduce them first.
    /// </summary>
    private Chord(string symbol, int root, int[] intervals, int bass)
    {
        Symbol = symbol;
        Root = root;
        Intervals = intervals;
        Bass = bass;
    }

    public string Symbol { get; }

    /// <summary>Pitch class 0 (C) to 11.</summary>
    public int Root { get; }

    /// <summary>
    /// This is the array from the quality table, shared by chords of the same quality and their
    /// transpositions, so callers must not write to it.
    /// </summary>
    public int[] Intervals { get; }

    /// <summary>Pitch class of the bass note.</summary>
    public int Bass { get; }

    public IEnumerable<int> PitchClasses => Intervals.Select(i => (Root + i) % 12);

    /// <summary>
    /// Prefers a perfect fifth, then a diminished, then an augmented one: "Caug" has no 7 or 6, so
    /// it gives 8.
    /// </summary>
    public int Fifth => (Root + (Intervals.Contains(7) ? 7 : Intervals.Contains(6) ? 6 : Intervals.Contains(8) ? 8 : 7)) % 12;
    /// <summary>
    /// A suspended chord gives its second or fourth here; a "5" chord has no match, so the default
    /// 0 yields the root.
    /// </summary>
    public int Third => (Root + Intervals.FirstOrDefault(i => i is 3 or 4 or 5 or 2)) % 12;
    /// <summary>
    /// A sixth (9) also counts, so "C6" gives 9 (A); chords with none of these intervals fall back
    /// to the root.
    /// </summary>
    public int Seventh => Intervals.Any(i => i is 10 or 11 or 9) ? (Root + Intervals.Last(i => i is 10 or 11 or 9)) % 12 : Root;

    public static Chord Parse(string symbol)
    {
        // "F/A" takes root 5 and its quality from the part before the slash, and bass 9 from the
        // part after it. Without a slash the bass is the root.
        var slash = symbol.IndexOf('/', StringComparison.Ordinal);
        var main = slash >= 0 ? symbol[..slash] : symbol;
        var (root, rest) = RootOf(main, symbol);
        foreach (var (suffix, intervals) in Qualities)
        {
            if (rest != suffix) continue;
            var bass = slash >= 0 ? RootOf(symbol[(slash + 1)..], symbol).Root : root;
            return new Chord(symbol, root, intervals, bass);
        }
        throw new FormatException($"unknown chord '{symbol}'");
    }

    /// <summary>
    /// Reads one capital letter and at most one accidental, leaving the rest as the suffix. The
    /// result is wrapped both ways: "Cb" goes from -1 to 11, "B#" from 12 to 0. The full symbol is
    /// passed only for the error message.
    /// </summary>
    private static (int Root, string Suffix) RootOf(string text, string symbol)
    {
        if (text.Length == 0 || text[0] < 'A' || text[0] > 'G') throw new FormatException($"unknown chord '{symbol}'");
        var pc = new[] { 9, 11, 0, 2, 4, 5, 7 }[text[0] - 'A'];
        var i = 1;
        if (i < text.Length && text[i] == '#') { pc++; i++; }
        else if (i < text.Length && text[i] == 'b') { pc--; i++; }
        return (((pc % 12) + 12) % 12, text[i..]);
    }

    /// <summary>The lowest pitch of a pitch class at or above <paramref name="floor"/>.</summary>
    public static int Above(int pitchClass, int floor) => floor + (((pitchClass - floor) % 12) + 12) % 12;

    /// <summary>The chord's tones stacked upward from <paramref name="floor"/> within an octave.</summary>
    public int[] Voicing(int floor) => PitchClasses.Select(pc => Above(pc, floor)).Distinct().Order().ToArray();

    public Chord Transposed(int semitones)
    {
        if (semitones == 0) return this;
        // Adding 12 keeps the sum from going negative: root 0 moved by -14 is (0 - 2 + 12) % 12 =
        // 10. The shift is appended to the symbol as a label, and Parse rejects a result such as
        // "Am+3".
        return new Chord(Symbol + $"{semitones:+0;-0}", (Root + semitones % 12 + 12) % 12, Intervals, (Bass + semitones % 12 + 12) % 12);
    }

    public override string ToString() => Symbol;

    /// <summary>A chord chart: bars split by "|", chords in a bar share it equally.</summary>
    public static List<List<Chord>> Chart(string text)
    {
        // Blank bars are removed, so outer "|" signs are harmless, but "C | | G" is two bars, not
        // three. Each bar left therefore holds at least one chord, and an empty text gives an
        // empty chart.
        return text.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(bar => bar.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries).Select(Parse).ToList())
            .ToList();
    }
}
