using Beatline.Platform;
using Beatline.ServiceKit.Sdk;
using Tavimor.Lumenkit.Core;
using Tavimor.Lumenkit.Core.Configuration;

namespace Tavimor.Lumenkit.Mediation;

/// <summary>The "admediation" asset. The keys are settings: never logged.</summary>
public sealed class AdMediationConfiguration
{
    public string? appKeyIos;
    public string? appKeyAndroid;

    /// <summary>Not read: the SDK is always told consent was granted.</summary>
    public bool consent;

    public string? GetKey() => appKeyAndroid;
}

/// <summary>Initialises the ad mediation SDK with the application key and forwards application pauses.</summary>
[InjectService(Package = "TavimorMediation")]
[StartupService]
[ServiceConfiguration("admediation", typeof(AdMediationConfiguration))]
public sealed class AdMediationService : Component, IStartup
{
    private static readonly AdUnitKind[] AdUnits = { AdUnitKind.RewardedVideo, AdUnitKind.Interstitial, AdUnitKind.Offerwall, AdUnitKind.Banner };

    public AdMediationConfiguration? configuration;

    private IAdMediationSdk? _sdk;

    private IAdMediationSdk Sdk => _sdk ??= OutsideSdks.AdMediation(Engine);

    public void Startup()
    {
        configuration = Bootstrap.GetService<ConfigurationService>()?.GetConfiguration<AdMediationService, AdMediationConfiguration>();
        if (configuration is null) return;
        Sdk.SetConsent(true);
        var dev = Engine.App.IsDevelopmentBuild;
        if (dev) Sdk.SetAdaptersDebug(true);
        Sdk.Init(configuration.appKeyAndroid ?? "", AdUnits);
        if (dev) Sdk.ValidateIntegration();
    }

    protected override void OnApplicationPause(bool paused) => Sdk.OnApplicationPause(paused);
}
