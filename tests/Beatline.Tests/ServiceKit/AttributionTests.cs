/*
 * Pins down what the attribution service does at start-up and when events are logged, for several
 * platform numbers. Each test builds a KitHarness, starts it, fetches the service through the
 * static Bootstrap lookup, and compares the recorded SDK calls, the tracked events and the log
 * lines. Numbers 11 and 8 drive the SDK, 7 and 0 only write log lines, and the harness default
 * gets no attribution service at all. Start has to run first, because the launch event and the SDK
 * initialisation come from it.
 */
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;
using Tavimor.Lumenkit.Attribution;
using Tavimor.Lumenkit.Core;

namespace Beatline.Tests.ServiceKit;

public class AttributionTests
{
    /// <summary>
    /// The arrays are compared in order, so they fix the call sequence too. Platform 11 hands the
    /// callback object's name to init, whereas platform 8 sets key, app id and conversion data
    /// separately before launch. Both end with af_open_session, which must follow initialisation.
    /// </summary>
    public static TheoryData<int, string[]> Inits => new()
    {
        { 11, new[] { "attribution.devKey(SECRET-DEV-KEY-123)", "attribution.debug(True)", $"attribution.init(SECRET-DEV-KEY-123,{AttributionCallbackReceiver.ObjectName})", "attribution.track(af_open_session)" } },
        { 8, new[] { "attribution.devKey(SECRET-DEV-KEY-123)", "attribution.appId(id0001)", $"attribution.conversionData({AttributionCallbackReceiver.ObjectName})", "attribution.launch", "attribution.track(af_open_session)" } },
    };

    [Theory]
    [MemberData(nameof(Inits))]
    public void Phone_variants_initialise_the_sdk_and_report_the_launch_without_logging_the_key(int platform, string[] calls)
    {
        using var kit = new KitHarness(platform: platform);
        kit.Start();
        Assert.Equal(calls, kit.Calls.Starting("attribution."));
        var service = Bootstrap.GetService<AttributionService>()!;
        Assert.True(service.IsInitialized);
        // Single() also fails if start-up tracked a second event.
        Assert.Equal(new Dictionary<string, string> { ["af_count"] = "1" }, kit.Attribution.Tracked.Single().Values);
        Assert.DoesNotContain(kit.AllLines, l => l.Contains("SECRET-DEV-KEY", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(0)]
    public void Editor_variants_only_write_lines(int platform)
    {
        using var kit = new KitHarness(platform: platform);
        kit.Start();
        var service = Bootstrap.GetService<AttributionService>()!;
        Assert.False(service.IsInitialized);
        Assert.Contains("[Editor] LogEvent af_open_session", kit.Lines(LogLevel.Message));

        // Insertion order makes the logged line predictable. Each pair is followed by a comma and
        // a space, so the expected text ends in a separator, and a null value leaves nothing after
        // "b=". A null map gives the bare prefix.
        service.LogEvent("ev", new OrderedDictionary<string, object?> { ["a"] = 1, ["b"] = null, ["c"] = "x" });
        service.LogEvent("ev", (IDictionary<string, object?>?)null);
        service.AttributionTrackerCallbacks();
        Assert.Contains("[Editor] LogEvent params: a=1, b=, c=x, ", kit.Lines(LogLevel.Message));
        Assert.Contains("[Editor] LogEvent params: ", kit.Lines(LogLevel.Message));
        Assert.Contains("[Editor] LogEvent af_editor_conversion", kit.Lines(LogLevel.Message));
        Assert.Empty(kit.Calls.Starting("attribution."));
        Assert.DoesNotContain(kit.AllLines, l => l.Contains("SECRET-DEV-KEY", StringComparison.Ordinal));
    }

    [Fact]
    public void Tracked_maps_leave_none_values_out_silently_and_keep_keys_unchanged()
    {
        using var kit = new KitHarness(platform: 11);
        kit.Start();
        var service = Bootstrap.GetService<AttributionService>()!;
        // Start has already tracked the launch event and written lines. Clearing both makes
        // Tracked[0] the first event below and lets the empty-log check cover only these calls.
        kit.Attribution.Tracked.Clear();
        kit.Log.Clear();

        // Values become text: 12 gives "12", 0.5f gives "0.5" and false gives "False". The null
        // entry is dropped without a log line, unlike the line-writing variants, which keep the
        // key.
        service.LogEvent("my event", new OrderedDictionary<string, object?> { ["the key"] = 12, ["gone"] = null, ["f"] = 0.5f, ["flag"] = false });
        service.LogEvent("empty", (IDictionary<string, object?>?)null);

        Assert.Equal("my event", kit.Attribution.Tracked[0].Name);
        Assert.Equal(new Dictionary<string, string> { ["the key"] = "12", ["f"] = "0.5", ["flag"] = "False" }, kit.Attribution.Tracked[0].Values);
        Assert.Empty(kit.Attribution.Tracked[1].Values);
        Assert.Empty(kit.Log.Entries);
        service.AttributionTrackerCallbacks();
        Assert.Equal("af_android_conversion", kit.Attribution.Tracked[^1].Name);
    }

    [Fact]
    public void Without_the_installtracker_asset_the_sdk_is_not_initialised()
    {
        using var kit = new KitHarness(platform: 11, installtracker: null);
        kit.Start();
        Assert.Contains("Could not found installtracker asset", kit.Lines(LogLevel.Error));
        Assert.Empty(kit.Calls.Starting("attribution."));
        Assert.False(Bootstrap.GetService<AttributionService>()!.IsInitialized);
    }

    [Fact]
    public void On_linux_no_variant_exists_and_the_callback_object_does()
    {
        using var kit = new KitHarness();
        kit.Start();
        Assert.Null(Bootstrap.GetService<AttributionService>());
        Assert.Null(Bootstrap.GetService<IAttributionService>());
        // The callback object is created even without a variant. Its name is the one the phone
        // variants pass to the SDK, so the receiver component has to sit on this very object.
        var callback = Bootstrap.GetService<TrackCallback>()!;
        Assert.Equal(AttributionCallbackReceiver.ObjectName, callback.GameObject.Name);
        Assert.NotNull(callback.GetComponent<AttributionCallbackReceiver>());
    }
}
