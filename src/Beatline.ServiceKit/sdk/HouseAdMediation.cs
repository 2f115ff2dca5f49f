/*
 * Plays the game's own ads behind the ad mediation interface, moved on by one Tick per frame that
 * HouseAdTicker passes along. Calls that load or start an ad only record something: a timer, a
 * queued notification or a new session. Tick then runs the due timers, next the queued
 * notifications, and last the current session, of which there is at most one. Init has to come
 * first, because it starts the first availability timer and loads fail without it. The presenter
 * draws the session and sets its close and click flags, which TickSession reads after each
 * Refresh.
 */
using Beatline.Platform;

namespace Beatline.ServiceKit.Sdk;

public enum HouseAdKind
{
    RewardedVideo,
    Interstitial,
}

/// <summary>One house ad on screen: its timer and whether the viewer asked to close it.</summary>
public sealed class HouseAdSession
{
    internal HouseAdSession(HouseAdKind kind, AdPlacementInfo? placement, float duration)
    {
        Kind = kind;
        Placement = placement;
        // A negative length becomes 0; such a session is complete from the start and ends in the
        // tick that opens it.
        Duration = Math.Max(0f, duration);
    }

    public HouseAdKind Kind { get; }
    /// <summary>
    /// Null for an interstitial. A rewarded session has one, and TickSession relies on that when it
    /// reports clicks and rewards.
    /// </summary>
    public AdPlacementInfo? Placement { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }
    public float Remaining => Math.Max(0f, Duration - Elapsed);
    /// <summary>
    /// The zero case is answered first because 0 / 0 would give NaN. With Duration 5 and Elapsed 2,
    /// Progress is 0.4 and Remaining is 3.
    /// </summary>
    public float Progress => Duration <= 0f ? 1f : Math.Clamp(Elapsed / Duration, 0f, 1f);
    public bool IsComplete => Elapsed >= Duration;
    public bool CloseRequested { get; private set; }

    /// <summary>The viewer closed the ad (close button, Esc).</summary>
    public void RequestClose() => CloseRequested = true;

    /// <summary>
    /// Elapsed may pass Duration by part of a frame, which is why Remaining and Progress are
    /// clamped. A negative step is ignored.
    /// </summary>
    internal void Advance(float dt) => Elapsed += Math.Max(0f, dt);

    /// <summary>The viewer clicked the ad itself; cleared when the click is reported.</summary>
    public void RequestClick() => ClickRequested = true;

    public bool ClickRequested { get; private set; }

    /// <summary>
    /// Reading clears the flag, so several clicks between two ticks are reported as one.
    /// </summary>
    internal bool TakeClick()
    {
        var clicked = ClickRequested;
        ClickRequested = false;
        return clicked;
    }

    internal void CompleteNow() => Elapsed = Duration;
}

/// <summary>Draws house ads. Without one (headless) ads complete at once and invisibly.</summary>
public interface IHouseAdPresenter
{
    /// <summary>
    /// Called once per session, in the tick that opens it; the first Refresh follows in that same
    /// tick.
    /// </summary>
    void Open(HouseAdSession session);

    /// <summary>Every frame while the ad shows; may call RequestClose.</summary>
    void Refresh(HouseAdSession session);

    void Close(HouseAdSession session);

    /// <summary>Position 1 top, 2 bottom.</summary>
    void ShowBanner(int position, Action clicked);

    void HideBanner();
}

/// <summary>
/// Desktop ad mediation serving the game's own "house ads". Notifications are raised from the frame loop,
/// never inside the call that caused them, so callers see the same ordering as with a real network.
/// All timing is game time.
/// </summary>
public sealed class HouseAdMediation : IAdMediationSdk
{
    private readonly Engine _engine;
    private readonly HouseAdSettings _settings;
    private readonly IHouseAdPresenter? _presenter;
    /// <summary>
    /// Filled by Later and emptied by the next Tick.
    /// </summary>
    private readonly List<Action> _pending = new();
    /// <summary>
    /// Due is in seconds of engine time. Timers due in the same tick run in the order they were
    /// added, not by due time.
    /// </summary>
    private readonly List<(double Due, Action Action)> _timers = new();
    private HouseAdSession? _session;
    private bool _sessionOpened;
    private bool _initialized;
    private bool _available;
    private bool _interstitialReady;
    private bool _interstitialLoading;
    private bool _bannerLoaded;
    private bool _paused;
    private int _bannerPosition = 2;

    public HouseAdMediation(Engine engine, HouseAdSettings settings, IHouseAdPresenter? presenter)
    {
        _engine = engine;
        _settings = settings;
        _presenter = presenter;
        // From here on the ticker calls Tick each frame, even before Init, and keeps a reference
        // to this object.
        engine.System<HouseAdTicker>().Attach(this);
    }

    public bool Consent { get; private set; }
    public bool AdaptersDebug { get; private set; }
    public bool TracksNetworkState { get; private set; }
    public bool IsInitialized => _initialized;
    public HouseAdSession? CurrentSession => _session;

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

    // A house banner opens nothing outside the game.
    public event Action? BannerAdLeftApplication
    {
        add { }
        remove { }
    }

    private static AdError NoInventory => new(AdError.NoInventory, "No ads to show");

    public void SetConsent(bool consent) => Consent = consent;

    public void SetAdaptersDebug(bool enabled) => AdaptersDebug = enabled;

    public void Init(string appKey, IReadOnlyList<AdUnitKind> adUnits)
    {
        // A second call does nothing, so the availability timer is not started twice.
        if (_initialized) return;
        _initialized = true;
        _engine.Log.Message($"house ads: initialised for {string.Join(", ", adUnits)}{(_settings.Enabled ? "" : " (ads switched off)")}");
        ScheduleAvailability();
    }

    public void ValidateIntegration() => _engine.Log.Message("house ads: integration is valid (desktop stand-in)");

    /// <summary>
    /// Freezes only the clock of an open ad. Timers, notifications and Refresh go on, so a paused
    /// ad can still be closed.
    /// </summary>
    public void OnApplicationPause(bool paused) => _paused = paused;

    public void ShouldTrackNetworkState(bool track) => TracksNetworkState = track;

    public bool IsInterstitialReady() => _interstitialReady;

    public void LoadInterstitial()
    {
        if (!_initialized || !_settings.Enabled)
        {
            Later(() => InterstitialAdLoadFailed?.Invoke(NoInventory));
            return;
        }
        // A load while one is ready or under way is ignored and raises no event of its own.
        if (_interstitialReady || _interstitialLoading) return;
        _interstitialLoading = true;
        After(_settings.AvailabilityDelaySeconds, () =>
        {
            _interstitialLoading = false;
            _interstitialReady = true;
            InterstitialAdReady?.Invoke();
        });
    }

    public void ShowInterstitial() => StartInterstitial();

    public void ShowInterstitial(string placementName) => StartInterstitial();

    private void StartInterstitial()
    {
        if (!_interstitialReady || _session is not null)
        {
            Later(() => InterstitialAdShowFailed?.Invoke(NoInventory));
            return;
        }
        // One load serves one show. It is used up here rather than at the close, so the next load
        // can start while this ad is on screen. A show refused above leaves a loaded ad ready.
        _interstitialReady = false;
        Begin(new HouseAdSession(HouseAdKind.Interstitial, null, _settings.InterstitialSeconds));
    }

    public bool IsRewardedVideoAvailable() => _available;

    public void ShowRewardedVideo() => StartRewarded(DefaultPlacement);

    public void ShowRewardedVideo(string placementName)
    {
        var placement = GetPlacementInfo(placementName);
        // Checked before availability, so an unknown name gets its own error even when there is no
        // ad to show.
        if (placement is null)
        {
            Later(() => RewardedVideoAdShowFailed?.Invoke(new AdError(524, $"Placement {placementName} is not found")));
            return;
        }
        StartRewarded(placement);
    }

    private AdPlacementInfo DefaultPlacement
    {
        get
        {
            // The placement list may be empty; the fixed placement below then serves shows without
            // a name.
            var first = _settings.Placements.FirstOrDefault();
            return first is null
                ? new AdPlacementInfo("DefaultRewardedVideo", "Reward", 1)
                : new AdPlacementInfo(first.Name, first.RewardName, first.RewardAmount);
        }
    }

    private void StartRewarded(AdPlacementInfo placement)
    {
        // _available stays true until the session opens in a tick, so the _session test is what
        // refuses a second show in between.
        if (!_available || _session is not null)
        {
            Later(() => RewardedVideoAdShowFailed?.Invoke(NoInventory));
            return;
        }
        Begin(new HouseAdSession(HouseAdKind.RewardedVideo, placement, _settings.RewardedSeconds));
    }

    public AdPlacementInfo? GetPlacementInfo(string placementName)
    {
        // Names match by exact case, and the first of two equal names wins.
        var p = _settings.Placements.FirstOrDefault(x => string.Equals(x.Name, placementName, StringComparison.Ordinal));
        return p is null ? null : new AdPlacementInfo(p.Name, p.RewardName, p.RewardAmount);
    }

    public void LoadBanner(BannerSize size, int position)
    {
        _bannerPosition = position;
        if (!_initialized || !_settings.Enabled)
        {
            Later(() => BannerAdLoadFailed?.Invoke(NoInventory));
            return;
        }
        // _bannerLoaded is set by the next Tick, so DisplayBanner called right after LoadBanner
        // does nothing. Callers wait for BannerAdLoaded.
        Later(() =>
        {
            _bannerLoaded = true;
            BannerAdLoaded?.Invoke();
        });
    }

    public void DisplayBanner()
    {
        if (_bannerLoaded) _presenter?.ShowBanner(_bannerPosition, OnBannerClicked);
    }

    public void HideBanner() => _presenter?.HideBanner();

    private void OnBannerClicked()
    {
        // A click before tick N raises the clicked and presented events in N and the dismissed
        // event in N + 1, since Tick empties the queue before it runs the batch. All of it is one
        // notification: if a clicked handler throws, the other two events are not raised.
        Later(() =>
        {
            BannerAdClicked?.Invoke();
            BannerAdScreenPresented?.Invoke();
            // The house page closes on the next frame.
            Later(() => BannerAdScreenDismissed?.Invoke());
        });
    }

    private void Begin(HouseAdSession session)
    {
        _session = session;
        _sessionOpened = false;
    }

    private void ScheduleAvailability()
    {
        if (!_settings.Enabled) return;
        After(_settings.AvailabilityDelaySeconds, () =>
        {
            if (_session is null) SetAvailable(true);
        });
    }

    private void SetAvailable(bool value)
    {
        // The event is raised only on a real change.
        if (_available == value) return;
        _available = value;
        RewardedVideoAvailabilityChanged?.Invoke(value);
    }

    private void Later(Action notify) => _pending.Add(notify);

    /// <summary>
    /// At time 10 with a delay of 1.5 the action is due at 11.5 and runs in the first tick that
    /// reaches it. A delay of 0 still waits for a tick.
    /// </summary>
    private void After(float seconds, Action action) => _timers.Add((_engine.Time.Time + Math.Max(0f, seconds), action));

    internal void Tick()
    {
        if (_timers.Count > 0)
        {
            var now = _engine.Time.Time;
            // Copied and removed before any action runs, because an action may add timers and
            // changing the list during the loop would throw. The small tolerance lets a sum that
            // is off by rounding count as due. Both filters use the same now, so no timer is lost
            // or run twice.
            var due = _timers.Where(t => t.Due <= now + 1e-9).ToList();
            _timers.RemoveAll(t => t.Due <= now + 1e-9);
            foreach (var t in due) Raise(t.Action);
        }
        if (_pending.Count > 0)
        {
            // What a handler queues from here on goes out in the next tick. What a timer action
            // queued above still goes out in this one.
            var batch = _pending.ToArray();
            _pending.Clear();
            foreach (var n in batch) Raise(n);
        }
        // An ad started by a handler above opens in this same tick.
        if (_session is not null) TickSession(_session);
    }

    private void TickSession(HouseAdSession session)
    {
        // The opening tick does not advance the clock, so the first frame shows the full length.
        if (!_sessionOpened)
        {
            _sessionOpened = true;
            if (session.Kind == HouseAdKind.RewardedVideo)
            {
                Raise(() => RewardedVideoAdOpened?.Invoke());
                Raise(() => SetAvailable(false));
                Raise(() => RewardedVideoAdStarted?.Invoke());
            }
            else
            {
                Raise(() => InterstitialAdOpened?.Invoke());
                Raise(() => InterstitialAdShowSucceeded?.Invoke());
            }
            // With no presenter the whole run, from opened to closed and including the reward,
            // happens in this one tick.
            if (_presenter is null) session.CompleteNow();
            else _presenter.Open(session);
        }
        else if (!_paused)
        {
            session.Advance(_engine.Time.DeltaTime);
        }
        // Comes before the flags are read, so a close or click noticed in Refresh takes effect in
        // the same frame.
        _presenter?.Refresh(session);
        if (session.TakeClick())
        {
            if (session.Kind == HouseAdKind.RewardedVideo) Raise(() => RewardedVideoAdClicked?.Invoke(session.Placement!));
            else Raise(() => InterstitialAdClicked?.Invoke());
        }
        if (!session.IsComplete && !session.CloseRequested) return;

        // Cleared before the closing events, so a handler of those can start another ad; with the
        // old session still set, that show would fail.
        _session = null;
        _presenter?.Close(session);
        if (session.Kind == HouseAdKind.RewardedVideo)
        {
            // Closing a 5 s ad after 4 s raises only the closed event. If the ad is complete, a
            // close request does not cost the reward.
            if (session.IsComplete)
            {
                Raise(() => RewardedVideoAdEnded?.Invoke());
                var placement = session.Placement!;
                Raise(() => RewardedVideoAdRewarded?.Invoke(placement));
            }
            Raise(() => RewardedVideoAdClosed?.Invoke());
            ScheduleAvailability();
        }
        else
        {
            Raise(() => InterstitialAdClosed?.Invoke());
        }
    }

    private void Raise(Action notify)
    {
        // An exception is logged and stops here, so the caller's remaining steps still run. Later
        // subscribers of the same event do miss that call.
        try
        {
            notify();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"house ads: a notification handler failed: {e.Message}");
        }
    }
}

/// <summary>Drives the house ads from the frame loop, before the frame's updates.</summary>
public sealed class HouseAdTicker : EngineSystem
{
    // Copied on attach, not per frame: a mediation attached during a tick waits for the next one.
    private HouseAdMediation[] _mediations = Array.Empty<HouseAdMediation>();

    public override int Order => -100;

    /// <summary>
    /// Builds a new array, so an EarlyTick loop in progress goes on over the old one.
    /// </summary>
    internal void Attach(HouseAdMediation mediation) => _mediations = [.. _mediations, mediation];

    protected override void EarlyTick()
    {
        foreach (var m in _mediations) m.Tick();
    }
}
