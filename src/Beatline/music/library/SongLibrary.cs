using System.Text;
using System.Text.Json;
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Track;

namespace Beatline.Music.Library;

/// <summary>
/// The player's songs in the data folder (music/): one folder per song, named by its audio's content hash, with
/// song.json (the source path, the tags, the levels), analysis.json and the three level files, in the same JSON as
/// the shipped levels. A song is written in a folder of its own and renamed into place, so a kill leaves no half-made
/// song; the audio stays where the player keeps it. index.json remembers which file was which song by its path, size
/// and change time, so a start does not read every file again. Every name written is the library's own: a player's
/// paths are only ever stored as text. Safe to use from the importer's worker and the main thread at once.
/// </summary>
public sealed class SongLibrary
{
    public const string FolderName = "music";
    public const int IdLength = 32;
    public const string SongFileName = "song.json";
    public const string AnalysisFileName = "analysis.json";
    public const string IndexFileName = "index.json";
    private const string NewPrefix = ".new-";
    private const string GonePrefix = ".gone-";
    private const long MaxMetadataBytes = 4 * 1024 * 1024;
    private const long MaxLevelBytes = 16 * 1024 * 1024;

    private readonly object _lock = new();
    private readonly ILog _log;
    private readonly Dictionary<string, LibrarySong> _songs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IndexEntry> _index = new(StringComparer.Ordinal);
    private int _version;
    private string? _musicFolder;

    public SongLibrary(string root, ILog? log = null)
    {
        Root = Path.GetFullPath(root);
        _log = log ?? NullLog.Instance;
    }

    public static SongLibrary InDataFolder(string dataDirectory, ILog? log = null) => new(Path.Combine(dataDirectory, FolderName), log);

    public string Root { get; }

    /// <summary>Grows by one with every change of the songs, so a menu knows to show them again.</summary>
    public int Version
    {
        get
        {
            lock (_lock) return _version;
        }
    }

    /// <summary>The songs, by title.</summary>
    public IReadOnlyList<LibrarySong> Songs
    {
        get
        {
            lock (_lock)
                return _songs.Values.OrderBy(s => s.Title, StringComparer.CurrentCultureIgnoreCase).ThenBy(s => s.Id, StringComparer.Ordinal).ToList();
        }
    }

    public LibrarySong? Find(string id)
    {
        lock (_lock) return _songs.GetValueOrDefault(id);
    }

    /// <summary>The one song whose id starts so (the command line takes 8 digits or more); null for none or several.</summary>
    public LibrarySong? FindByPrefix(string prefix)
    {
        lock (_lock)
        {
            var found = _songs.Values.Where(s => s.Id.StartsWith(prefix, StringComparison.Ordinal)).Take(2).ToList();
            return found.Count == 1 ? found[0] : null;
        }
    }

    public string FolderOf(string id) => Path.Combine(Root, CheckedId(id));

    public static string LevelFileName(LevelDifficulty difficulty) => difficulty.ToString().ToLowerInvariant() + ".json";

    public string LevelPath(SongLevelId level) => Path.Combine(FolderOf(level.SongId), LevelFileName(level.Difficulty));

    /// <summary>
    /// Reads every song folder. What a killed import left (a folder still being written) goes; a folder whose
    /// song.json cannot be read is named in a warning and left as it is.
    /// </summary>
    public void Load()
    {
        var songs = new Dictionary<string, LibrarySong>(StringComparer.Ordinal);
        var index = new Dictionary<string, IndexEntry>(StringComparer.Ordinal);
        if (Directory.Exists(Root))
        {
            SafeFiles.RefuseLinks(Root);
            foreach (var dir in Directory.GetDirectories(Root))
            {
                var name = Path.GetFileName(dir);
                if (name.StartsWith(NewPrefix, StringComparison.Ordinal) || name.StartsWith(GonePrefix, StringComparison.Ordinal))
                {
                    // The data folder is one process's at a time: a folder being written when this one started was left by a kill.
                    DeleteQuietly(dir);
                    continue;
                }
                if (!SongLevelId.IsSongId(name) || SafeFiles.IsLink(dir)) continue;
                try
                {
                    songs[name] = ReadSong(dir, name);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
                {
                    _log.Warning($"music library: {dir} cannot be read ({e.Message}); left alone");
                }
            }
            var stored = ReadIndex();
            foreach (var entry in stored.Files)
                if (songs.ContainsKey(entry.Id)) index[entry.Path] = entry;
            lock (_lock) _musicFolder = stored.MusicFolder;
        }
        lock (_lock)
        {
            _songs.Clear();
            foreach (var (id, song) in songs) _songs[id] = song;
            _index.Clear();
            foreach (var (path, entry) in index) _index[path] = entry;
            _version++;
        }
    }

    private static LibrarySong ReadSong(string dir, string id)
    {
        var bytes = SafeFiles.ReadRegular(Path.Combine(dir, SongFileName), MaxMetadataBytes);
        var song = JsonSerializer.Deserialize(bytes, LibraryJsonContext.Default.LibrarySong) ?? throw new InvalidDataException("empty");
        if (song.Format != LibrarySong.CurrentFormat) throw new InvalidDataException($"format {song.Format}, not {LibrarySong.CurrentFormat}");
        if (song.Id != id) throw new InvalidDataException($"its id {song.Id} is not its folder's");
        if (song.Source is null || song.Levels is null || song.Title is null) throw new InvalidDataException("incomplete");
        foreach (var difficulty in Enum.GetValues<LevelDifficulty>())
            if (song.LevelOf(difficulty) is null) throw new InvalidDataException($"no {difficulty} level");
        return song;
    }

    private LibraryIndex ReadIndex()
    {
        var path = Path.Combine(Root, IndexFileName);
        if (!File.Exists(path)) return new LibraryIndex();
        try
        {
            var index = JsonSerializer.Deserialize(SafeFiles.ReadRegular(path, MaxMetadataBytes), LibraryJsonContext.Default.LibraryIndex) ?? new LibraryIndex();
            index.Files = index.Files?.Where(e => e is not null && SongLevelId.IsSongId(e.Id) && e.Path is not null).ToList() ?? new List<IndexEntry>();
            if (index.MusicFolder is { } folder && !Path.IsPathRooted(folder)) index.MusicFolder = null;
            return index;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Only a saving: every file is simply read again.
            _log.Warning($"music library: {path} cannot be read ({e.Message}); the files will be hashed again");
            return new LibraryIndex();
        }
    }

    /// <summary>The folder "Add music…" opens, as the player chose it; null for the desktop's own. Kept in index.json.</summary>
    public string? MusicFolder
    {
        get
        {
            lock (_lock) return _musicFolder;
        }
        set
        {
            lock (_lock)
            {
                _musicFolder = value is null ? null : Path.GetFullPath(value);
                WriteIndex();
            }
        }
    }

    /// <summary>The song these bytes were last time, when the file has not changed since.</summary>
    public string? KnownId(SourceFile file)
    {
        lock (_lock)
            return _index.TryGetValue(file.Path, out var e) && e.Size == file.Size && e.Modified == file.Modified && _songs.ContainsKey(e.Id) ? e.Id : null;
    }

    /// <summary>Remembers which song the file is.</summary>
    public void Remember(SourceFile file, string id)
    {
        lock (_lock)
        {
            _index[file.Path] = new IndexEntry(file.Path, file.Size, file.Modified, CheckedId(id));
            WriteIndex();
        }
    }

    /// <summary>
    /// Stores a new song: its files are written in a folder of their own and the folder is renamed into place, so a
    /// song is there whole or not at all. A song already there (the same audio) is kept and only pointed at this file.
    /// </summary>
    public LibrarySong Add(LibrarySong song, IReadOnlyList<(LevelDifficulty Difficulty, LevelFile Level)> levels, AnalysisFile analysis)
    {
        var id = CheckedId(song.Id);
        SafeFiles.CreateDirectory(Root);
        var final = FolderOf(id);
        if (Directory.Exists(final)) return Relink(id, song.Source);
        var temporary = Path.Combine(Root, $"{NewPrefix}{id}-{Environment.ProcessId}");
        if (Directory.Exists(temporary)) DeleteQuietly(temporary);
        try
        {
            SafeFiles.CreateDirectory(temporary);
            foreach (var (difficulty, level) in levels)
                SafeFiles.WriteAtomic(Path.Combine(temporary, LevelFileName(difficulty)), Encoding.UTF8.GetBytes(level.Serialize()));
            SafeFiles.WriteAtomic(Path.Combine(temporary, AnalysisFileName), JsonSerializer.SerializeToUtf8Bytes(analysis, LibraryJsonContext.Default.AnalysisFile));
            // Last, so a folder with a song.json has everything song.json names.
            SafeFiles.WriteAtomic(Path.Combine(temporary, SongFileName), JsonSerializer.SerializeToUtf8Bytes(song, LibraryJsonContext.Default.LibrarySong));
            Directory.Move(temporary, final);
        }
        catch
        {
            DeleteQuietly(temporary);
            throw;
        }
        lock (_lock)
        {
            _songs[id] = song;
            _index[song.Source.Path] = new IndexEntry(song.Source.Path, song.Source.Size, song.Source.Modified, id);
            WriteIndex();
            _version++;
        }
        return song;
    }

    /// <summary>The song's audio is now this file (moved, renamed, or the same bytes found elsewhere).</summary>
    public LibrarySong Relink(string id, SourceFile source)
    {
        lock (_lock)
        {
            var song = _songs.GetValueOrDefault(id) ?? ReadSong(FolderOf(id), id);
            if (!song.Source.SameAs(source))
            {
                song = new LibrarySong
                {
                    Id = song.Id, Title = song.Title, Artist = song.Artist, Duration = song.Duration, Tempo = song.Tempo,
                    Source = source, Levels = song.Levels,
                };
                SafeFiles.WriteAtomic(Path.Combine(FolderOf(id), SongFileName), JsonSerializer.SerializeToUtf8Bytes(song, LibraryJsonContext.Default.LibrarySong));
            }
            _songs[id] = song;
            _index[source.Path] = new IndexEntry(source.Path, source.Size, source.Modified, id);
            WriteIndex();
            _version++;
            return song;
        }
    }

    /// <summary>Takes a song out of the library (its folder goes; its audio and its progress stay). False when there was none.</summary>
    public bool Remove(string id)
    {
        lock (_lock)
        {
            if (!_songs.Remove(CheckedId(id))) return false;
            foreach (var path in _index.Where(e => e.Value.Id == id).Select(e => e.Key).ToList()) _index.Remove(path);
            WriteIndex();
            _version++;
        }
        var folder = FolderOf(id);
        var gone = Path.Combine(Root, $"{GonePrefix}{id}-{Environment.ProcessId}");
        try
        {
            // A rename first: a kill in the middle of deleting leaves a folder the next start clears, not half a song.
            Directory.Move(folder, gone);
            Directory.Delete(gone, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"music library: {folder} could not be removed ({e.Message})");
        }
        return true;
    }

    /// <summary>A level file of a song, as its bytes (for the chart and the replay's check); null when it cannot be read.</summary>
    public byte[]? LevelBytes(SongLevelId level)
    {
        try
        {
            return SafeFiles.ReadRegular(LevelPath(level), MaxLevelBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Reads a song's level; a problem throws one <see cref="LevelFormatException"/> naming the file.</summary>
    public LevelFile ReadLevel(SongLevelId level)
    {
        var path = LevelPath(level);
        var bytes = LevelBytes(level) ?? throw new LevelFormatException($"{path}: cannot be read");
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new LevelFormatException($"{path}: not text");
        }
        return LevelFile.Parse(text, path);
    }

    // Under the lock.
    private void WriteIndex()
    {
        try
        {
            SafeFiles.CreateDirectory(Root);
            var index = new LibraryIndex { MusicFolder = _musicFolder, Files = _index.Values.OrderBy(e => e.Path, StringComparer.Ordinal).ToList() };
            SafeFiles.WriteAtomic(Path.Combine(Root, IndexFileName), JsonSerializer.SerializeToUtf8Bytes(index, LibraryJsonContext.Default.LibraryIndex));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"music library: the index cannot be written ({e.Message}); files will be hashed again next time");
        }
    }

    private static string CheckedId(string id) =>
        SongLevelId.IsSongId(id) ? id : throw new ArgumentException($"'{id}' is not a song id ({IdLength} hex digits)", nameof(id));

    private void DeleteQuietly(string dir)
    {
        try
        {
            if (SafeFiles.IsLink(dir)) File.Delete(dir);
            else Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"music library: {dir} could not be cleared ({e.Message})");
        }
    }
}
