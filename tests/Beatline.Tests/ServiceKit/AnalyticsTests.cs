/*
 * Checks how analytics events are named, typed, filtered and sent, from the provider's LogEvent
 * forms up to the song and purchase events built on them. A KitHarness records what reaches the
 * analytics SDK and what is logged. Tests start the kit, clear the start-up events, set values on
 * a context object and then compare the one event that follows. The provider is off until it has
 * started, and its launch count is written by a queue drained during a Tick, so the order of
 * creating, ticking and logging matters.
 */
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;
using Tavimor.Lumenkit.Cloud;
using Tavimor.Lumenkit.Core;
using Tavimor.Lumenkit.Core.Analytics;
using Tavimor.Lumenkit.Core.IAP;

namespace Beatline.Tests.ServiceKit;

public class AnalyticsTests
{
    /// <summary>
    /// Fetched afresh because the third-launch test and others each build their own kit; it needs a
    /// created container, though not a started one.
    /// </summary>
    private static AnalyticsProviderService Provider() => Bootstrap.GetService<AnalyticsProviderService>()!;

    private static string Show(AnalyticsParameter p) => p.ToString();

    [Theory]
    [InlineData("song start", "song_start")]
    [InlineData("song-start", "song_start")]
    [InlineData("  a - b  ", "__a___b__")]
    [InlineData("Mixed Case-Name.v2", "Mixed_Case_Name.v2")]
    [InlineData("émoji✓ stays", "émoji✓_stays")]
    [InlineData("", "")]
    public void Name_clean_up_replaces_only_spaces_and_hyphens(string input, string cleaned) =>
        Assert.Equal(cleaned, AnalyticsProviderService.ValidateEventName(input));

    [Fact]
    public void Parameters_are_typed_cleaned_and_kept_in_order_and_a_null_is_warned_with_its_raw_key()
    {
        using var kit = new KitHarness();
        kit.Start();
        kit.Analytics.Events.Clear();

        // An ordered dictionary is used so that the expected parameter order is fixed by the test
        // and not by hashing.
        Provider().LogEvent("ad watched-now", new OrderedDictionary<string, object?>
        {
            ["big"] = 12L,
            ["small"] = 12,
            ["negative"] = -7,
            ["half"] = 0.5f,
            ["double"] = 0.25,
            ["flag"] = true,
            ["the key-x"] = null,
            ["word"] = "hi",
            ["with space"] = "x",
        });

        var e = Assert.Single(kit.Analytics.Events);
        Assert.Equal("ad_watched_now", e.Name);
        // Nine entries give eight parameters, since the null one is dropped. A long stays an
        // integer and float or double stays a number, but an int is sent as quoted text, as is a
        // bool: 12L gives big=12 while 12 gives small="12".
        Assert.Equal(new[]
        {
            "big=12", "small=\"12\"", "negative=\"-7\"", "half=0.5", "double=0.25", "flag=\"True\"", "word=\"hi\"", "with_space=\"x\"",
        }, e.Parameters!.Select(Show));
        Assert.Equal(AnalyticsParameterKind.Integer, e.Parameters![0].Kind);
        Assert.Equal(AnalyticsParameterKind.Float, e.Parameters![3].Kind);
        // The warning shows the key before clean-up, with its space and hyphen, so it matches what
        // the caller wrote.
        Assert.Equal(new[] { "Parameter the key-x is null" }, kit.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Forms_without_parameters_and_the_development_echo()
    {
        using var kit = new KitHarness(dev: true);
        kit.Start();
        kit.Analytics.Events.Clear();
        kit.Log.Clear();

        Provider().LogEvent("empty map", new Dictionary<string, object?>());
        // The cast picks the dictionary form, since a bare null would also fit the form that takes
        // a list of parameters.
        Provider().LogEvent("no map", (IDictionary<string, object?>?)null);
        Assert.Equal(new[] { "empty_map", "no_map" }, kit.Analytics.Names);
        // An empty map and a null map both end as an event with null parameters, not with an empty
        // list.
        Assert.All(kit.Analytics.Events, e => Assert.Null(e.Parameters));
        Assert.Empty(kit.Log.Entries);

        // The list form echoes the name as passed in a development build, before clean-up, even while off.
        Provider().Enable = false;
        Provider().LogEvent("list form", new[] { AnalyticsParameter.Text("k", "v") });
        Assert.Equal(new[] { "list form" }, kit.Lines(LogLevel.Message));
        Assert.Equal(2, kit.Analytics.Events.Count);
    }

    [Fact]
    public void While_disabled_no_form_reaches_the_sdk()
    {
        using var kit = new KitHarness(dev: false);
        kit.CreateContainer();
        // Created but not started: off.
        Provider().LogEvent("a");
        // An empty list and a filled map are tried as well as the bare name, because each form
        // needs its own check of Enable.
        Provider().LogEvent("b", new Dictionary<string, object?> { ["k"] = 1 });
        Provider().LogEvent("c", Array.Empty<AnalyticsParameter>());
        Assert.Empty(kit.Analytics.Events);
        Assert.DoesNotContain("c", kit.Lines(LogLevel.Message));

        // This Tick starts the provider and switches it on, so the second half shows that turning
        // it off later has the same effect as not having started it.
        kit.Tick();
        Provider().Enable = false;
        kit.Analytics.Events.Clear();
        Provider().LogEvent("a");
        Provider().LogEvent("b", new Dictionary<string, object?> { ["k"] = 1 });
        Assert.Empty(kit.Analytics.Events);
    }

    [Fact]
    public void An_sdk_failure_is_logged_and_swallowed()
    {
        using var kit = new KitHarness();
        kit.Start();
        // The exception is caught inside LogEvent, so both calls return normally and each leaves
        // one error line.
        kit.Analytics.ThrowOnEvent = new InvalidOperationException("sdk down");
        Provider().LogEvent("x");
        Provider().LogEvent("y", new Dictionary<string, object?> { ["k"] = "v" });
        var errors = kit.Lines(LogLevel.Error).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e => Assert.EndsWith("LogEvent Exception:sdk down", e, StringComparison.Ordinal));
    }

    [Fact]
    public void Enabling_switches_collection_on_sends_the_first_event_and_counts_the_launch_on_the_next_drain()
    {
        using var kit = new KitHarness();
        kit.CreateContainer();
        kit.Calls.Clear();
        // The drain of the start-up frame runs after the start-ups, so the count is written in that same frame.
        kit.Tick();
        // Collection has to be on before the first event is sent. The launch count comes last
        // because it waits in the queue, and it goes to the SDK as text.
        Assert.Equal(new[] { "analytics.collection(True)", "analytics.event(fb_analytics_initialize)", "analytics.property(tavimor_open_session=1)" },
            kit.Calls.Starting("analytics."));
        Assert.Contains("Enabling analytics data collection.", kit.Lines(LogLevel.Message));
        Assert.Equal(1, kit.Engine.Preferences.GetInt(AnalyticsProviderService.OPEN_SESSION_KEY));

        // Switching off and on again counts again; switching off touches nothing.
        Provider().Enable = false;
        Assert.Single(kit.Calls.Starting("analytics.collection"));
        Provider().Enable = true;
        // The second count is queued like the first, so the stored value moves from 1 to 2 during
        // this Tick.
        kit.Tick();
        Assert.Equal(2, kit.Engine.Preferences.GetInt(AnalyticsProviderService.OPEN_SESSION_KEY));
    }

    [Fact]
    public void The_third_launch_stores_3()
    {
        // Shared by all three kits, this plays the part of storage that outlives a launch. Each
        // pass disposes its kit before the next one is built, so the count can only carry over
        // through here.
        var prefs = new MemoryPreferences();
        for (var launch = 1; launch <= 3; launch++)
        {
            using var kit = new KitHarness(preferences: prefs);
            kit.Start();
            Assert.Equal(launch.ToString(System.Globalization.CultureInfo.InvariantCulture), kit.Analytics.UserProperties["tavimor_open_session"]);
        }
        Assert.Equal(3, prefs.GetInt("tavimor_open_session"));
    }

    [Fact]
    public void A_fresh_context_sends_song_result_with_integers_as_text_and_six_null_warnings()
    {
        using var kit = new KitHarness();
        kit.Start();
        kit.Analytics.Events.Clear();
        // A song_result event has twelve keys. On a fresh context the six numbers are 0 and are
        // sent, and the six texts are null and are left out.
        Bootstrap.GetService<IEngagementAnalytics>()!.LogEventSongResult();

        var e = Assert.Single(kit.Analytics.Events);
        Assert.Equal("song_result", e.Name);
        Assert.Equal(new[] { "progress=\"0\"", "score=\"0\"", "playtime=\"0\"", "note_midi=\"0\"", "playtime_midi=\"0\"", "currency=\"0\"" },
            e.Parameters!.Select(Show));
        // Level is text in this context, so it is null and warned about here, unlike the numeric
        // level of the ads context, which is sent as 0.
        Assert.Equal(new[] { "song_id", "song_name", "type_song", "level", "unlock", "type_currency" }.Select(k => $"Parameter {k} is null"),
            kit.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// As a property this is built when it is read, after the static field Result below has been
    /// set. A static field in this place would be initialised first, and Result.Concat would fail
    /// on null.
    /// </summary>
    public static TheoryData<string, string, string[]> SongEvents => new()
    {
        { "LogEventSongStart", "song_start", new[] { "song_id", "song_name", "type_song", "level", "item_source", "unlock" } },
        { "LogEventSongEnd", "song_end", new[] { "song_id", "song_name", "type_song", "level", "unlock" } },
        { "LogEventSongResult", "song_result", Result },
        { "LogEventSongFailed", "song_fail", Result.Concat(new[] { "challenge", "obstacle", "AbleToContinue" }).ToArray() },
        { "LogEventSongRevive", "song_revive", new[] { "song_id", "song_name", "type_song", "level", "unlock" } },
        { "LogEventSongSuggestShow", "song_suggest_show", new[] { "song_id", "song_name", "type_song", "level", "item_source", "unlock" } },
        { "LogEventSongSuggestClick", "song_suggest_click", new[] { "song_id", "song_name", "type_song", "level", "item_source", "unlock" } },
        { "LogEventSongPreview", "song_preview", new[] { "song_id", "song_name", "type_song", "level", "item_source", "unlock" } },
        { "LogEventSongPreviewClick", "song_preview_click", new[] { "song_id", "song_name", "type_song", "level", "item_source", "unlock" } },
        { "LogEventSongImpression", "song_impression", new[] { "song_id", "song_name", "type_song", "level", "unlock" } },
        { "LogEventSongClick", "song_click", new[] { "song_id", "song_name", "type_song", "level", "item_source", "unlock" } },
        { "LogEventSongAp", "song_ap", new[] { "song_id", "song_name", "type_song", "level", "item_source", "unlock", "response_time" } },
        { "LogEventContinueImpression", "continue_impression", new[] { "song_id", "song_name", "type_song", "level", "item_source", "unlock" } },
        { "LogEventUnlockSong", "song_unlock", new[] { "song_id", "song_name", "type_song", "level", "unlock", "item_source", "num_accumulate" } },
    };

    private static readonly string[] Result =
    {
        "song_id", "song_name", "type_song", "level", "unlock", "progress", "score", "playtime", "note_midi", "playtime_midi", "currency", "type_currency",
    };

    [Theory]
    [MemberData(nameof(SongEvents))]
    public void Song_events_carry_their_keys_in_order_with_the_context_values(string operation, string eventName, string[] keys)
    {
        using var kit = new KitHarness();
        kit.Start();
        kit.Analytics.Events.Clear();
        var analytics = Bootstrap.GetService<IEngagementAnalytics>()!;
        var c = analytics.Context;
        (c.SongId, c.SongName, c.SongType, c.Level, c.ItemSource, c.Unlock) = ("id", "name", "type", "lvl", "src", "unl");
        (c.Progress, c.Score, c.PlayTime, c.NoteMidi, c.PlayTimeMidi, c.Currency) = (1, 2, 3, 4, 5, 6);
        (c.CurrencyType, c.Challenge, c.Obstacle, c.AbleToContinue, c.NumAccumulate, c.ResponseTime) = ("cur", "ch", "ob", "yes", 7, -8);
        // Each key has its own distinct value, so a parameter filled from the wrong context member
        // fails the comparison.
        var expected = new Dictionary<string, string>
        {
            ["song_id"] = "id", ["song_name"] = "name", ["type_song"] = "type", ["level"] = "lvl", ["item_source"] = "src", ["unlock"] = "unl",
            ["progress"] = "1", ["score"] = "2", ["playtime"] = "3", ["note_midi"] = "4", ["playtime_midi"] = "5", ["currency"] = "6",
            ["type_currency"] = "cur", ["challenge"] = "ch", ["obstacle"] = "ob", ["AbleToContinue"] = "yes", ["num_accumulate"] = "7",
            ["response_time"] = "-8",
        };

        // The method is found by name at run time, so renaming one on the interface still compiles
        // but fails here until SongEvents is updated.
        typeof(IEngagementAnalytics).GetMethod(operation)!.Invoke(analytics, null);

        var e = Assert.Single(kit.Analytics.Events);
        Assert.Equal(eventName, e.Name);
        Assert.Equal(keys.Select(k => $"{k}=\"{expected[k]}\""), e.Parameters!.Select(Show));
        // No warning may appear, because each value these events read from the context has been
        // filled in above.
        Assert.Empty(kit.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Engagement_events_are_dropped_silently_without_a_sink_and_purchases_say_so()
    {
        // Both entries are disabled so that no sink is left on the platform chosen below.
        const string off = """{ "configs": [ { "name": "TavimorCloud", "enable": false }, { "name": "TavimorAttribution", "enable": false } ] }""";
        using var kit = new KitHarness(platform: 11, switches: off);
        kit.Start();
        // Start-up writes lines of its own, and they would break the check for an empty log.
        kit.Log.Clear();

        Bootstrap.GetService<IEngagementAnalytics>()!.LogEventSongStart();
        Assert.Empty(kit.Log.Entries);

        // The purchase side reports the missing service as an error where the engagement side
        // above stays silent, so the two need separate expectations.
        new IAPAnalytics().IAPClick();
        Assert.Equal(new[] { "Analytics Service is not available" }, kit.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("IAPClick", "iap_click")]
    [InlineData("IAPImpression", "iap_impression")]
    [InlineData("IAPPurchased", "iap_purchased")]
    [InlineData("IAPFailed", "iap_purchased_fail")]
    public void Purchase_events_carry_the_context_in_order(string operation, string eventName)
    {
        using var kit = new KitHarness();
        kit.Start();
        kit.Analytics.Events.Clear();
        // Created directly and not fetched from Bootstrap, yet its events still go to the running
        // kit's SDK, so a kit must be started first.
        var iap = new IAPAnalytics();
        (iap.Context.ItemSource, iap.Context.Screen, iap.Context.Order) = ("shop", "home", "3");

        typeof(IAPAnalytics).GetMethod(operation)!.Invoke(iap, null);

        var e = Assert.Single(kit.Analytics.Events);
        Assert.Equal(eventName, e.Name);
        Assert.Equal(new[] { "item_source=\"shop\"", "screen=\"home\"", "order=\"3\"" }, e.Parameters!.Select(Show));
        // The package is the one context value left unset, so it is missing from the event and
        // gives the only warning.
        Assert.Equal(new[] { "Parameter package is null" }, kit.Lines(LogLevel.Warning));
    }
}
