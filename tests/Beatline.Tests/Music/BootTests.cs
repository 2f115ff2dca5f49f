/*
 * Boots the game on a test engine and checks the way from the preload scene to Main, then checks
 * the catalogue parser by itself. A boot registers the scenes and loads the first one, which
 * creates the music component; the frames that follow cache the tracks' notes and switch to Main.
 * Tests reach that component through the static MusicTheme.Instance, so they read it only after
 * the preload scene has loaded. Catalogue faults surface as the text LoadNow returns, as a logged
 * error with the track out of play, or as an exception while frames run.
 */
using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Scenes;
using Beatline.Tests.Support;

namespace Beatline.Tests.Music;

public sealed class BootTests : IDisposable
{
    /// <summary>
    /// An engine is listed before its scenes load, so one whose load fails an assertion is still
    /// finished by Dispose.
    /// </summary>
    private readonly List<TestEngine> _booted = new();

    public void Dispose()
    {
        // xUnit makes a new instance of the class for each test and disposes it afterwards, so the
        // list holds the engines of one test.
        foreach (var t in _booted) BootedGame.Finish(t.Engine);
    }

    private TestEngine Boot(string? contentRoot = null)
    {
        var t = new TestEngine(contentRoot);
        _booted.Add(t);
        BeatlineGame.RegisterScenes(t.Engine);
        // LoadNow returns null on success and the error text otherwise. A test that expects the
        // load to fail has to build its engine itself instead of calling this method.
        Assert.Null(t.Engine.Scenes.LoadNow(BeatlineGame.FirstScene));
        return t;
    }

    [Fact]
    public void The_application_opens_the_preload_scene_caches_every_track_and_hands_over_to_Main()
    {
        var t = Boot();
        // Loading only builds the preload scene; the move to Main needs frames, so Preload is
        // still active here.
        Assert.Equal(PreloadScene.Name, t.Engine.Scenes.ActiveScene?.Name);
        var theme = MusicTheme.Instance!;
        Assert.True(theme.MusicTracks.Length >= 6);
        t.RunUntil(() => t.Engine.Scenes.IsLoadedScene(MainScene.Name), maxFrames: 10);
        Assert.False(t.Engine.Scenes.IsLoadedScene(PreloadScene.Name));
        Assert.True(theme.IsAlive, "the music component must survive the change of scene");
        // The reference was taken before the scene change, so finding the same object shows that
        // Main did not replace the component.
        Assert.Same(theme, t.Engine.FindFirst<MusicTheme>());
        Assert.Equal(SceneManager.PersistentSceneName, theme.GameObject.Scene.Name);
        Assert.All(theme.MusicTracks, track => Assert.NotEmpty(track.Notes!));
        Assert.Empty(t.Log.Lines(LogLevel.Error));
        Assert.Empty(t.Log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void The_preload_scene_wires_the_music_source_the_effect_sources_and_the_effect_clips()
    {
        var t = Boot();
        var theme = MusicTheme.Instance!;
        Assert.NotNull(theme.MusicSource);
        Assert.Same(theme.GameObject.GetComponent<AudioSource>(), theme.MusicSource);
        Assert.NotNull(theme.SoundAudioSource);
        Assert.True(theme.LoopedAudioSource!.Loop);
        Assert.False(theme.SoundAudioSource!.Loop);
        Assert.NotSame(theme.SoundAudioSource, theme.MusicSource);
        Assert.True(theme.NoteSoundClip!.Length > 0.05f);
        Assert.True(theme.PerfectNoteSoundClip!.Length > 0.05f);
        Assert.True(theme.HoldSoundClip!.Length >= 1f);
        // Index must run 0, 1, 2 and so on in array order, without a gap.
        Assert.Equal(Enumerable.Range(0, theme.MusicTracks.Length), theme.MusicTracks.Select(m => m.Index));
    }

    private static string Catalogue(params (string Key, string Notes)[] tracks) => BootContent.Catalogue(tracks);

    private static TempDir Content(string catalogue, params (string Name, byte[] Bytes)[] files) => BootContent.Folder(catalogue, files);

    /// <summary>
    /// This file gives two notes when read, which is where the counts of 2 in the tests below come
    /// from.
    /// </summary>
    private static readonly byte[] GoodMidi = BootContent.GoodMidi;

    [Fact]
    public void A_rejected_notes_file_is_logged_and_boot_still_loads_Main_with_the_other_tracks_cached()
    {
        // The bad file is the good one cut to its first 30 bytes: its header is intact and the
        // track data stops short.
        using var dir = Content(Catalogue(("one", "tracks/one.mid"), ("bad", "tracks/bad.mid"), ("three", "tracks/three.mid")),
            ("tracks/one.mid", GoodMidi), ("tracks/bad.mid", GoodMidi[..30]), ("tracks/three.mid", GoodMidi));
        var t = Boot(dir.Path);
        t.RunUntil(() => t.Engine.Scenes.IsLoadedScene(MainScene.Name), maxFrames: 10);
        var error = Assert.Single(t.Log.Lines(LogLevel.Error));
        // The two track numbers count differently: the catalogue's track 1 is the second entry,
        // counted from 0, while the truncated track 1 is the file's first, counted from 1. The
        // 14-byte MIDI header and the 8-byte chunk header use 22 of the 30 bytes, which leaves 8
        // of the 23 declared.
        const string reason = "tracks/tracks.json: track 1 (\"bad\"): field \"NotesFile\": tracks/bad.mid: truncated track 1 at byte 30: its chunk declares 23 bytes, 8 remain";
        Assert.Equal("ErrorGettingNotes " + reason, error);
        var tracks = MusicTheme.Instance!.MusicTracks;
        Assert.Equal(2, tracks[0].Notes!.Count);
        Assert.Null(tracks[1].Notes);
        Assert.Equal(2, tracks[2].Notes!.Count);
        // A file that does not give notes breaks its track: it stays in its place, out of play.
        Assert.Equal(new[] { true, false, true }, tracks.Select(x => x.IsPlayable));
        // The track keeps the bare reason; the ErrorGettingNotes prefix belongs to the log line.
        Assert.Equal(reason, tracks[1].Error);
    }

    [Fact]
    public void A_track_whose_entry_names_its_notes_track_is_cached_from_that_track()
    {
        // Drums only: the file's own choice finds no notes at all, the track the entry names gives three.
        var drums = Smf.File(0, 480, Smf.Track(Smf.Name(0, "Drums"),
            Smf.On(0, 38, channel: 10), Smf.Off(240, 38, channel: 10), Smf.On(240, 38, channel: 10), Smf.Off(240, 38, channel: 10),
            Smf.On(240, 42, channel: 10), Smf.Off(240, 42, channel: 10), Smf.End()));
        // NotesTrack in the second entry must match the name event "Drums" written into the file
        // above. The first entry has no NotesTrack, so the file's own choice applies to it.
        var json = TrackCatalogue.Serialize(new[]
        {
            new CatalogueEntry("one", false, "One", "Test", "tracks/one.mid", BootContent.Audio),
            new CatalogueEntry("drums", false, "Drums", "Test", "tracks/drums.mid", BootContent.Audio, NotesTrack: "Drums"),
        });
        using var dir = Content(json, ("tracks/one.mid", GoodMidi), ("tracks/drums.mid", drums));
        var t = Boot(dir.Path);
        t.RunUntil(() => t.Engine.Scenes.IsLoadedScene(MainScene.Name), maxFrames: 10);
        Assert.Empty(t.Log.Lines(LogLevel.Error));
        var tracks = MusicTheme.Instance!.MusicTracks;
        Assert.Equal(new[] { 2, 3 }, tracks.Select(x => x.Notes!.Count));
        Assert.All(tracks, x => Assert.True(x.IsPlayable, x.Error));
    }

    [Fact]
    public void The_boot_step_runs_on_the_first_frame_only_and_asks_for_Main_once()
    {
        using var dir = Content(Catalogue(("one", "tracks/one.mid"), ("two", "tracks/two.mid")), ("tracks/one.mid", GoodMidi), ("tracks/two.mid", GoodMidi));
        var t = new TestEngine(dir.Path);
        _booted.Add(t);
        var mainBuilds = 0;
        // A counting builder takes the place of Main's own, so the test sees how often Main is
        // built without building its content. This is why the scenes are registered by hand here
        // and not through RegisterScenes.
        t.Engine.Scenes.Register(MainScene.Name, _ => mainBuilds++);
        t.Engine.Scenes.Register(PreloadScene.Name, PreloadScene.Build);
        Assert.Null(t.Engine.Scenes.LoadNow(PreloadScene.Name));
        var requests = 0;
        var theme = MusicTheme.Instance!;
        var real = theme.Generator;
        // The wrapper has to go in after the load, which creates the component, and before the
        // first tick, which starts the caching. It counts the request and passes it on unchanged,
        // so real notes still arrive.
        theme.Generator = (d, tab, cb, err) => { requests++; real(d, tab, cb, err); };
        var completions = 0;
        theme.NotesCacheCompleted += () => completions++;
        t.Tick();
        // A single frame covers both requests and the completion, because the generator answers
        // before its call returns.
        Assert.Equal(2, requests);
        Assert.Equal(1, completions);
        // If the boot step ran again on a later frame, the two tracks would be asked for again and
        // the count would reach 4.
        t.Frames(20);
        Assert.Equal(2, requests);
        Assert.Equal(1, mainBuilds);
    }

    /// <summary>
    /// Pairs a catalogue text with a part of the message it must give. An entry without a Key has
    /// nothing to quote, so its message says just "track 0", while an entry with one adds ("a").
    /// Several rows leave out Locked and get a message about another field, but a Locked value that
    /// is not a boolean is refused.
    /// </summary>
    public static TheoryData<string, string> BadCatalogues => new()
    {
        { "not json {", "tracks/tracks.json: not valid JSON" },
        { "{}", "tracks/tracks.json: field \"Tracks\" is missing" },
        { "{\"Tracks\": {}}", "field \"Tracks\" must be a list" },
        { "{\"Tracks\": []}", "field \"Tracks\" holds no track" },
        { "{\"Tracks\": [{\"Title\": \"x\"}]}", "tracks/tracks.json: track 0: field \"Key\" is missing" },
        { "{\"Tracks\": [{\"Key\": \"a\", \"Title\": \"\", \"Author\": \"b\", \"NotesFile\": \"n\", \"AudioFile\": \"x\"}]}", "track 0 (\"a\"): field \"Title\" must be a non-empty text" },
        { "{\"Tracks\": [{\"Key\": \"a\", \"Locked\": \"no\", \"Title\": \"t\", \"Author\": \"b\", \"NotesFile\": \"n\", \"AudioFile\": \"x\"}]}", "field \"Locked\" must be true or false" },
        { "{\"Tracks\": [{\"Key\": \"a\", \"Title\": \"t\", \"Author\": \"b\", \"NotesFile\": \"n\"}]}", "track 0 (\"a\"): field \"AudioFile\" is missing" },
        { "{\"Tracks\": [{\"Key\": \"a\", \"Title\": \"t\", \"Author\": \"b\", \"NotesFile\": \"n\", \"AudioFile\": \"x\"}, {\"Key\": \"a\", \"Title\": \"t\", \"Author\": \"b\", \"NotesFile\": \"n\", \"AudioFile\": \"x\"}]}", "track 1 (\"a\"): field \"Key\" repeats an earlier track" },
    };

    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public void A_bad_catalogue_names_the_file_the_track_and_the_field(string json, string message)
    {
        var e = Assert.Throws<CatalogueException>(() => TrackCatalogue.Parse(json));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(BootContent.BrokenFirstTrack), MemberType = typeof(BootContent))]
    public void A_catalogue_naming_a_missing_or_unusable_file_gives_one_clear_line_and_boot_goes_on_with_the_other_tracks(
        string why, string notes, string audio, string line)
    {
        using var dir = BootContent.WithBrokenFirst(notes, audio);
        var t = Boot(dir.Path);
        t.RunUntil(() => t.Engine.Scenes.IsLoadedScene(MainScene.Name), maxFrames: 10);
        // {root} in the expected line becomes the path of the temporary folder, which differs from
        // run to run. Assert.Single also fails if the same fault is logged twice.
        Assert.Equal(line.Replace("{root}", dir.Path, StringComparison.Ordinal), Assert.Single(t.Log.Lines(LogLevel.Error)));
        var tracks = MusicTheme.Instance!.MusicTracks;
        // The broken track keeps its place: levels name tracks by index.
        Assert.Equal(new[] { "one", "two" }, tracks.Select(x => x.Key));
        Assert.False(tracks[0].IsPlayable, why);
        // The log line may start with a prefix that the track's Error lacks, so the Error only has
        // to be the end of the line.
        Assert.EndsWith(tracks[0].Error!, line.Replace("{root}", dir.Path, StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.True(tracks[1].IsPlayable, why);
        Assert.Equal(2, tracks[1].Notes!.Count);
        Assert.Equal(4f, tracks[1].AudioClip!.Length, 3);
    }

    public static TheoryData<string, string> NothingPlayable => new()
    {
        // One track, as boot has always stopped on it.
        { """{"Tracks": [{"Key": "one", "Title": "One", "Author": "T", "NotesFile": "tracks/missing.mid", "AudioFile": "tracks/a.wav"}]}""",
            "tracks/tracks.json: track 0 (\"one\"): field \"NotesFile\": content file not found" },
        { """{"Tracks": [{"Key": "one", "Title": "One", "Author": "T", "NotesFile": "tracks/good.mid", "AudioFile": "tracks/good.mid"}]}""",
            "tracks/tracks.json: track 0 (\"one\"): field \"AudioFile\": tracks/good.mid: not an Ogg Vorbis or WAV file" },
        { """{"Tracks": [{"Key": "one", "Title": "One", "Author": "T", "NotesFile": "../outside.mid", "AudioFile": "tracks/a.wav"}, {"Key": "two", "Title": "Two", "Author": "T", "NotesFile": "tracks/good.mid", "AudioFile": "tracks/none.ogg"}]}""",
            "tracks/tracks.json: track 0 (\"one\"): field \"NotesFile\": content name '../outside.mid' leaves the content folder (and no other track can be played either)" },
    };

    [Theory]
    [MemberData(nameof(NothingPlayable))]
    public void A_catalogue_with_no_playable_track_stops_boot_with_one_clear_line(string json, string message)
    {
        using var dir = Content(json, ("tracks/good.mid", GoodMidi));
        // Boot cannot be used here, since it asserts that the first scene loads.
        var t = new TestEngine(dir.Path);
        _booted.Add(t);
        BeatlineGame.RegisterScenes(t.Engine);
        var error = t.Engine.Scenes.LoadNow(PreloadScene.Name);
        Assert.NotNull(error);
        Assert.StartsWith(message, error, StringComparison.Ordinal);
        // The fault is handed back as LoadNow's result, so it must not appear in the log as well.
        Assert.Empty(t.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Notes_files_that_all_fail_generation_stop_boot_before_an_empty_menu()
    {
        // One file is cut short and the other entry names a sound file as its notes. The load
        // itself succeeds, and the faults appear only when notes are generated.
        using var dir = Content(Catalogue(("one", "tracks/cut.mid"), ("two", "tracks/a.wav")), ("tracks/cut.mid", GoodMidi[..30]));
        var t = Boot(dir.Path);
        // Generation runs during frames, after LoadNow has returned, so the failure reaches the
        // caller as an exception out of RunUntil.
        var e = Assert.Throws<GameSetupException>(() => t.RunUntil(() => t.Engine.Scenes.IsLoadedScene(MainScene.Name), maxFrames: 10));
        Assert.Equal("tracks/tracks.json: track 0 (\"one\"): field \"NotesFile\": tracks/cut.mid: truncated track 1 at byte 30: its chunk declares 23 bytes, 8 remain (and no other track can be played either)", e.Message);
        // The exception gives the first track's reason alone, while the log holds one line for
        // each of the two tracks.
        Assert.Equal(2, t.Log.Lines(LogLevel.Error).Count(l => l.StartsWith("ErrorGettingNotes ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_catalogue_round_trips_and_keeps_its_order()
    {
        var entries = new[]
        {
            new CatalogueEntry("b", true, "Bé", "X", "tracks/b.mid", "tracks/b.ogg"),
            new CatalogueEntry("a", false, "A", "Y", "tracks/a.mid", "tracks/a.ogg"),
        };
        // Parse builds new entries, so this comparison relies on CatalogueEntry having value
        // equality. Having "b" before "a" shows that nothing is sorted, and "é" that text outside
        // ASCII survives.
        Assert.Equal(entries, TrackCatalogue.Parse(TrackCatalogue.Serialize(entries)));
    }
}
