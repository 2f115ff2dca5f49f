using System.Text.Json;
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;

namespace Tavimor.Lumenkit.Core;

/// <summary>The kit's text resources: JSON files under config/ in the content, by resource name.</summary>
public static class KitResources
{
    public const string Folder = "config";

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public static string PathOf(string resourceName) => $"{Folder}/{resourceName}.json";

    public enum ReadResult
    {
        Read,
        Missing,
        Invalid,
    }

    /// <summary>
    /// Reads a resource into a record by member names. A text that is not valid JSON, or does not fit the record,
    /// is one error naming the resource and where the reader stopped.
    /// </summary>
    public static ReadResult TryRead<T>(Engine engine, string resourceName, string what, out T? value, string consequence = "") where T : class
    {
        value = null;
        var path = PathOf(resourceName);
        if (!engine.Content.Exists(path)) return ReadResult.Missing;
        if (!engine.Content.TryReadText(path, out var text, out var error))
        {
            engine.Log.Error($"{what} \"{resourceName}\" ({path}) cannot be read: {error}{consequence}");
            return ReadResult.Invalid;
        }
        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
            return ReadResult.Read;
        }
        catch (JsonException e)
        {
            engine.Log.Error($"{what} \"{resourceName}\" ({path}) could not be parsed at {JsonErrors.Where(e)}: {JsonErrors.Reason(e)}{consequence}");
            return ReadResult.Invalid;
        }
    }
}
