using System.Text;
using System.Text.Json;
using Beatline.Platform;

namespace Beatline.ServiceKit.Sdk;

/// <summary>The install-attribution SDK. The developer key is a secret: no implementation may log it.</summary>
public interface IAttributionSdk
{
    void SetDevKey(string devKey);
    void SetAppId(string appId);
    void SetIsDebug(bool debug);
    void InitSdk(string devKey, string callbackObjectName);
    void GetConversionData(string callbackObjectName);
    void TrackAppLaunch();
    void TrackEvent(string eventName, IReadOnlyDictionary<string, string> values);
}

/// <summary>
/// Receives the attribution SDK's callbacks; it sits on the object named <see cref="ObjectName"/>,
/// which is the name the SDK addresses them to.
/// </summary>
public sealed class AttributionCallbackReceiver : Component
{
    public const string ObjectName = "AttributionTrackerCallbacks";

    /// <summary>Callback name and payload, on the main thread.</summary>
    public event Action<string, string>? CallbackReceived;

    public void Receive(string callbackName, string payload)
    {
        // The payload may describe the user; only its kind goes to the log.
        Log.Message($"attribution callback: {callbackName}");
        CallbackReceived?.Invoke(callbackName, payload);
    }
}

/// <summary>Desktop attribution: tracked events become JSON lines in attribution.jsonl; keys are kept, never written.</summary>
public sealed class DesktopAttributionSdk : IAttributionSdk
{
    public const string FileName = "attribution.jsonl";

    private readonly object _gate = new();
    private readonly ILog _log;
    private readonly string? _path;
    private string? _devKey;
    private bool _warned;

    public DesktopAttributionSdk(string dataDirectory, ILog log)
    {
        _log = log;
        _path = string.IsNullOrEmpty(dataDirectory) ? null : Path.Combine(dataDirectory, FileName);
    }

    public bool HasDevKey => !string.IsNullOrEmpty(_devKey);
    public string? AppId { get; private set; }
    public bool IsDebug { get; private set; }
    public bool Initialized { get; private set; }

    public void SetDevKey(string devKey) => _devKey = devKey;

    public void SetAppId(string appId) => AppId = appId;

    public void SetIsDebug(bool debug) => IsDebug = debug;

    public void InitSdk(string devKey, string callbackObjectName)
    {
        _devKey = devKey;
        Initialized = true;
    }

    public void GetConversionData(string callbackObjectName) { }

    public void TrackAppLaunch() => Append("launch", new Dictionary<string, string>());

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, string> values) => Append(eventName, values);

    private void Append(string name, IReadOnlyDictionary<string, string> values)
    {
        if (_path is null) return;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            w.WriteStartObject("values");
            foreach (var (k, v) in values) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        lock (_gate)
        {
            try
            {
                SafeFiles.AppendText(_path, Encoding.UTF8.GetString(buffer.ToArray()) + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (_warned) return;
                _warned = true;
                _log.Warning($"attribution: cannot write {_path}: {e.Message}");
            }
        }
    }
}
