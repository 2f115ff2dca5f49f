/*
 * Checks the service container against a harness that sets the platform code and the switch text
 * and records the kit's calls. Creating the container builds the services allowed by platform and
 * package switch; the first tick then runs the start-ups and registers the container and the
 * components beneath it. Lookups go through the static Bootstrap.Instance, so each harness is
 * disposed before another is made. The last tests hold the registry table and the JSON metadata to
 * what the services declare.
 */
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;
using Tavimor.Lumenkit.Attribution;
using Tavimor.Lumenkit.Cloud;
using Tavimor.Lumenkit.Core;
using Tavimor.Lumenkit.Core.AdUnits;
using Tavimor.Lumenkit.Core.Analytics;
using Tavimor.Lumenkit.Core.Configuration;
using Tavimor.Lumenkit.Mediation;

namespace Beatline.Tests.ServiceKit;

public class BootstrapTests
{
    /// <summary>
    /// Type names in registration order, which is also the order lookups follow.
    /// </summary>
    private static string[] Names(Bootstrap b) => b.Services.Select(s => s.GetType().Name).ToArray();

    /// <summary>
    /// AnalyticsProviderService (-100000) and DoOnMainThread (-10000) come first by Order; the rest
    /// share 0 and keep registry order. TrackCallback is left out because a platform's attribution
    /// service goes in before it.
    /// </summary>
    private static readonly string[] LinuxCreation =
    {
        nameof(AnalyticsProviderService), nameof(DoOnMainThread),
        nameof(BannerAdUnit), nameof(InterstitialAdUnit), nameof(RewardedVideoAdUnit), nameof(AdMediationService),
        nameof(PushMessagingService), nameof(RemoteConfigService), nameof(DependencyChecker),
        nameof(ConfigurationService), nameof(EngagmentAnalytics), nameof(AdsContext),
    };

    /// <summary>
    /// Pairs a platform code with the one attribution service it adds, or null where it adds none.
    /// </summary>
    public static TheoryData<int, string?> Platforms => new()
    {
        { ApplicationInfo.LinuxDesktop, null },
        { ApplicationInfo.WindowsDesktop, null },
        { ApplicationInfo.MacDesktop, null },
        { 11, nameof(AttributionAndroidService) },
        { 8, nameof(AttributionIosService) },
        { 7, nameof(AttributionWindowsService) },
        { 0, nameof(AttributionMacService) },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void Creates_services_lowest_order_first_then_registry_order_with_only_this_platforms_attribution(int platform, string? attribution)
    {
        using var kit = new KitHarness(platform);
        var b = kit.CreateContainer()!;

        var expected = LinuxCreation.Concat(attribution is null ? Array.Empty<string>() : new[] { attribution })
            .Append(nameof(TrackCallback)).ToArray();
        Assert.Equal(expected, Names(b));

        // Start adds the container's own object; the start-ups follow registry order, not Order.
        kit.Tick();
        // Nothing but the container itself is added by the first tick, and it goes last.
        Assert.Equal(expected.Append(nameof(Bootstrap)), Names(b));
        // Keeps just the recorded calls that mark a start-up, in the order they were made.
        var startups = kit.Calls.Calls.Where(c => c is "ads.consent(True)" or "analytics.collection(True)" or "push.subscribe(TestTopic)"
            or "cloud.check" || c.StartsWith("attribution.", StringComparison.Ordinal)).ToList();
        // Ads start before analytics although analytics was created first, because the registry
        // lists AdMediationService ahead of AnalyticsProviderService.
        Assert.Equal("ads.consent(True)", startups[0]);
        Assert.Equal("analytics.collection(True)", startups[1]);
        Assert.Equal("cloud.check", startups[2]);
        // Android and iOS alone add calls here. On the other platforms the count stays at three,
        // so a push subscription would fail those rows too.
        Assert.Equal(attribution is nameof(AttributionAndroidService) or nameof(AttributionIosService), startups.Count > 3);
    }

    [Fact]
    public void Component_services_get_their_own_surviving_objects_named_after_the_class()
    {
        // Code 11 brings in an attribution service, so that is covered as well.
        using var kit = new KitHarness(platform: 11);
        var b = kit.CreateContainer()!;
        kit.Tick();

        foreach (var c in b.Services.OfType<Component>().Where(c => c is not Bootstrap))
        {
            // TrackCallback is the exception: its object bears the callback receiver's name, not
            // the class name.
            var expectedName = c is TrackCallback ? AttributionCallbackReceiver.ObjectName : c.GetType().Name;
            Assert.Equal(expectedName, c.GameObject.Name);
            Assert.True(c.GameObject.Scene.IsPersistent, $"{c.GetType().Name} must survive scene loads");
            Assert.Contains("Inject " + c.GetType().Name, kit.Lines(LogLevel.Message));
        }
        Assert.True(b.GameObject.Scene.IsPersistent);
        Assert.NotNull(Bootstrap.GetService<TrackCallback>()!.GetComponent<AttributionCallbackReceiver>());

        // A single load of another scene leaves the container and every service alive.
        kit.Engine.Scenes.Register("Other", _ => { });
        // Loading a scene clears away what belongs to the previous one, so only objects in the
        // persistent scene should come through.
        Assert.Null(kit.Engine.Scenes.LoadNow("Other"));
        Assert.Same(b, Bootstrap.Instance);
        Assert.All(b.Services.OfType<Component>(), c => Assert.True(c.IsAlive));
    }

    [Fact]
    public void First_registered_service_answers_an_interface()
    {
        using (var kit = new KitHarness(platform: 11))
        {
            kit.Start();
            // Both the analytics and the attribution service can answer IAnalytics; the analytics
            // one is registered earlier and wins.
            Assert.IsType<AnalyticsProviderService>(Bootstrap.GetService<IAnalytics>());
            Assert.IsType<AttributionAndroidService>(Bootstrap.GetService<IAttributionService>());
            Assert.IsType<AnalyticsProviderService>(Bootstrap.Instance!.GetRequiredService(typeof(IAnalytics)));
        }

        // Cloud switched off with the key in lower case: the attribution service becomes the sink.
        const string cloudOff = """{ "configs": [ { "name": "tavimorcloud", "enable": false } ] }""";
        using (var kit = new KitHarness(platform: 11, switches: cloudOff))
        {
            var b = kit.Start();
            // With the cloud package gone, the attribution service is the first left that
            // implements IAnalytics.
            Assert.IsType<AttributionAndroidService>(Bootstrap.GetService<IAnalytics>());
            Assert.DoesNotContain(b.Services, s => s is AnalyticsProviderService or PushMessagingService or RemoteConfigService or DependencyChecker);
            Assert.DoesNotContain("cloud.check", kit.Calls.Calls);
        }
    }

    /// <summary>
    /// A package is on unless an entry names it, compared without regard to case. An entry with no
    /// "enable" counts as off, and the first of two entries for one name decides. A null or empty
    /// package name is on whatever the text says, and null or nameless entries are ignored.
    /// </summary>
    public static TheoryData<string?, string?, bool> Switches => new()
    {
        // switch text, package asked about, answer
        { null, "TavimorCloud", true },
        { """{ "configs": [ { "name": "TavimorCloud", "enable": false } ] }""", null, true },
        { """{ "configs": [ { "name": "TavimorCloud", "enable": false } ] }""", "", true },
        { """{ "other": 1 }""", "TavimorCloud", true },
        { """{ "configs": null }""", "TavimorCloud", true },
        { """{ "configs": [ { "name": "TAVIMORCLOUD", "enable": false } ] }""", "TavimorCloud", false },
        { """{ "configs": [ { "name": "TavimorCloud" } ] }""", "TavimorCloud", false },
        { """{ "configs": [ { "name": "TavimorCloud", "enable": false }, { "name": "TavimorCloud", "enable": true } ] }""", "TavimorCloud", false },
        { """{ "configs": [ { "name": "Unrelated", "enable": false } ] }""", "TavimorCloud", true },
        { """{ "configs": [ { "enable": false }, null ] }""", "TavimorCloud", true },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Package_switch_test(string? switches, string? package, bool on)
    {
        using var kit = new KitHarness(switches: switches);
        var b = kit.CreateContainer()!;
        // Asks the container directly; the next check ties that answer to whether a cloud service
        // was really created.
        Assert.Equal(on, b.IsServiceEnable(package));
        // The same test decides creation.
        Assert.Equal(b.IsServiceEnable("TavimorCloud"), b.Services.Any(s => s is DependencyChecker));
    }

    [Fact]
    public void A_second_container_destroys_itself_and_creates_nothing()
    {
        using var kit = new KitHarness();
        var first = kit.Start();
        var count = first.Services.Count;

        // The newcomer is already dead when this call returns, object included, with no tick
        // needed.
        var second = Bootstrap.CreateContainerObject(kit.Engine);
        Assert.False(second.IsAlive);
        Assert.False(second.GameObject.IsAlive);
        Assert.Same(first, Bootstrap.Instance);
        // The tick gives a late start-up the chance to add services, which the unchanged count
        // then rules out.
        kit.Tick();
        Assert.Equal(count, first.Services.Count);
        Assert.Single(kit.Engine.FindAll<DoOnMainThread>());
        Assert.Single(kit.Engine.FindAll<Bootstrap>());
    }

    [Fact]
    public void AddService_appends_even_when_the_package_is_off_and_logs_nothing()
    {
        const string mediationOff = """{ "configs": [ { "name": "TavimorMediation", "enable": false } ] }""";
        using var kit = new KitHarness(switches: mediationOff);
        var b = kit.CreateContainer()!;
        Assert.Null(Bootstrap.GetService<AdMediationService>());
        // Taken before the additions, since creating the container may itself have logged.
        var lines = kit.Log.Entries.Count;

        var added = b.AddService<AdMediationService>();
        // AdsContext has no package and was already created with the container, so this adds a
        // second instance; duplicates are not refused.
        var byType = b.AddService(typeof(AdsContext));

        // The lookup was null before, so this result can only be the instance just added.
        Assert.Same(added, Bootstrap.GetService<AdMediationService>());
        Assert.Same(b.Services[^1], byType);
        Assert.Equal(lines, kit.Log.Entries.Count);
    }

    [Fact]
    public void Components_under_the_container_are_registered_at_start()
    {
        using var kit = new KitHarness();
        kit.Engine.Scenes.Register("Preload", e =>
        {
            // The child is attached before the first tick, because the container looks for
            // components beneath it when it starts.
            var b = Bootstrap.CreateContainerObject(e);
            var child = new GameObject(e, "Extra", b.Transform);
            child.AddComponent<ExtraService>();
        });
        Assert.Null(kit.Engine.Scenes.LoadNow("Preload"));
        // Attaching a component registers nothing until the container starts.
        Assert.Null(Bootstrap.GetService<ExtraService>());
        kit.Tick();
        var b = Bootstrap.Instance!;
        // The container registers itself first and then what it finds below, so these two end the
        // list.
        Assert.Equal(new[] { nameof(Bootstrap), nameof(ExtraService) }, Names(b).TakeLast(2));
        Assert.NotNull(Bootstrap.GetService<ExtraService>());
    }

    /// <summary>
    /// Bears no service attribute and is not in the registry, so only the search beneath the
    /// container can register it.
    /// </summary>
    private sealed class ExtraService : Component
    {
    }

    [Fact]
    public void No_configuration_text_turns_every_package_on()
    {
        // Null stands for no switch text at all; one service from each of the three packages is
        // then looked for.
        using var kit = new KitHarness(platform: 11, switches: null);
        var b = kit.CreateContainer()!;
        Assert.Contains(b.Services, s => s is AdMediationService);
        Assert.Contains(b.Services, s => s is AnalyticsProviderService);
        Assert.Contains(b.Services, s => s is AttributionAndroidService);
    }

    /// <summary>
    /// The cases are a trailing comma, a string where the list belongs, and a string where a
    /// boolean belongs. The first breaks on the third line of its text, so the reported line number
    /// is tested as well.
    /// </summary>
    public static TheoryData<string, string> BadSwitches => new()
    {
        // text, expected location
        { "{\n  \"configs\": [\n    { \"name\": \"TavimorCloud\", \"enable\": true, }\n  ]\n}", "line 3, position" },
        { "{ \"configs\": \"TavimorCloud\" }", "line 1, position" },
        { "{ \"configs\": [ { \"name\": \"TavimorCloud\", \"enable\": \"yes\" } ] }", "line 1, position" },
    };

    [Theory]
    [MemberData(nameof(BadSwitches))]
    public void A_configuration_text_that_is_not_valid_json_creates_nothing_and_says_where_it_broke(string text, string where)
    {
        using var kit = new KitHarness(switches: text);
        var b = kit.CreateContainer()!;

        // The bad text stops creation altogether, including services that have no package.
        Assert.Empty(b.Services);
        // The container's object stays in its ordinary scene and will not outlive a scene load.
        Assert.False(b.GameObject.Scene.IsPersistent);
        var error = Assert.Single(kit.Lines(LogLevel.Error));
        Assert.Contains("\"ServiceConfigurations\"", error, StringComparison.Ordinal);
        Assert.Contains(where, error, StringComparison.Ordinal);
        Assert.Contains("no service was created", error, StringComparison.Ordinal);
        // Starting the container afterwards must not bring the services back.
        kit.Tick();
        Assert.Null(Bootstrap.GetService<IAnalytics>());
    }

    [Fact]
    public void Lookups_before_any_container_or_for_unknown_types_give_none()
    {
        // Instance is static, so this also requires that no earlier test left a container behind.
        Assert.Null(Bootstrap.Instance);
        Assert.Null(Bootstrap.GetService<IVideoAds>());
        using var kit = new KitHarness();
        kit.Start();
        // A type that no registered service satisfies gives null, not an exception, through either
        // lookup.
        Assert.Null(Bootstrap.GetService<IDisposable>());
        Assert.Null(Bootstrap.Instance!.GetRequiredService(typeof(Uri)));
    }

    [Fact]
    public void The_registry_reproduces_the_descriptors()
    {
        static InjectServiceAttribute A(Type t) => (InjectServiceAttribute)Attribute.GetCustomAttribute(t, typeof(InjectServiceAttribute))!;
        static bool Startup(Type t) => Attribute.IsDefined(t, typeof(StartupServiceAttribute));

        // Reads each class's attributes by reflection, in registry order, so both the values and
        // the order are compared.
        var rows = ServiceRegistry.Classes.Select(t => (t.Name, A(t).Order, A(t).TargetPlatform, A(t).Package, Startup(t))).ToArray();
        // The order of the rows matters: it settles creation among equal Order values and the
        // sequence of start-ups. Moving a row changes both.
        Assert.Equal(new (string, int, int, string?, bool)[]
        {
            ("BannerAdUnit", 0, -1, null, false),
            ("InterstitialAdUnit", 0, -1, null, false),
            ("RewardedVideoAdUnit", 0, -1, null, false),
            ("AdMediationService", 0, -1, "TavimorMediation", true),
            ("AnalyticsProviderService", -100000, -1, "TavimorCloud", true),
            ("PushMessagingService", 0, -1, "TavimorCloud", true),
            ("RemoteConfigService", 0, -1, "TavimorCloud", true),
            ("DependencyChecker", 0, -1, "TavimorCloud", true),
            ("DoOnMainThread", -10000, -1, null, false),
            ("ConfigurationService", 0, -1, null, false),
            ("EngagmentAnalytics", 0, -1, null, false),
            ("AdsContext", 0, -1, null, false),
            ("AttributionAndroidService", 0, 11, "TavimorAttribution", true),
            ("AttributionWindowsService", 0, 7, "TavimorAttribution", true),
            ("AttributionMacService", 0, 0, "TavimorAttribution", true),
            ("AttributionIosService", 0, 8, "TavimorAttribution", true),
            ("TrackCallback", 0, -1, null, false),
        }, rows);
        // ToList walks the result, so the exception appears even if the search runs only on
        // enumeration.
        Assert.Throws<InvalidOperationException>(() => Utils.FindTypesWithAttribute<InjectServiceAttribute>("No.Such.Assembly").ToList());
    }

    // The kit reads its resources through generated metadata: a configuration class missing from the list would
    // be read by nothing, in every build.
    [Fact]
    public void Every_configuration_a_service_names_can_be_read()
    {
        // With inherit set, an attribute declared on a base class is found too, as for services
        // that share one. Classes without the attribute give null and are dropped by OfType.
        var named = ServiceRegistry.Classes
            .Select(t => Attribute.GetCustomAttribute(t, typeof(ServiceConfigurationAttribute), inherit: true) as ServiceConfigurationAttribute)
            .OfType<ServiceConfigurationAttribute>()
            .Select(a => a.Type)
            .Append(typeof(ServiceConfigurations))
            .Distinct()
            .ToList();
        // The check over all types would pass on an empty list, so two known configurations must
        // be present first.
        Assert.Contains(typeof(AdMediationConfiguration), named);
        Assert.Contains(typeof(AttributionConfiguration), named);
        // GetTypeInfo returns null for a type the generated context does not cover. A new
        // configuration class therefore has to be added to KitJsonContext as well.
        Assert.All(named, type => Assert.NotNull(KitJsonContext.Default.GetTypeInfo(type)));
    }
}
