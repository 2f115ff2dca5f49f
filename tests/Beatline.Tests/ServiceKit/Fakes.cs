using Beatline.ServiceKit.Sdk;

namespace Beatline.Tests.ServiceKit;

/// <summary>One ordered record of every outside call, shared by the fakes so tests can check order across SDKs.</summary>
public sealed class CallLog
{
    /// <summary>
    /// Also serves as the lock object for adding, reading and clearing, because calls can arrive
    /// from worker threads.
    /// </summary>
    private readonly List<string> _calls = new();

    public void Add(string call)
    {
        lock (_calls) _calls.Add(call);
    }

    public IReadOnlyList<string> Calls
    {
        // Returns a copy taken under the lock, so a caller can enumerate it while other threads go
        // on adding. Calls made later do not show up in it.
        get { lock (_calls) return _calls.ToArray(); }
    }

    /// <summary>
    /// Keeps the recorded order and compares case-sensitively. For example, the prefix "ads."
    /// selects "ads.validate" and "ads.displayBanner" but not "push.subscribe(news)".
    /// </summary>
    public IReadOnlyList<string> Starting(string prefix) => Calls.Where(c => c.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    public void Clear()
    {
        lock (_calls) _calls.Clear();
    }
}

/// <summary>
/// Null Parameters marks an event logged through the overload that takes only a name; an empty list
/// means the other overload was called with no parameters.
/// </summary>
public sealed record LoggedEvent(string Name, IReadOnlyList<AnalyticsParameter>? Parameters);

public sealed class FakeAnalyticsSdk : IAnalyticsSdk
{
    private readonly CallLog _calls;

    public FakeAnalyticsSdk(CallLog calls) => _calls = calls;

    public List<LoggedEvent> Events { get; } = new();
    public Dictionary<string, string?> UserProperties { get; } = new();
    /// <summary>
    /// While set, both LogEvent overloads throw this instance on every call, until it is set back
    /// to null.
    /// </summary>
    public Exception? ThrowOnEvent { get; set; }

    public void SetAnalyticsCollectionEnabled(bool enabled) => _calls.Add($"analytics.collection({enabled})");

    public void LogEvent(string name)
    {
        // Recorded before the possible throw, so a failing event appears in the call log but not
        // in Events.
        _calls.Add($"analytics.event({name})");
        if (ThrowOnEvent is not null) throw ThrowOnEvent;
        Events.Add(new LoggedEvent(name, null));
    }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        _calls.Add($"analytics.event({name})");
        if (ThrowOnEvent is not null) throw ThrowOnEvent;
        // The list is copied, so a caller that reuses or changes its own list afterwards does not
        // alter the recorded event.
        Events.Add(new LoggedEvent(name, parameters.ToArray()));
    }

    public void SetUserProperty(string name, string? value)
    {
        // A null value is written as nothing after the equals sign, as in
        // "analytics.property(level=)". UserProperties keeps the null itself, and a repeated name
        // overwrites the earlier value.
        _calls.Add($"analytics.property({name}={value})");
        UserProperties[name] = value;
    }

    public IReadOnlyList<string> Names => Events.Select(e => e.Name).ToArray();
}

/// <summary>Ad mediation whose answers and notifications the test drives.</summary>
public sealed class FakeAdSdk : IAdMediationSdk
{
    private readonly CallLog _calls;

    public FakeAdSdk(CallLog calls) => _calls = calls;

    /// <summary>
    /// Backs IsRewardedVideoAvailable. Changing it raises no event, so a test that wants the kit to
    /// be notified must also call RaiseAvailability.
    /// </summary>
    public bool Available { get; set; }
    public bool InterstitialReady { get; set; }
    public Dictionary<string, AdPlacementInfo> Placements { get; } = new();

    public void SetConsent(bool consent) => _calls.Add($"ads.consent({consent})");
    public void SetAdaptersDebug(bool enabled) => _calls.Add($"ads.debug({enabled})");
    /// <summary>
    /// Ad units are joined with commas in the order given, after the key and a semicolon, so a
    /// comparison with the recorded text is sensitive to their order.
    /// </summary>
    public void Init(string appKey, IReadOnlyList<AdUnitKind> adUnits) => _calls.Add($"ads.init({appKey};{string.Join(",", adUnits)})");
    public void ValidateIntegration() => _calls.Add("ads.validate");
    public void OnApplicationPause(bool paused) => _calls.Add($"ads.pause({paused})");
    public void ShouldTrackNetworkState(bool track) => _calls.Add($"ads.trackNetwork({track})");
    /// <summary>
    /// The readiness and placement queries are answered without being recorded, so polling them
    /// does not disturb comparisons of the call log.
    /// </summary>
    public bool IsInterstitialReady() => InterstitialReady;
    public void LoadInterstitial() => _calls.Add("ads.loadInterstitial");
    public void ShowInterstitial() => _calls.Add("ads.showInterstitial");
    public void ShowInterstitial(string placementName) => _calls.Add($"ads.showInterstitial({placementName})");
    public bool IsRewardedVideoAvailable() => Available;
    public void ShowRewardedVideo() => _calls.Add("ads.showRewarded");
    public void ShowRewardedVideo(string placementName) => _calls.Add($"ads.showRewarded({placementName})");
    /// <summary>
    /// Gives null for a placement the test has not added.
    /// </summary>
    public AdPlacementInfo? GetPlacementInfo(string placementName) => Placements.GetValueOrDefault(placementName);
    public void LoadBanner(BannerSize size, int position) => _calls.Add($"ads.loadBanner({size},{position})");
    public void DisplayBanner() => _calls.Add("ads.displayBanner");
    public void HideBanner() => _calls.Add("ads.hideBanner");

    public event Action? RewardedVideoAdOpened;
    public event Action? RewardedVideoAdClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoAdStarted;
    public event Action? RewardedVideoAdEnded;
    public event Action<AdPlacementInfo>? RewardedVideoAdRewarded;
    public event Action<AdError>? RewardedVideoAdShowFailed;
    public event Action<AdPlacementInfo>? RewardedVideoAdClicked;
    public event Action? InterstitialAdReady;
    public event Action<AdError>? InterstitialAdLoadFailed;
    public event Action? InterstitialAdShowSucceeded;
    public event Action<AdError>? InterstitialAdShowFailed;
    public event Action? InterstitialAdClicked;
    public event Action? InterstitialAdOpened;
    public event Action? InterstitialAdClosed;
    public event Action? BannerAdLoaded;
    public event Action<AdError>? BannerAdLoadFailed;
    public event Action? BannerAdClicked;
    public event Action? BannerAdScreenPresented;
    public event Action? BannerAdScreenDismissed;
    public event Action? BannerAdLeftApplication;

    /// <summary>
    /// Adds up the handlers on the eight rewarded video events. One handler on each gives 8,
    /// subscribing all of them twice gives 16, and 0 means that everything was unsubscribed. A new
    /// rewarded event must be added to this sum too.
    /// </summary>
    public int RewardedSubscribers => Count(RewardedVideoAdOpened) + Count(RewardedVideoAdClosed) + Count(RewardedVideoAvailabilityChanged)
        + Count(RewardedVideoAdStarted) + Count(RewardedVideoAdEnded) + Count(RewardedVideoAdRewarded) + Count(RewardedVideoAdShowFailed)
        + Count(RewardedVideoAdClicked);

    /// <summary>
    /// Same sum over the seven interstitial events, so one handler on each gives 7.
    /// </summary>
    public int InterstitialSubscribers => Count(InterstitialAdReady) + Count(InterstitialAdLoadFailed) + Count(InterstitialAdShowSucceeded)
        + Count(InterstitialAdShowFailed) + Count(InterstitialAdClicked) + Count(InterstitialAdOpened) + Count(InterstitialAdClosed);

    /// <summary>
    /// Same sum over the six banner events, so one handler on each gives 6.
    /// </summary>
    public int BannerSubscribers => Count(BannerAdLoaded) + Count(BannerAdLoadFailed) + Count(BannerAdClicked) + Count(BannerAdScreenPresented)
        + Count(BannerAdScreenDismissed) + Count(BannerAdLeftApplication);

    /// <summary>
    /// An event without handlers is a null delegate, which counts as 0. A handler added twice
    /// counts as two.
    /// </summary>
    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Like the other Raise methods, runs the handlers synchronously on the caller's thread and
    /// does nothing when there are none. An exception in a handler reaches the test directly.
    /// </summary>
    public void RaiseOpened() => RewardedVideoAdOpened?.Invoke();
    public void RaiseClosed() => RewardedVideoAdClosed?.Invoke();
    public void RaiseAvailability(bool value) => RewardedVideoAvailabilityChanged?.Invoke(value);
    public void RaiseStarted() => RewardedVideoAdStarted?.Invoke();
    public void RaiseEnded() => RewardedVideoAdEnded?.Invoke();
    public void RaiseRewarded(AdPlacementInfo p) => RewardedVideoAdRewarded?.Invoke(p);
    public void RaiseShowFailed(AdError e) => RewardedVideoAdShowFailed?.Invoke(e);
    public void RaiseClicked(AdPlacementInfo p) => RewardedVideoAdClicked?.Invoke(p);
    public void RaiseInterstitialReady() => InterstitialAdReady?.Invoke();
    public void RaiseInterstitialLoadFailed(AdError e) => InterstitialAdLoadFailed?.Invoke(e);
    public void RaiseInterstitialShowSucceeded() => InterstitialAdShowSucceeded?.Invoke();
    public void RaiseInterstitialShowFailed(AdError e) => InterstitialAdShowFailed?.Invoke(e);
    public void RaiseInterstitialClicked() => InterstitialAdClicked?.Invoke();
    public void RaiseInterstitialOpened() => InterstitialAdOpened?.Invoke();
    public void RaiseInterstitialClosed() => InterstitialAdClosed?.Invoke();
    public void RaiseBannerLoaded() => BannerAdLoaded?.Invoke();
    public void RaiseBannerLoadFailed(AdError e) => BannerAdLoadFailed?.Invoke(e);
    public void RaiseBannerClicked() => BannerAdClicked?.Invoke();
    public void RaiseBannerScreenPresented() => BannerAdScreenPresented?.Invoke();
    public void RaiseBannerScreenDismissed() => BannerAdScreenDismissed?.Invoke();
    public void RaiseBannerLeftApplication() => BannerAdLeftApplication?.Invoke();
}

/// <summary>Keeps the completion callbacks so the test decides when, and on which thread, they run.</summary>
public sealed class FakeCloudSdk : ICloudSdk
{
    private readonly CallLog _calls;
    /// <summary>
    /// Holds one callback only: a second check started before completion replaces the first, whose
    /// callback is then never run.
    /// </summary>
    private Action<int>? _pending;

    public FakeCloudSdk(CallLog calls) => _calls = calls;

    public void CheckAndFixDependencies(Action<int> completed)
    {
        _calls.Add("cloud.check");
        _pending = completed;
    }

    /// <summary>Completes the check on a worker thread and waits for that thread.</summary>
    public void CompleteOnWorker(int status)
    {
        var done = _pending ?? throw new InvalidOperationException("no check was started");
        // Cleared before the callback runs, so each check completes once and a callback that
        // starts another check does not have its new entry wiped.
        _pending = null;
        Worker.Run(() => done(status));
    }
}

public sealed class FakeRemoteConfigSdk : IRemoteConfigSdk
{
    private readonly CallLog _calls;
    /// <summary>
    /// Unlike the single slot of the cloud fake, several fetches can be outstanding; they complete
    /// in the order they were started.
    /// </summary>
    private readonly Queue<Action<FetchOutcome>> _pending = new();

    public FakeRemoteConfigSdk(CallLog calls) => _calls = calls;

    public Dictionary<string, string> Values { get; } = new();
    public RemoteConfigInfo Info { get; set; }
    public IReadOnlyList<string> Keys => Values.Keys.ToArray();

    public void SetSettings(bool developerMode) => _calls.Add($"remote.settings(dev={developerMode})");

    public void Fetch(TimeSpan cacheExpiration, Action<FetchOutcome> completed)
    {
        // The expiry is written in hours, so twelve hours gives "remote.fetch(12h)" and
        // TimeSpan.Zero gives "remote.fetch(0h)".
        _calls.Add($"remote.fetch({cacheExpiration.TotalHours}h)");
        _pending.Enqueue(completed);
    }

    public bool ActivateFetched()
    {
        _calls.Add("remote.activate");
        return true;
    }

    /// <summary>
    /// An unknown key yields a RemoteValue built from null, not an exception.
    /// </summary>
    public RemoteValue GetValue(string key) => new(Values.TryGetValue(key, out var v) ? v : null);

    /// <summary>Completes the oldest fetch on a worker thread; returns the id of that thread.</summary>
    public int CompleteOnWorker(FetchOutcome outcome) => Worker.Run(() => _pending.Dequeue()(outcome));
}

public sealed class FakePushSdk : IPushMessagingSdk
{
    private readonly CallLog _calls;

    public FakePushSdk(CallLog calls) => _calls = calls;

    public bool TokenRegistrationOnInitEnabled { get; set; }

    public event EventHandler<PushMessageEventArgs>? MessageReceived;
    public event EventHandler<PushTokenEventArgs>? TokenReceived;

    /// <summary>
    /// Sums the handlers of both events, so one on each gives 2.
    /// </summary>
    public int Subscribers => (MessageReceived?.GetInvocationList().Length ?? 0) + (TokenReceived?.GetInvocationList().Length ?? 0);

    /// <summary>
    /// Only the topic is recorded; the completed callback is never invoked, so code that waits for
    /// it gets no answer from this fake.
    /// </summary>
    public void Subscribe(string topic, Action<bool>? completed = null) => _calls.Add($"push.subscribe({topic})");

    /// <summary>
    /// Returns after the handlers have finished on the worker. With no handler the thread still
    /// runs but delivers nothing, and the message is not kept for later subscribers.
    /// </summary>
    public void DeliverOnWorker(PushMessage message) => Worker.Run(() => MessageReceived?.Invoke(this, new PushMessageEventArgs(message)));

    public void DeliverTokenOnWorker(string token) => Worker.Run(() => TokenReceived?.Invoke(this, new PushTokenEventArgs(token)));
}

public sealed class FakeAttributionSdk : IAttributionSdk
{
    private readonly CallLog _calls;

    public FakeAttributionSdk(CallLog calls) => _calls = calls;

    public List<(string Name, IReadOnlyDictionary<string, string> Values)> Tracked { get; } = new();

    public void SetDevKey(string devKey) => _calls.Add($"attribution.devKey({devKey})");
    public void SetAppId(string appId) => _calls.Add($"attribution.appId({appId})");
    public void SetIsDebug(bool debug) => _calls.Add($"attribution.debug({debug})");
    public void InitSdk(string devKey, string callbackObjectName) => _calls.Add($"attribution.init({devKey},{callbackObjectName})");
    public void GetConversionData(string callbackObjectName) => _calls.Add($"attribution.conversionData({callbackObjectName})");
    public void TrackAppLaunch() => _calls.Add("attribution.launch");

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, string> values)
    {
        _calls.Add($"attribution.track({eventName})");
        // Stores a copy of the values, so later changes to the caller's dictionary do not reach
        // the recorded event.
        Tracked.Add((eventName, new Dictionary<string, string>(values)));
    }
}

/// <summary>Runs work on a fresh thread and waits for it: a worker-thread callback with a deterministic end.</summary>
public static class Worker
{
    /// <summary>
    /// Returns the managed id of the thread that ran the work, for comparison with the thread a
    /// callback ends up on. The caller is blocked until the work ends, so work that waits for the
    /// calling thread would hang.
    /// </summary>
    public static int Run(Action work)
    {
        Exception? failure = null;
        var id = 0;
        var t = new Thread(() =>
        {
            id = Environment.CurrentManagedThreadId;
            try
            {
                work();
            }
            catch (Exception e)
            {
                // Caught here because an exception that escapes a thread's start method ends the
                // whole process. It is carried over to the caller instead.
                failure = e;
            }
        });
        t.Start();
        // Join also makes the worker's writes to id and failure visible here, so neither needs a
        // lock.
        t.Join();
        // The exception from the work becomes the inner exception, which keeps its own stack
        // trace. A test expecting a particular failure has to look there, not at the outer type.
        if (failure is not null) throw new InvalidOperationException("worker failed", failure);
        return id;
    }
}
