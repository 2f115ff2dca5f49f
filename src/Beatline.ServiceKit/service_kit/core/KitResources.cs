using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;
using Tavimor.Lumenkit.Attribution;
using Tavimor.Lumenkit.Core.Configuration;
using Tavimor.Lumenkit.Mediation;

namespace Tavimor.Lumenkit.Core;

/// <summary>The kit's text resources: JSON files under config/ in the content, by resource name.</summary>
public static class KitResources
{
    public const string Folder = "config";

    public static string PathOf(string resourceName) => $"{Folder}/{resourceName}.json";

    public enum ReadResult
    {
        Read,
        Missing,
        Invalid,
    }

    // The records are read through generated metadata, so a resource type must be listed in KitJsonContext.
    private static JsonTypeInfo<T> TypeInfo<T>() =>
        KitJsonContext.Default.GetTypeInfo(typeof(T)) as JsonTypeInfo<T>
        ?? throw new NotSupportedException($"{typeof(T).Name} is not a kit resource type (KitJsonContext lists them)");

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
            value = JsonSerializer.Deserialize(text, TypeInfo<T>());
            return ReadResult.Read;
        }
        catch (JsonException e)
        {
            engine.Log.Error($"{what} \"{resourceName}\" ({path}) could not be parsed at {JsonErrors.Where(e)}: {JsonErrors.Reason(e)}{consequence}");
            return ReadResult.Invalid;
        }
    }
}

/// <summary>The kit's resource records, read by their public fields.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ServiceConfigurations))]
[JsonSerializable(typeof(AttributionConfiguration))]
[JsonSerializable(typeof(AdMediationConfiguration))]
internal sealed partial class KitJsonContext : JsonSerializerContext;
