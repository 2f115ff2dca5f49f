/*
 * Flattens an import's result into one JSON object on one line, for output that is read line by
 * line. Of copies the outcome and, where there is a song, its tags and levels; ToJson then writes
 * that with the library's generated serializer, unindented.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Beatline.Music.Library;

/// <summary>One line of --import's output: a file and what it became, as JSON.</summary>
public sealed class ImportLine
{
    public string Source { get; init; } = "";
    public string Status { get; init; } = "";

    /// <summary>
    /// Taken from the result's Problem whatever the status, so a job cancelled while waiting has
    /// "cancelled" here.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Error { get; init; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Id { get; init; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Title { get; init; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Artist { get; init; }

    /// <summary>
    /// Nullable so that a result without a song leaves the property out instead of writing 0.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public double? Duration { get; init; }

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<ImportLineLevel>? Levels { get; init; }

    /// <summary>
    /// Without a song, each ?. gives null and those properties drop out of the JSON, leaving
    /// source, status and any error.
    /// </summary>
    public static ImportLine Of(ImportResult result, SongLibrary library) => new()
    {
        Source = result.Path,
        Status = result.Status.ToString().ToLowerInvariant(),
        Error = result.Problem,
        Id = result.Song?.Id,
        Title = result.Song?.Title,
        Artist = result.Song?.Artist,
        Duration = result.Song?.Duration,
        Levels = result.Song?.Levels.Select(l => new ImportLineLevel(result.Song.LevelId(l.Difficulty).ToString(), l.Difficulty.ToString(),
            library.LevelPath(result.Song.LevelId(l.Difficulty)), l.Notes, l.Rating)).ToList(),
    };

    /// <summary>The line, without indentation.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, Compact.ImportLine);

    /// <summary>
    /// Copies the shared options to keep their camelCase names while turning off indentation, which
    /// would spread one record over several lines.
    /// </summary>
    private static readonly LibraryJsonContext Compact = new(new JsonSerializerOptions(LibraryJsonContext.Default.Options) { WriteIndented = false });
}

/// <param name="Level">What --level takes to play it: "ID:hard".</param>
public sealed record ImportLineLevel(string Level, string Difficulty, string File, int Notes, double Rating);
