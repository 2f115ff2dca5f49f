/*
 * Builds each corpus song in code as a Song made of parts, chords, note patterns and tempo
 * changes. All calls one builder per piece. Apart from Free, a builder creates its Song, adds its
 * parts, then calls Section once per round with a chord string and a callback that lays melodies,
 * patterns and drums over those bars. Each Section moves the song's Cursor on, in beats, so the
 * tempo curves that read the Cursor come after the last round. Free skips Section, places notes at
 * seeded random times and sets the Cursor itself. The builders share nothing but the drum
 * constants, so one can change without touching the others.
 */
using Beatline.Content.Music;

namespace Beatline.Bench.Analysis;

/// <summary>
/// The analysis corpus's own pieces, beside the shipped songs: genres and instruments the shipped songs lack, with
/// and without drums, steady, drifting, changing and rubato tempi, and two pieces with no steady beat at all.
/// Written as MIDI by <c>analysis-corpus-midi</c> and kept as small fixtures under bench/analysis/midi/.
/// </summary>
public static class CorpusSongs
{
    /// <summary>
    /// Key numbers of the General MIDI percussion map, where a key picks an instrument and not a
    /// pitch: moving one by a semitone swaps the sound, it does not retune it.
    /// </summary>
    private const int Kick = 36, Stick = 37, Snare = 38, Clap = 39, Hat = 42, PedalHat = 44, OpenHat = 46, Crash = 49, Ride = 51, Tambourine = 54,
        Cowbell = 56, HighTom = 50, LowTom = 45, Shaker = 70, Bongo = 61, Conga = 63;

    /// <summary>
    /// Every call builds new Song objects, so a caller that alters one does not affect the next
    /// call. A new builder reaches the corpus only once it is listed here.
    /// </summary>
    public static IReadOnlyList<Song> All() => new[]
    {
        Rock(), Ballad(), Strings(), Waltz(), Funk(), SynthPop(), Winds(), Swing(), Marimba(),
        Free("corpus_free_bells", 8, 46, 11, 7), Free("corpus_free_piano", 0, 0, 48, 11),
        Punk(), Breakbeat(), Reel(), Baroque(), Mallets(), Hymn(), Shuffle(),
    };

    /// <summary>Pieces with no steady beat: their beat grid means nothing, so beats are not scored on them.</summary>
    public static bool IsFreeTime(string key) => key.StartsWith("corpus_free", StringComparison.Ordinal);

    private static Song Rock()
    {
        var s = new Song("corpus_rock", "Corpus Rock", "Beatline bench", 126, 4);
        // The number after a part's name is a General MIDI program counted from 0: 30 is distorted
        // guitar, 29 overdriven guitar, 33 fingered bass. Printed lists that count from 1 show
        // each one higher.
        var lead = s.Part("Lead", 30, 90, 70, 30);
        var rhythm = s.Part("Rhythm", 29, 84, 40, 20);
        var bass = s.Part("Bass", 33, 96, 64, 10);
        var drums = s.Drums(104, 20);
        // Each note is a pitch with its octave, then a length: w, h, q and e are four, two, one
        // and half a beat, a dot adds half again, and r is a rest. Every bar must fill the meter,
        // and the tune needs as many bars as the chord string below. Here the first bar is 1 + 0.5
        // + 0.5 + 1 + 0.5 + 0.5 = 4 beats, and there are four bars to four chords.
        const string riff = "E5q G5e A5e B5q A5e G5e | E5q D5e E5e G5h | A5q B5e D6e B5q A5e G5e | E5h. rq";
        for (var round = 0; round < 8; round++)
        {
            // A C# for loop has a single variable that all its lambdas share, so the callback
            // captures a copy made for this round. Whenever it runs, it then sees its own round
            // and not a later value.
            var r = round;
            s.Section("Em | C | D | Em", x =>
            {
                // The number after a pattern is its step in beats, so characters times step should
                // equal the bar: 8 x 0.5 = 4 here. Drum lines take no step and spread over the bar
                // by their length, 16 characters giving sixteenths.
                x.Pattern(rhythm, "x.x.x.x.", 0.5, Pick.Power(40), 80)
                    .Pattern(bass, "RRRRRRRR", 0.5, Pick.Bass(28), 92)
                    .Drum(drums, Kick, "x...x...x.x.....", 100)
                    .Drum(drums, Snare, "....x.......x...", 96)
                    .Drum(drums, Hat, "x.x.x.x.x.x.x.x.", 60);
                // Round 0 is left to the backing alone. The riff then repeats at its written
                // pitch, except in rounds 3 and 7, where it moves up an octave.
                if (r > 0) x.Melody(lead, riff, velocity: 100, octave: r % 4 == 3 ? 1 : 0);
                if (r % 4 == 2) x.Drum(drums, Crash, "x...............", 100, toBar: 1);
            });
        }
        return s;
    }

    private static Song Ballad()
    {
        // Solo piano in 3/4 with rubato: the tempo breathes every beat around 72.
        var s = new Song("corpus_ballad", "Corpus Ballad", "Beatline bench", 72, 3);
        var piano = s.Part("Piano", 0, 100, 64, 50);
        const string tune = "E5h D5q | C5h. | D5q E5q F5q | G5h. | A5h G5q | F5h E5q | D5q C5q D5q | E5h. | "
            + "G5h F5q | E5q D5q C5q | D5h E5q | C5h. | A4q B4q C5q | D5h G5q | E5q D5q C5q | C5h.";
        for (var round = 0; round < 3; round++)
            s.Section("C | Am | F | G | F | C | G | C | Em | Am | Dm | G | F | G | C G | C", x => x
                .Melody(piano, tune, velocity: round == 1 ? 84 : 96, gate: 1)
                .Pattern(piano, "1-3-5-", 0.5, Pick.Arp(43), 56));
        // Runs after the sections because it needs the final Cursor: 3 rounds x 16 bars x 3 beats
        // = 144. Two sines, of 12 and 5 beats, are summed so that the sway does not line up with
        // the bars every time, and the tempo stays within 10% of 72, or 64.8 to 79.2. At beat 3 it
        // is 72 x (1 + 0.07 - 0.018), about 75.8. Beat 0 keeps the constructor's tempo.
        for (var beat = 1; beat < s.Cursor; beat++)
            s.Tempo(beat, 72 * (1 + 0.07 * Math.Sin(2 * Math.PI * beat / 12) + 0.03 * Math.Sin(2 * Math.PI * beat / 5)));
        return s;
    }

    private static Song Strings()
    {
        // A string orchestra, no drums, its tempo drifting up from 88 to 100 over the piece.
        var s = new Song("corpus_strings", "Corpus Strings", "Beatline bench", 88, 4);
        var violin = s.Part("Violin", 40, 100, 70, 60);
        var viola = s.Part("Viola", 41, 80, 50, 60);
        var cello = s.Part("Cello", 42, 92, 60, 60);
        var pizz = s.Part("Pizzicato", 45, 80, 80, 40);
        const string line = "A5q. G5e F5q E5q | D5h E5q F5q | G5q F5e E5e D5q C5q | D5w | "
            + "F5q. E5e D5q C5q | Bb4h C5q D5q | E5q D5e C#5e D5q E5q | D5w";
        for (var round = 0; round < 3; round++)
        {
            var r = round;
            s.Section("Dm | Bb | C | Dm | Bb | Gm | A | Dm", x =>
            {
                x.Melody(violin, line, velocity: 96, gate: 1)
                    .Pattern(viola, "x---x---", 0.5, Pick.Stack(55), 70)
                    .Pattern(cello, "R-------", 0.5, Pick.Bass(38), 88);
                if (r == 1) x.Pattern(pizz, "1.3.5.3.", 0.5, Pick.Arp(55), 70);
            });
        }
        var bars = (int)(s.Cursor / 4);
        // One tempo change per barline, bar 0 keeping the 88 set above. With 24 bars each step
        // adds 12 / 24 = 0.5 bpm, so the last one, at bar 23, gives 99.5. The 12.0 keeps the
        // division in floating point; in integers 12 * bar / bars would climb in whole steps.
        for (var bar = 1; bar < bars; bar++) s.Tempo(bar * 4, 88 + 12.0 * bar / bars);
        return s;
    }

    private static Song Waltz()
    {
        // Accordion and clarinet, oom-pah-pah, slowing from 140 to 118 over the last third.
        var s = new Song("corpus_waltz", "Corpus Waltz", "Beatline bench", 140, 3);
        var clarinet = s.Part("Clarinet", 71, 100, 70, 40);
        var accordion = s.Part("Accordion", 21, 80, 50, 30);
        var bass = s.Part("Bass", 32, 90, 64, 20);
        const string tune = "G5q A5q B5q | D6h B5q | C6q B5q A5q | G5h. | E5q F#5q G5q | A5h F#5q | G5q F#5q E5q | D5h. | "
            + "G5q A5q B5q | D6h E6q | D6q C6q B5q | A5h. | B5q C6q D6q | C6q B5q A5q | G5q F#5q A5q | G5h.";
        for (var round = 0; round < 3; round++)
            s.Section("G | G | C | G | Em | D | Am | D | G | G | C | Am | G | Am | D | G", x => x
                .Melody(clarinet, tune, velocity: 96)
                .Pattern(bass, "R.....", 0.5, Pick.Bass(31), 92)
                .Pattern(accordion, "..x.x.", 0.5, Pick.Stack(55), 70));
        var beats = (int)s.Cursor;
        // With 3 x 16 x 3 = 144 beats, the slowing starts at beat 96, which is also the start of
        // the last round, and steps by 3 so that each change falls on a barline. Beat 120 gets 140
        // - 22 x 24 / 48 = 129, and the last change, at beat 141, about 119.4.
        for (var beat = beats * 2 / 3; beat < beats; beat += 3) s.Tempo(beat, 140 - 22.0 * (beat - beats * 2 / 3) / (beats / 3.0));
        return s;
    }

    private static Song Funk()
    {
        // Sixteenth hats, a syncopated kick, slap bass and clavinet stabs on the off-beats: off-beat bait.
        var s = new Song("corpus_funk", "Corpus Funk", "Beatline bench", 100, 4);
        var clav = s.Part("Clavinet", 7, 86, 40, 20);
        var bass = s.Part("Slap bass", 36, 96, 64, 10);
        var horns = s.Part("Horns", 61, 90, 80, 30);
        var drums = s.Drums(100, 15);
        for (var round = 0; round < 8; round++)
        {
            var r = round;
            s.Section("E7 | E7 | A7 | E7", x =>
            {
                // Counting sixteenths from 0, the beats are steps 0, 4, 8 and 12. The clavinet
                // strikes 2, 6, 10, 13 and 15, so none of its chords lands on a beat, while the
                // bass marks beats 1, 3 and 4.
                x.Pattern(clav, "..x...x...x..x.x", 0.25, Pick.Stack(52), 80)
                    .Pattern(bass, "R..R..8.R.5.R..R", 0.25, Pick.Bass(28), 96)
                    .Drum(drums, Kick, "x.....x...x.....", 100)
                    .Drum(drums, Snare, "....X.......X..o", 90)
                    .Drum(drums, Hat, "xxxxxxxxxxxxxxxx", 50);
                if (r % 2 == 1) x.Pattern(horns, "......x.....x-..", 0.25, Pick.Stack(60), 96);
            });
        }
        return s;
    }

    private static Song SynthPop()
    {
        // Four on the floor at 104, then at bar 17 straight to 136.
        var s = new Song("corpus_synthpop", "Corpus Synth Pop", "Beatline bench", 104, 4);
        var lead = s.Part("Lead", 80, 84, 64, 40);
        var arp = s.Part("Arp", 87, 66, 40, 50);
        var pad = s.Part("Pad", 89, 74, 64, 80);
        var bass = s.Part("Bass", 38, 92, 64, 10);
        var drums = s.Drums(106, 20);
        const string hook = "C5e D5e E5q G5q E5q | D5e C5e A4q C5h | C5e D5e E5q G5q A5q | G5h. rq";
        for (var round = 0; round < 8; round++)
        {
            var r = round;
            s.Section("C | Am | F | G", x =>
            {
                x.Pattern(pad, "x-------", 0.5, Pick.Stack(55), 60)
                    .Pattern(bass, "R.R.R.R.", 0.5, Pick.Bass(28), 92)
                    .Drum(drums, Kick, "x...x...x...x...", 100)
                    .Drum(drums, Clap, "....x.......x...", 86)
                    .Drum(drums, OpenHat, "..x...x...x...x.", 56);
                if (r % 2 == 1) x.Melody(lead, hook, velocity: 96);
                else x.Pattern(arp, "1234321234321234", 0.25, Pick.Arp(60), 64);
            });
        }
        // Beat 64 is 16 bars of 4, exactly where round 4 of the 8 begins, so the jump falls on a
        // section start. Changing the number of bars per round would move it inside a section.
        s.Tempo(64, 136);
        return s;
    }

    private static Song Winds()
    {
        // Flute with its vibrato, oboe and clarinet legato over a choir pad and a harp: soft attacks, no drums.
        var s = new Song("corpus_winds", "Corpus Winds", "Beatline bench", 80, 4);
        var flute = s.Part("Flute", 73, 100, 70, 60);
        var oboe = s.Part("Oboe", 68, 88, 50, 60);
        var choir = s.Part("Choir", 52, 60, 64, 90);
        var harp = s.Part("Harp", 46, 84, 80, 60);
        const string high = "A5h. G5e F5e | E5q F5q G5h | F5q E5q D5q C5q | D5w | E5q. F5e G5q A5q | Bb5h A5q G5q | F5q E5q D5q E5q | F5w";
        const string low = "F4h A4h | G4h C5h | A4h F4h | D4w | C5h E5h | D5h F5h | A4h G4h | A4w";
        for (var round = 0; round < 3; round++)
        {
            var r = round;
            s.Section("F | C | Dm | Bb | C | Gm | Dm A | F", x =>
            {
                // The two instruments trade lines in the middle round. Velocity belongs to the
                // line and not to the player, so the upper tune stays at 92 and the lower at 70
                // whoever has it.
                x.Melody(r == 1 ? oboe : flute, high, velocity: 92, gate: 1)
                    .Melody(r == 1 ? flute : oboe, low, velocity: 70, gate: 1)
                    .Pattern(choir, "x-------", 0.5, Pick.Stack(53), 60)
                    .Pattern(harp, "1.2.3.4.", 0.5, Pick.Arp(48), 70);
            });
        }
        return s;
    }

    private static Song Swing()
    {
        // Swung eighths (two thirds and one third of a beat), walking bass, ride, comping piano, alto sax.
        var s = new Song("corpus_swing", "Corpus Swing", "Beatline bench", 150, 4);
        var sax = s.Part("Sax", 65, 96, 70, 40);
        var piano = s.Part("Piano", 0, 76, 50, 40);
        var bass = s.Part("Bass", 32, 100, 64, 20);
        var drums = s.Drums(96, 30);
        // The t suffix marks a triplet length: qt is two thirds of a beat and et one third, so a
        // qt and et pair fills one beat.
        const string line = "D5q F5qt A5et C6q A5q | G5h rq E5q | F5qt E5et D5qt C5et D5h | rw";
        for (var round = 0; round < 10; round++)
        {
            var r = round;
            s.Section("Dm7 | G7 | Cmaj7 | A7", x =>
            {
                // Swing comes from a grid of 12 steps to the bar, three to a beat. The ride
                // strikes each beat (0, 3, 6, 9) and its last third (2, 5, 8, 11); the piano plays
                // the last thirds only. Writing 1 / 3.0 matters, since the integer 1 / 3 is 0.
                x.Pattern(bass, "R5R8", 1, Pick.Bass(31), 96)
                    .Pattern(piano, "..x..x..x..x", 1 / 3.0, Pick.Stack(55), 66)
                    .Drum(drums, Ride, "x.xx.xx.xx.x", 70)
                    .Drum(drums, Snare, "...........o", 50);
                if (r > 0) x.Melody(sax, line, velocity: 100);
            });
        }
        return s;
    }

    /// <summary>
    /// The marimba plays every sixteenth, which at 168 bpm is one note each 60 / 168 / 4 = 0.089 s.
    /// That is well over CorpusReference.ChordMerge, so successive notes count as separate onsets.
    /// </summary>
    private static Song Marimba()
    {
        // Fast mallets and a steel guitar at 168, with shaker and tambourine.
        var s = new Song("corpus_marimba", "Corpus Marimba", "Beatline bench", 168, 4);
        var marimba = s.Part("Marimba", 12, 96, 50, 40);
        var guitar = s.Part("Guitar", 25, 80, 80, 40);
        var bass = s.Part("Bass", 33, 90, 64, 20);
        var drums = s.Drums(90, 20);
        for (var round = 0; round < 12; round++)
            s.Section("D | Bm | G | A", x => x
                .Pattern(marimba, "1352135213521352", 0.25, Pick.Arp(62), 86)
                .Pattern(guitar, "x.x.x.x.", 0.5, Pick.Stack(52), 70)
                .Pattern(bass, "R...5...", 0.5, Pick.Bass(33), 92)
                .Drum(drums, Shaker, "xxxxxxxx", 50)
                .Drum(drums, Tambourine, "..x...x.", 64)
                .Drum(drums, Kick, "x...x...", 86)
                .Drum(drums, Stick, "..x...x.", 70));
        return s;
    }

    private static Song Punk()
    {
        // Fast and loud: eighth-note power chords and bass at 184, hats on every eighth, a shouted lead on top.
        var s = new Song("corpus_punk", "Corpus Punk", "Beatline bench", 184, 4);
        var guitar = s.Part("Guitar", 30, 92, 44, 15);
        var bass = s.Part("Bass", 34, 96, 64, 10);
        var lead = s.Part("Lead", 29, 86, 84, 20);
        var drums = s.Drums(104, 15);
        const string tune = "A5q A5q G5q E5q | D5h E5h | A5q A5q B5q C6q | B5h. rq";
        for (var round = 0; round < 10; round++)
        {
            var r = round;
            s.Section("A | D | A | E", x =>
            {
                x.Pattern(guitar, "xxxxxxxx", 0.5, Pick.Power(45), 84)
                    .Pattern(bass, "RRRRRRRR", 0.5, Pick.Bass(33), 94)
                    .Drum(drums, Kick, "x...x.x.x...x.x.", 104)
                    .Drum(drums, Snare, "....x.......x...", 104)
                    .Drum(drums, Hat, "x.x.x.x.x.x.x.x.", 58);
                // The lead rests in rounds 0, 3, 6 and 9 and the crash marks even rounds, so the
                // two cycles drift against each other and the texture repeats only after six
                // rounds.
                if (r % 3 != 0) x.Melody(lead, tune, velocity: 96);
                if (r % 2 == 0) x.Drum(drums, Crash, "x...............", 100, toBar: 1);
            });
        }
        return s;
    }

    private static Song Breakbeat()
    {
        // A broken beat at 174: sixteenth hats soft and loud, ghost snares, a sub bass, stabs and a pad.
        var s = new Song("corpus_breakbeat", "Corpus Breakbeat", "Beatline bench", 174, 4);
        var pad = s.Part("Pad", 90, 64, 64, 90);
        var stab = s.Part("Stab", 62, 84, 50, 30);
        var bass = s.Part("Sub bass", 39, 100, 64, 10);
        var drums = s.Drums(100, 20);
        for (var round = 0; round < 10; round++)
        {
            var r = round;
            s.Section("Fm | Fm | Db | Eb", x =>
            {
                // Lower-case o is a softer hit than x. The hats alternate the two on every
                // sixteenth, and the snare puts soft strokes at steps 7, 9 and 15 around its full
                // ones at 4 and 12.
                x.Pattern(pad, "x-------", 0.5, Pick.Stack(53), 56)
                    .Pattern(bass, "R-....R-..R-....", 0.25, Pick.Bass(29), 100)
                    .Drum(drums, Kick, "x.........x.....", 104)
                    .Drum(drums, Snare, "....x..o.o..x..o", 100)
                    .Drum(drums, Hat, "xoxoxoxoxoxoxoxo", 80);
                if (r % 2 == 1) x.Pattern(stab, "......x.......x.", 0.25, Pick.Stack(60), 92);
                if (r >= 4) x.Drum(drums, Ride, "x.x.x.x.", 62);
            });
        }
        return s;
    }

    private static Song Reel()
    {
        // A fiddle and a whistle in running eighths at 152, accordion and guitar on the beats, a bodhran-like drum.
        var s = new Song("corpus_reel", "Corpus Reel", "Beatline bench", 152, 4);
        var fiddle = s.Part("Fiddle", 110, 100, 50, 40);
        var whistle = s.Part("Whistle", 78, 86, 80, 40);
        var accordion = s.Part("Accordion", 21, 72, 40, 30);
        var guitar = s.Part("Guitar", 25, 80, 90, 30);
        var drums = s.Drums(84, 20);
        const string a = "D5e F#5e A5e F#5e D5e F#5e A5e F#5e | G5e B5e D6e B5e A5e F#5e D5e F#5e | E5e G5e B5e G5e E5e F#5e G5e E5e | F#5e A5e D6e A5e F#5e E5e D5q";
        const string b = "A5e B5e A5e F#5e D5e E5e F#5e A5e | B5e A5e G5e B5e A5e F#5e E5e D5e | E5e F#5e G5e A5e B5e A5e G5e E5e | D5e E5e F#5e E5e D5h";
        for (var round = 0; round < 10; round++)
        {
            var r = round;
            s.Section("D | G | Em | D", x =>
            {
                // Tune a lasts two rounds, then b two, while fiddle and whistle swap the lead
                // every round. The accordion strikes the beats and the guitar the eighths between
                // them.
                x.Melody(r % 2 == 0 ? fiddle : whistle, r % 4 < 2 ? a : b, velocity: 96)
                    .Pattern(accordion, "x.x.x.x.", 0.5, Pick.Stack(57), 70)
                    .Pattern(guitar, ".x.x.x.x", 0.5, Pick.Stack(50), 76)
                    .Drum(drums, LowTom, "x..xx..xx..xx..x", 80);
                // From round 2 the other instrument adds the other tune an octave lower and
                // softer. In round 2 the fiddle has b and the whistle a beneath it.
                if (r >= 2) x.Melody(r % 2 == 0 ? whistle : fiddle, r % 4 < 2 ? b : a, velocity: 80, octave: -1);
            });
        }
        return s;
    }

    private static Song Baroque()
    {
        // Harpsichord sixteenths over a walking cello at 132: inner notes close behind the beat's.
        var s = new Song("corpus_baroque", "Corpus Baroque", "Beatline bench", 132, 4);
        var harpsichord = s.Part("Harpsichord", 6, 100, 60, 40);
        var cello = s.Part("Cello", 42, 88, 70, 40);
        var recorder = s.Part("Recorder", 74, 80, 50, 50);
        const string top = "G5e A5e B5e G5e D6q B5q | C6e B5e A5e G5e F#5e G5e A5e F#5e | G5e F#5e E5e D5e C5e B4e A4e G4e | A4e B4e C5e A4e D5h";
        for (var round = 0; round < 10; round++)
        {
            var r = round;
            s.Section("G | C D | Em Am | D7", x =>
            {
                x.Pattern(harpsichord, "1352135213521352", 0.25, Pick.Arp(55), 84)
                    .Pattern(cello, "R.5.8.5.", 0.5, Pick.Bass(36), 88);
                // The recorder sounds an octave above the written notes, in odd rounds only, so
                // the harpsichord and cello are heard both with and without a tune on top.
                if (r % 2 == 1) x.Melody(recorder, top, velocity: 90, octave: 1);
            });
        }
        return s;
    }

    private static Song Mallets()
    {
        // Xylophone and vibraphone in sixteenths at 176, a kalimba answering, hand drums and a cowbell.
        var s = new Song("corpus_mallets", "Corpus Mallets", "Beatline bench", 176, 4);
        var xylophone = s.Part("Xylophone", 13, 92, 40, 30);
        var vibes = s.Part("Vibraphone", 11, 80, 80, 50);
        var kalimba = s.Part("Kalimba", 108, 84, 64, 40);
        var bass = s.Part("Bass", 32, 90, 64, 20);
        var drums = s.Drums(88, 20);
        for (var round = 0; round < 10; round++)
        {
            var r = round;
            s.Section("Am | F | C | G", x =>
            {
                x.Pattern(xylophone, "1231423114231342", 0.25, Pick.Arp(64), 84)
                    .Pattern(vibes, "x---..x-x---..x-", 0.25, Pick.Stack(57), 66)
                    .Pattern(bass, "R..R..5.", 0.5, Pick.Bass(33), 92)
                    .Drum(drums, Conga, "x..x..x.x..x..x.", 70)
                    .Drum(drums, Bongo, "..x...x...x...xx", 60)
                    .Drum(drums, Cowbell, "x...x...", 60);
                if (r % 2 == 1) x.Pattern(kalimba, "..3...5...3...1.", 0.25, Pick.Arp(72), 80);
            });
        }
        return s;
    }

    /// <summary>
    /// At 60 bpm a beat lasts one second, so the organ restrikes once a second, and the pedal and
    /// bell once every four.
    /// </summary>
    private static Song Hymn()
    {
        // Slow and soft: organ chords and a choir at 60, a pedal bass, a bell on each bar.
        var s = new Song("corpus_hymn", "Corpus Hymn", "Beatline bench", 60, 4);
        var organ = s.Part("Organ", 19, 80, 64, 70);
        var choir = s.Part("Choir", 52, 84, 50, 80);
        var pedal = s.Part("Pedal", 32, 90, 64, 60);
        var bell = s.Part("Bell", 14, 70, 80, 70);
        const string tune = "G4q A4q B4q G4q | C5h B4h | A4q B4q C5q A4q | B4w | D5q C5q B4q A4q | G4h A4h | B4q A4q G4q F#4q | G4w";
        for (var round = 0; round < 3; round++)
            s.Section("G | C G | Am D | G | G D | Em D | G D | G", x => x
                .Melody(choir, tune, velocity: 90, gate: 1)
                .Pattern(organ, "x.x.x.x.", 0.5, Pick.Stack(55), 70)
                .Pattern(pedal, "R.......", 0.5, Pick.Bass(31), 90)
                .Pattern(bell, "1.......", 0.5, Pick.Arp(67), 64));
        return s;
    }

    private static Song Shuffle()
    {
        // A blues shuffle at 96: swung eighths (two thirds and one third of a beat) on the hats and the piano,
        // the swung note softer, a backbeat, an organ answering on the swung off-beats.
        var s = new Song("corpus_shuffle", "Corpus Shuffle", "Beatline bench", 96, 4);
        var piano = s.Part("Piano", 1, 90, 50, 30);
        var organ = s.Part("Organ", 17, 76, 80, 30);
        var bass = s.Part("Bass", 33, 96, 64, 10);
        var guitar = s.Part("Guitar", 27, 84, 40, 30);
        var drums = s.Drums(96, 20);
        const string lick = "G5qt Bb5et C6q Bb5qt G5et F5q | G5h. rq | C6qt Bb5et G5q F5qt D5et C5q | D5h. rq";
        for (var round = 0; round < 6; round++)
        {
            var r = round;
            s.Section("C7 | F7 | C7 | G7", x =>
            {
                // The bass runs in straight half beats while piano, organ and hats use thirds, so
                // its notes between beats fall at 0.5 and theirs at 0.67. Piano and hats share one
                // string, loud on the beat and soft on its last third, where the organ answers.
                x.Pattern(bass, "R.3.5.6.", 0.5, Pick.Bass(31), 94)
                    .Pattern(piano, "x.ox.ox.ox.o", 1 / 3.0, Pick.Stack(52), 80)
                    .Pattern(organ, "..x..x..x..x", 1 / 3.0, Pick.Stack(60), 62)
                    .Drum(drums, Hat, "x.ox.ox.ox.o", 70)
                    .Drum(drums, Kick, "x.....x.....", 96)
                    .Drum(drums, Snare, "...x.....x..", 96);
                if (r % 2 == 1) x.Melody(guitar, lick, velocity: 96);
            });
        }
        return s;
    }

    /// <summary>
    /// The key must begin with "corpus_free", or IsFreeTime will not recognise the piece and its
    /// beats will be scored. The second and third numbers are the programs of the answering part
    /// and the pad.
    /// </summary>
    private static Song Free(string key, int program, int second, int third, int seed)
    {
        // No steady beat: at 60 bpm a beat is a second; notes fall at irregular times, chords change when they like.
        var s = new Song(key, "Corpus Free", "Beatline bench", 60, 4);
        var a = s.Part("Lead", program, 100, 60, 70);
        var b = s.Part("Answer", second, 90, 80, 70);
        var pad = s.Part("Pad", third, 70, 64, 90);
        // A fixed seed gives the same notes on each run under the same generator. Every draw below
        // takes the next value of one sequence, so adding, removing or reordering a draw changes
        // all the notes after it.
        var random = new Random(seed);
        var scale = new[] { 0, 2, 4, 7, 9 };
        double t = 0.5;
        var chordAt = 0.0;
        var root = 50;
        while (t < 80)
        {
            // Gaps run from 0.18 s to just under 1.78 s. Multiplying two draws favours short ones:
            // the mean is 0.18 + 0.25 x 1.6 = 0.58 s.
            var gap = 0.18 + random.NextDouble() * random.NextDouble() * 1.6;
            var degree = scale[random.Next(scale.Length)] + 12 * random.Next(2);
            var part = random.NextDouble() < 0.7 ? a : b;
            // The length is one to two gaps, capped at 2.5, and a gap stays below 1.78, so each
            // note lasts at least until the next one starts. The answering part sits an octave
            // below the lead.
            part.Notes.Add(new ScoreNote(t, Math.Min(2.5, gap * (1 + random.NextDouble())), 72 + degree - 12 * (part == b ? 1 : 0), 60 + random.Next(50)));
            // The waiting time, 2.5 to 6.5 beats since the last chord, is drawn afresh at every
            // note, so chord changes have no period.
            if (t - chordAt > 2.5 + random.NextDouble() * 4)
            {
                // The chord starts 0.1 to 0.5 s after the note just placed, too late to merge with
                // it into one onset.
                chordAt = t + 0.1 + random.NextDouble() * 0.4;
                root = 45 + scale[random.Next(scale.Length)];
                foreach (var p in new[] { root, root + 7, root + 16 }) pad.Notes.Add(new ScoreNote(chordAt, 3, p, 64));
            }
            t += gap;
        }
        // No Section has moved the Cursor, so the end is set here, rounded up to a whole bar: t =
        // 80.7 gives 21 x 4 = 84. Melody notes end before 82.5 and chords before 83.5, so both fit
        // inside that.
        s.Cursor = Math.Ceiling(t / 4) * 4;
        return s;
    }
}
