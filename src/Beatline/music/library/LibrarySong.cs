using System.Text.Json.Serialization;
using Beatline.Gameplay;

namespace Beatline.Music.Library;

/// <summary>The audio file a song was made from, as it stood when last seen: where, how long, when it last changed.</summary>
/// <param name="Modified">Its last write, in UTC ticks.</param>
public sealed record SourceFile(string Path, long Size, long Modified)
{
    /// <summary>What the file system says of the path now, or null when there is no regular file there.</summary>
    public static SourceFile? Look(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.LinkTarget is not null || Platform.SafeFiles.Special(path) is not null) return null;
            return new SourceFile(info.FullName, info.Length, info.LastWriteTimeUtc.Ticks);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Same path, size and change time: the same bytes, as far as anyone can tell without reading them.</summary>
    public bool SameAs(SourceFile? other) => other is not null && other.Path == Path && other.Size == Size && other.Modified == Modified;
}

/// <summary>One level of a song as the library keeps it: its file in the song's folder, its notes and rating.</summary>
public sealed record LibraryLevel(
    [property: JsonConverter(typeof(JsonStringEnumConverter<LevelDifficulty>))] LevelDifficulty Difficulty,
    string File, int Notes, double Rating, string Chart);

/// <summary>
/// A song of the player's, as song.json in its folder of the library: where its audio is, what its tags say, and
/// its three levels.
/// </summary>
public sealed class LibrarySong
{
    public const int CurrentFormat = 1;

    public int Format { get; set; } = CurrentFormat;
    public string Id { get; set; } = "";
    public string Title { get; set; } = "";
    public string? Artist { get; set; }
    public double Duration { get; set; }
    public double Tempo { get; set; }
    public SourceFile Source { get; set; } = new("", 0, 0);
    public List<LibraryLevel> Levels { get; set; } = new();

    /// <summary>"Title — Artist", or the title alone.</summary>
    [JsonIgnore]
    public string DisplayName => Artist is null ? Title : $"{Title} — {Artist}";

    public LibraryLevel? LevelOf(LevelDifficulty difficulty) => Levels.FirstOrDefault(l => l.Difficulty == difficulty);

    public SongLevelId LevelId(LevelDifficulty difficulty) => new(Id, difficulty);
}

/// <summary>The known files of the library, by path: a file whose size and change time are unchanged is not read again to learn its song.</summary>
public sealed class LibraryIndex
{
    /// <summary>The folder "Add music…" opens, as chosen in Settings; null for the desktop's music folder.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? MusicFolder { get; set; }

    public List<IndexEntry> Files { get; set; } = new();
}

/// <summary>A file seen before and the song (content hash) its bytes were.</summary>
public sealed record IndexEntry(string Path, long Size, long Modified, string Id);
