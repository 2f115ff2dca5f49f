using Beatline.Platform;

namespace Beatline.ServiceKit.Sdk;

public enum AdUnitKind
{
    RewardedVideo,
    Interstitial,
    Offerwall,
    Banner,
}

public enum BannerSize
{
    /// <summary>Adapts to the screen width.</summary>
    Smart,
}

/// <summary>A failed load or show. Code 509: no ad was available.</summary>
public sealed record AdError(int Code, string Description)
{
    public const int NoInventory = 509;

    public override string ToString() => $"code: {Code}, description: {Description}";
}

/// <summary>A rewarded placement as the mediation knows it.</summary>
public sealed record AdPlacementInfo(string PlacementName, string RewardName, int RewardAmount);

/// <summary>
/// The ad mediation SDK. Every call and every notification happens on the main thread.
/// </summary>
public interface IAdMediationSdk
{
    void SetConsent(bool consent);
    void SetAdaptersDebug(bool enabled);
    void Init(string appKey, IReadOnlyList<AdUnitKind> adUnits);
    void ValidateIntegration();
    void OnApplicationPause(bool paused);
    void ShouldTrackNetworkState(bool track);

    bool IsInterstitialReady();
    void LoadInterstitial();
    void ShowInterstitial();
    void ShowInterstitial(string placementName);

    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();
    void ShowRewardedVideo(string placementName);
    AdPlacementInfo? GetPlacementInfo(string placementName);

    /// <summary>Position as the kit numbers it: 1 top, 2 bottom.</summary>
    void LoadBanner(BannerSize size, int position);
    void DisplayBanner();
    void HideBanner();

    event Action? RewardedVideoAdOpened;
    event Action? RewardedVideoAdClosed;
    event Action<bool>? RewardedVideoAvailabilityChanged;
    event Action? RewardedVideoAdStarted;
    event Action? RewardedVideoAdEnded;
    event Action<AdPlacementInfo>? RewardedVideoAdRewarded;
    event Action<AdError>? RewardedVideoAdShowFailed;
    event Action<AdPlacementInfo>? RewardedVideoAdClicked;

    event Action? InterstitialAdReady;
    event Action<AdError>? InterstitialAdLoadFailed;
    event Action? InterstitialAdShowSucceeded;
    event Action<AdError>? InterstitialAdShowFailed;
    event Action? InterstitialAdClicked;
    event Action? InterstitialAdOpened;
    event Action? InterstitialAdClosed;

    event Action? BannerAdLoaded;
    event Action<AdError>? BannerAdLoadFailed;
    event Action? BannerAdClicked;
    event Action? BannerAdScreenPresented;
    event Action? BannerAdScreenDismissed;
    event Action? BannerAdLeftApplication;
}
