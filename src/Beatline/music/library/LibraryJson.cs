using System.Text.Json;
using System.Text.Json.Serialization;

namespace Beatline.Music.Library;

/// <summary>The library's own files, generated at build time like the level files' (no reflection, so a native build reads them).</summary>
[JsonSourceGenerationOptions(
    WriteIndented = true,
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(LibrarySong))]
[JsonSerializable(typeof(LibraryIndex))]
[JsonSerializable(typeof(AnalysisFile))]
[JsonSerializable(typeof(ImportLine))]
internal sealed partial class LibraryJsonContext : JsonSerializerContext;
