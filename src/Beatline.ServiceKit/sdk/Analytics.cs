/*
 * Records analytics as typed events and, on desktop, appends each accepted call to a file as one
 * JSON object per line. Callers build parameters through the factories, which tag each value with
 * its kind; LogEvent switches on that tag to choose which field to write. The collection switch,
 * events and user properties all end in Append, which adds the time, serializes in memory and
 * writes the finished line under a lock. Events and user properties are dropped while collection
 * is off, and nothing is written without a data folder.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Beatline.Platform;

namespace Beatline.ServiceKit.Sdk;

public enum AnalyticsParameterKind
{
    Integer,
    Float,
    Text,
}

/// <summary>One typed event parameter as the analytics SDK accepts it.</summary>
public sealed record AnalyticsParameter
{
    /// <summary>
    /// Private so that instances come from the factories, which keep Kind matched to the one field
    /// holding the value; the other value fields stay 0 or null.
    /// </summary>
    private AnalyticsParameter(string name, AnalyticsParameterKind kind, long integer, double number, string? text)
    {
        Name = name;
        Kind = kind;
        IntegerValue = integer;
        FloatValue = number;
        TextValue = text;
    }

    public string Name { get; }
    public AnalyticsParameterKind Kind { get; }
    public long IntegerValue { get; }
    public double FloatValue { get; }
    public string? TextValue { get; }

    public static AnalyticsParameter Integer(string name, long value) => new(name, AnalyticsParameterKind.Integer, value, 0, null);

    public static AnalyticsParameter Float(string name, double value) => new(name, AnalyticsParameterKind.Float, 0, value, null);

    public static AnalyticsParameter Text(string name, string value) => new(name, AnalyticsParameterKind.Text, 0, 0, value);

    /// <summary>
    /// Invariant culture keeps the decimal point the same on every machine. Text is quoted but not
    /// escaped: an integer prints as level=3, a text as song="a".
    /// </summary>
    public override string ToString() => Kind switch
    {
        AnalyticsParameterKind.Integer => $"{Name}={IntegerValue.ToString(CultureInfo.InvariantCulture)}",
        AnalyticsParameterKind.Float => $"{Name}={FloatValue.ToString("R", CultureInfo.InvariantCulture)}",
        _ => $"{Name}=\"{TextValue}\"",
    };
}

/// <summary>The analytics SDK: collection switch, events, user properties. Called on the main thread.</summary>
public interface IAnalyticsSdk
{
    void SetAnalyticsCollectionEnabled(bool enabled);
    void LogEvent(string name);
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
    void SetUserProperty(string name, string? value);
}

/// <summary>
/// Desktop analytics: every call becomes one JSON line in analytics.jsonl in the data folder,
/// with a UTC timestamp and typed parameter values.
/// </summary>
public sealed class JsonlAnalyticsSdk : IAnalyticsSdk
{
    public const string FileName = "analytics.jsonl";

    private readonly object _gate = new();
    private readonly ILog _log;
    private bool _collecting = true;
    /// <summary>
    /// Set on the first failed write and never cleared, so later failures of this instance stay
    /// silent. Read and written under _gate.
    /// </summary>
    private bool _warned;

    public JsonlAnalyticsSdk(string dataDirectory, ILog log)
    {
        _log = log;
        FilePath = string.IsNullOrEmpty(dataDirectory) ? null : Path.Combine(dataDirectory, FileName);
    }

    /// <summary>Where the lines go; null when there is no data folder.</summary>
    public string? FilePath { get; }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        _collecting = enabled;
        // Written whatever the new state is, so the file shows where a gap in events begins and
        // ends.
        Append(w =>
        {
            w.WriteString("kind", "collection");
            w.WriteBoolean("enabled", enabled);
        });
    }

    public void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (!_collecting) return;
        Append(w =>
        {
            w.WriteString("kind", "event");
            w.WriteString("name", name);
            w.WriteStartArray("params");
            foreach (var p in parameters)
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                switch (p.Kind)
                {
                    case AnalyticsParameterKind.Integer:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", p.IntegerValue);
                        break;
                    case AnalyticsParameterKind.Float:
                        w.WriteString("type", "float");
                        // JSON has no NaN or infinity and WriteNumber throws on them, so they go
                        // out as strings: "value":"NaN", with the type still "float".
                        if (double.IsFinite(p.FloatValue)) w.WriteNumber("value", p.FloatValue);
                        else w.WriteString("value", p.FloatValue.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("type", "text");
                        w.WriteString("value", p.TextValue);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    public void SetUserProperty(string name, string? value)
    {
        if (!_collecting) return;
        Append(w =>
        {
            w.WriteString("kind", "user_property");
            w.WriteString("name", name);
            // A null value becomes JSON null, which a reader can tell apart from an empty string.
            w.WriteString("value", value);
        });
    }

    /// <summary>
    /// The body runs inside an already open object, so it must write named members and close
    /// whatever it opens. If it throws, the file has not been touched yet.
    /// </summary>
    private void Append(Action<Utf8JsonWriter> body)
    {
        if (FilePath is null) return;
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it, so this block has to end before the buffer is read or
        // the line would be cut short.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            body(w);
            w.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
        // Only the write and the warning flag need the lock; serializing uses local state.
        lock (_gate)
        {
            try
            {
                SafeFiles.AppendText(FilePath, line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Analytics must never stop the game; say it once.
                if (_warned) return;
                _warned = true;
                _log.Warning($"analytics: cannot write {FilePath}: {e.Message}");
            }
        }
    }
}
