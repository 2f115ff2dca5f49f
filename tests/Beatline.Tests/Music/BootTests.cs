using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Scenes;
using Beatline.Tests.Support;

namespace Beatline.Tests.Music;

public class BootTests
{
    private static TestEngine Boot(string? contentRoot = null)
    {
        var t = new TestEngine(contentRoot);
        BeatlineGame.RegisterScenes(t.Engine);
        Assert.Null(t.Engine.Scenes.LoadNow(BeatlineGame.FirstScene));
        return t;
    }

    [Fact]
    public void The_application_opens_the_preload_scene_caches_every_track_and_hands_over_to_Main()
    {
        var t = Boot();
        Assert.Equal(PreloadScene.Name, t.Engine.Scenes.ActiveScene?.Name);
        var theme = MusicTheme.Instance!;
        Assert.True(theme.MusicTracks.Length >= 6);
        t.RunUntil(() => t.Engine.Scenes.IsLoadedScene(MainScene.Name), maxFrames: 10);
        Assert.False(t.Engine.Scenes.IsLoadedScene(PreloadScene.Name));
        Assert.True(theme.IsAlive, "the music component must survive the change of scene");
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
        Assert.Equal(Enumerable.Range(0, theme.MusicTracks.Length), theme.MusicTracks.Select(m => m.Index));
    }

    private static string Catalogue(params (string Key, string Notes)[] tracks) =>
        TrackCatalogue.Serialize(tracks.Select(x => new CatalogueEntry(x.Key, false, x.Key.ToUpperInvariant(), "Test", x.Notes, "tracks/a.wav")));

    private static TempDir Content(string catalogue, params (string Name, byte[] Bytes)[] files)
    {
        var dir = new TempDir();
        Directory.CreateDirectory(dir.File("tracks"));
        File.WriteAllText(dir.File("tracks/tracks.json"), catalogue);
        File.WriteAllBytes(dir.File("tracks/a.wav"), Wav(2f));
        foreach (var (name, bytes) in files) File.WriteAllBytes(dir.File(name), bytes);
        // What the rest of boot needs besides the music: skins, colours, levels, the service kit.
        foreach (var folder in new[] { "skins", "ui", "levels", "config" })
        {
            Directory.CreateDirectory(dir.File(folder));
            foreach (var f in Directory.GetFiles(Path.Combine(RepoPaths.Content, folder)))
                File.Copy(f, dir.File(Path.Combine(folder, Path.GetFileName(f))));
        }
        return dir;
    }

    private static byte[] Wav(float seconds)
    {
        var data = (int)(seconds * 8000) * 2;
        var b = new List<byte>();
        b.AddRange("RIFF"u8.ToArray()); b.AddRange(BitConverter.GetBytes(36 + data)); b.AddRange("WAVEfmt "u8.ToArray());
        b.AddRange(BitConverter.GetBytes(16)); b.AddRange(BitConverter.GetBytes((short)1)); b.AddRange(BitConverter.GetBytes((short)1));
        b.AddRange(BitConverter.GetBytes(8000)); b.AddRange(BitConverter.GetBytes(16000)); b.AddRange(BitConverter.GetBytes((short)2)); b.AddRange(BitConverter.GetBytes((short)16));
        b.AddRange("data"u8.ToArray()); b.AddRange(BitConverter.GetBytes(data)); b.AddRange(new byte[data]);
        return b.ToArray();
    }

    private static readonly byte[] GoodMidi = Smf.File(0, 480, Smf.Track(Smf.On(0, 60), Smf.Off(240, 60), Smf.On(240, 62), Smf.Off(240, 62), Smf.End()));

    [Fact]
    public void A_rejected_notes_file_is_logged_and_boot_still_loads_Main_with_the_other_tracks_cached()
    {
        using var dir = Content(Catalogue(("one", "tracks/one.mid"), ("bad", "tracks/bad.mid"), ("three", "tracks/three.mid")),
            ("tracks/one.mid", GoodMidi), ("tracks/bad.mid", GoodMidi[..30]), ("tracks/three.mid", GoodMidi));
        var t = Boot(dir.Path);
        t.RunUntil(() => t.Engine.Scenes.IsLoadedScene(MainScene.Name), maxFrames: 10);
        var error = Assert.Single(t.Log.Lines(LogLevel.Error));
        Assert.StartsWith("ErrorGettingNotes tracks/bad.mid: truncated track 1 at byte 30", error, StringComparison.Ordinal);
        var tracks = MusicTheme.Instance!.MusicTracks;
        Assert.Equal(2, tracks[0].Notes!.Count);
        Assert.Null(tracks[1].Notes);
        Assert.Equal(2, tracks[2].Notes!.Count);
    }

    [Fact]
    public void The_boot_step_runs_on_the_first_frame_only_and_asks_for_Main_once()
    {
        using var dir = Content(Catalogue(("one", "tracks/one.mid"), ("two", "tracks/two.mid")), ("tracks/one.mid", GoodMidi), ("tracks/two.mid", GoodMidi));
        var t = new TestEngine(dir.Path);
        var mainBuilds = 0;
        t.Engine.Scenes.Register(MainScene.Name, _ => mainBuilds++);
        t.Engine.Scenes.Register(PreloadScene.Name, PreloadScene.Build);
        Assert.Null(t.Engine.Scenes.LoadNow(PreloadScene.Name));
        var requests = 0;
        var theme = MusicTheme.Instance!;
        var real = theme.Generator;
        theme.Generator = (d, tab, cb, err) => { requests++; real(d, tab, cb, err); };
        var completions = 0;
        theme.NotesCacheCompleted += () => completions++;
        t.Tick();
        Assert.Equal(2, requests);
        Assert.Equal(1, completions);
        t.Frames(20);
        Assert.Equal(2, requests);
        Assert.Equal(1, mainBuilds);
    }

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
    [InlineData("tracks/missing.mid", "tracks/a.wav", "track 0 (\"one\"): field \"NotesFile\": content file not found")]
    [InlineData("../outside.mid", "tracks/a.wav", "track 0 (\"one\"): field \"NotesFile\": content name '../outside.mid' leaves the content folder")]
    [InlineData("tracks/one.mid", "tracks/one.mid", "track 0 (\"one\"): field \"AudioFile\": tracks/one.mid: not an Ogg Vorbis or WAV file")]
    public void A_catalogue_naming_a_missing_or_unusable_file_stops_boot_with_one_clear_line(string notes, string audio, string message)
    {
        var json = TrackCatalogue.Serialize(new[] { new CatalogueEntry("one", false, "One", "Test", notes, audio) });
        using var dir = Content(json, ("tracks/one.mid", GoodMidi));
        var t = new TestEngine(dir.Path);
        BeatlineGame.RegisterScenes(t.Engine);
        var error = t.Engine.Scenes.LoadNow(PreloadScene.Name);
        Assert.NotNull(error);
        Assert.Contains("tracks/tracks.json: " + message, error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_catalogue_round_trips_and_keeps_its_order()
    {
        var entries = new[]
        {
            new CatalogueEntry("b", true, "Bé", "X", "tracks/b.mid", "tracks/b.ogg"),
            new CatalogueEntry("a", false, "A", "Y", "tracks/a.mid", "tracks/a.ogg"),
        };
        Assert.Equal(entries, TrackCatalogue.Parse(TrackCatalogue.Serialize(entries)));
    }
}
