/*
 * Defines the contracts through which the game and the kit's services reach one another without
 * naming concrete classes. Callers look an implementation up by its interface, as the ad units do
 * when they ask Bootstrap for IAnalytics. The ad interfaces pair request methods with notification
 * slots: a request returns nothing, and its outcome arrives later through a slot or an analytics
 * event. Values shared by several events travel in context objects rather than in arguments.
 */
using Beatline.ServiceKit.Sdk;
using Tavimor.Lumenkit.Core.AdUnits;
using Tavimor.Lumenkit.Core.Analytics;
using Tavimor.Lumenkit.Core.IAP;

namespace Tavimor.Lumenkit.Core;

/// <summary>A service the container starts once, before its first frame.</summary>
public interface IStartup
{
    void Startup();
}

/// <summary>The analytics sink: an event name and an insertion-ordered map of parameters.</summary>
public interface IAnalytics
{
    void LogEvent(string eventName);
    /// <summary>
    /// The map may be null. Its order carries meaning for callers such as AdSlots.Parameters, which
    /// builds a fixed sequence of keys.
    /// </summary>
    void LogEvent(string eventName, IDictionary<string, object?>? param);
}

public interface IAnalyticsProvider : IAnalytics
{
    bool Enable { get; set; }
    void LogEvent(string eventName, IReadOnlyList<AnalyticsParameter> para);
}

/// <summary>
/// The logging calls take no arguments, so the values an event needs must be in place, for instance
/// in Context, before the call.
/// </summary>
public interface IEngagementAnalytics
{
    EngagementContext Context { get; }
    void LogEventSongEnd();
    void LogEventSongStart();
    void LogEventSongResult();
    void LogEventSongFailed();
    void LogEventSongRevive();
    void LogEventSongSuggestClick();
    void LogEventSongSuggestShow();
    void LogEventSongPreview();
    void LogEventSongPreviewClick();
    void LogEventSongImpression();
    void LogEventSongClick();
    void LogEventSongAp();
    void LogEventContinueImpression();
    void LogEventUnlockSong();
}

public interface IIAPAnalytics
{
    IAPContext Context { get; }
    void IAPClick();
    void IAPImpression();
    void IAPPurchased();
    void IAPFailed();
}

/// <summary>Rewarded video. The notification slots are multicast lists: read, add, write back.</summary>
public interface IVideoAds
{
    /// <summary>
    /// In RewardedVideoAdUnit this overload reaches the SDK even without a video, whereas the one
    /// with a placement asks for availability first.
    /// </summary>
    void ShowRewardedVideo();
    void ShowRewardedVideo(string adPlacement);
    /// <summary>
    /// A remembered report in RewardedVideoAdUnit, not a fresh question to the SDK.
    /// </summary>
    bool RewardedVideoAvailability { get; }
    void LogVideoAds(string eventName);
    AdsContext? Context { get; }
    Action? onVideoAdsOpenedEvent { get; set; }
    Action? onVideoAdsClosedEvent { get; set; }

    /// <summary>Placement name, reward name, reward amount.</summary>
    Action<string, string, int>? onVideoAdRewardedEvent { get; set; }

    /// <summary>The SDK's error description.</summary>
    Action<string>? onVideoAdShowFailedEvent { get; set; }

    /// <summary>
    /// Null when the SDK knows no such placement, so check before reading the reward.
    /// </summary>
    AdPlacement? GetPlacement(string placementName);
}

public interface IInterstitialAds
{
    void LoadInterstitial();
    void ShowInterstitial();
    void ShowInterstitial(string placementName);
    void LogFullAds(string eventName);
    AdsContext? Context { get; }
    Action<string>? onInterstitialAdLoadFailedEvent { get; set; }
    Action<string>? onInterstitialAdShowFailedEvent { get; set; }
    Action? onInterstitialAdShowSucceededEvent { get; set; }
    Action? onInterstitialAdReadyEvent { get; set; }
    /// <summary>
    /// Unlike RewardedVideoAvailability, InterstitialAdUnit puts this question to the SDK at the
    /// moment of the read.
    /// </summary>
    bool IsInterstitialReady { get; }
    Action? onInterstitialAdClosedEvent { get; set; }
}

public interface IBannerAds
{
    /// <summary>
    /// BannerAdUnit counts this call, not ShowBanner, as a shown banner.
    /// </summary>
    void LoadBanner(BannerPosition position);
    void HideBanner();
    void ShowBanner();
}

public interface IPushMessaging
{
    bool Enable { get; set; }
    void OnMessageReceived(object? sender, PushMessageEventArgs e);
    void OnTokenReceived(object? sender, PushTokenEventArgs token);
}

public interface IIRemoteRemoteConfig
{
    bool Enable { get; set; }
    int GetIntValueRemoteConfig(string name);
    float GetFloatValueRemoteConfig(string name);
    string GetStringValueRemoteConfig(string name);
    bool GetBoolValueRemoteConfig(string name);
    void FetchRemoteDataData(bool isTest);
}

public interface IAttributionService : IAnalytics
{
    void Init(string devKey, string appId);
    void AttributionTrackerCallbacks();
}

public interface IConfiguration
{
    string GetString(string keyName);
}

public interface IConfigrationReader
{
    T GetConfiguration<T>(ServiceConfigurationAttribute attr);
}
