/*
 * Checks the content the repository ships: the track catalogue, the notes and audio files it
 * names, the README's table of levels and the effect sounds. Catalogue() parses the catalogue from
 * the content folder afresh for each caller. Keys() turns it into one theory case per track, and
 * the theory then finds its entry again by key. The tests read real files through RepoPaths and
 * share no state, so their order does not matter.
 */
using Beatline.Music;
using Beatline.Platform.Audio;
using Beatline.Tests.Support;

namespace Beatline.Tests.Music;

public class ShippedTracksTests
{
    /// <summary>
    /// Only the key travels to the theory: a string can be serialised by xunit, so each track is
    /// listed and run as a case of its own.
    /// </summary>
    public static TheoryData<string> Keys()
    {
        var data = new TheoryData<string>();
        foreach (var e in Catalogue()) data.Add(e.Key);
        return data;
    }

    private static List<CatalogueEntry> Catalogue() =>
        TrackCatalogue.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, TrackCatalogue.FileName)));

    [Fact]
    public void The_catalogue_ships_ten_tracks_from_slow_to_fast_and_one_of_two_and_a_half_minutes()
    {
        // An audio file whose length cannot be read counts as 0 seconds here, so it can never
        // satisfy the check for a long track.
        var songs = Catalogue().Select(e => (
            Bpm: NoteGeneration.Generate(File.ReadAllBytes(Path.Combine(RepoPaths.Content, e.NotesFile)), NoteTab.SupperEasy).Bpm,
            Seconds: ClipLength.Read(File.ReadAllBytes(Path.Combine(RepoPaths.Content, e.AudioFile)), out _) ?? 0)).ToList();
        Assert.True(songs.Count >= 10);
        // Tempo is stored in whole microseconds a beat.
        Assert.All(songs, s => Assert.InRange(s.Bpm, 59.9f, 180.1f));
        // The 0.1 of slack in the tempo bounds absorbs that rounding: 180 a minute is 333,333.3
        // µs, which kept as 333,333 reads back as 180.0002.
        Assert.Contains(songs, s => s.Bpm >= 159.9f);
        Assert.Contains(songs, s => s.Bpm <= 80.1f);
        Assert.Contains(songs, s => s.Seconds >= 150);
    }

    // The README's table of what `--level N` plays, row for row the shipped catalogues: a song added or moved
    // must not leave it saying another song or difficulty.
    [Fact]
    public void The_readme_says_which_level_number_is_which_song_and_difficulty()
    {
        var tracks = Catalogue();
        var levels = Beatline.Gameplay.GameLevelsData.Load(new Beatline.Platform.ContentResources(RepoPaths.Content)).Levels;
        // A level without a track of its own plays the track at its own index. Levels are then
        // grouped by track and their numbers ordered by difficulty, which has to agree with the
        // Easy, Normal, Hard columns.
        var expected = levels.Select((l, n) => (n, l.Track ?? n, l.Difficulty)).GroupBy(x => x.Item2)
            .Select(g => $"| {tracks[g.Key].Title} | {tracks[g.Key].Author} | {string.Join(" | ", g.OrderBy(x => x.Difficulty).Select(x => x.n))} |");
        var readme = File.ReadAllLines(Path.Combine(RepoPaths.Root, "README.md"));
        var at = Array.IndexOf(readme, "| song | by | Easy | Normal | Hard |");
        Assert.True(at >= 0, "the README has no table of levels");
        // Skips the heading and the dashes under it; the table ends at the first line that does
        // not start with a bar.
        var rows = readme.Skip(at + 2).TakeWhile(l => l.StartsWith('|')).ToArray();
        // Both sides are sorted, so the README may list songs in any order, but a missing, extra
        // or altered row fails.
        Assert.Equal(expected.OrderBy(r => r, StringComparer.Ordinal), rows.OrderBy(r => r, StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_shipped_track_gives_playable_notes_that_fit_its_audio(string key)
    {
        // Single also fails the case when two catalogue entries have the same key.
        var entry = Catalogue().Single(e => e.Key == key);
        var midi = File.ReadAllBytes(Path.Combine(RepoPaths.Content, entry.NotesFile));
        var audio = File.ReadAllBytes(Path.Combine(RepoPaths.Content, entry.AudioFile));
        var length = ClipLength.Read(audio, out var error);
        Assert.True(length is not null, error);
        Assert.InRange(length!.Value, 60f, 185f);

        var result = NoteGeneration.Generate(midi, NoteTab.SupperEasy);
        Assert.True(result.Succeeded, result.Error);
        // The text between the first pair of quotes in Source names the track the notes came from.
        Assert.Equal("notes", result.Source.Split('"')[1]);
        var notes = result.Notes!;
        Assert.True(notes.Count >= 60, $"{notes.Count} notes");
        Assert.Contains(notes, n => n.duration > 0);
        // Starts must be at least 0.3 s apart, which also proves ascending order; 1e-4 allows for
        // float subtraction.
        for (var i = 1; i < notes.Count; i++) Assert.True(notes[i].timeAppear - notes[i - 1].timeAppear >= 0.3f - 1e-4f);
        var last = notes[^1];
        Assert.True(last.timeAppear + last.duration < length.Value - 1f, "the last note must end before the final second of silence");

        // Every sounding note of the file ends at least a second before the audio does: the tail is silence.
        var song = MidiSong.Read(midi);
        var lastSound = song.Tracks.Where(t => t.Name != "notes").SelectMany(t => t.Notes).Max(n => song.Seconds(n.OffTick));
        // Together with the next check: for audio of 150 s the last note must end after 145 s and
        // no later than 147.8 s.
        Assert.True(length.Value - lastSound >= 1f + 1.2f, $"audio ends {length.Value - lastSound:0.00} s after the last note");
        Assert.True(length.Value - lastSound < 5f, "audio runs far past the music: was it rendered from another file?");
    }

    [Fact]
    public void The_effect_sounds_exist_and_the_hold_sound_loops_without_a_jump()
    {
        foreach (var name in new[] { "sfx/note.wav", "sfx/perfect.wav", "sfx/hold.wav" })
            Assert.NotNull(ClipLength.Read(File.ReadAllBytes(Path.Combine(RepoPaths.Content, name)), out _));
        var hold = File.ReadAllBytes(Path.Combine(RepoPaths.Content, "sfx/hold.wav"));
        // Samples are taken as 16-bit values from byte 44, where a plain WAV header ends.
        var samples = Enumerable.Range(0, (hold.Length - 44) / 2).Select(i => (int)BitConverter.ToInt16(hold, 44 + 2 * i)).ToArray();
        var steps = samples.Zip(samples.Skip(1), (a, b) => Math.Abs(b - a)).ToArray();
        // The loop goes from the last sample to the first, so that step is held to the largest one
        // between neighbours: 300 back to 100 is 200, and passes only if some inner step is 200 or
        // more.
        var wrap = Math.Abs(samples[0] - samples[^1]);
        Assert.True(wrap <= steps.Max(), $"jump of {wrap} where the loop wraps, largest step inside is {steps.Max()}");
    }
}
