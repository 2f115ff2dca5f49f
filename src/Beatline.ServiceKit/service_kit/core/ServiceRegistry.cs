using Tavimor.Lumenkit.Attribution;
using Tavimor.Lumenkit.Cloud;
using Tavimor.Lumenkit.Core.AdUnits;
using Tavimor.Lumenkit.Core.Analytics;
using Tavimor.Lumenkit.Core.Configuration;
using Tavimor.Lumenkit.Mediation;

namespace Tavimor.Lumenkit.Core;

/// <summary>
/// The service classes of the game in their fixed order. The container walks this table instead of searching
/// the assembly at run time; the order is also the tie-break for equal Order values and the order of start-ups.
/// </summary>
public static class ServiceRegistry
{
    public static IReadOnlyList<Type> Classes { get; } = new[]
    {
        typeof(BannerAdUnit),
        typeof(InterstitialAdUnit),
        typeof(RewardedVideoAdUnit),
        typeof(AdMediationService),
        typeof(AnalyticsProviderService),
        typeof(PushMessagingService),
        typeof(RemoteConfigService),
        typeof(DependencyChecker),
        typeof(DoOnMainThread),
        typeof(ConfigurationService),
        typeof(EngagmentAnalytics),
        typeof(AdsContext),
        typeof(AttributionAndroidService),
        typeof(AttributionWindowsService),
        typeof(AttributionMacService),
        typeof(AttributionIosService),
        typeof(TrackCallback),
    };
}
