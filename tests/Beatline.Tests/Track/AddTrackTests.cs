/*
 * Runs add-track on a small two-part song and checks what a player ends up with: the catalogue
 * entry, the audio and the levels for each difficulty. Setup makes a content folder with one song
 * and writes the MIDI file beside it; the tests run the command and read the result back from
 * disk, where the added song is entry 1. The song is built so that its two parts differ in pitch,
 * density and name, which lets a test tell from the lanes of the finished level which part was
 * taken as the melody. The last test leaves the command aside and checks how the catalogue reads
 * and writes that choice.
 */
using Beatline.Content;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform.Audio;
using Beatline.Tests.Music;
using Beatline.Tests.Support;
using Beatline.Track;
using static Beatline.Tests.Music.Smf;

namespace Beatline.Tests.Track;

/// <summary>add-track as a player uses it: a MIDI file, a title and an author, and the song is in the menu.</summary>
public class AddTrackTests
{
    /// <summary>
    /// Ticks in a quarter note. With the tempo of 500,000 microseconds set in the song, 960 ticks
    /// make a second.
    /// </summary>
    private const int Quarter = 480;

    /// <summary>
    /// 120 bpm, 16 s: "Lead" plays a quarter note a beat, stepping up and down, the unnamed accompaniment (track 3: tracks count from 1)
    /// twice as many eighths, low: the busier part, and not the melody. Lead's last note ends at 15.5 s, the accompaniment's at 16 s.
    /// </summary>
    private static byte[] TwoTrackSong()
    {
        // Times are gaps from the previous event. Note i starts at tick 480 × i and is held for
        // 240, so the last, i = 31, sounds from 15.5 s to 15.75 s. The pitches climb 60, 62 up to
        // 74 and start again every eight notes.
        var lead = new List<byte[]> { Name(0, "Lead") };
        for (var i = 0; i < 32; i++)
        {
            lead.Add(On(i == 0 ? 0 : Quarter / 2, 60 + i % 8 * 2));
            lead.Add(Off(Quarter / 2, 60 + i % 8 * 2));
        }
        lead.Add(End());
        // Each note starts the moment the one before is released, 64 × 240 = 15,360 ticks or 16 s
        // in all. The pitches cycle through 48 to 52, wholly below Lead's, and the track gets no
        // name so that it has to be called by its number.
        var accompaniment = new List<byte[]>();
        for (var i = 0; i < 64; i++)
        {
            accompaniment.Add(On(0, 48 + i % 5, channel: 2));
            accompaniment.Add(Off(Quarter / 2, 48 + i % 5, channel: 2));
        }
        accompaniment.Add(End());
        return Smf.File(1, Quarter, Smf.Track(Tempo(0, 500_000), End()), Smf.Track(lead.ToArray()), Smf.Track(accompaniment.ToArray()));
    }

    private static bool OggencInstalled() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => System.IO.File.Exists(Path.Combine(d, "oggenc")));

    /// <summary>
    /// The caller owns the returned folder and must dispose of it, which is why each test binds it
    /// with a using of its own.
    /// </summary>
    private static (TempDir Dir, string Content, string Midi) Setup()
    {
        var dir = new TempDir();
        var content = LevelToolTests.ContentWithOneSong(dir, 130);
        var midi = dir.File("two.mid");
        System.IO.File.WriteAllBytes(midi, TwoTrackSong());
        return (dir, content, midi);
    }

    private static List<CatalogueEntry> Catalogue(string content) =>
        TrackCatalogue.Parse(System.IO.File.ReadAllText(Path.Combine(content, "tracks", "tracks.json")));

    /// <summary>
    /// Follows the path without --audio: the command renders the song itself, and the length of the
    /// finished file is compared with the sum of its parts.
    /// </summary>
    [SkippableFact]
    public void Without_audio_the_song_is_rendered_as_long_as_its_last_sound_and_its_three_levels_are_made()
    {
        Skip.IfNot(OggencInstalled(), "oggenc (vorbis-tools) is not installed");
        var (dir, content, midi) = Setup();
        using var _ = dir;
        var soundFont = dir.File("tiny.sf2");
        System.IO.File.WriteAllBytes(soundFont, TinySoundFont.Build());
        var output = new StringWriter();

        // The SoundFont is named explicitly, so the result does not hang on one installed on the
        // machine.
        Assert.Equal(0, AddTrackCommand.Run(new[] { "--midi", midi, "--title", "Two", "--author", "Me", "--soundfont", soundFont, "--content", content }, output));

        var entry = Catalogue(content)[1];
        Assert.Equal("tracks/two.ogg", entry.AudioFile);
        var length = ClipLength.Read(System.IO.File.ReadAllBytes(Path.Combine(content, entry.AudioFile)), out var error);
        Assert.True(length is not null, error);
        // The last note-off, then the renderer's faded tail and its trailing silence.
        Assert.Equal(16 + 2.5 + Beatline.Content.Music.Renderer.TrailingSilence, length!.Value, 0.05);
        Assert.Contains("] 100%", output.ToString(), StringComparison.Ordinal);
        var levels = GameLevelsData.Parse(System.IO.File.ReadAllText(Path.Combine(content, "levels", "levels.json")), "levels.json");
        // A negative index would mean that the catalogue has no level for that song and
        // difficulty.
        Assert.All(Enum.GetValues<LevelDifficulty>(), d => Assert.True(levels.IndexOf(1, d) >= 0, $"{d}"));
    }

    /// <summary>
    /// The SoundFont's path points into the fresh folder, where no such file was made. The refusal
    /// must come before anything is stored: the catalogue keeps its single entry and the MIDI file
    /// is not copied in.
    /// </summary>
    [Fact]
    public void Without_audio_and_without_a_SoundFont_nothing_is_added()
    {
        var (dir, content, midi) = Setup();
        using var _ = dir;
        var e = Assert.Throws<ToolException>(() => AddTrackCommand.Run(
            new[] { "--midi", midi, "--title", "Two", "--author", "Me", "--soundfont", dir.File("none.sf2"), "--content", content }, new StringWriter()));
        Assert.Contains("no --audio given, and the SoundFont to render it is not there", e.Message, StringComparison.Ordinal);
        Assert.Single(Catalogue(content));
        Assert.False(System.IO.File.Exists(Path.Combine(content, "tracks", "two.mid")));
    }

    /// <summary>
    /// The columns are the name passed, the name the catalogue must keep and the part that must be
    /// played. "lead " shows that matching ignores case and outer blanks while the text is stored
    /// as typed. With no name, null is stored and the rule is left to pick again whenever levels
    /// are made.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Lead")]
    [InlineData("Lead", "Lead", "Lead")]
    [InlineData("lead ", "lead ", "Lead")]
    [InlineData("track 3", "track 3", "track 3")]
    public void The_melody_is_the_part_named_or_the_one_the_rule_picks_and_the_levels_follow_it(string? name, string? stored, string melody)
    {
        var (dir, content, midi) = Setup();
        using var _ = dir;
        // Twenty seconds of audio outlast the song's 16 s, so no level is refused as cut short.
        System.IO.File.WriteAllBytes(dir.File("two.wav"), LevelToolTests.SilentWav(20));
        var args = new List<string> { "--midi", midi, "--audio", dir.File("two.wav"), "--title", "Two", "--author", "Me", "--content", content };
        if (name is not null) args.AddRange(new[] { "--notes-track", name });
        var output = new StringWriter();

        Assert.Equal(0, AddTrackCommand.Run(args.ToArray(), output));

        Assert.Equal(stored, Catalogue(content)[1].NotesTrack);
        // The report on the choice and its alternatives belongs to the automatic pick; a player
        // who named a part is not told about the others.
        if (name is null)
            Assert.Contains("melody: \"Lead\" (track 2): mostly one voice, high, in 100% of bars; the other parts: \"track 3\" (mostly one voice, low, in 100% of bars, busy); pass --notes-track NAME to play another",
                output.ToString(), StringComparison.Ordinal);
        else
            Assert.DoesNotContain("the other parts:", output.ToString(), StringComparison.Ordinal);
        // Easy plays the melody in its own lanes: Lead's beats; the eighths' every other beat (their beats are Normal,
        // and Lead adds nothing above that, so the charts spread out to stay apart). Hard has every onset.
        var lanes = melody == "Lead"
            ? Enumerable.Range(0, 32).Select(i => Beatline.Analysis.Charting.Lanes.ByPitch(60 + i % 8 * 2, 60, 74))
            : Enumerable.Range(0, 16).Select(i => Beatline.Analysis.Charting.Lanes.ByPitch(48 + 4 * i % 5, 48, 52));
        var levels = GameLevelsData.Parse(System.IO.File.ReadAllText(Path.Combine(content, "levels", "levels.json")), "levels.json");
        string File(LevelDifficulty d) => Path.Combine(content, "levels", levels.Levels[levels.IndexOf(1, d)].SceneName + ".json");
        // Reads a level back from disk, so the checks below see what the game would load and not
        // what the command held in memory.
        List<GameNoteData> Notes(LevelDifficulty d) => LevelFile.Parse(System.IO.File.ReadAllText(File(d)), File(d)).TrackData!.NoteDatas;
        // For track 3, every other beat is every fourth eighth: note 4i has pitch 48 + 4i % 5,
        // giving 48, 52, 51, 50, 49 and round again, 16 notes in 16 s. The lanes are compared in
        // order, so a chart made from the wrong part fails even with the right count.
        Assert.Equal(lanes, Notes(LevelDifficulty.Easy).Select(n => n.StringIndex));
        // Holds for both melodies: Lead's 32 onsets all fall together with eighths of the
        // accompaniment, leaving 64 distinct moments.
        Assert.Equal(64, Notes(LevelDifficulty.Hard).Count);
        // generate-level on its own reads the stored choice again.
        var before = System.IO.File.ReadAllText(File(LevelDifficulty.Easy));
        // No name is passed here, so an unchanged Easy level shows that the choice was taken from
        // the catalogue, or picked by the same rule where none is stored.
        Assert.Equal(0, GenerateLevelCommand.Run(new[] { "--track", "1", "--content", content }, new StringWriter()));
        Assert.Equal(before, System.IO.File.ReadAllText(File(LevelDifficulty.Easy)));
    }

    /// <summary>
    /// The message lists only tracks with notes, so the first track, which holds just the tempo, is
    /// not offered. It uses the same "track 3" that --notes-track accepts, so a player can copy a
    /// name from it.
    /// </summary>
    [Fact]
    public void A_notes_track_the_file_lacks_is_refused_with_the_tracks_it_has()
    {
        var (dir, content, midi) = Setup();
        using var _ = dir;
        System.IO.File.WriteAllBytes(dir.File("two.wav"), LevelToolTests.SilentWav(20));
        var e = Assert.Throws<ToolException>(() => AddTrackCommand.Run(new[]
        {
            "--midi", midi, "--audio", dir.File("two.wav"), "--title", "Two", "--author", "Me", "--notes-track", "Melody", "--content", content,
        }, new StringWriter()));
        Assert.Equal($"{midi}: no track named \"Melody\"; the file has \"Lead\" (32 notes), \"track 3\" (64 notes)", e.Message);
        Assert.Single(Catalogue(content));
    }

    /// <summary>
    /// An empty text and a number are both errors, not a missing choice: only leaving the field out
    /// means that no part was named.
    /// </summary>
    [Theory]
    [InlineData("\"NotesTrack\": \"Lead\"", "Lead", null)]
    [InlineData("\"NotesTrack\": \"\"", null, "track 0 (\"a\"): field \"NotesTrack\" must be a non-empty text")]
    [InlineData("\"NotesTrack\": 3", null, "track 0 (\"a\"): field \"NotesTrack\" must be a non-empty text")]
    public void The_catalogue_reads_a_notes_track_name_and_writes_none_for_an_entry_without_one(string field, string? expected, string? error)
    {
        var json = "{ \"Tracks\": [ { \"Key\": \"a\", \"Title\": \"A\", \"Author\": \"B\", \"NotesFile\": \"a.mid\", \"AudioFile\": \"a.ogg\", " + field + " } ] }";
        if (error is not null)
        {
            Assert.Contains(error, Assert.Throws<CatalogueException>(() => TrackCatalogue.Parse(json)).Message, StringComparison.Ordinal);
            return;
        }
        var entry = Assert.Single(TrackCatalogue.Parse(json));
        Assert.Equal(expected, entry.NotesTrack);
        // Writing and reading again must give an equal entry, so no field may be lost on the way.
        Assert.Equal(entry, Assert.Single(TrackCatalogue.Parse(TrackCatalogue.Serialize(new[] { entry }))));
        // Without a name the field is left out altogether; written as an empty text, it would be
        // refused on the next read.
        Assert.DoesNotContain("NotesTrack", TrackCatalogue.Serialize(new[] { entry with { NotesTrack = null } }), StringComparison.Ordinal);
    }
}
