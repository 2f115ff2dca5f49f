/*
 * Connects the game to the SDK's interstitial ads. Requests go down to the SDK, and its callbacks
 * come back as analytics events, game notifications or both. Subscriptions follow the component's
 * enabled state, so while it is disabled neither notifications nor outcome events are produced,
 * though requests still reach the SDK. AdSlots isolates failing game callbacks and builds the
 * parameters from the shared AdsContext.
 */
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;

namespace Tavimor.Lumenkit.Core.AdUnits;

/// <summary>Interstitial ads over the ad mediation SDK.</summary>
[InjectService]
public sealed class InterstitialAdUnit : Component, IInterstitialAds
{
    private IAdMediationSdk? _sdk;
    /// <summary>
    /// Keeps subscribing and unsubscribing paired: a second OnEnable would otherwise attach the
    /// handlers twice and double each event.
    /// </summary>
    private bool _subscribed;

    /// <summary>
    /// Adding with += reads the list and writes a new one back, while plain assignment drops the
    /// callbacks already there. A callback added during a raise runs from the next raise on.
    /// </summary>
    public Action? onInterstitialAdReadyEvent { get; set; }
    public Action? onInterstitialAdShowSucceededEvent { get; set; }
    public Action? onInterstitialAdClosedEvent { get; set; }
    public Action<string>? onInterstitialAdLoadFailedEvent { get; set; }
    public Action<string>? onInterstitialAdShowFailedEvent { get; set; }
    public Action? onInterstitialAdClickedEvent { get; set; }
    public Action? onInterstitialAdOpenedEvent { get; set; }

    public bool IsInterstitialReady => Sdk.IsInterstitialReady();

    /// <summary>
    /// Looked up at each read, and null when no context is registered.
    /// </summary>
    public AdsContext? Context => Bootstrap.GetService<AdsContext>();

    private IAdMediationSdk Sdk => _sdk ??= OutsideSdks.AdMediation(Engine);

    protected override void OnEnable()
    {
        if (_subscribed) return;
        _subscribed = true;
        Sdk.InterstitialAdReady += OnReady;
        Sdk.InterstitialAdLoadFailed += OnLoadFailed;
        Sdk.InterstitialAdShowSucceeded += OnShowSucceeded;
        Sdk.InterstitialAdShowFailed += OnShowFailed;
        Sdk.InterstitialAdClicked += OnClicked;
        Sdk.InterstitialAdOpened += OnOpened;
        Sdk.InterstitialAdClosed += OnClosed;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        Sdk.InterstitialAdReady -= OnReady;
        Sdk.InterstitialAdLoadFailed -= OnLoadFailed;
        Sdk.InterstitialAdShowSucceeded -= OnShowSucceeded;
        Sdk.InterstitialAdShowFailed -= OnShowFailed;
        Sdk.InterstitialAdClicked -= OnClicked;
        Sdk.InterstitialAdOpened -= OnOpened;
        Sdk.InterstitialAdClosed -= OnClosed;
    }

    /// <summary>
    /// The request is logged before the SDK call, so it precedes the success or failure event even
    /// if the SDK answers at once.
    /// </summary>
    public void LoadInterstitial()
    {
        LogFullAds(FullAdsTypes.EVENT_FULLADS_REQUEST);
        Sdk.LoadInterstitial();
    }

    public void ShowInterstitial() => Sdk.ShowInterstitial();

    public void ShowInterstitial(string placementName) => Sdk.ShowInterstitial(placementName);

    /// <summary>
    /// A missing analytics service costs one warning and the event; the ad flow itself carries on.
    /// </summary>
    public void LogFullAds(string eventName)
    {
        var sink = Bootstrap.GetService<IAnalytics>();
        if (sink is null)
        {
            Log.Warning("Missing an analytics provider");
            return;
        }
        sink.LogEvent(eventName, AdSlots.Parameters(Context, withType: false));
    }

    /// <summary>
    /// Callbacks run before the event is logged, so changes they make to AdsContext appear in its
    /// parameters. OnLoadFailed, OnShowFailed, OnClicked and OnClosed log first and are not
    /// affected that way.
    /// </summary>
    private void OnReady()
    {
        AdSlots.Raise(Log, onInterstitialAdReadyEvent);
        LogFullAds(FullAdsTypes.EVENT_FULLADS_REQUEST_SUCCESS);
    }

    private void OnLoadFailed(AdError error)
    {
        LogFullAds(FullAdsTypes.EVENT_FULLADS_REQUEST_FAILED);
        AdSlots.Raise(Log, onInterstitialAdLoadFailedEvent, error.Description);
    }

    private void OnShowSucceeded()
    {
        AdSlots.Raise(Log, onInterstitialAdShowSucceededEvent);
        LogFullAds(FullAdsTypes.EVENT_FULLADS_SHOW);
    }

    /// <summary>
    /// An SDK that had no ad to show is told apart from a show that broke: NoInventory logs
    /// fullads_show_notready, any other code fullads_show_failed. The game's callback gets the
    /// description in both cases.
    /// </summary>
    private void OnShowFailed(AdError error)
    {
        LogFullAds(error.Code == AdError.NoInventory ? FullAdsTypes.EVENT_FULLADS_SHOW_NOTREADY : FullAdsTypes.EVENT_FULLADS_SHOW_FAILED);
        AdSlots.Raise(Log, onInterstitialAdShowFailedEvent, error.Description);
    }

    private void OnClicked()
    {
        LogFullAds(FullAdsTypes.EVENT_FULLADS_CLICK);
        AdSlots.Raise(Log, onInterstitialAdClickedEvent);
    }

    private void OnOpened() => AdSlots.Raise(Log, onInterstitialAdOpenedEvent);

    private void OnClosed()
    {
        LogFullAds(FullAdsTypes.EVENT_FULLADS_FINISH);
        AdSlots.Raise(Log, onInterstitialAdClosedEvent);
    }
}
