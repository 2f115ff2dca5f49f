/*
 * Turns launches and game events into calls on the attribution SDK. The container creates only a
 * subclass whose platform code matches, and its start-up loop then calls Startup, which reads the
 * asset and passes the keys to the subclass's Init. Init prepares the SDK and ends with a session
 * event through LogEvent, which gathers the parameters as text and hands them to Track. The editor
 * branch overrides both LogEvent forms, so its events end in the log and do not reach Track.
 */
using System.Globalization;
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;
using Tavimor.Lumenkit.Core;
using Tavimor.Lumenkit.Core.Configuration;

namespace Tavimor.Lumenkit.Attribution;

/// <summary>The "installtracker" asset. Both values are settings; the developer key is never logged.</summary>
public sealed class AttributionConfiguration
{
    public string? devKey;
    public string? appId;
}

/// <summary>
/// Install attribution: initialises the attribution SDK with the keys of its asset and reports a launch.
/// It also answers the analytics sink, so it takes the events when the cloud package is off.
/// </summary>
[ServiceConfiguration("installtracker", typeof(AttributionConfiguration))]
public abstract class AttributionService : Component, IAttributionService, IAnalytics, IStartup
{
    public AttributionConfiguration? configuration;

    private IAttributionSdk? _sdk;

    public bool IsInitialized { get; protected set; }

    /// <summary>
    /// Looked up on first use and kept; the editor services do not read it, so they do not ask for
    /// an SDK.
    /// </summary>
    protected IAttributionSdk Sdk => _sdk ??= OutsideSdks.Attribution(Engine);

    public void Startup()
    {
        configuration = Bootstrap.GetService<ConfigurationService>()?.GetConfiguration<AttributionService, AttributionConfiguration>();
        // With no container or no configuration, Init is skipped and no session event goes out. A
        // configuration that lacks a key still runs Init, with empty text in its place.
        if (configuration is null) return;
        Init(configuration.devKey ?? "", configuration.appId ?? "");
    }

    public abstract void Init(string devKey, string appId);

    public abstract void AttributionTrackerCallbacks();

    /// <summary>
    /// A bare event still carries one parameter, a count of 1.
    /// </summary>
    public virtual void LogEvent(string eventName) =>
        Track(eventName, new Dictionary<string, string>(StringComparer.Ordinal) { ["af_count"] = "1" });

    /// <summary>None values are left out without a word; keys go unchanged.</summary>
    public virtual void LogEvent(string eventName, IDictionary<string, object?>? param)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (param is not null)
        {
            // For example, level = 3 with song = null is sent as level = "3" alone. The invariant
            // culture keeps 1.5 as "1.5" on a device that writes decimal commas. A null dictionary
            // sends the event with no values.
            foreach (var (key, value) in param)
                if (value is not null) values[key] = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        }
        Track(eventName, values);
    }

    private void Track(string eventName, IReadOnlyDictionary<string, string> values)
    {
        try
        {
            // Sdk is read inside the try, so a failure to obtain the SDK is logged like a failed
            // send and does not reach the caller of LogEvent.
            Sdk.TrackEvent(eventName, values);
        }
        catch (Exception e)
        {
            Log.Error("AttributionService LogEvent Exception:" + e.Message);
        }
    }

    /// <summary>The name of the object the attribution SDK sends its callbacks to.</summary>
    protected static string CallbackObjectName => AttributionCallbackReceiver.ObjectName;
}

[InjectService(TargetPlatform = 11, Package = "TavimorAttribution")]
[StartupService]
public sealed class AttributionAndroidService : AttributionService
{
    public override void Init(string devKey, string appId)
    {
        Sdk.SetDevKey(devKey);
        Sdk.SetIsDebug(true);
        // The SDK addresses its callbacks by object name, so this must stay the name under which
        // the object of TrackCallback is created.
        Sdk.InitSdk(devKey, CallbackObjectName);
        // Set only after the SDK calls have returned: an exception from them leaves it false and
        // passes up through Startup to the container, which logs it.
        IsInitialized = true;
        LogEvent("af_open_session");
    }

    public override void AttributionTrackerCallbacks() => LogEvent("af_android_conversion");
}

[InjectService(TargetPlatform = 8, Package = "TavimorAttribution")]
[StartupService]
public sealed class AttributionIosService : AttributionService
{
    public override void Init(string devKey, string appId)
    {
        Sdk.SetDevKey(devKey);
        Sdk.SetAppId(appId);
        Sdk.GetConversionData(CallbackObjectName);
        // Comes after both ids are set, so that the launch is reported under them.
        Sdk.TrackAppLaunch();
        IsInitialized = true;
        LogEvent("af_open_session");
    }

    public override void AttributionTrackerCallbacks() => LogEvent("af_ios_conversion");
}

/// <summary>Desktop editors: nothing is sent anywhere, events are only written to the log.</summary>
public abstract class AttributionEditorService : AttributionService
{
    /// <summary>
    /// Ignores both keys and leaves IsInitialized false.
    /// </summary>
    public override void Init(string devKey, string appId) => LogEvent("af_open_session");

    public override void LogEvent(string eventName) => Log.Message("[Editor] LogEvent " + eventName);

    public override void LogEvent(string eventName, IDictionary<string, object?>? param)
    {
        // Unlike the base method, this keeps null values: level = 3 and song = null are written as
        // "level=3, song=, ".
        var text = new System.Text.StringBuilder("[Editor] LogEvent params: ");
        if (param is not null)
            foreach (var (key, value) in param)
                text.Append(key).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append(", ");
        Log.Message(text.ToString());
    }

    public override void AttributionTrackerCallbacks() => LogEvent("af_editor_conversion");
}

[InjectService(TargetPlatform = 7, Package = "TavimorAttribution")]
[StartupService]
public sealed class AttributionWindowsService : AttributionEditorService
{
}

[InjectService(TargetPlatform = 0, Package = "TavimorAttribution")]
[StartupService]
public sealed class AttributionMacService : AttributionEditorService
{
}
