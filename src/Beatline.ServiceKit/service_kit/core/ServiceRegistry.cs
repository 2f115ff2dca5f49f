using System.Diagnostics.CodeAnalysis;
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
    /// <summary>The classes with their constructors: each entry names its type, so the constructor is compiled in.</summary>
    public static IReadOnlyList<ServiceClass> Entries { get; } = new ServiceClass[]
    {
        new(typeof(BannerAdUnit)),
        new(typeof(InterstitialAdUnit)),
        new(typeof(RewardedVideoAdUnit)),
        new(typeof(AdMediationService)),
        new(typeof(AnalyticsProviderService)),
        new(typeof(PushMessagingService)),
        new(typeof(RemoteConfigService)),
        new(typeof(DependencyChecker)),
        new(typeof(DoOnMainThread)),
        new(typeof(ConfigurationService)),
        new(typeof(EngagmentAnalytics)),
        new(typeof(AdsContext)),
        new(typeof(AttributionAndroidService)),
        new(typeof(AttributionWindowsService)),
        new(typeof(AttributionMacService)),
        new(typeof(AttributionIosService)),
        new(typeof(TrackCallback)),
    };

    public static IReadOnlyList<Type> Classes { get; } = Entries.Select(e => e.Type).ToArray();
}

/// <summary>A registry class, whose public parameterless constructor the container may call.</summary>
public readonly struct ServiceClass
{
    public ServiceClass([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type) => Type = type;

    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    public Type Type { get; }
}
