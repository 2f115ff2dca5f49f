/*
 * Boots the service kit on a real engine for a test, with configuration and data in two temporary
 * folders. The constructor writes the config files, builds the engine and, unless told otherwise,
 * registers fakes for the six SDKs; Start then creates the container through a "Preload" scene and
 * runs one frame. Fakes must be in place before the container exists, which the constructor's
 * order ensures. Tests advance time with Tick or Frames and read the log and the shared call
 * record.
 */
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;
using Beatline.Tests.Support;
using Tavimor.Lumenkit.Cloud;
using Tavimor.Lumenkit.Core;

namespace Beatline.Tests.ServiceKit;

/// <summary>
/// An engine with the kit's content written to a temporary folder and scriptable SDK fakes in place of the stand-ins.
/// Disposing ends the "application": the engine shuts down and its stand-ins' workers are waited for.
/// </summary>
public sealed class KitHarness : IDisposable
{
    public const string AllOn = """
        { "configs": [
          { "name": "TavimorMediation", "enable": true },
          { "name": "TavimorCloud", "enable": true },
          { "name": "TavimorAttribution", "enable": true } ] }
        """;

    public const string AdKeys = """{ "appKeyIos": "ios-key", "appKeyAndroid": "android-key", "consent": false }""";
    public const string TrackerKeys = """{ "devKey": "SECRET-DEV-KEY-123", "appId": "id0001" }""";

    private readonly TempDir _content = new();
    private readonly TempDir _data = new();

    /// <summary>
    /// A null for switches, admediation or installtracker means that file is absent, not empty. A
    /// contentRoot replaces the temporary content folder for the engine, so the files written here
    /// then go unread.
    /// </summary>
    public KitHarness(
        int platform = ApplicationInfo.LinuxDesktop,
        bool dev = false,
        string? switches = AllOn,
        string? admediation = AdKeys,
        string? installtracker = TrackerKeys,
        IPreferences? preferences = null,
        bool fakes = true,
        bool headless = true,
        IReadOnlyDictionary<string, string>? extraConfig = null,
        string? contentRoot = null)
    {
        Directory.CreateDirectory(Path.Combine(_content.Path, "config"));
        Write("ServiceConfigurations", switches);
        Write("admediation", admediation);
        Write("installtracker", installtracker);
        // Written last, so an entry with the name of one of the three files above replaces it.
        if (extraConfig is not null)
            foreach (var (name, text) in extraConfig) Write(name, text);

        Log = new MemoryLog();
        Engine = new Engine(new EngineSettings
        {
            Log = Log,
            Content = new ContentResources(contentRoot ?? _content.Path),
            Preferences = preferences ?? new MemoryPreferences(),
            App = new ApplicationInfo(platform, dev, _data.Path, headless),
        });
        // Made even when fakes is false, so the properties are never null; they are then just not
        // registered. They share one CallLog, which lets a test check the order of calls across
        // SDKs.
        Analytics = new FakeAnalyticsSdk(Calls);
        Ads = new FakeAdSdk(Calls);
        Cloud = new FakeCloudSdk(Calls);
        Remote = new FakeRemoteConfigSdk(Calls);
        Push = new FakePushSdk(Calls);
        Attribution = new FakeAttributionSdk(Calls);
        if (!fakes) return;
        Engine.SetService<IAnalyticsSdk>(Analytics);
        Engine.SetService<IAdMediationSdk>(Ads);
        Engine.SetService<ICloudSdk>(Cloud);
        Engine.SetService<IRemoteConfigSdk>(Remote);
        Engine.SetService<IPushMessagingSdk>(Push);
        Engine.SetService<IAttributionSdk>(Attribution);
    }

    public Engine Engine { get; }
    public MemoryLog Log { get; }
    public CallLog Calls { get; } = new();
    public FakeAnalyticsSdk Analytics { get; }
    public FakeAdSdk Ads { get; }
    public FakeCloudSdk Cloud { get; }
    public FakeRemoteConfigSdk Remote { get; }
    public FakePushSdk Push { get; }
    public FakeAttributionSdk Attribution { get; }
    public string ContentPath => _content.Path;
    public string DataPath => _data.Path;

    public Bootstrap? Container => Bootstrap.Instance;

    /// <summary>Builds the preload scene holding the container, as the game does at start-up.</summary>
    public Bootstrap? CreateContainer()
    {
        // The container is made by the scene's builder during LoadNow, so Bootstrap.Instance is
        // read only after the load.
        Engine.Scenes.Register("Preload", e => Bootstrap.CreateContainerObject(e));
        Assert.Null(Engine.Scenes.LoadNow("Preload"));
        return Bootstrap.Instance;
    }

    /// <summary>Creates the container and runs its first frame: services started, first drain done.</summary>
    public Bootstrap Start()
    {
        // Fails at once if no container came up, so callers get a non-null Bootstrap that has had
        // one frame.
        var b = CreateContainer() ?? throw new InvalidOperationException("no container");
        Tick();
        return b;
    }

    public void Tick() => Engine.Tick(1f / 60f);

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Tick();
    }

    public IEnumerable<string> Lines(LogLevel level) => Log.Lines(level);

    public IEnumerable<string> AllLines => Log.Entries.Select(e => e.Text);

    private void Write(string name, string? text)
    {
        var path = Path.Combine(_content.Path, "config", name + ".json");
        // File.Delete accepts a missing file, so null works whether or not something was written
        // under the name before.
        if (text is null) File.Delete(path);
        else File.WriteAllText(path, text);
    }

    public void Dispose()
    {
        // The engine goes first: its workers may still write to the data folder, which must
        // outlast them.
        BootedGame.Finish(Engine);
        _content.Dispose();
        _data.Dispose();
    }
}
