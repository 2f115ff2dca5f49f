/*
 * Runs rewarded videos between the game and the ad mediation SDK. A show request is logged and
 * passed on, and the SDK's callbacks then report opening, end, reward, failure and closing as
 * analytics events, game notifications or log lines. The handlers stay attached from Start until
 * OnDestroy, regardless of whether the component is enabled. Ad events take their parameters from
 * the shared AdsContext, so it must be filled before a video is requested.
 */
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;

namespace Tavimor.Lumenkit.Core.AdUnits;

/// <summary>Rewarded video over the ad mediation SDK.</summary>
[InjectService]
public sealed class RewardedVideoAdUnit : Component, IVideoAds
{
    private IAdMediationSdk? _sdk;
    /// <summary>
    /// Set at the end of Start, so a component destroyed before it started returns from OnDestroy
    /// without touching the SDK.
    /// </summary>
    private bool _subscribed;

    public Action? onVideoAdsOpenedEvent { get; set; }
    public Action? onVideoAdsClosedEvent { get; set; }
    public Action<string, string, int>? onVideoAdRewardedEvent { get; set; }
    public Action<string>? onVideoAdShowFailedEvent { get; set; }

    /// <summary>The last availability the SDK reported; false until it first does.</summary>
    public bool RewardedVideoAvailability { get; private set; }

    /// <summary>
    /// Fetched afresh for each event; when it is null the event still goes out, with null texts and
    /// level 0.
    /// </summary>
    public AdsContext? Context => Bootstrap.GetService<AdsContext>();

    private IAdMediationSdk Sdk => _sdk ??= OutsideSdks.AdMediation(Engine);

    protected override void Start()
    {
        // Requested before the handlers are attached, ahead of the availability reports that
        // OnAvailabilityChanged records.
        Sdk.ShouldTrackNetworkState(true);
        Sdk.RewardedVideoAdOpened += OnOpened;
        Sdk.RewardedVideoAdClosed += OnClosed;
        Sdk.RewardedVideoAvailabilityChanged += OnAvailabilityChanged;
        Sdk.RewardedVideoAdStarted += OnStarted;
        Sdk.RewardedVideoAdEnded += OnEnded;
        Sdk.RewardedVideoAdRewarded += OnRewarded;
        Sdk.RewardedVideoAdShowFailed += OnShowFailed;
        Sdk.RewardedVideoAdClicked += OnClicked;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _subscribed = false;
        Sdk.RewardedVideoAdOpened -= OnOpened;
        Sdk.RewardedVideoAdClosed -= OnClosed;
        Sdk.RewardedVideoAvailabilityChanged -= OnAvailabilityChanged;
        Sdk.RewardedVideoAdStarted -= OnStarted;
        Sdk.RewardedVideoAdEnded -= OnEnded;
        Sdk.RewardedVideoAdRewarded -= OnRewarded;
        Sdk.RewardedVideoAdShowFailed -= OnShowFailed;
        Sdk.RewardedVideoAdClicked -= OnClicked;
    }

    /// <summary>The show request goes to the SDK even when it has no video; the miss is reported after it.</summary>
    public void ShowRewardedVideo()
    {
        LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_SHOW_READY);
        Sdk.ShowRewardedVideo();
        // Asked after the show call, so this reflects what the SDK has at that point. On a miss
        // the log holds both videoads_show_ready and videoads_show_notready for one request.
        if (!Sdk.IsRewardedVideoAvailable()) NotReady();
    }

    public void ShowRewardedVideo(string adPlacement)
    {
        LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_SHOW_READY);
        // Asks the SDK directly instead of using RewardedVideoAvailability, which holds only the
        // last report received since Start. Without a video the SDK gets no show request.
        if (Sdk.IsRewardedVideoAvailable())
        {
            Sdk.ShowRewardedVideo(adPlacement);
            return;
        }
        NotReady();
    }

    private void NotReady()
    {
        LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_SHOW_NOTREADY);
        Log.Message("RewardedVideoAdUnit: the ad mediation reported no rewarded video available");
    }

    /// <summary>
    /// Adds the type key that interstitial events lack, giving five parameters instead of four.
    /// Without an analytics service an error is logged and the event is lost.
    /// </summary>
    public void LogVideoAds(string eventName)
    {
        var sink = Bootstrap.GetService<IAnalytics>();
        if (sink is null)
        {
            Log.Error("Missing an analytics provider");
            return;
        }
        sink.LogEvent(eventName, AdSlots.Parameters(Context, withType: true));
    }

    /// <summary>
    /// Copies the SDK's record into the kit's type, and passes null on for a placement the SDK does
    /// not know.
    /// </summary>
    public AdPlacement? GetPlacement(string placementName)
    {
        var info = Sdk.GetPlacementInfo(placementName);
        return info is null
            ? null
            : new AdPlacement { PlacementName = info.PlacementName, RewardName = info.RewardName, RewardAmount = info.RewardAmount };
    }

    private void OnOpened()
    {
        LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_SHOW);
        AdSlots.Raise(Log, onVideoAdsOpenedEvent);
    }

    private void OnClosed() => AdSlots.Raise(Log, onVideoAdsClosedEvent);

    /// <summary>
    /// Updates the property only; the game has no slot for this change and has to read
    /// RewardedVideoAvailability.
    /// </summary>
    private void OnAvailabilityChanged(bool available)
    {
        RewardedVideoAvailability = available;
        Development.Log($"RewardedVideoAdUnit RewardedVideoAvailabilityChangedEvent, value = {available}", 3);
    }

    private void OnStarted() => Development.Log("RewardedVideoAdUnit RewardedVideoAdStartedEvent", 3);

    /// <summary>
    /// The finish event belongs to the end of the video, not to its closing; OnClosed notifies the
    /// game without logging. Interstitials differ and log their finish on closing.
    /// </summary>
    private void OnEnded() => LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_FINISH);

    /// <summary>
    /// This is where the game learns of a reward. A placement paying 20 reaches the callbacks as
    /// placement name, reward name and 20, and no analytics event is sent here.
    /// </summary>
    private void OnRewarded(AdPlacementInfo placement)
    {
        Development.Log($"RewardedVideoAdUnit RewardedVideoAdRewardedEvent, placement = {placement.PlacementName}, reward = {placement.RewardAmount} {placement.RewardName}", 3);
        AdSlots.Raise(Log, onVideoAdRewardedEvent, placement.PlacementName, placement.RewardName, placement.RewardAmount);
    }

    /// <summary>
    /// Failure codes are not told apart here, unlike for interstitials: a show failing for lack of
    /// inventory is logged as videoads_show_failed too.
    /// </summary>
    private void OnShowFailed(AdError error)
    {
        LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_SHOW_FAILED);
        AdSlots.Raise(Log, onVideoAdShowFailedEvent, error.Description);
    }

    /// <summary>
    /// The placement is not reported; the event carries the AdsContext values instead.
    /// </summary>
    private void OnClicked(AdPlacementInfo placement) => LogVideoAds(VideoAdsEventTypes.EVENT_VIDEOADS_CLICK);
}
