using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Scenes;
using Beatline.Track;

namespace Beatline.Music.Library;

/// <summary>
/// The player's songs in the game: the library's songs as entries of the track catalogue and their levels in the
/// level catalogue, after the shipped ones; files dropped on the window and files asked for in the menu imported on
/// the worker; each song whose import ends joins the list at once. Places only ever grow within a session (a removed
/// song keeps its place, hidden), so no level index a loaded level or the store relies on moves. Progress is kept
/// under each song's own id, never under an index.
/// </summary>
public sealed class PlayerSongs : Component
{
    private GameLevelsData _levels = new();
    private SongLibrary? _library;
    private ImportQueue? _queue;
    private readonly Dictionary<string, int> _trackOf = new(StringComparer.Ordinal);
    private bool _attached;

    /// <summary>A song joined, left or changed its availability: a list that shows them shows them again.</summary>
    public event Action? Changed;

    /// <summary>An import has ended (the menu says how).</summary>
    public event Action<ImportResult>? Imported;

    public SongLibrary Library => _library ?? throw new InvalidOperationException("no music library");

    /// <summary>The imports: made at the first one.</summary>
    public ImportQueue Queue => _queue ??= new ImportQueue(new SongImporter(Library), Log);

    public bool HasImports => _queue is not null && _queue.Jobs.Count > 0;

    /// <summary>
    /// Puts the library's songs into the catalogues and lets their levels load by scene name; none without a data
    /// folder (a test engine), where the game plays its shipped songs only.
    /// </summary>
    public static PlayerSongs? Attach(Engine engine, GameLevelsData levels, string? libraryFolder = null)
    {
        var root = libraryFolder ?? (string.IsNullOrEmpty(engine.App.DataDirectory) ? null : Path.Combine(engine.App.DataDirectory, SongLibrary.FolderName));
        if (root is null) return null;
        var songs = new GameObject(engine, "PlayerSongs").AddComponent<PlayerSongs>(p =>
        {
            p._levels = levels;
            p._library = new SongLibrary(root, engine.Log);
        });
        engine.SetService(songs);
        try
        {
            songs.Library.Load();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"music library: {root} cannot be read: {e.Message}; only the shipped songs are listed");
        }
        foreach (var song in songs.Library.Songs) songs.Show(song);
        songs._attached = true;
        var previous = engine.Scenes.Resolver;
        engine.Scenes.Resolver = name => songs.Resolve(name) ?? previous?.Invoke(name);
        return songs;
    }

    protected override void OnDestroy()
    {
        _queue?.Dispose();
        Engine.RemoveService(this);
    }

    /// <summary>Files and folders to make songs of (dropped on the window or chosen in the menu).</summary>
    public void Import(IEnumerable<string> paths)
    {
        var list = paths.ToList();
        if (list.Count == 0) return;
        Log.Message($"music import: {list.Count} asked for: {ImportResult.OneLine(string.Join(", ", list))}");
        Queue.Add(list);
    }

    /// <summary>Where "Add music…" opens: the folder chosen in Settings, else the desktop's music folder, else the home.</summary>
    public string MusicFolderToOpen =>
        Library.MusicFolder ?? MusicFolder.Default() ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>The catalogue track of a song, or -1.</summary>
    public int TrackOf(string songId) => _trackOf.GetValueOrDefault(songId, -1);

    /// <summary>The song behind a catalogue track, or null for a shipped one.</summary>
    public LibrarySong? SongOfTrack(int track)
    {
        var tracks = Engine.GetService<MusicTheme>()?.MusicTracks;
        return tracks is not null && track >= 0 && track < tracks.Length && tracks[track].SongId is { } id ? Library.Find(id) : null;
    }

    /// <summary>Takes the song out of the library and the list; its audio and its progress stay.</summary>
    public void Remove(string songId)
    {
        var removed = Library.Remove(songId);
        if (TrackOf(songId) is var t and >= 0 && Engine.GetService<MusicTheme>() is { } theme)
        {
            theme.MusicTracks[t].Removed = true;
            if (theme.PreviewTrack == t) theme.StopPreview();
        }
        if (removed) Log.Message($"music library: song {songId} removed");
        Changed?.Invoke();
    }

    protected override void Update()
    {
        if (Engine.Input.DroppedFiles.Count > 0) Import(Engine.Input.DroppedFiles);
        if (_queue is null) return;
        var finished = _queue.TakeFinished();
        if (finished.Count == 0) return;
        foreach (var job in finished)
        {
            var result = job.Result!;
            if (result.Song is { } song)
            {
                // The same path was another song before: its file has changed, and this one replaces it.
                foreach (var old in Library.Songs.Where(s => s.Id != song.Id && s.Source.Path == song.Source.Path).ToList()) Remove(old.Id);
                Show(song);
            }
            Imported?.Invoke(result);
        }
        Changed?.Invoke();
    }

    /// <summary>Adds the song to the catalogues, or brings its entry up to date (found again, relinked).</summary>
    private void Show(LibrarySong song)
    {
        var theme = Engine.GetService<MusicTheme>();
        if (theme is null) return;
        var track = new MusicTrack
        {
            Key = "song:" + song.Id,
            Title = song.Title,
            Author = song.Artist ?? "",
            SongId = song.Id,
            Beats = BeatGrid.Default,
        };
        var source = SourceFile.Look(song.Source.Path);
        if (source is null)
        {
            track.Error = $"unavailable: {ImportResult.OneLine(song.Source.Path)} is not there";
        }
        else if (!source.SameAs(song.Source))
        {
            track.Error = $"unavailable: {ImportResult.OneLine(song.Source.Path)} has changed since it was analysed; analysing it again";
            Queue.Add(new[] { song.Source.Path });
        }
        else
        {
            track.AudioClip = Engine.System<AudioSystem>().Backend.LoadFile(song.Source.Path, (float)song.Duration);
            track.PreviewTime = (float)(song.Duration / 3);
        }
        if (track.Error is not null) Log.Warning($"music library: \"{song.Title}\" ({song.Id}): {track.Error}");
        if (_trackOf.TryGetValue(song.Id, out var known))
        {
            track.Index = known;
            theme.MusicTracks[known] = track;
            return;
        }
        var index = theme.MusicTracks.Length;
        track.Index = index;
        var tracks = new MusicTrack[index + 1];
        Array.Copy(theme.MusicTracks, tracks, index);
        tracks[index] = track;
        theme.MusicTracks = tracks;
        _trackOf[song.Id] = index;
        // The drop-to-playable bench times the import from the drop to this line.
        if (track.Error is null && _attached) Log.Message($"music library: \"{song.Title}\" listed with its levels ({song.Id})");
        foreach (var difficulty in Enum.GetValues<LevelDifficulty>())
        {
            var id = song.LevelId(difficulty);
            _levels.Levels.Add(new LevelData { SceneName = id.SceneName, LevelName = $"{song.Title} ({difficulty})", Track = index, Difficulty = difficulty, Song = id });
        }
    }

    // A song's level loads like a shipped one, from the library's file, playing the song's place in the catalogue.
    private Action<Engine>? Resolve(string name)
    {
        if (!SongLevelId.TryParseScene(name, out var id) || _library?.Find(id.Value.SongId) is null) return null;
        var level = id.Value;
        return engine =>
        {
            var file = Library.ReadLevel(level);
            file.TrackData!.MusicTrackIndex = Math.Max(0, TrackOf(level.SongId));
            LevelScene.Build(engine, file);
        };
    }
}
