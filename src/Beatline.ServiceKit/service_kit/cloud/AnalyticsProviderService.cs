/*
 * Passes game events to the analytics SDK once collection has been switched on. The container
 * calls Startup, which sets Enable; that opens the gate, sends the first event and queues the
 * launch count for the main thread. The dictionary form of LogEvent converts its values to typed
 * parameters and ends in one of the other two forms, which test the gate and catch what the SDK
 * throws. Events logged before Enable is set are dropped, not stored.
 */
using System.Globalization;
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;
using Tavimor.Lumenkit.Core;

namespace Tavimor.Lumenkit.Cloud;

/// <summary>
/// The analytics sink over the analytics SDK: cleans names, types parameter values, swallows SDK failures,
/// and on start-up switches collection on, sends a first event and counts launches.
/// </summary>
[InjectService(Order = -100000, Package = "TavimorCloud")]
[StartupService]
public sealed class AnalyticsProviderService : Component, IAnalyticsProvider, IStartup
{
    public const string OPEN_SESSION_KEY = "tavimor_open_session";

    private bool m_isEnable;
    private IAnalyticsSdk? _sdk;

    private IAnalyticsSdk Sdk => _sdk ??= OutsideSdks.Analytics(Engine);

    public bool Enable
    {
        get => m_isEnable;
        set
        {
            if (!value)
            {
                // Closes the gate in this class only; no call goes to the SDK.
                m_isEnable = false;
                return;
            }
            // Must come before the first event below, because LogEvent drops everything while this
            // is false.
            m_isEnable = true;
            Sdk.SetAnalyticsCollectionEnabled(true);
            Log.Message("Enabling analytics data collection.");
            LogEvent("fb_analytics_initialize");
            var prefs = Engine.Preferences;
            var sdk = Sdk;
            // The preferences and the SDK are captured beforehand, so the queued work does not go
            // back to this component for them.
            DoOnMainThread.QueueOnMainThread(() =>
            {
                // With nothing stored the count becomes 1, on the next launch 2. Setting Enable to
                // true again in the same run also adds one.
                var count = prefs.GetInt(OPEN_SESSION_KEY, 0) + 1;
                prefs.SetInt(OPEN_SESSION_KEY, count);
                sdk.SetUserProperty(OPEN_SESSION_KEY, count.ToString(CultureInfo.InvariantCulture));
            });
        }
    }

    protected override void Awake() => _sdk = OutsideSdks.Analytics(Engine);

    public void Startup() => Enable = true;

    /// <summary>Spaces, then hyphens, become underscores; nothing else changes.</summary>
    public static string ValidateEventName(string inputStr) => inputStr.Replace(' ', '_').Replace('-', '_');

    public void LogEvent(string eventName)
    {
        // A name that comes from the dictionary form is already clean; cleaning it again changes
        // nothing.
        var name = ValidateEventName(eventName);
        if (!m_isEnable) return;
        try
        {
            Sdk.LogEvent(name);
        }
        catch (Exception e)
        {
            Log.Error("AnalyticsProviderService LogEvent Exception:" + e.Message);
        }
    }

    public void LogEvent(string eventName, IReadOnlyList<AnalyticsParameter> para)
    {
        if (Engine.App.IsDevelopmentBuild) Log.Message(eventName);
        var name = ValidateEventName(eventName);
        if (!m_isEnable) return;
        try
        {
            Sdk.LogEvent(name, para);
        }
        catch (Exception e)
        {
            Log.Error("AnalyticsProviderService LogEvent Exception:" + e.Message);
        }
    }

    public void LogEvent(string eventName, IDictionary<string, object?>? param)
    {
        var name = ValidateEventName(eventName);
        // Without parameters the event takes the plain form, so the SDK gets no empty list.
        if (param is null || param.Count == 0)
        {
            LogEvent(name);
            return;
        }
        var list = new List<AnalyticsParameter>(param.Count);
        foreach (var (key, value) in param)
        {
            // Keys are cleaned like event names: "song-id" and "song id" both become "song_id".
            var paramName = ValidateEventName(key);
            switch (value)
            {
                // A null value is left out with a warning, and the rest of the event is still
                // sent.
                case null:
                    Log.Warning("Parameter " + key + " is null");
                    break;
                case long l:
                    list.Add(AnalyticsParameter.Integer(paramName, l));
                    break;
                case float f:
                    list.Add(AnalyticsParameter.Float(paramName, f));
                    break;
                case double d:
                    list.Add(AnalyticsParameter.Float(paramName, d));
                    break;
                // Only long, float and double stay numeric. Any other type goes as invariant text:
                // an int 3 as "3", a bool as "True".
                default:
                    list.Add(AnalyticsParameter.Text(paramName, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""));
                    break;
            }
        }
        LogEvent(name, list);
    }
}
