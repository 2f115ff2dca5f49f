/*
 * Builds ten Song objects from note and chord text, one method per piece, and lists them with a
 * locked flag. A builder creates the Song with its tempo and beats per bar, adds the parts,
 * declares lines as strings, then appends sections whose callback lays melodies, patterns, drum
 * lines and single hits over that section's chords. Sections follow one another in call order, so
 * adding or removing one shifts what comes after it. A line marked game: true, or given through
 * GameLine, is what the game follows, and SongWriter thins that line by time and turns its long
 * notes into holds.
 */
namespace Beatline.Content.Music;

/// <summary>
/// The shipped music: our own arrangements of public-domain pieces and one original, in catalogue order.
/// Melodies are written out by hand; bass, harmony and drums come from each bar's chord through patterns.
/// </summary>
public static class Songs
{
    // General MIDI drum keys
    private const int Kick = 36, Stick = 37, Snare = 38, Clap = 39, Hat = 42, PedalHat = 44, OpenHat = 46, Crash = 49, Ride = 51, Tambourine = 54, LowTom = 45, Shaker = 70;

    /// <summary>
    /// Each call runs the ten builders again and returns new Song objects, so a caller that needs
    /// the songs more than once should keep the list. The array order is the catalogue order. The
    /// flag beside a song is its locked state: the first three entries are open and the other seven
    /// are locked.
    /// </summary>
    public static IReadOnlyList<(Song Song, bool Locked)> All() => new[]
    {
        (OdeToJoy(), false),
        (MinuetInG(), false),
        (TheEntertainer(), false),
        (DrunkenSailor(), true),
        (NeonSkyline(), true),
        (MountainKing(), true),
        (RedlineRush(), true),
        (Gymnopedie(), true),
        (SaintsGoMarching(), true),
        (CanonInD(), true),
    };

    /// <summary>
    /// Four bars of introduction, the sixteen-bar theme three times and a two-bar close make 54
    /// bars of four beats. At 120 bpm those 216 beats last 108 seconds.
    /// </summary>
    public static Song OdeToJoy()
    {
        var s = new Song("ode_to_joy", "Ode to Joy", "Ludwig van Beethoven", 120, 4);
        // The first number after a part's name is its General MIDI program counted from 0, such as
        // 0 for piano and 48 for strings. SongWriter casts program, volume, pan and reverb
        // straight to MIDI data bytes with no clamp, so the values must stay within 0 to 127. Only
        // note velocities are clamped there, to 1 to 127.
        var piano = s.Part("Piano", 0, 120, 60);
        var brass = s.Part("Brass", 61, 96, 70, 50);
        var strings = s.Part("Strings", 48, 84, 58, 70);
        var guitar = s.Part("Guitar", 29, 62, 40, 30);
        var keys = s.Part("Keys", 4, 70, 80);
        var bass = s.Part("Bass", 33, 78, 64, 20);
        var drums = s.Drums(100);

        // A token is a pitch with its octave, then a length: w, h, q, e and s are four, two, one,
        // half and a quarter of a beat, and a dot adds half again. An r in place of the pitch is a
        // rest. Bars are split by | and have to add up to the song's beats per bar: "F#5q. E5e
        // E5h" is 1.5 + 0.5 + 2 = 4.
        const string a = "F#5q F#5q G5q A5q | A5q G5q F#5q E5q | D5q D5q E5q F#5q | F#5q. E5e E5h";
        const string a2 = "F#5q F#5q G5q A5q | A5q G5q F#5q E5q | D5q D5q E5q F#5q | E5q. D5e D5h";
        const string b = "E5q E5q F#5q D5q | E5q F#5e G5e F#5q D5q | E5q F#5e G5e F#5q E5q | D5q E5q A4h";
        // The four phrases are four bars each, joined with explicit bar lines to make sixteen. The
        // chord line below also has sixteen bars, and the two must stay equal in length or the
        // tune and its accompaniment part ways.
        const string theme = a + " | " + a2 + " | " + b + " | " + a2;
        // A bar may name two chords, as "D G" does. The patterns take their pitches from the chord
        // in force, so the same bass or keys string fits the whole line without being rewritten.
        const string chords = "D | A | D G | A | D | A | D G | A D | A D | A D | A Bm | E7 A | D | A | D G | A D";

        // One character of a pattern is one step, and with a step of 0.25 beat sixteen characters
        // fill a bar of four. Bars are counted from 0 within the section, so fromBar: 3 puts the
        // snare fill in the last of these four bars only. No line is marked for the game here, so
        // its first note comes after 16 beats, which is 8 seconds.
        s.Section("D | G | A | A", x => x
            .Pattern(bass, "R-R-R-R-R-R-5-8-", 0.25, Pick.Bass(26), 92)
            .Pattern(keys, "x-------x-------", 0.25, Pick.Stack(57), 60)
            .Drum(drums, Kick, "x.......x.x.....", 90)
            .Drum(drums, Hat, "x.x.x.x.x.x.x.x.", 48)
            .Drum(drums, Snare, "............x.xx", 80, fromBar: 3));

        // Only one melody in a section should carry game: true. SongWriter keeps the highest pitch
        // among game notes that share a beat, so marking a doubling an octave up as well would
        // replace the tune's own pitches with the higher ones.
        s.Section(chords, x => x
            .Melody(piano, theme, velocity: 100, game: true)
            .Pattern(keys, "..x-..x-..x-..x-", 0.25, Pick.Stack(57), 58)
            .Pattern(bass, "R-------5---R---", 0.25, Pick.Bass(26), 96)
            .Drum(drums, Kick, "x.......x.......", 88)
            .Drum(drums, Stick, "....x.......x...", 70)
            .Drum(drums, Hat, "x.x.x.x.x.x.x.x.", 44));

        // The toBar value is the first bar left out. The crash with toBar: 1 therefore sounds in
        // bar 0 alone, and the one from bar 8 to 9 sounds once, where the theme's third phrase
        // begins.
        s.Section(chords, x => x
            .Melody(brass, theme, velocity: 100, game: true)
            .Melody(piano, theme, octave: 1, velocity: 70)
            .Pattern(strings, "x---------------", 0.25, Pick.Stack(55), 70)
            .Pattern(guitar, "x-x-x-x-x-x-x-x-", 0.25, Pick.Power(40), 80)
            .Pattern(bass, "R-R-R-R-R-R-R-R-", 0.25, Pick.Bass(26), 98)
            .Drum(drums, Crash, "x...............", 100, toBar: 1)
            .Drum(drums, Kick, "x.....x.x.......", 96)
            .Drum(drums, Snare, "....x.......x...", 100)
            .Drum(drums, Hat, "x.x.x.x.x.x.x.x.", 56)
            .Drum(drums, Crash, "x...............", 95, fromBar: 8, toBar: 9));

        // The last time round goes up a whole tone.
        s.Section(chords, x => x
            .Melody(brass, theme, velocity: 106, game: true)
            .Melody(strings, theme, octave: 1, velocity: 92)
            .Pattern(guitar, "x-x-x-x-x-x-x-x-", 0.25, Pick.Power(40), 84)
            .Pattern(keys, "..x-..x-..x-..x-", 0.25, Pick.Stack(60), 62)
            .Pattern(bass, "R-R-R-R-5-5-8-8-", 0.25, Pick.Bass(26), 100)
            .Drum(drums, Crash, "x...............", 110, toBar: 1)
            .Drum(drums, Kick, "x.....x.x.x.....", 100)
            .Drum(drums, Snare, "....x.......x...", 104)
            .Drum(drums, Tambourine, "..x...x...x...x.", 56)
            .Drum(drums, Hat, "xxxxxxxxxxxxxxxx", 46)
            .Drum(drums, Crash, "x...............", 100, fromBar: 8, toBar: 9), transpose: 2);

        // The closing chord is placed by hand because its parts let go at different times: of the
        // section's eight beats the guitar sounds for 5, the brass for 5.5, the bass for 6 and the
        // strings for 7. Nothing is marked for the game, so play ends with the theme.
        s.Section("D | D", x => x
            .Hit(brass, 0, 5.5, 104, 64, 68, 71, 76)
            .Hit(strings, 0, 7, 90, 52, 59, 64, 68, 76)
            .Hit(guitar, 0, 5, 84, 40, 47, 52)
            .Hit(bass, 0, 6, 100, 28)
            .Hit(drums, 0, 1, 112, Crash)
            .Hit(drums, 0, 1, 110, Kick), transpose: 2);
        return s;
    }

    /// <summary>
    /// Both halves of the minuet are played twice, each time with a fuller arrangement, between two
    /// bars of introduction and two of close. That makes 68 bars of three beats, 204 beats, or
    /// about 109 seconds at 112 bpm.
    /// </summary>
    public static Song MinuetInG()
    {
        var s = new Song("minuet_in_g", "Minuet in G", "Christian Petzold", 112, 3);
        var harpsichord = s.Part("Harpsichord", 6, 100, 56, 50);
        var strings = s.Part("Strings", 48, 92, 70, 70);
        var flute = s.Part("Flute", 73, 84, 80, 60);
        var cello = s.Part("Cello", 45, 80, 50, 40);
        var pad = s.Part("Pad", 49, 60, 64, 80);
        var drums = s.Drums(80, 40);

        // The literal ends in " | " because the next one is glued straight on. Without that bar
        // line "A4h." and "D5q" would run together into one token, and the sixteen bars would no
        // longer match the sixteen chords.
        const string a = "D5q G4e A4e B4e C5e | D5q G4q G4q | E5q C5e D5e E5e F#5e | G5q G4q G4q | C5q D5e C5e B4e A4e | B4q C5e B4e A4e G4e | F#4q G4e A4e B4e G4e | A4h. | "
            + "D5q G4e A4e B4e C5e | D5q G4q G4q | E5q C5e D5e E5e F#5e | G5q G4q G4q | C5q D5e C5e B4e A4e | B4q C5e B4e A4e G4e | A4q B4e A4e G4e F#4e | G4h.";
        const string aChords = "G | G | C | G | Am | G | D7 | D | G | G | C | G | Am | G | D7 | G";
        const string b = "B5q G5e A5e B5e G5e | A5q D5e E5e F#5e D5e | G5q E5e F#5e G5e D5e | C#5q B4e C#5e A4q | A4e B4e C#5e D5e E5e F#5e | G5q F#5q E5q | F#5q A4q C#5q | D5h. | "
            + "D5q G4e F#4e G4q | E5q G4e F#4e G4q | D5q C5q B4q | A4e G4e F#4e G4e A4q | D4e E4e F#4e G4e A4e B4e | C5q B4q A4q | B4e D5e G4q F#4q | G4h.";
        const string bChords = "G | D | G | A7 | A7 D | Em A7 | D A7 | D | G | C | G | D7 | D G | Am | G D7 | G";

        // Three beats to the bar means twelve steps of 0.25 beat, so the pattern and drum strings
        // in this song are twelve characters long. A sixteen-character string copied from a song
        // in four would not line up with the bar.
        s.Section("G | D7", x => x
            .Pattern(harpsichord, "1-2-3-4-3-2-", 0.25, Pick.Arp(55), 80)
            .Pattern(cello, "R-----------", 0.25, Pick.Bass(31), 90));

        s.Section(aChords, x => x
            .Melody(harpsichord, a, velocity: 100, game: true)
            .Pattern(cello, "R---5---5---", 0.25, Pick.Bass(31), 92));

        s.Section(aChords, x => x
            .Melody(strings, a, velocity: 100, game: true, gate: 1)
            .Pattern(harpsichord, "1-2-3-4-3-2-", 0.25, Pick.Arp(55), 70)
            .Pattern(cello, "R---5---5---", 0.25, Pick.Bass(31), 92)
            .Drum(drums, Kick, "x...........", 70)
            .Drum(drums, Stick, "....x...x...", 56)
            .Drum(drums, Shaker, "x.x.x.x.x.x.", 40));

        s.Section(bChords, x => x
            .Melody(harpsichord, b, velocity: 100, game: true)
            .Melody(flute, b, octave: 1, velocity: 70)
            .Pattern(pad, "x-----------", 0.25, Pick.Stack(55), 60)
            .Pattern(cello, "R---5---5---", 0.25, Pick.Bass(31), 92)
            .Drum(drums, Kick, "x...........", 70)
            .Drum(drums, Shaker, "x.x.x.x.x.x.", 36));

        s.Section(bChords, x => x
            .Melody(strings, b, velocity: 104, game: true, gate: 1)
            .Melody(flute, b, octave: 1, velocity: 80)
            .Pattern(harpsichord, "1-2-3-4-3-2-", 0.25, Pick.Arp(55), 72)
            .Pattern(cello, "R---5---8---", 0.25, Pick.Bass(31), 94)
            .Drum(drums, Kick, "x.....x.....", 76)
            .Drum(drums, Stick, "....x...x...", 60)
            .Drum(drums, Tambourine, "..x...x...x.", 40)
            .Drum(drums, Shaker, "xxxxxxxxxxxx", 32));

        s.Section("G | G", x => x
            .Hit(strings, 0, 5, 96, 55, 59, 62, 67)
            .Hit(harpsichord, 0, 3, 90, 43, 55, 59, 62, 67)
            .Hit(cello, 0, 4, 96, 31)
            .Hit(flute, 0, 4.5, 80, 79));
        return s;
    }

    /// <summary>
    /// The bar has two beats here, so patterns are eight characters long and the sixteen-bar strain
    /// is only 32 beats. The sections add up to 2 + 16 + 16 + 8 + 8 + 16 + 2 = 68 bars, or 85
    /// seconds at 96 bpm.
    /// </summary>
    public static Song TheEntertainer()
    {
        var s = new Song("the_entertainer", "The Entertainer", "Scott Joplin", 96, 2);
        var piano = s.Part("Piano", 0, 118, 64, 40);
        var leftHand = s.Part("Piano left hand", 0, 80, 56, 40);
        var clarinet = s.Part("Clarinet", 71, 88, 84, 50);
        var banjo = s.Part("Banjo", 105, 72, 40, 30);
        var tuba = s.Part("Tuba", 58, 80, 64, 30);
        var drums = s.Drums(78, 30);

        // A ~ ties a note to the next one, which has to be the same pitch; here the tie carries
        // the C6 across the bar line. The first bar adds up as 0.25 + 0.5 + 0.25 + 0.5 + 0.25 +
        // 0.25 = 2 beats.
        const string a1 = "E5s C6e E5s C6e E5s C6s~ | C6q rs C6s D6s D#6s | E6s C6s D6s E6e B5s D6e | C6q re D5s D#5s";
        const string a2 = "E5s C6e E5s C6e E5s C6s~ | C6q. rs A5s | G5s F#5s A5s C6s E6e D6s C6s | A5s D6e.~ D6e D5s D#5s";
        const string a3 = "E5s C6e E5s C6e E5s C6s~ | C6q rs C6s D6s D#6s | E6s C6s D6s E6e B5s D6e | C6q rq";
        const string a4 = "C6s D6s E6s C6s D6s E6e C6s | D6s C6s E6s C6s D6s E6e C6s | D6s C6s E6s C6s D6s E6e B5s";
        // Both versions of the strain have sixteen bars: four, four, four, three and a last one.
        // This version ends with the two-note pickup D5 D#5 and so needs another section after it,
        // while the other holds its C6 to the end of the bar and is used for the last time round.
        const string leadOn = a1 + " | " + a2 + " | " + a3 + " | " + a4 + " | D6e C6e re D5s D#5s";
        const string final = a1 + " | " + a2 + " | " + a3 + " | " + a4 + " | D6e C6q.";
        const string aChords = "C | C | C G7 | C | C | C | D7 | G7 | C | C | C G7 | C | C | C7 | F Fm | G7 C";
        const string b = "E6s F6s F#6s G6e A6s G6e | E6s F6s F#6s G6e A6s G6e | E6s C6s G5s A5s B5s C6s D6s E6s | D6s C6s D6s E6s~ E6q | "
            + "E6s F6s F#6s G6e A6s G6e | E6s F6s F#6s G6e A6s G6e | G6s A6s G6s E6s C6s D6s E6s C6s | C6q re D5s D#5s";
        const string bChords = "C | C | C | G7 C | C | C | F G7 | C";
        const string oomPah = "R-x-5-x-";

        // One left-hand pattern needs two registers, so this picker sends x to a chord voicing
        // around 55 and hands other characters to the bass picker. With "R-x-5-x-" the bass notes
        // fall on the two beats and the chords halfway between them.
        Func<Chord, char, IEnumerable<int>> stride = (chord, c) => c == 'x' ? chord.Voicing(55) : Pick.Bass(36)(chord, c);

        // The melody rests until the last half beat, then plays the D5 D#5 pickup into the first
        // strain. It is marked for the game, so here the player's first notes come inside the
        // introduction.
        s.Section("C | G7", x => x
            .Pattern(leftHand, oomPah, 0.25, stride, 84)
            .Melody(piano, "rq rq | rq re D5s D#5s", velocity: 96, game: true));

        s.Section(aChords, x => x
            .Melody(piano, leadOn, velocity: 100, game: true)
            .Pattern(leftHand, oomPah, 0.25, stride, 82));

        s.Section(aChords, x => x
            .Melody(piano, leadOn, velocity: 100, game: true)
            .Melody(clarinet, leadOn, octave: -1, velocity: 72)
            .Pattern(leftHand, oomPah, 0.25, stride, 80)
            .Drum(drums, Kick, "x...x...", 64)
            .Drum(drums, Snare, "..o...o.", 70)
            .Drum(drums, PedalHat, "..x...x.", 40));

        s.Section(bChords, x => x
            .Melody(clarinet, b, velocity: 100, game: true)
            .Pattern(banjo, "..x-..x-", 0.25, Pick.Stack(55), 84)
            .Pattern(tuba, "R---5---", 0.25, Pick.Bass(36), 94)
            .Drum(drums, Kick, "x...x...", 66)
            .Drum(drums, Snare, "..x...x.", 60));

        s.Section(bChords, x => x
            .Melody(piano, b, velocity: 102, game: true)
            .Melody(clarinet, b, octave: -1, velocity: 76)
            .Pattern(banjo, "..x-..x-", 0.25, Pick.Stack(55), 80)
            .Pattern(tuba, "R---5---", 0.25, Pick.Bass(36), 94)
            .Drum(drums, Kick, "x...x...", 70)
            .Drum(drums, Snare, "..x...xo", 66)
            .Drum(drums, PedalHat, "x.x.x.x.", 36));

        s.Section(aChords, x => x
            .Melody(piano, final, velocity: 104, game: true)
            .Melody(clarinet, final, velocity: 78)
            .Pattern(leftHand, oomPah, 0.25, stride, 78)
            .Pattern(banjo, "..x-..x-", 0.25, Pick.Stack(55), 72)
            .Pattern(tuba, "R---5---", 0.25, Pick.Bass(36), 96)
            .Drum(drums, Kick, "x...x...", 72)
            .Drum(drums, Snare, "..x...x.", 70)
            .Drum(drums, PedalHat, "x.x.x.x.", 40)
            .Drum(drums, Crash, "x.......", 90, toBar: 1));

        // The piano's bracketed chord opens the second bar, and the other parts hit at beat 2, the
        // same moment, because a bar is two beats. Moving the chord in the text means moving those
        // hits as well. The piano run is left unmarked, so the game has nothing to play here.
        s.Section("C | C", x => x
            .Melody(piano, "G5s A5s B5s C6s rq | [C5,E5,G5,C6]e rq.", velocity: 100)
            .Hit(leftHand, 2, 1.5, 96, 36, 48)
            .Hit(clarinet, 2, 1.5, 90, 72)
            .Hit(tuba, 2, 1.5, 96, 36)
            .Hit(banjo, 2, 0.5, 90, 60, 64, 67)
            .Hit(drums, 2, 1, 100, Crash)
            .Hit(drums, 2, 1, 96, Kick));
        return s;
    }

    /// <summary>
    /// An eight-bar verse or chorus sounds seven times between four bars of introduction and two of
    /// close. That is 62 bars, or about 98 seconds at 152 bpm. From the fifth time on, the sections
    /// are transposed up by two semitones.
    /// </summary>
    public static Song DrunkenSailor()
    {
        var s = new Song("drunken_sailor", "Drunken Sailor", "Traditional", 152, 4);
        var fiddle = s.Part("Fiddle", 110, 100, 70, 50);
        var whistle = s.Part("Whistle", 78, 86, 84, 50);
        var accordion = s.Part("Accordion", 21, 80, 44, 40);
        var banjo = s.Part("Banjo", 105, 70, 94, 30);
        var bass = s.Part("Bass", 32, 76, 64, 20);
        var drums = s.Drums(96, 30);

        // At 152 bpm an eighth lasts about 0.197 s, closer than SongWriter's GameGap of 0.32 s,
        // while a quarter lasts about 0.395 s. In "A4q A4e A4e" the second eighth loses to the
        // longer or on-beat note before it, so the easiest line follows the beat. The denser notes
        // track still has them all.
        const string verse = "A4q A4e A4e A4q A4e A4e | A4q D4q F4q A4q | G4q G4e G4e G4q G4e G4e | G4q C4q E4q G4q | "
            + "A4q A4e A4e A4q A4e A4e | A4q B4q C5q D5q | C5q A4q G4q E4q | D4h D4h";
        const string chorus = "A4h. A4q | A4q D4q F4q A4q | G4h. G4q | G4q C4q E4q G4q | A4h. A4q | A4q B4q C5q D5q | C5q A4q G4q E4q | D4h D4h";
        const string chords = "Dm | Dm | C | C | Dm | Dm | C Am | Dm";
        const string offbeats = "..x-..x-..x-..x-";

        s.Section("Dm | C | Dm | Dm", x => x
            .Pattern(accordion, offbeats, 0.25, Pick.Stack(57), 80)
            .Drum(drums, Kick, "x.......x.......", 96)
            .Drum(drums, Clap, "....x.......x...", 80));

        // Adds the thin accompaniment to a section that already has its melody. It works on the
        // Section passed in and returns nothing, so it is called as a statement after the melody
        // chain. It comes back in the sixth round, which drops the energy before the last chorus.
        void Sparse(Section x) => x
            .Pattern(accordion, offbeats, 0.25, Pick.Stack(57), 76)
            .Pattern(bass, "R-------5-------", 0.25, Pick.Bass(26), 96)
            .Drum(drums, Kick, "x.......x.......", 92)
            .Drum(drums, Clap, "....x.......x...", 78);

        // Lift is added to the crash and the snare only, both 96 by default, so 10 gives 106 and
        // 14 gives 110. The other lines keep their velocity, and the late rounds grow through
        // those two drums. Keep the sums at or below 127, since SongWriter clamps louder notes to
        // that.
        void Full(Section x, int lift = 0) => x
            .Pattern(accordion, offbeats, 0.25, Pick.Stack(57), 74)
            .Pattern(banjo, "x-x-x-x-x-x-x-x-", 0.25, Pick.Stack(55), 70)
            .Pattern(bass, "R---5---R---5---", 0.25, Pick.Bass(26), 100)
            .Drum(drums, Crash, "x...............", 96 + lift, toBar: 1)
            .Drum(drums, Kick, "x.......x.x.....", 98)
            .Drum(drums, Snare, "....x.......x...", 96 + lift)
            .Drum(drums, Tambourine, "x.x.x.x.x.x.x.x.", 52);

        s.Section(chords, x => { x.Melody(fiddle, verse, octave: 1, velocity: 100, game: true); Sparse(x); });
        s.Section(chords, x => { x.Melody(fiddle, chorus, octave: 1, velocity: 104, game: true).Melody(whistle, chorus, octave: 1, velocity: 70); Full(x); });
        s.Section(chords, x => { x.Melody(whistle, verse, octave: 1, velocity: 100, game: true).Pattern(fiddle, "x-x-x-x-x-x-x-x-", 0.25, Pick.Stack(62), 56); Full(x); });
        s.Section(chords, x => { x.Melody(fiddle, chorus, octave: 1, velocity: 104, game: true).Melody(whistle, chorus, octave: 2, velocity: 66); Full(x); });
        // Up a tone for the last three.
        s.Section(chords, x => { x.Melody(fiddle, verse, octave: 1, velocity: 104, game: true).Melody(whistle, verse, octave: 1, velocity: 74); Full(x, 10); }, transpose: 2);
        s.Section(chords, x =>
        {
            x.Melody(fiddle, chorus, octave: 1, velocity: 106, game: true).Melody(accordion, chorus, velocity: 80);
            Sparse(x);
        }, transpose: 2);
        s.Section(chords, x => { x.Melody(fiddle, chorus, octave: 1, velocity: 108, game: true).Melody(whistle, chorus, octave: 2, velocity: 76); Full(x, 14); }, transpose: 2);
        // The fiddle's notes fall on beats 0, 2 and 4, and the hits on accordion, bass and drums
        // repeat those positions by number. A change to the rhythm has to be made in the text and
        // in the hits together.
        s.Section("Dm | Dm", x => x
            .Melody(fiddle, "D5q rq D5q rq | D5e re rq rh", velocity: 104)
            .Hit(accordion, 0, 0.8, 90, 57, 62, 65).Hit(accordion, 2, 0.8, 90, 57, 62, 65).Hit(accordion, 4, 0.5, 96, 57, 62, 65, 69)
            .Hit(bass, 0, 0.8, 100, 38).Hit(bass, 2, 0.8, 100, 38).Hit(bass, 4, 0.5, 104, 26)
            .Hit(drums, 0, 1, 100, Kick).Hit(drums, 2, 1, 100, Kick).Hit(drums, 4, 1, 110, Crash).Hit(drums, 4, 1, 104, Kick), transpose: 2);
        return s;
    }

    /// <summary>
    /// Two four-bar outer sections and five eight-bar ones make 48 bars of four beats. At 128 bpm
    /// the 192 beats last exactly 90 seconds.
    /// </summary>
    public static Song NeonSkyline()
    {
        var s = new Song("neon_skyline", "Neon Skyline", "Beatline (original)", 128, 4);
        var lead = s.Part("Lead", 81, 92, 64, 60);
        var lead2 = s.Part("Lead echo", 80, 60, 90, 80);
        var arp = s.Part("Arp", 87, 66, 40, 50);
        var pad = s.Part("Pad", 89, 78, 64, 90);
        var bass = s.Part("Bass", 38, 86, 64, 20);
        var drums = s.Drums(112, 25);

        const string hook = "A4e C5e E5e A5q G5e E5e D5e | C5q. D5e C5q A4q | G4e C5e E5e G5q F5e E5e D5e | D5h. rq | "
            + "A4e C5e E5e A5q G5e E5e D5e | C5q. D5e C5q A4q | G4e C5e E5e G5q A5e B5e C6e | B5h. rq";
        const string hookChords = "Am | F | C | G | Am | F | C | G";
        const string breakdown = "C5h. B4q | D5h. C5q | B4h G4h | A4w | C5h. B4q | D5h. E5q | G#5w | E5h. rq";
        const string breakdownChords = "F | G | Em | Am | F | G | E | E";
        const string drop = "A5e E5e C5e E5e A5e E5e C5e E5e | F5e C5e A4e C5e F5e C5e A4e C5e | G5e E5e C5e E5e G5e E5e C5e E5e | G5e D5e B4e D5e G5e D5e B4e D5e | "
            + "A5e E5e C5e E5e A5e E5e C5e E5e | F5e C5e A4e C5e F5e C5e A4e C5e | G5e E5e C5e E5e G5e E5e C5e E5e | B5q G5q D5q B4q";
        const string arpeggio = "1-2-3-4-3-2-1-2-";

        // The hats value sets the open hat, and the closed hat follows 10 below it, so 56 gives 46
        // and 70 gives 60. Passing a higher value brightens a section while kick and clap stay
        // put. The breakdown leaves the groove out and writes its own sparse drums.
        void Groove(Section x, int hats = 60) => x
            .Drum(drums, Kick, "x...x...x...x...", 104)
            .Drum(drums, Clap, "....x.......x...", 92)
            .Drum(drums, OpenHat, "..x...x...x...x.", hats)
            .Drum(drums, Hat, "x.x.x.x.x.x.x.x.", hats - 10);

        // The layers enter one after the other: pad and arpeggio at once, the kick from bar 2 and
        // the snare build in bar 3 alone. With no game line, the player has 16 beats, or 7.5
        // seconds, before the hook.
        s.Section("Am | F | C | G", x => x
            .Pattern(pad, "x---------------", 0.25, Pick.Stack(57), 70)
            .Pattern(arp, arpeggio, 0.25, Pick.Arp(57), 70)
            .Drum(drums, Kick, "x...............", 90, fromBar: 2)
            .Drum(drums, Snare, "........x.x.xxxx", 70, fromBar: 3));

        s.Section(hookChords, x =>
        {
            x.Melody(lead, hook, velocity: 100, game: true)
                .Pattern(pad, "x---------------", 0.25, Pick.Stack(57), 64)
                .Pattern(bass, "R.R.R.R.R.R.R.R.", 0.25, Pick.Bass(28), 96)
                .Drum(drums, Crash, "x...............", 100, toBar: 1);
            Groove(x, 56);
        });

        s.Section(hookChords, x =>
        {
            x.Melody(lead, hook, velocity: 102, game: true)
                .Melody(lead2, hook, octave: 1, velocity: 60)
                .Pattern(arp, arpeggio, 0.25, Pick.Arp(57), 66)
                .Pattern(pad, "x---------------", 0.25, Pick.Stack(57), 60)
                .Pattern(bass, "R.RRR.RRR.RRR.RR", 0.25, Pick.Bass(28), 98)
                .Drum(drums, Crash, "x...............", 100, toBar: 1);
            Groove(x, 64);
        });

        s.Section(breakdownChords, x => x
            .Melody(lead, breakdown, velocity: 96, game: true, gate: 1)
            .Pattern(pad, "x---------------", 0.25, Pick.Stack(57), 72)
            .Pattern(bass, "R---------------", 0.25, Pick.Bass(28), 90)
            .Drum(drums, Kick, "x.......x.......", 92)
            .Drum(drums, Snare, "........x.x.xxxx", 74, fromBar: 7));

        // The arp part carries the tune in this section, which is why the usual arpeggio pattern
        // is missing: both would sound on the same part. The line has eight bars to match the
        // hook's chords, so it can reuse them.
        s.Section(hookChords, x =>
        {
            x.Melody(arp, drop, velocity: 100, game: true)
                .Pattern(pad, "x---------------", 0.25, Pick.Stack(57), 66)
                .Pattern(bass, "R.RRR.RRR.RRR.RR", 0.25, Pick.Bass(28), 100)
                .Drum(drums, Crash, "x...............", 106, toBar: 1);
            Groove(x, 70);
        });

        // The hook and its echo change places: the lead now plays an octave up and the echo takes
        // the written octave. The game mark stays with the lead, so the player follows the higher
        // line.
        s.Section(hookChords, x =>
        {
            x.Melody(lead, hook, octave: 1, velocity: 100, game: true)
                .Melody(lead2, hook, velocity: 70)
                .Pattern(arp, arpeggio, 0.25, Pick.Arp(57), 66)
                .Pattern(pad, "x---------------", 0.25, Pick.Stack(57), 62)
                .Pattern(bass, "R.RRR.RRR.RRR.RR", 0.25, Pick.Bass(28), 100)
                .Drum(drums, Crash, "x...............", 106, toBar: 1);
            Groove(x, 70);
        });

        // Pad and arpeggio stop after bar 2, because toBar: 3 leaves bar 3 out. The final chord is
        // then placed by hand at beat 12, which is 3 bars of 4 beats. If the patterns ran on, they
        // would sound over it.
        s.Section("Am | F | C | Am", x => x
            .Pattern(pad, "x---------------", 0.25, Pick.Stack(57), 64, toBar: 3)
            .Pattern(arp, arpeggio, 0.25, Pick.Arp(57), 54, toBar: 3)
            .Drum(drums, Kick, "x...x...x...x...", 90, toBar: 2)
            .Hit(pad, 12, 4, 70, 57, 60, 64, 69)
            .Hit(bass, 12, 3, 96, 33)
            .Hit(drums, 12, 1, 96, Crash));
        return s;
    }

    /// <summary>
    /// The same eight bars go round six times and only the scoring and the tempo change. Tempo
    /// changes are placed on absolute beats of the song, while sections just follow one another, so
    /// a bar added at the front would move the music but not the speed-up.
    /// </summary>
    public static Song MountainKing()
    {
        var s = new Song("mountain_king", "In the Hall of the Mountain King", "Edvard Grieg", 90, 4);
        var bassoon = s.Part("Bassoon", 70, 100, 50, 50);
        var pizz = s.Part("Pizzicato", 45, 96, 76, 50);
        var strings = s.Part("Strings", 48, 94, 60, 60);
        var brass = s.Part("Brass", 61, 92, 70, 50);
        var flute = s.Part("Flute", 73, 80, 84, 50);
        var low = s.Part("Contrabass", 43, 96, 64, 40);
        var timpani = s.Part("Timpani", 47, 96, 64, 50);
        var drums = s.Drums(92, 50);

        // Eighths in this phrase are 30 / bpm seconds apart, so they start out at 0.333 s, just
        // wide enough for GameGap. Bar 2 runs at 93.5 bpm, or 0.321 s, and still fits; bar 3 runs
        // at 95.25 bpm, or 0.315 s, and from there the easiest line begins to lose notes.
        const string phrase = "B3e C#4e D4e E4e F#4e D4e F#4q | F4e C#4e F4q E4e C4e E4q | B3e C#4e D4e E4e F#4e D4e F#4e B4e | A4e F#4e D4e F#4e A4h | "
            + "B3e C#4e D4e E4e F#4e D4e F#4q | F4e C#4e F4q E4e C4e E4q | B3e C#4e D4e E4e F#4e D4e F#4e B4e | A4e F#4e D4e F#4e B4h";
        const string chords = "Bm | C# C | Bm | D | Bm | C# C | Bm | D Bm";
        const int cycles = 6;
        // Tempo reaches 160 at beat 160, the start of the sixth round, since five rounds of eight
        // bars are forty; that last round runs at a steady speed. Bar 1 gets 90 + 70 × 1 / 40 =
        // 91.75 bpm and bar 20 gets 125. The loop starts at 1 because bar 0 has the song's own 90,
        // and the cast to double keeps the fractions that integer division would drop.
        const int accelerateBars = 40;

        // The famous accelerando: a faster tempo every bar, 90 to 160 bpm over forty bars.
        for (var bar = 1; bar <= accelerateBars; bar++)
            s.Tempo(bar * 4, 90 + (160 - 90) * bar / (double)accelerateBars);

        for (var c = 0; c < cycles; c++)
        {
            // A for loop has a single c shared by its rounds, so a lambda that captured it would
            // read whatever value it holds when the lambda runs. The copy belongs to one round and
            // keeps the arrangement tied to it.
            var cycle = c;
            s.Section(chords, x =>
            {
                // Each case spells out its whole arrangement and nothing carries over from the one
                // before, so a part meant to stay must be listed again. Rounds 4 and 5 share the
                // default branch. The game line moves from bassoon to pizzicato and then to the
                // strings, an octave up from the second round on.
                switch (cycle)
                {
                    case 0:
                        x.Melody(bassoon, phrase, velocity: 96, game: true)
                            .Pattern(pizz, "R...5...R...5...", 0.25, Pick.Bass(35), 84);
                        break;
                    case 1:
                        x.Melody(pizz, phrase, octave: 1, velocity: 96, game: true)
                            .Melody(bassoon, phrase, velocity: 80)
                            .Pattern(low, "R...5...R...5...", 0.25, Pick.Bass(28), 86)
                            .Pattern(timpani, "R.......R.......", 0.25, Pick.Bass(40), 80);
                        break;
                    case 2:
                        x.Melody(strings, phrase, octave: 1, velocity: 98, game: true)
                            .Melody(bassoon, phrase, velocity: 84)
                            .Pattern(brass, "x...x...x...x...", 0.25, Pick.Stack(50), 70)
                            .Pattern(low, "R...5...R...5...", 0.25, Pick.Bass(28), 92)
                            .Pattern(timpani, "R...R...R...R...", 0.25, Pick.Bass(40), 84)
                            .Drum(drums, 35, "x.......x.......", 84);
                        break;
                    case 3:
                        x.Melody(strings, phrase, octave: 1, velocity: 100, game: true)
                            .Melody(brass, phrase, velocity: 92)
                            .Pattern(low, "R.5.R.5.R.5.R.5.", 0.25, Pick.Bass(28), 94)
                            .Pattern(timpani, "R...R...R...R...", 0.25, Pick.Bass(40), 90)
                            .Drum(drums, 35, "x...x...x...x...", 88)
                            .Drum(drums, Snare, "..o...o...o...o.", 76);
                        break;
                    default:
                        x.Melody(strings, phrase, octave: 1, velocity: 104, game: true)
                            .Melody(brass, phrase, velocity: 100)
                            .Melody(flute, phrase, octave: 2, velocity: 78)
                            .Pattern(low, "R.5.R.5.R.5.R.5.", 0.25, Pick.Bass(28), 98)
                            .Pattern(timpani, "R.R.R.R.R.R.R.R.", 0.25, Pick.Bass(40), 92)
                            .Drum(drums, 35, "x...x...x...x...", 94)
                            .Drum(drums, Snare, "..x...x...x...x.", 86)
                            .Drum(drums, Crash, "x...............", 104, toBar: 1)
                            .Drum(drums, Crash, "x...............", 100, fromBar: 4, toBar: 5);
                        // True only in round 5, the last one, so the ride is what sets it apart
                        // from the round before.
                        if (cycle == cycles - 1) x.Drum(drums, Ride, "x.x.x.x.x.x.x.x.", 70);
                        break;
                }
            });
        }

        // Three blows fall on beats 0, 2 and 4, the first two half a beat long and the last 3.5.
        // The timpani pattern covers beats 0 and 2 and stops at bar 1, where the single long hit
        // at beat 4 takes over.
        s.Section("Bm | Bm", x => x
            .Hit(strings, 0, 0.5, 110, 59, 62, 66, 71).Hit(strings, 2, 0.5, 110, 59, 62, 66, 71).Hit(strings, 4, 3.5, 112, 47, 59, 62, 66, 71)
            .Hit(brass, 0, 0.5, 110, 47, 54, 59).Hit(brass, 2, 0.5, 110, 47, 54, 59).Hit(brass, 4, 3.5, 112, 47, 54, 59, 62)
            .Hit(low, 0, 0.5, 104, 35).Hit(low, 2, 0.5, 104, 35).Hit(low, 4, 3.5, 110, 23)
            .Pattern(timpani, "R.......R.......", 0.25, Pick.Bass(40), 100, toBar: 1)
            .Hit(timpani, 4, 3, 110, 47)
            .Hit(drums, 0, 1, 110, Crash).Hit(drums, 2, 1, 110, Crash).Hit(drums, 4, 1, 120, Crash)
            .Hit(drums, 0, 1, 104, 35).Hit(drums, 2, 1, 104, 35).Hit(drums, 4, 1, 116, 35));
        return s;
    }
    /// <summary>The fast one: 172 bpm, a lead of running eighths over a broken-beat groove.</summary>
    public static Song RedlineRush()
    {
        // Six eight-bar sections between four bars of introduction and two of close make 54 bars,
        // or about 75 seconds at 172 bpm.
        var s = new Song("redline_rush", "Redline Rush", "Beatline (original)", 172, 4);
        var lead = s.Part("Lead", 81, 90, 64, 40);
        var lead2 = s.Part("Lead echo", 80, 58, 96, 70);
        var arp = s.Part("Arp", 84, 62, 36, 40);
        var pad = s.Part("Pad", 90, 72, 64, 90);
        var bass = s.Part("Bass", 38, 90, 64, 10);
        var drums = s.Drums(112, 20);

        // At this tempo an eighth lasts about 0.174 s, below GameGap, and a quarter about 0.349 s,
        // just above it. In the first bar the on-beat eighths are therefore kept and those between
        // them dropped on the easiest line. A tempo above 187.5 bpm would push quarters under the
        // gap too.
        const string hook = "E5e E5e G5e E5e B5e A5e G5e E5e | C5e. E5e. G5e C6e. B5e. G5e | D5e G5e B5e G5e D6e C6e B5e G5e | F#5e. A5e. D6e A5e. F#5e. D5e | "
            + "E5e E5e G5e E5e B5e A5e G5e E5e | C5e. E5e. A5e C6e. B5e. A5e | G5e B5e D6e B5e G5e A5e B5e D6e | E6h. rq";
        const string hookChords = "Em | C | G | D | Em | C | G | Em";
        const string bridge = "B5q. A5e G5q E5q | A5s G5s E5s D5s E5s G5s A5s B5s E5h | G5q. F#5e E5q D5q | E5s F#5s G5s A5s B5s A5s G5s A5s B5h | "
            + "C6q. B5e A5q G5q | A5e B5e C6e D6e E6q D6q | B5s A5s G5s F#5s G5s A5s B5s C6s D6s C6s B5s A5s B5s C6s D6s E6s | B5h B5h";
        const string bridgeChords = "C | Am | C | Em | Am | D | Em | B7";
        const string lift = "E5w | D5w | C5w | B4w | E5h G5h | F#5h A5h | G5e A5e B5e C6e D6e E6e F#6e G6e | B5h. rq";
        const string liftChords = "C | D | Em | Em | C | D | Em | B7";
        const string arpeggio = "1-2-3-4-5-4-3-2-";

        // The closed hat sits 14 below the hats value, so the default 58 gives 44. The kick is
        // built from two lines: the first plays in each bar, and the second starts in bar 1 and
        // adds a softer late kick on step 13, or beat 3.25. The opening bar of a section is thus
        // plainer than the rest.
        void Groove(Section x, int hats = 58) => x
            .Drum(drums, Kick, "x.........x.....", 108)
            .Drum(drums, Snare, "....x.......x...", 100)
            .Drum(drums, Kick, "..........x..x..", 84, fromBar: 1)
            .Drum(drums, Hat, "xxxxxxxxxxxxxxxx", hats - 14)
            .Drum(drums, OpenHat, "..x.......x.....", hats);

        s.Section("Em | C | G | D", x => x
            .Pattern(pad, "x---------------", 0.25, Pick.Stack(52), 70)
            .Pattern(arp, arpeggio, 0.25, Pick.Arp(52), 68)
            .Drum(drums, Hat, "x.x.x.x.x.x.x.x.", 50, fromBar: 1)
            .Drum(drums, Snare, "....x.x.xxxxxxxx", 80, fromBar: 3));

        s.Section(hookChords, x =>
        {
            x.Melody(lead, hook, velocity: 100, game: true, gate: 0.8)
                .Pattern(bass, "R.R.R.RRR.R.R.RR", 0.25, Pick.Bass(28), 98)
                .Pattern(pad, "x---------------", 0.25, Pick.Stack(52), 60)
                .Drum(drums, Crash, "x...............", 104, toBar: 1);
            Groove(x);
        });

        s.Section(hookChords, x =>
        {
            x.Melody(lead, hook, velocity: 102, game: true, gate: 0.8)
                .Melody(lead2, hook, octave: -1, velocity: 60)
                .Pattern(arp, arpeggio, 0.25, Pick.Arp(64), 56)
                .Pattern(bass, "R.R.R.RRR.R.R.RR", 0.25, Pick.Bass(28), 100)
                .Drum(drums, Crash, "x...............", 104, toBar: 1);
            Groove(x, 64);
        });

        s.Section(bridgeChords, x =>
        {
            x.Melody(lead, bridge, velocity: 100, game: true, gate: 0.85)
                .Pattern(pad, "x---------------", 0.25, Pick.Stack(52), 66)
                .Pattern(bass, "R...R...R...R.5.", 0.25, Pick.Bass(28), 98);
            Groove(x, 60);
        });

        s.Section(hookChords, x =>
        {
            x.Melody(lead, hook, velocity: 104, game: true, gate: 0.8)
                .Melody(lead2, hook, octave: 1, velocity: 56)
                .Pattern(arp, arpeggio, 0.25, Pick.Arp(64), 60)
                .Pattern(bass, "R.R.R.RRR.R.R.RR", 0.25, Pick.Bass(28), 100)
                .Drum(drums, Crash, "x...............", 108, toBar: 1);
            Groove(x, 66);
        });

        // Bars 0 to 5 are held long and bars 6 and 7 drive back to the hook. The same value, 6,
        // ends the first bass line and starts the second, so they neither overlap nor leave a gap.
        // The kick stops and the snare roll begins at that bar as well, so move these limits
        // together.
        s.Section(liftChords, x => x
            .Melody(lead, lift, velocity: 96, game: true, gate: 1)
            .Pattern(pad, "x---------------", 0.25, Pick.Stack(52), 74)
            .Pattern(bass, "R---------------", 0.25, Pick.Bass(28), 92, toBar: 6)
            .Pattern(bass, "R.R.R.R.R.R.R.R.", 0.25, Pick.Bass(28), 98, fromBar: 6)
            .Drum(drums, Kick, "x.......x.......", 94, toBar: 6)
            .Drum(drums, Snare, "x.x.x.x.xxxxxxxx", 84, fromBar: 6));

        s.Section(hookChords, x =>
        {
            x.Melody(lead, hook, velocity: 106, game: true, gate: 0.8)
                .Melody(lead2, hook, octave: -1, velocity: 64)
                .Pattern(arp, arpeggio, 0.25, Pick.Arp(64), 62)
                .Pattern(pad, "x---------------", 0.25, Pick.Stack(52), 58)
                .Pattern(bass, "R.R.R.RRR.R.R.RR", 0.25, Pick.Bass(28), 102)
                .Drum(drums, Crash, "x...............", 110, toBar: 1);
            Groove(x, 70);
        });

        s.Section("Em | Em", x => x
            .Hit(lead, 0, 3, 100, 76, 83)
            .Hit(pad, 0, 6, 76, 52, 55, 59, 64)
            .Hit(bass, 0, 3, 104, 28)
            .Hit(drums, 0, 1, 112, Crash)
            .Hit(drums, 0, 1, 110, Kick));
        return s;
    }

    /// <summary>The slow one: a few long notes a bar over the rocking left hand.</summary>
    public static Song Gymnopedie()
    {
        // There is no drum part, and the bar has three beats. The 55 bars make 165 beats, which
        // last 137.5 seconds at 72 bpm.
        var s = new Song("gymnopedie_1", "Gymnopedie No. 1", "Erik Satie", 72, 3);
        var piano = s.Part("Piano", 0, 104, 60, 70);
        var leftHand = s.Part("Piano left hand", 0, 84, 56, 70);
        var strings = s.Part("Strings", 49, 70, 70, 90);
        var flute = s.Part("Flute", 73, 70, 80, 80);
        var harp = s.Part("Harp", 46, 66, 44, 80);

        // Tied dotted halves turn several bars into one long note: the F#4 spans four bars, 12
        // beats or 10 seconds, and the last F#5 three bars, 7.5 seconds. The closing bar of such a
        // chain carries no ~, otherwise it would tie into the next section.
        const string a = "rq F#5q A5q | G5q F#5q C#5q | B4q C#5q D5q | A4h. | F#4h.~ | F#4h.~ | F#4h.~ | F#4h. | "
            + "rq F#5q A5q | G5q F#5q C#5q | B4q C#5q D5q | A4h. | C#5h. | F#5h.~ | F#5h.~ | F#5h.";
        const string aChords = "Gmaj7 | Dmaj7 | Gmaj7 | Dmaj7 | Gmaj7 | Dmaj7 | Gmaj7 | Dmaj7 | Gmaj7 | Dmaj7 | Gmaj7 | Dmaj7 | Bm | F#m | Bm | F#m";
        const string b = "E5h. | D5q C#5q B4q | C#5q D5q E5q | F#5h. | E5h. | D5q C#5q B4q | A4h.~ | A4h.";
        const string bChords = "Em7 | A7 | Dmaj7 | Bm7 | Em7 | A7 | Dmaj7 | Dmaj7";
        // Low note on the first beat, the chord on the second and third: the piece's rocking accompaniment.
        Func<Chord, char, IEnumerable<int>> rock = (chord, c) => c == 'x' ? chord.Voicing(59) : Pick.Bass(38)(chord, c);
        // Twelve steps fill the bar: four for the low note, one beat, and eight for the chord, two
        // beats. The R goes to the bass picker and the x to the chord voicing.
        const string leftPattern = "R---x-------";
        // At this tempo a quarter note lasts long enough to be held; the game taps them and holds only the long notes.
        static string Taps(string line) => string.Join(' ', line.Split(' ').Select(t => t.Length > 2 && t[0] != 'r' && t.EndsWith('q') ? t[..^1] + "e re" : t));

        s.Section("Gmaj7 | Dmaj7 | Gmaj7 | Dmaj7", x => x.Pattern(leftHand, leftPattern, 0.25, rock, 74));

        // The piano plays the line as written and the game gets a rewritten copy, so the sound
        // keeps its full quarters. Taps turns "F#5q" into "F#5e re", which still fills one beat,
        // so the bars add up. A quarter here lasts 0.833 s and would pass SongWriter's test for a
        // hold, while half a beat does not. Rests, bar lines, dotted and tied tokens do not match
        // and stay as they are.
        s.Section(aChords, x => x
            .Melody(piano, a, velocity: 92, gate: 1).GameLine(Taps(a))
            .Pattern(leftHand, leftPattern, 0.25, rock, 72));

        s.Section(bChords, x => x
            .Melody(piano, b, velocity: 94, gate: 1).GameLine(Taps(b))
            .Pattern(leftHand, leftPattern, 0.25, rock, 72)
            .Pattern(strings, "x-----------", 0.25, Pick.Stack(50), 50));

        s.Section(aChords, x => x
            .Melody(piano, a, velocity: 94, gate: 1).GameLine(Taps(a))
            .Melody(flute, a, velocity: 56, gate: 1)
            .Pattern(leftHand, leftPattern, 0.25, rock, 72)
            .Pattern(strings, "x-----------", 0.25, Pick.Stack(50), 54)
            .Pattern(harp, "....1...2...", 0.25, Pick.Arp(62), 48));

        s.Section(bChords, x => x
            .Melody(piano, b, velocity: 96, gate: 1).GameLine(Taps(b))
            .Melody(strings, b, octave: -1, velocity: 60, gate: 1)
            .Pattern(leftHand, leftPattern, 0.25, rock, 72)
            .Pattern(harp, "....1...2...", 0.25, Pick.Arp(62), 46));

        // The left hand stops after two bars and the last chord is placed at beat 6, which is 2
        // bars of 3 beats. The piano's six beats run past the three left in the section, which
        // clashes with nothing because no section follows.
        s.Section("Gmaj7 | Dmaj7 | Dmaj7", x => x
            .Pattern(leftHand, leftPattern, 0.25, rock, 68, toBar: 2)
            .Hit(piano, 6, 6, 80, 50, 57, 62, 66)
            .Hit(strings, 6, 5, 56, 50, 57, 62));
        return s;
    }

    /// <summary>The swung one: every beat split in three, the eighths long-short.</summary>
    public static Song SaintsGoMarching()
    {
        // Sixteen bars four times round, with four bars before and two after, make 70 bars. At 132
        // bpm the 280 beats last about 127 seconds.
        var s = new Song("saints_go_marching", "When the Saints Go Marching In", "Traditional", 132, 4);
        var trumpet = s.Part("Trumpet", 56, 98, 70, 50);
        var clarinet = s.Part("Clarinet", 71, 92, 44, 50);
        var trombone = s.Part("Trombone", 57, 84, 84, 40);
        var piano = s.Part("Piano", 0, 80, 56, 40);
        var bass = s.Part("Bass", 32, 90, 64, 20);
        var drums = s.Drums(84, 30);

        const string theme = "rq C5q E5q F5q | G5w | rq C5q E5q F5q | G5w | rq C5q E5q F5q | G5h E5h | C5h E5h | D5w | "
            + "rq E5q E5q D5q | C5h. C5q | E5h G5h | G5q F5h. | rq E5q F5q G5q | E5h C5h | D5h D5h | C5w";
        // The t marks triplet lengths: qt is two thirds of a beat and et one third, so "C5qt E5et"
        // fills one beat and six et fill two. From qt to et is about 0.303 s at this tempo, just
        // under GameGap, so the easiest line keeps the longer on-beat note and drops the short
        // one.
        const string swung = "rq C5qt E5et F5qt G5et A5q | G5h. E5qt G5et | rq C5qt E5et F5qt G5et A5q | A5et G5et F5et E5et D5et C5et G5h | rq C5qt E5et F5qt G5et A5q | G5q E5q C5q E5q | C5qt D5et E5qt C5et D5h | D5q E5et F5et G5et A5et B5et C6et rq | "
            + "rq E5qt E5et E5q D5q | C5h. C5qt E5et | E5q G5q G5q A5q | G5q F5h. | rq E5qt F5et G5q A5q | G5q E5q C5q E5q | D5qt E5et D5q D5qt C5et D5q | C5w";
        const string chords = "C | C | C | C | C | C | C | G7 | C | C7 | F | Fm | C | C | G7 | C";
        // Steps of a third of a beat: a bar is twelve.
        const double third = 1 / 3.0;
        // The chords fall on steps 3 and 9, which are the second and fourth beats since a beat is
        // three steps. One step is 160 of SongWriter's 480 ticks, so the thirds land on whole
        // ticks. Strings that use this step need twelve characters for a bar.
        const string comp = "...x-....x-.";
        const string walk = "R--3--5--3--";

        // Lift raises piano, bass, ride and snare together, while pedal hat and kick keep fixed
        // velocities. With 10 they become 80, 104, 74 and 68. The rounds pass 0, 4, 8 and 10, so
        // the band grows steadily behind the tune.
        void Rhythm(Section x, int lift = 0) => x
            .Pattern(piano, comp, third, Pick.Stack(55), 70 + lift)
            .Pattern(bass, walk, third, Pick.Bass(36), 94 + lift)
            .Drum(drums, Ride, "x..x.xx..x.x", 64 + lift)
            .Drum(drums, PedalHat, "...x.....x..", 56)
            .Drum(drums, Kick, "x.....x.....", 62)
            .Drum(drums, Snare, "..o.....o..o", 58 + lift);

        s.Section("C | G7 | C | G7", x => x
            .Pattern(piano, "x--..xx--..x", third, Pick.Stack(55), 74)
            .Pattern(bass, walk, third, Pick.Bass(36), 92)
            .Drum(drums, Ride, "x..x.xx..x.x", 60)
            .Drum(drums, Snare, "........o.ox", 70, fromBar: 3));

        s.Section(chords, x => { x.Melody(trumpet, theme, velocity: 100, game: true, gate: 0.9); Rhythm(x); });
        s.Section(chords, x =>
        {
            x.Melody(clarinet, swung, velocity: 100, game: true, gate: 0.85)
                .Pattern(trombone, "x-----......", third, Pick.Bass(48), 66);
            Rhythm(x, 4);
        });
        // The swung line now leads on trumpet while clarinet and trombone play the plain theme
        // above and below it. Both lines have sixteen bars over the same chords, which is what
        // lets them sound together. Only the trumpet is marked, so the theme's notes do not mix
        // into the game line.
        s.Section(chords, x =>
        {
            x.Melody(trumpet, swung, velocity: 104, game: true, gate: 0.85)
                .Melody(clarinet, theme, octave: 1, velocity: 70)
                .Melody(trombone, theme, octave: -1, velocity: 72);
            Rhythm(x, 8);
        });
        // The two lines trade places: the game goes back to the plain theme, and the clarinet
        // plays the swung line an octave up without a mark.
        s.Section(chords, x =>
        {
            x.Melody(trumpet, theme, velocity: 108, game: true, gate: 0.9)
                .Melody(clarinet, swung, octave: 1, velocity: 74)
                .Melody(trombone, theme, octave: -1, velocity: 78)
                .Drum(drums, Crash, "x...........", 96, toBar: 1);
            Rhythm(x, 10);
        });
        s.Section("C | C", x => x
            .Hit(trumpet, 0, 5, 104, 72, 76)
            .Hit(clarinet, 0, 5, 90, 79)
            .Hit(trombone, 0, 5, 92, 48, 55)
            .Hit(piano, 0, 4, 86, 48, 55, 60, 64)
            .Hit(bass, 0, 4, 100, 36)
            .Hit(drums, 0, 1, 104, Crash)
            .Hit(drums, 0, 1, 96, Kick));
        return s;
    }

    /// <summary>The long one: the ground bass twelve times round, each time a faster line above it.</summary>
    public static Song CanonInD()
    {
        // The four-bar ground sounds once alone and then under twelve rounds, and two bars close
        // the piece: 54 bars, 216 beats, or 162 seconds at 80 bpm.
        var s = new Song("canon_in_d", "Canon in D", "Johann Pachelbel", 80, 4);
        var violin = s.Part("Violin", 40, 100, 70, 70);
        var violin2 = s.Part("Second violin", 40, 84, 50, 70);
        var cello = s.Part("Cello", 42, 96, 60, 60);
        var harpsichord = s.Part("Harpsichord", 6, 70, 84, 50);
        var strings = s.Part("Strings", 48, 72, 64, 90);
        var pizz = s.Part("Pizzicato", 45, 76, 40, 60);

        // Two chords share each bar, so the harmony changes every two beats. The ground pattern
        // strikes on steps 0 and 8, the same two places, which gives one bass note per chord. The
        // melody lines below are four bars long too, so that any two of them can be laid over each
        // other.
        const string chords = "D A | Bm F#m | G D | G A";
        const string halves = "F#5h E5h | D5h C#5h | B4h A4h | B4h C#5h";
        const string halvesLow = "D5h C#5h | B4h A4h | G4h F#4h | G4h E4h";
        const string quarters = "D5q F#5q A5q G5q | F#5q D5q F#5q E5q | D5q B4q D5q A5q | G5q B5q A5q G5q";
        const string eighths = "D5e C#5e D5e D4e C#4e A4e E4e F#4e | D4e D5e C#5e B4e C#5e F#5e A5e B5e | G5e F#5e E5e G5e F#5e E5e D5e C#5e | B4e A4e G4e F#4e E4e G4e F#4e E4e";
        // Eighths are 0.375 s apart at this tempo and pass GameGap, but sixteenths at 0.1875 s and
        // triplets at 0.25 s do not. On the easiest line these rounds are thinned, while the
        // all-notes track keeps the full run.
        const string sixteenths = "F#5e D5s E5s F#5e D5s E5s F#5s F#4s G4s A4s B4s C#5s D5s E5s | D5e B4s C#5s D5e D4s E4s F#4s G4s F#4s E4s F#4s D5s C#5s D5s | "
            + "B4e D5s C#5s B4e A4s G4s A4s G4s F#4s G4s A4s B4s C#5s D5s | B4e D5s C#5s D5e C#5s B4s C#5s D5s E5s D5s C#5s D5s B4s C#5s";
        const string triplets = "D5et E5et F#5et A5et F#5et D5et C#5et D5et E5et A4et C#5et E5et | B4et C#5et D5et F#5et D5et B4et A4et C#5et F#5et C#5et A4et F#4et | "
            + "G4et B4et D5et G5et D5et B4et A4et D5et F#5et A5et F#5et D5et | G5et F#5et E5et D5et C#5et B4et A4et B4et C#5et E5et D5et C#5et";
        const string ground = "R-------R-------";

        // The bass states the ground alone for two bars before the harpsichord joins. There is no
        // game line, so the player waits 16 beats, or 12 seconds.
        s.Section(chords, x => x
            .Pattern(cello, ground, 0.25, Pick.Bass(38), 92)
            .Pattern(harpsichord, "..x...x...x...x.", 0.25, Pick.Stack(62), 58, fromBar: 2));

        // Each round: the line the game follows, what sounds beside it, and how full the accompaniment is.
        var rounds = new (string Line, Part Lead, string? Beside, int Fill)[]
        {
            (halves, violin, null, 0),
            (halvesLow, violin, halves, 0),
            (quarters, violin, halvesLow, 1),
            (quarters, violin2, halves, 1),
            (eighths, violin, quarters, 1),
            (eighths, violin2, halves, 2),
            (sixteenths, violin, halvesLow, 2),
            (sixteenths, violin2, quarters, 2),
            (triplets, violin, halves, 2),
            (eighths, violin, sixteenths, 2),
            (halvesLow, violin, eighths, 1),
            (halves, violin, quarters, 1),
        };
        // Each pass appends one section, so the table's order is the order heard, and a new row
        // makes the song four bars, or 12 seconds, longer. A foreach variable is new in each pass,
        // so the lambda may capture these values directly.
        foreach (var (line, lead, beside, fill) in rounds)
        {
            s.Section(chords, x =>
            {
                x.Melody(lead, line, velocity: 100, game: true, gate: 0.97)
                    .Pattern(cello, ground, 0.25, Pick.Bass(38), 94)
                    .Pattern(harpsichord, "..x...x...x...x.", 0.25, Pick.Stack(62), 56);
                // The second line goes to whichever violin is not leading, so the two never share
                // a part. It is softer and unmarked, which keeps it out of the game line. A null,
                // as in the first round, leaves the leading violin alone.
                if (beside is not null) x.Melody(lead == violin ? violin2 : violin, beside, velocity: 72);
                // Fill builds up in steps: 0 has only cello and harpsichord, 1 adds the strings,
                // and 2 adds the pizzicato on each beat as well. The table rises from 0 to 2 and
                // goes back to 1 for the last two rounds.
                if (fill >= 1) x.Pattern(strings, "x-------x-------", 0.25, Pick.Stack(54), 58);
                if (fill >= 2) x.Pattern(pizz, "x...x...x...x...", 0.25, Pick.Bass(50), 64);
            });
        }

        // One held chord ends the piece. The harpsichord lets go after 3 beats, the violins after
        // 6, and strings and cello after 7 of the section's 8, so the sound thins out from the
        // top.
        s.Section("D | D", x => x
            .Hit(violin, 0, 6, 96, 74, 78)
            .Hit(violin2, 0, 6, 84, 69)
            .Hit(strings, 0, 7, 70, 50, 57, 62, 66)
            .Hit(harpsichord, 0, 3, 70, 50, 57, 62, 66)
            .Hit(cello, 0, 7, 96, 38));
        return s;
    }
}
