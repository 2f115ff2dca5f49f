/*
 * Checks the built-in music from text to sound. Notation and chord symbols are parsed into pitches
 * and beats, songs are written out as MIDI, note generation reads that MIDI back as the game does,
 * and a renderer turns MIDI into samples. The tests share no state: the song tests take their data
 * from Songs.All(), and the catalogue test works in a temporary folder. The stale-file test reads
 * the repository's content folder, and the rendering test runs only where the SoundFont is
 * installed.
 */
using Beatline.Content;
using Beatline.Content.Music;
using Beatline.Music;
using Beatline.Tests.Support;

namespace Beatline.Tests.Music;

public class ComposeTests
{
    /// <summary>
    /// Beats count from 0 across bars, and the length letter moves the position on. In the second
    /// case a dotted eighth takes 0.75, the sixteenth 0.25, so both notes of the bracketed chord
    /// start at beat 1, and the rest yields no note. In the third, the tied C# lasts 1 + 0.5, Bb
    /// starts at 1.5, and triplet quarters follow 2/3 of a beat apart.
    /// </summary>
    [Theory]
    [InlineData("C4q D4q E4q F4q", 4, new[] { 60, 62, 64, 65 }, new[] { 0.0, 1, 2, 3 })]
    [InlineData("C4e. D4s [E4,G4]h rq", 4, new[] { 60, 62, 64, 67 }, new[] { 0.0, 0.75, 1, 1 })]
    [InlineData("C#4q~ C#4e Bb3e | A3qt A3qt A3qt", 2, new[] { 61, 58, 57, 57, 57 }, new[] { 0.0, 1.5, 2, 2 + 2 / 3.0, 2 + 4 / 3.0 })]
    public void Melodies_parse_pitches_and_beats(string text, int beatsPerBar, int[] pitches, double[] beats)
    {
        var notes = Notation.Melody(text, beatsPerBar);
        Assert.Equal(pitches, notes.Select(n => n.Pitch));
        // Both sides are rounded to six places because triplet thirds have no exact binary value,
        // and summing them may differ in the last digits.
        Assert.Equal(beats.Select(b => Math.Round(b, 6)), notes.Select(n => Math.Round(n.Beat, 6)));
        // A tie merges two written notes into one, so the first note carries the length of both: 1
        // + 0.5 beats.
        if (text.Contains('~', StringComparison.Ordinal)) Assert.Equal(1.5, notes[0].Length);
    }

    /// <summary>
    /// Bars are checked against four beats. In the second case the first bar is full (1 + 1 + 2)
    /// and the closing one holds a single beat, so the message points at the last bar. The tie case
    /// fails because a tie from C4 (60) must reach the same pitch, and D4 is 62.
    /// </summary>
    [Theory]
    [InlineData("C4q D4q E4q | F4q", "bar 1 of \"C4q D4q E4q | F4q\" holds 3 beats, not 4")]
    [InlineData("C4q D4q E4h | F4q", "the last bar")]
    [InlineData("H4q", "'H4' is not a pitch")]
    [InlineData("C4x", "unknown length 'x'")]
    [InlineData("C4q~ D4q", "tie from 60")]
    public void A_wrong_melody_is_caught_with_the_bar_it_is_in(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => Notation.Melody(text, 4));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Pitch classes run from 0 for C to 11 for B and wrap at 12, in chord order from the root. G7
    /// is 7, 11, 14 and 17, which become 7, 11, 2 and 5. A slash changes the bass alone: F/A keeps
    /// the tones of F and puts 9 in the bass.
    /// </summary>
    [Theory]
    [InlineData("C", new[] { 0, 4, 7 }, 0)]
    [InlineData("Am", new[] { 9, 0, 4 }, 9)]
    [InlineData("G7", new[] { 7, 11, 2, 5 }, 7)]
    [InlineData("F/A", new[] { 5, 9, 0 }, 9)]
    [InlineData("Bbmaj7", new[] { 10, 2, 5, 9 }, 10)]
    [InlineData("C#dim", new[] { 1, 4, 7 }, 1)]
    public void Chord_symbols_give_their_tones_and_bass(string symbol, int[] pitchClasses, int bass)
    {
        var c = Chord.Parse(symbol);
        Assert.Equal(pitchClasses, c.PitchClasses);
        Assert.Equal(bass, c.Bass);
    }

    /// <summary>
    /// Only keys are handed to the theory, so each song is reported as a case of its own and looked
    /// up again inside the test.
    /// </summary>
    public static TheoryData<string> SongKeys()
    {
        var d = new TheoryData<string>();
        foreach (var (s, _) in Songs.All()) d.Add(s.Key);
        return d;
    }

    [Theory]
    [MemberData(nameof(SongKeys))]
    public void Each_song_is_one_to_three_minutes_and_the_game_reads_back_exactly_the_notes_chosen_for_it(string key)
    {
        // Single also fails if two songs share a key.
        var song = Songs.All().Single(s => s.Song.Key == key).Song;
        // The cursor is passed where a beat is expected, so this turns the song's end position
        // into seconds through its tempo map.
        Assert.InRange(song.Seconds(song.Cursor), 60, 180);
        Assert.InRange(song.Tempos[0].Bpm, 60, 180);
        var chosen = SongWriter.GameNotes(song);
        var generated = NoteGeneration.Generate(SongWriter.Write(song), NoteTab.SupperEasy).Notes!;
        // The easiest tab keeps every chosen note, at the time the song's own tempo map gives it.
        Assert.Equal(chosen.Count, generated.Count);
        // Notes are paired by index, which holds only because the counts were found equal first.
        // The tolerance is half a millisecond.
        for (var i = 0; i < chosen.Count; i++)
            Assert.True(Math.Abs(song.Seconds(chosen[i].Beat) - generated[i].timeAppear) < 0.0005, $"note {i}");
        // At least one hold must survive the trip through MIDI, since the loop above compares
        // start times and not lengths.
        Assert.Contains(generated, n => n.duration > 0);
    }

    [Fact]
    public void The_committed_notes_files_are_what_compose_writes_today()
    {
        // The comparison is byte for byte, so any change to a song or to the writer needs the MIDI
        // files written again.
        foreach (var (song, _) in Songs.All())
        {
            var committed = File.ReadAllBytes(Path.Combine(RepoPaths.Content, "tracks", song.Key + ".mid"));
            Assert.True(SongWriter.Write(song).AsSpan().SequenceEqual(committed), $"{song.Key}.mid is stale: run compose and render-audio");
        }
    }

    [Fact]
    public void Compose_keeps_entries_it_did_not_write_in_their_places()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("tracks"));
        var path = dir.File("tracks/tracks.json");
        File.WriteAllText(path, TrackCatalogue.Serialize(new[]
        {
            new CatalogueEntry("mine", false, "Mine", "Me", "tracks/mine.mid", "tracks/mine.ogg"),
            new CatalogueEntry("ode_to_joy", true, "Old", "Old", "x.mid", "x.ogg"),
        }));
        // The change is committed and disposed before the catalogue is read again below.
        using (var change = new ContentChange(dir.Path, "compose"))
        {
            ComposeCommand.UpdateCatalogue(change, new[]
            {
                new CatalogueEntry("ode_to_joy", false, "Ode to Joy", "Ludwig van Beethoven", "tracks/ode_to_joy.mid", "tracks/ode_to_joy.ogg"),
                new CatalogueEntry("neon_skyline", true, "Neon Skyline", "Beatline", "tracks/neon_skyline.mid", "tracks/neon_skyline.ogg"),
            });
            change.Commit();
        }
        // The existing ode_to_joy entry is replaced where it stands, the foreign entry stays
        // first, and the new song goes to the end.
        Assert.Equal(new[] { "mine", "ode_to_joy", "neon_skyline" }, TrackCatalogue.Parse(File.ReadAllText(path)).Select(e => e.Key));
        Assert.Equal("Ode to Joy", TrackCatalogue.Parse(File.ReadAllText(path))[1].Title);
    }

    [SkippableFact]
    public void Rendered_audio_sounds_each_note_at_the_time_the_game_gives_it()
    {
        Skip.IfNot(File.Exists(RenderAudioCommand.DefaultSoundFont), "the General MIDI SoundFont is not installed");
        // Claves on the percussion channel: a sharp attack. Tempo changes between the hits.
        var drums = Smf.Track(Smf.Ev(0, 0xB9, 7, 127),
            Smf.Ev(480, 0x99, 75, 127), Smf.Ev(60, 0x89, 75, 0),
            Smf.Tempo(0, 300_000), Smf.Ev(900, 0x99, 75, 127), Smf.Ev(60, 0x89, 75, 0), Smf.End());
        var midi = Smf.File(1, 480, Smf.Track(Smf.Tempo(0, 500_000), Smf.End()), drums);
        var song = MidiSong.Read(midi);
        var (left, _) = new Renderer(RenderAudioCommand.DefaultSoundFont).RenderMidi(midi, tail: 0.5);
        // The first hit is at tick 480. Its release 60 ticks later is also where the tempo
        // changes, and the second hit comes 900 ticks after that, at 1440.
        var expected = new[] { song.Seconds(480), song.Seconds(1440) };
        // Worked by hand to check the tempo map itself: 0.5625 s + 0.5625 s = 1.125 s.
        Assert.Equal(540 * 0.5 / 480 + 900 * 0.3 / 480, expected[1], 9); // 540 ticks at 120 bpm, 900 at 200 bpm
        // Where each hit rises to a fifth of its peak, searched around the time the game gives it.
        var onsets = expected.Select(at =>
        {
            int from = (int)((at - 0.05) * Renderer.SampleRate), to = (int)((at + 0.05) * Renderer.SampleRate);
            // The threshold follows the peak found in the same window of 50 ms either side, so the
            // result does not depend on how loud the SoundFont is.
            var peak = Enumerable.Range(from, to - from).Max(i => Math.Abs(left[i]));
            return Enumerable.Range(from, to - from).First(i => Math.Abs(left[i]) >= peak / 5) / (double)Renderer.SampleRate;
        }).ToArray();
        var offsets = onsets.Zip(expected, (o, e) => o - e).ToArray();
        // The instrument's own attack delays both hits alike; the placement itself is exact to a 16-sample block.
        Assert.All(offsets, o => Assert.InRange(o, -0.0005, 0.003));
        // Comparing the two delays cancels the instrument's attack, so a tempo error shows up as a
        // difference between the hits.
        Assert.True(Math.Abs(offsets[0] - offsets[1]) < 0.0005, $"hits land {offsets[0] * 1000:0.00} ms and {offsets[1] * 1000:0.00} ms after their note times");
    }
}
