/*
 * Loads remote settings and serves them by key. The inherited start-up routine sets Enable after a
 * successful dependency check, which applies the settings and starts a fetch. The SDK answers on a
 * worker thread, so the outcome is queued to the main thread, where FetchComplete activates new
 * values and then Raise tells the listeners. The getters read from the SDK on each call and keep
 * no copy here.
 */
using System.Globalization;
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;
using Tavimor.Lumenkit.Core;

namespace Tavimor.Lumenkit.Cloud;

/// <summary>Fetches and activates remote configuration values and reads them by key.</summary>
[InjectService(Package = "TavimorCloud")]
[StartupService]
public sealed class RemoteConfigService : CloudService, IIRemoteRemoteConfig
{
    /// <summary>Raised on the main thread after every fetch: whether it succeeded. One slot per engine.</summary>
    public static Action<bool>? onRemoteConfigFetchComplete
    {
        // Tied to the current engine's state: without one, reading gives null and an assignment is
        // dropped, so a listener has to be set while an engine is current.
        get => KitState.Current?.OnRemoteConfigFetchComplete;
        set
        {
            if (KitState.Current is { } state) state.OnRemoteConfigFetchComplete = value;
        }
    }

    /// <summary>Cache expiration of each fetch, in hours; 0 always fetches.</summary>
    public float remoteConfigFetchTimeExpire;

    private bool m_enable;
    private IRemoteConfigSdk? _sdk;

    private IRemoteConfigSdk Sdk => _sdk ??= OutsideSdks.RemoteConfig(Engine);

    public override bool Enable
    {
        get => m_enable;
        set
        {
            m_enable = value;
            if (!value) return;
            // Applied before the fetch so that the fetch already runs under these settings.
            Sdk.SetSettings(developerMode: true);
            FetchRemoteDataData(false);
            Development.Log("RemoteConfig configured and ready!", 3);
        }
    }

    protected override void Awake() => _sdk = OutsideSdks.RemoteConfig(Engine);

    /// <summary>
    /// Keeps the low 32 bits and does not throw on large numbers: 4294967297 comes back as 1, and
    /// 3000000000 as -1294967296.
    /// </summary>
    public int GetIntValueRemoteConfig(string name) => unchecked((int)Sdk.GetValue(name).LongValue);

    public float GetFloatValueRemoteConfig(string name) => (float)Sdk.GetValue(name).DoubleValue;

    public string GetStringValueRemoteConfig(string name) => Sdk.GetValue(name).StringValue;

    public bool GetBoolValueRemoteConfig(string name) => Sdk.GetValue(name).BooleanValue;

    public void FetchRemoteDataData(bool isTest)
    {
        Development.Log("RemoteConfig Fetching data...", 3);
        // NaN, infinite and negative values all become 0, as TimeSpan.FromHours throws on NaN and
        // infinity. A setting of 0.5 gives thirty minutes.
        var hours = float.IsFinite(remoteConfigFetchTimeExpire) && remoteConfigFetchTimeExpire > 0 ? remoteConfigFetchTimeExpire : 0f;
        Sdk.Fetch(TimeSpan.FromHours(hours), outcome =>
        {
            // Worker thread: only note the outcome and hand the rest to the main thread.
            if (outcome == FetchOutcome.Canceled) Development.Log("RemoteConfig Fetch canceled.", 3);
            else if (outcome == FetchOutcome.Faulted) Development.Log("RemoteConfig Fetch encountered an error.", 3);
            // Canceled and faulted fetches are treated alike from here on: both lead to
            // Raise(false).
            var error = outcome != FetchOutcome.Completed;
            DoOnMainThread.QueueOnMainThread(() => FetchComplete(error));
        });
    }

    private void FetchComplete(bool error)
    {
        if (error)
        {
            Development.Log("RemoteConfig Fetch failed.", 3);
            Raise(false);
            return;
        }
        Development.Log("RemoteConfig Fetch completed successfully!", 3);
        var info = Sdk.Info;
        // A completed fetch call can still report a failure or a pending state, so the status is
        // examined separately. Failure reasons without a case of their own pass without a log
        // line.
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                // Activation comes before Raise, so listeners that read a value in their callback
                // get the fetched one.
                Sdk.ActivateFetched();
                Development.Log(string.Format(CultureInfo.InvariantCulture, "RemoteConfig Remote data loaded and ready (last fetch time {0}).", info.FetchTime), 3);
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                Development.Log("RemoteConfig Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture), 3);
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Error:
                Development.Log("RemoteConfig Fetch failed for unknown reason", 3);
                break;
            case LastFetchStatus.Pending:
                Development.Log("RemoteConfig Latest Fetch call still pending.", 3);
                break;
        }
        // Reached for each status above, so true tells listeners that the fetch call completed,
        // not that new values were activated.
        Raise(true);
    }

    private void Raise(bool succeeded)
    {
        // Uses the state of this component's own engine, not the current one. The local keeps this
        // round's list fixed even if a listener replaces the slot meanwhile.
        var slot = KitState.Of(Engine).OnRemoteConfigFetchComplete;
        if (slot is null) return;
        // Listeners are called one by one, so that one that throws is logged and the next still
        // gets its call.
        foreach (var d in slot.GetInvocationList())
        {
            try
            {
                ((Action<bool>)d)(succeeded);
            }
            catch (Exception e)
            {
                KitState.Of(Engine).Target.Error("RemoteConfig fetch callback failed: " + e.Message);
            }
        }
    }

    public void DisplayAllKeys()
    {
        Development.Log("RemoteConfig Current Keys:", 3);
        // Writes the key names only, not their values.
        foreach (var key in Sdk.Keys) Development.Log("RemoteConfig key: " + key, 3);
    }
}
