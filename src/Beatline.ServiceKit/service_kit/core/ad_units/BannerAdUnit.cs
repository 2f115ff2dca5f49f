/*
 * Passes the game's banner requests to the ad mediation SDK and turns the SDK's banner events into
 * log lines and analytics. Start subscribes the handlers, and the requests go straight through to
 * the SDK. Two events are sent: one when a load is requested and one when a banner is clicked; the
 * other callbacks are only logged.
 */
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;

namespace Tavimor.Lumenkit.Core.AdUnits;

/// <summary>Banner ads over the ad mediation SDK. The game shows none.</summary>
[InjectService]
public sealed class BannerAdUnit : Component, IBannerAds
{
    public string EVENT_BANNER_ADS_SHOW = VideoAdsEventTypes.EVENT_BANNERADS_SHOW;
    public string EVENT_BANNER_CLICK = VideoAdsEventTypes.EVENT_BANNERADS_CLICK;

    private IAdMediationSdk? _sdk;

    /// <summary>
    /// Resolved on first use and then kept, so replacing the engine's SDK afterwards does not reach
    /// this component.
    /// </summary>
    private IAdMediationSdk Sdk => _sdk ??= OutsideSdks.AdMediation(Engine);

    protected override void Start()
    {
        Sdk.BannerAdLoaded += OnLoaded;
        Sdk.BannerAdLoadFailed += OnLoadFailed;
        Sdk.BannerAdClicked += OnClicked;
        Sdk.BannerAdScreenPresented += OnScreenPresented;
        Sdk.BannerAdScreenDismissed += OnScreenDismissed;
        Sdk.BannerAdLeftApplication += OnLeftApplication;
    }

    /// <summary>A load is counted as the banner being shown.</summary>
    public void LoadBanner(BannerPosition position)
    {
        // The event goes out before the SDK is asked, so a load that later fails has still been
        // counted; OnLoadFailed only writes a log line.
        Development.Log($"LoadBanner {position}", 3);
        SendEvent(EVENT_BANNER_ADS_SHOW);
        Sdk.LoadBanner(BannerSize.Smart, (int)position);
    }

    public void ShowBanner() => Sdk.DisplayBanner();

    public void HideBanner() => Sdk.HideBanner();

    /// <summary>
    /// Without an analytics service the event is dropped silently, and no parameters are attached.
    /// </summary>
    private static void SendEvent(string eventName) => Bootstrap.GetService<IAnalytics>()?.LogEvent(eventName);

    private void OnLoaded() => Development.Log("BannerAdLoadedEvent", 3);

    private void OnLoadFailed(AdError error) => Development.Log("BannerAdLoadFailedEvent " + error, 3);

    private void OnClicked()
    {
        Development.Log("BannerAdClickedEvent", 3);
        SendEvent(EVENT_BANNER_CLICK);
    }

    // The page a click opens is the same press as the click: counted once, there.
    private void OnScreenPresented() => Development.Log("BannerAdScreenPresentedEvent", 3);

    private void OnScreenDismissed() => Development.Log("BannerAdScreenDismissedEvent", 3);

    private void OnLeftApplication() => Development.Log("BannerAdLeftApplicationEvent", 3);
}
