/*
 * Drives the add-track and generate-level commands, and the planning and charting code under them,
 * with MIDI and WAV files built on the spot. A test that runs a command first lays out a content
 * folder holding one song at index 0, so the song under test gets index 1. It then looks at the
 * exit code and the files written, or at the message of the ToolException. Where a refusal must
 * leave the folder alone, a snapshot is taken once the setup is done and compared after the
 * failure. Nothing passes from one test to another: the shared table of songs holds functions that
 * make the bytes on demand.
 */
using Beatline.Analysis.Charting;
using Beatline.Content;
using Beatline.Content.Music;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform.Audio;
using Beatline.Tests.Music;
using Beatline.Tests.Support;
using Beatline.Track;

namespace Beatline.Tests.Track;

/// <summary>
/// add-track and generate-level on the files that used to break them: songs whose audio came out too short, songs
/// far too long, links and FIFOs in the content folder, files over the game's limits.
/// </summary>
public class AddTrackFaultTests
{
    /// <summary>
    /// Looks for oggenc in each folder of a colon-separated PATH. The tests that render audio are
    /// skipped, not failed, where it is missing.
    /// </summary>
    private static bool OggencInstalled() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => System.IO.File.Exists(Path.Combine(d, "oggenc")));

    /// <summary>
    /// Keyed by name because InlineData takes only constants. The last song sets no tempo, so
    /// MIDI's default of 120 bpm holds and 960 ticks make a second: the second note starts at tick
    /// 480, and the track ends 48,000 ticks later, at tick 48,480 or 50.5 s. With no note-off, that
    /// end is what bounds the note.
    /// </summary>
    private static readonly Dictionary<string, Func<byte[]>> Songs = new()
    {
        ["notes only"] = ContentFixtures.NotesOnly,
        ["drums, then only notes"] = ContentFixtures.DrumsThenNotes,
        ["a shipped arrangement"] = () => System.IO.File.ReadAllBytes(Path.Combine(RepoPaths.Content, "tracks", "ode_to_joy.mid")),
        ["a note never released"] = () => Smf.File(0, 480, Smf.Track(Smf.On(0, 60), Smf.Off(240, 60), Smf.On(240, 64), Smf.End(48_000))),
    };

    /// <summary>
    /// The plan is checked without rendering, so this runs without oggenc. The length is null for
    /// the shipped arrangement, whose own duration is not pinned here; the other checks still apply
    /// to it. In "drums, then only notes" the drums stop at 3.75 s, yet the song must count as
    /// 29.75 s, where the "notes" track ends.
    /// </summary>
    [Theory]
    [InlineData("notes only", true, 14.75)]
    [InlineData("drums, then only notes", false, 29.75)]
    [InlineData("a shipped arrangement", false, null)]
    [InlineData("a note never released", false, 50.5)]
    public void The_audio_to_render_lasts_past_the_last_note_of_every_level(string song, bool soundsNotes, double? songSeconds)
    {
        var midi = Songs[song]();
        // The charts below are made with this plan's Seconds as the song's length, so notes and
        // audio are measured against the same figure.
        var plan = RenderPlan.Of(midi);

        // The "notes" track is sounded only when the song has nothing else to play; beside drums
        // it stays silent and only lengthens the song.
        Assert.Equal(soundsNotes, plan.SoundsNotesTrack);
        if (songSeconds is { } s) Assert.Equal(s, plan.SongSeconds, 3);
        // The faded tail and the trailing silence come after the song.
        Assert.Equal(plan.SongSeconds + Renderer.Tail + Renderer.TrailingSilence, plan.Seconds, 3);
        // The game refuses a level whose audio ends before its last note: every difficulty must fit.
        foreach (var chart in Charter.Make(MidiSongEvents.From(MidiSong.Read(midi), null, plan.Seconds).Events).All)
            Assert.True(chart.Notes.Max(n => n.End) <= (float)plan.Seconds, $"{chart.Difficulty}");
    }

    /// <summary>
    /// The same promise as above, checked on the files a real run leaves. With drums up to 3.75 s
    /// and notes up to 29.75 s, the audio has a long silent stretch that the command must mention;
    /// the song of notes alone has none, and the mention must be absent.
    /// </summary>
    [SkippableTheory]
    [InlineData("notes only", false)]
    [InlineData("drums, then only notes", true)]
    public void Add_track_renders_the_whole_song_and_its_levels_fit_the_audio(string song, bool silentStretch)
    {
        Skip.IfNot(OggencInstalled(), "oggenc (vorbis-tools) is not installed");
        using var dir = new TempDir();
        // The second argument is the length in seconds of the audio made for mine.wav. It plays no
        // part here, since song.mid is the file being added.
        var content = LevelToolTests.ContentWithOneSong(dir, 10);
        System.IO.File.WriteAllBytes(dir.File("song.mid"), Songs[song]());
        System.IO.File.WriteAllBytes(dir.File("tiny.sf2"), TinySoundFont.Build());
        var output = new StringWriter();

        // No --audio is passed, which is what makes the command render the MIDI file with the
        // SoundFont.
        Assert.Equal(0, AddTrackCommand.Run(new[] { "--midi", dir.File("song.mid"), "--title", "Song", "--author", "Me", "--soundfont", dir.File("tiny.sf2"), "--content", content }, output));

        // A null length means the file could not be read, and the error then serves as the
        // assertion's message.
        var audio = ClipLength.Read(System.IO.File.ReadAllBytes(Path.Combine(content, "tracks", "song.ogg")), out var error);
        Assert.True(audio is not null, error);
        var catalogue = GameLevelsData.Parse(System.IO.File.ReadAllText(Path.Combine(content, "levels", "levels.json")), "levels.json");
        foreach (var d in Enum.GetValues<LevelDifficulty>())
        {
            // IndexOf turns the song's index and a difficulty into a place in Levels, and the
            // scene name found there gives the level's file name.
            var file = Path.Combine(content, "levels", catalogue.Levels[catalogue.IndexOf(1, d)].SceneName + ".json");
            var notes = LevelFile.Parse(System.IO.File.ReadAllText(file), file).TrackData!.NoteDatas;
            // Takes the greatest end over all the notes, since a long early note may outlast the
            // last one to appear.
            Assert.True(notes.Max(n => n.TimeAppear + n.Duration) <= audio!.Value, $"{d}: the audio is {audio} s long");
        }
        Assert.Equal(silentStretch, output.ToString().Contains("the audio is silent in between", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null refusal means the command must succeed. At 77 hours both answers are refusals:
    /// without --allow-long for the length, with it for the size of the level. At 10:30 the flag
    /// alone decides. The second note ends a quarter of a second after the given distance, so 630
    /// becomes 630.25 s and is still shown as 10:30.
    /// </summary>
    [Theory]
    [InlineData("add-track", 77 * 3600.0, false, "the song is 77:00:00 long, longer than 10 minutes; pass --allow-long to take it anyway")]
    [InlineData("add-track", 77 * 3600.0, true, "larger than the game's limit of 16 MB for a level file: the game would refuse it")]
    [InlineData("generate-level --midi", 77 * 3600.0, false, "the song is 77:00:00 long, longer than 10 minutes")]
    [InlineData("generate-level --midi", 77 * 3600.0, true, "larger than the game's limit of 16 MB for a level file")]
    [InlineData("generate-level --track", 10 * 60 + 30.0, false, "tracks/long.mid: the song is 10:30 long, longer than 10 minutes")]
    [InlineData("generate-level --midi", 10 * 60 + 30.0, true, null)]
    [InlineData("generate-level --track", 10 * 60 + 30.0, true, null)]
    public void A_song_over_ten_minutes_needs_allow_long_and_never_makes_a_level_the_game_would_refuse(string command, double apart, bool allowLong, string? refusal)
    {
        using var dir = new TempDir();
        var content = LevelToolTests.ContentWithOneSong(dir, 10);
        var midi = dir.File("long.mid");
        System.IO.File.WriteAllBytes(midi, ContentFixtures.TwoNotes(apart));
        System.IO.File.WriteAllBytes(dir.File("long.wav"), ContentFixtures.SlowWav(apart + 5));
        // With --track the command finds its song through the catalogue, so the files and the
        // entry must be in place beforehand; the other two commands are given the MIDI file
        // directly.
        if (command == "generate-level --track")
        {
            System.IO.File.Copy(midi, Path.Combine(content, "tracks", "long.mid"));
            System.IO.File.Copy(dir.File("long.wav"), Path.Combine(content, "tracks", "long.wav"));
            var entries = TrackCatalogue.Parse(System.IO.File.ReadAllText(Path.Combine(content, "tracks", "tracks.json")));
            entries.Add(new CatalogueEntry("long", false, "Long", "Me", "tracks/long.mid", "tracks/long.wav"));
            System.IO.File.WriteAllText(Path.Combine(content, "tracks", "tracks.json"), TrackCatalogue.Serialize(entries));
        }
        // Taken after the catalogue has been edited, so that only what the command itself does can
        // show as a difference.
        var before = ContentFixtures.Snapshot(content);
        // The length is written in the invariant culture, so a machine that uses a decimal comma
        // still passes a number the command can parse.
        var args = command switch
        {
            "add-track" => new List<string> { "--midi", midi, "--audio", dir.File("long.wav"), "--title", "Long", "--author", "Me", "--content", content },
            "generate-level --midi" => new List<string> { "--midi", midi, "--length", (apart + 5).ToString(System.Globalization.CultureInfo.InvariantCulture), "--out", dir.File("out.json") },
            _ => new List<string> { "--track", "1", "--content", content },
        };
        if (allowLong) args.Add("--allow-long");
        // Reads args when called, so it must be called after --allow-long has been added.
        int Run() => command == "add-track" ? AddTrackCommand.Run(args.ToArray(), new StringWriter()) : GenerateLevelCommand.Run(args.ToArray(), new StringWriter());

        if (refusal is not null)
        {
            // This counter covers the current thread only, so tests running beside this one do not
            // disturb the 16 MB bound.
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            Assert.Contains(refusal, Assert.Throws<ToolException>(() => Run()).Message, StringComparison.Ordinal);
            // Refused before the song is laid out over its length: 77 hours' beats and loudness alone take some 170 MB.
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - allocated, 0, 16L << 20);
            Assert.Equal(before, ContentFixtures.Snapshot(content));
            Assert.False(System.IO.File.Exists(dir.File("out.json")));
            return;
        }
        Assert.Equal(0, Run());
        // The song at index 1 is numbered 02 in its level files, as numbering there starts from
        // one.
        var written = command == "generate-level --midi" ? dir.File("out.json") : Path.Combine(content, "levels", "Level02.json");
        Assert.Equal(2, LevelFile.Parse(System.IO.File.ReadAllText(written), written).TrackData!.NoteDatas.Count);
    }

    /// <summary>
    /// Five minutes is under the ten-minute limit, so no --allow-long is needed: it is the count of
    /// beats, not the length, that has to be caught. The empty beat list shows the grid was
    /// dropped, and the exit code of 0 that the song can still be added.
    /// </summary>
    [Fact]
    public void A_tempo_map_gone_wrong_is_charted_without_a_beat_grid_instead_of_exhausting_the_memory()
    {
        // A microsecond a quarter note, for five minutes: 300 million beats.
        var midi = TempoGoneWrong();
        Assert.Empty(MidiSongEvents.From(MidiSong.Read(midi)).Events.Beats);
        using var dir = new TempDir();
        var content = LevelToolTests.ContentWithOneSong(dir, 10);
        System.IO.File.WriteAllBytes(dir.File("fast.mid"), midi);
        System.IO.File.WriteAllBytes(dir.File("fast.wav"), ContentFixtures.SlowWav(305));

        Assert.Equal(0, AddTrackCommand.Run(new[] { "--midi", dir.File("fast.mid"), "--audio", dir.File("fast.wav"), "--title", "Fast", "--author", "Me", "--content", content }, new StringWriter()));
    }

    /// <summary>
    /// One tick a quarter note and one microsecond a quarter note make a tick a microsecond. The
    /// first note therefore lasts 150 s, and the second runs from 300 s to 300.001 s.
    /// </summary>
    private static byte[] TempoGoneWrong() =>
        Smf.File(0, 1, Smf.Track(Smf.Tempo(0, 1), Smf.On(0, 60), Smf.Off(150_000_000, 60), Smf.On(150_000_000, 64), Smf.Off(1_000, 64), Smf.End()));

    /// <summary>
    /// The audio is swapped for one that is too short by giving the fixture 10 s instead of the 130
    /// s used where the song must fit.
    /// </summary>
    [Fact]
    public void Generate_level_makes_no_level_that_the_game_would_refuse_as_cut_short()
    {
        using var dir = new TempDir();
        var content = LevelToolTests.ContentWithOneSong(dir, 10);
        // The song's last note ends at 127 s; its audio, put in by hand, lasts 10 s.
        System.IO.File.Copy(dir.File("mine.mid"), Path.Combine(content, "tracks", "mine.mid"));
        System.IO.File.Copy(dir.File("mine.wav"), Path.Combine(content, "tracks", "mine.wav"));
        var entries = TrackCatalogue.Parse(System.IO.File.ReadAllText(Path.Combine(content, "tracks", "tracks.json")));
        entries.Add(new CatalogueEntry("mine", false, "Mine", "Me", "tracks/mine.mid", "tracks/mine.wav"));
        System.IO.File.WriteAllText(Path.Combine(content, "tracks", "tracks.json"), TrackCatalogue.Serialize(entries));
        // The snapshot already holds the hand-made entry, so equality afterwards means that no
        // level and no changed catalogue was written.
        var before = ContentFixtures.Snapshot(content);

        var e = Assert.Throws<ToolException>(() => GenerateLevelCommand.Run(new[] { "--track", "1", "--content", content }, new StringWriter()));

        Assert.Contains("tracks/mine.wav: the audio is 10.0 s long, the level's last note ends at 127.0 s: the game would refuse the level as cut short",
            e.Message, StringComparison.Ordinal);
        Assert.Equal(before, ContentFixtures.Snapshot(content));
    }

    [Fact]
    public void A_level_larger_than_the_game_reads_is_not_written()
    {
        using var dir = new TempDir();
        var level = GenerateLevelCommand.FromMidi(LevelToolTests.Song(), 130f, 0, "song.mid");
        // The added notes follow this one a second apart, which keeps the list in order of time
        // and leaves size as the reason for refusal.
        var note = level.TrackData!.NoteDatas[^1];
        // About 20 MB of notes: the game reads level files of at most 16 MB.
        level.TrackData.NoteDatas.AddRange(Enumerable.Range(1, 400_000).Select(i => new GameNoteData { TimeAppear = note.TimeAppear + i, StringIndex = 3, Duration = 0.5f }));
        var file = dir.File("big.json");

        var e = Assert.Throws<ToolException>(() => LevelCommands.WriteLevel(file, level));

        Assert.Contains("larger than the game's limit of 16 MB for such a file: the game would refuse it", e.Message, StringComparison.Ordinal);
        // The folder was empty before the call, so this also rules out a temporary file left
        // behind.
        Assert.Empty(Directory.GetFiles(dir.Path));
    }

    /// <summary>
    /// One byte over the cap is the smallest size that must be refused: 16,777,217 bytes for MIDI,
    /// 268,435,457 for audio.
    /// </summary>
    [Theory]
    [InlineData("--midi", 16L << 20, "larger than 16 MB")]
    [InlineData("--audio", 256L << 20, "larger than 256 MB")]
    public void Input_files_over_the_game_s_limits_are_refused_before_they_are_read(string option, long cap, string refusal)
    {
        using var dir = new TempDir();
        var content = LevelToolTests.ContentWithOneSong(dir, 130);
        var big = dir.File(option == "--midi" ? "big.mid" : "big.wav");
        // Sparse: the size the tool sees, without the disk or the memory.
        using (var s = System.IO.File.Create(big)) s.SetLength(cap + 1);
        // The other input is always a good file, so the refusal can come only from the oversized
        // one.
        var args = option == "--midi"
            ? new[] { "--midi", big, "--audio", dir.File("mine.wav"), "--title", "Big", "--author", "Me", "--content", content }
            : new[] { "--midi", dir.File("mine.mid"), "--audio", big, "--title", "Big", "--author", "Me", "--content", content };

        Assert.Contains(refusal, Assert.Throws<ToolException>(() => AddTrackCommand.Run(args, new StringWriter())).Message, StringComparison.Ordinal);
    }
}
