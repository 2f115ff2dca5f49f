using System.Text.Json;
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;

namespace Tavimor.Lumenkit.Core;

/// <summary>
/// How the kit reaches the outside SDKs: whatever the engine holds (a host or a test puts one there),
/// else the desktop stand-in, made once per engine and scripted by the "desktop_sdk" resource.
/// </summary>
public static class OutsideSdks
{
    public const string SettingsResource = "desktop_sdk";

    public static IAnalyticsSdk Analytics(Engine engine) =>
        Get<IAnalyticsSdk>(engine, () => new JsonlAnalyticsSdk(engine.App.DataDirectory, engine.Log));

    /// <summary>
    /// A headless engine passes a null presenter, so no UI presenter is built for it.
    /// </summary>
    public static IAdMediationSdk AdMediation(Engine engine) =>
        Get<IAdMediationSdk>(engine, () => new HouseAdMediation(engine, Settings(engine).Ads,
            engine.App.IsHeadless ? null : new UiHouseAdPresenter(engine)));

    public static ICloudSdk Cloud(Engine engine) =>
        Get<ICloudSdk>(engine, () => new DesktopCloudSdk(Settings(engine).Cloud, engine.Log));

    public static IRemoteConfigSdk RemoteConfig(Engine engine) =>
        Get<IRemoteConfigSdk>(engine, () => new DesktopRemoteConfig(engine.Content, Settings(engine).RemoteConfig, engine.Log));

    public static IPushMessagingSdk PushMessaging(Engine engine) =>
        Get<IPushMessagingSdk>(engine, () => new DesktopPushMessaging(engine.App.DataDirectory, Settings(engine).Push, engine.Log));

    public static IAttributionSdk Attribution(Engine engine) =>
        Get<IAttributionSdk>(engine, () => new DesktopAttributionSdk(engine.App.DataDirectory, engine.Log));

    /// <summary>The stand-ins' settings; a bad file is one error and the defaults.</summary>
    public static DesktopSdkSettings Settings(Engine engine) => Get(engine, () => LoadSettings(engine));

    /// <summary>
    /// A missing file yields the defaults silently, while a failed read or bad JSON logs an error
    /// first. Get stores the result either way, so the file is not tried again on that engine.
    /// </summary>
    private static DesktopSdkSettings LoadSettings(Engine engine)
    {
        var path = KitResources.PathOf(SettingsResource);
        if (!engine.Content.Exists(path)) return new DesktopSdkSettings();
        if (!engine.Content.TryReadText(path, out var text, out var error))
        {
            engine.Log.Error($"SDK stand-in settings ({path}) cannot be read: {error}; using the defaults");
            return new DesktopSdkSettings();
        }
        try
        {
            return DesktopSdkSettings.Parse(text);
        }
        catch (JsonException e)
        {
            engine.Log.Error($"SDK stand-in settings ({path}) could not be parsed at {JsonErrors.Where(e)}: {JsonErrors.Reason(e)}; using the defaults");
            return new DesktopSdkSettings();
        }
    }

    /// <summary>
    /// For the SDK accessors T is the interface, so the new instance is registered under the type
    /// that later lookups ask for.
    /// </summary>
    private static T Get<T>(Engine engine, Func<T> create) where T : class
    {
        var existing = engine.GetService<T>();
        if (existing is not null) return existing;
        var made = create();
        engine.SetService(made);
        return made;
    }
}
