/*
 * Checks how the ad units pass requests and notifications between game code, the ad SDK and
 * analytics, with a KitHarness whose ad SDK records its calls and raises notifications on demand.
 * A typical test starts the kit, fetches a unit through Bootstrap, clears the recorded calls, then
 * makes requests or raises notifications. Results are read from the shared call list, which Flow
 * narrows down, from the log lines and from callbacks the test attached. The kit must be started
 * before notifications are raised, because the rewarded and banner units subscribe only when they
 * start.
 */
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;
using Tavimor.Lumenkit.Core;
using Tavimor.Lumenkit.Core.AdUnits;
using Tavimor.Lumenkit.Mediation;

namespace Beatline.Tests.ServiceKit;

public class AdsTests
{
    private static readonly AdPlacementInfo Placement = new("DefaultRewardedVideo", "Stars", 3);

    /// <summary>
    /// Looked up on each call, since the service belongs to the kit of the running test; the result
    /// is non-null only once that kit has created its container.
    /// </summary>
    private static IVideoAds Video() => Bootstrap.GetService<IVideoAds>()!;

    /// <summary>Analytics events and ad SDK calls in one sequence.</summary>
    private static string[] Flow(KitHarness kit) => kit.Calls.Calls
        .Where(c => c.StartsWith("ads.", StringComparison.Ordinal) || c.StartsWith("analytics.event", StringComparison.Ordinal))
        .ToArray();

    [Fact]
    public void Showing_without_a_video_requests_it_anyway_but_the_placement_form_does_not()
    {
        using var kit = new KitHarness();
        kit.Start();
        kit.Ads.Available = false;
        kit.Calls.Clear();
        kit.Log.Clear();

        // videoads_show_ready is sent before availability is settled, so it appears even when no
        // video exists. This form then calls the SDK regardless, and videoads_show_notready
        // follows that call.
        Video().ShowRewardedVideo();
        Assert.Equal(new[] { "analytics.event(videoads_show_ready)", "ads.showRewarded", "analytics.event(videoads_show_notready)" }, Flow(kit));
        Assert.Contains(kit.Lines(LogLevel.Message), l => l.Contains("no rewarded video available", StringComparison.Ordinal));

        kit.Calls.Clear();
        // With a placement name the missing video stops the request: the same two events are sent,
        // but the SDK is not called.
        Video().ShowRewardedVideo("DefaultRewardedVideo");
        Assert.Equal(new[] { "analytics.event(videoads_show_ready)", "analytics.event(videoads_show_notready)" }, Flow(kit));

        kit.Ads.Available = true;
        kit.Calls.Clear();
        Video().ShowRewardedVideo("DefaultRewardedVideo");
        Assert.Equal(new[] { "analytics.event(videoads_show_ready)", "ads.showRewarded(DefaultRewardedVideo)" }, Flow(kit));
    }

    [Fact]
    public void A_rewarded_view_reports_its_events_and_raises_the_slots_in_order()
    {
        using var kit = new KitHarness();
        kit.Start();
        var video = Video();
        var seen = new List<string>();
        video.onVideoAdsOpenedEvent += () => seen.Add("opened");
        video.onVideoAdRewardedEvent += (p, n, a) => seen.Add($"rewarded {p} {n} {a}");
        video.onVideoAdsClosedEvent += () => seen.Add("closed");
        video.onVideoAdShowFailedEvent += d => seen.Add("failed " + d);
        kit.Ads.Available = true;
        // RewardedVideoAvailability follows this notification, so the test raises it as well as
        // setting Available.
        kit.Ads.RaiseAvailability(true);
        Assert.True(video.RewardedVideoAvailability);
        Assert.Contains("RewardedVideoAdUnit RewardedVideoAvailabilityChangedEvent, value = True", kit.Lines(LogLevel.Message));
        kit.Calls.Clear();

        // Eight notifications follow the request, but they lead to only four more analytics events
        // and four slot calls. The two assertions fix the order of each sequence, not which
        // notification sends videoads_show or videoads_finish.
        video.ShowRewardedVideo();
        kit.Ads.RaiseOpened();
        kit.Ads.RaiseAvailability(false);
        kit.Ads.RaiseStarted();
        kit.Ads.RaiseEnded();
        kit.Ads.RaiseRewarded(Placement);
        kit.Ads.RaiseClosed();
        kit.Ads.RaiseClicked(Placement);
        kit.Ads.RaiseShowFailed(new AdError(520, "broken"));

        Assert.Equal(new[]
        {
            "analytics.event(videoads_show_ready)", "ads.showRewarded", "analytics.event(videoads_show)", "analytics.event(videoads_finish)",
            "analytics.event(videoads_click)", "analytics.event(videoads_show_failed)",
        }, Flow(kit));
        // The rewarded slot receives the placement name, reward name and amount as separate
        // values, and the failure slot receives only the description: code 520 is not passed on.
        Assert.Equal(new[] { "opened", "rewarded DefaultRewardedVideo Stars 3", "closed", "failed broken" }, seen);
        // The last availability notification, false, was raised while the ad was open, and the
        // property keeps that value after the ad has closed.
        Assert.False(video.RewardedVideoAvailability);
        Assert.Contains("RewardedVideoAdUnit RewardedVideoAvailabilityChangedEvent, value = False", kit.Lines(LogLevel.Message));
    }

    [Fact]
    public void A_fresh_context_sends_only_the_level_and_warns_for_the_rest()
    {
        using var kit = new KitHarness();
        kit.Start();
        kit.Analytics.Events.Clear();
        Video().LogVideoAds("videoads_show");
        // Level is a number, so its default of 0 is a value and is sent as text. The other four
        // context values are still null, so each is left out of the event and gives one warning,
        // in parameter order.
        var e = Assert.Single(kit.Analytics.Events);
        Assert.Equal(new[] { "level=\"0\"" }, e.Parameters!.Select(p => p.ToString()));
        Assert.Equal(new[] { "song_id", "song_name", "screen", "type" }.Select(k => $"Parameter {k} is null"), kit.Lines(LogLevel.Warning));

        // A filled context, and the interstitial form without "type".
        var ctx = Bootstrap.GetService<AdsContext>()!;
        (ctx.SongId, ctx.SongName, ctx.Screen, ctx.Level, ctx.Type) = ("7", "Song", "results", 4, AdsContext.ADS_TYPE_X2DIAMOND);
        // The game fills the same context object the units read, so values set here reach the next
        // event without being handed over.
        Assert.Same(ctx, Video().Context);
        kit.Analytics.Events.Clear();
        Video().LogVideoAds("videoads_show");
        // The interstitial unit reads that context too but leaves type out, even though it is
        // filled.
        Bootstrap.GetService<IInterstitialAds>()!.LogFullAds("fullads_show");
        Assert.Equal("song_id=\"7\",song_name=\"Song\",screen=\"results\",level=\"4\",type=\"x2diamond\"",
            string.Join(",", kit.Analytics.Events[0].Parameters!.Select(p => p.ToString())));
        Assert.Equal("song_id=\"7\",song_name=\"Song\",screen=\"results\",level=\"4\"",
            string.Join(",", kit.Analytics.Events[1].Parameters!.Select(p => p.ToString())));
    }

    [Fact]
    public void A_callback_added_twice_runs_twice_and_a_failing_callback_is_logged_without_stopping_the_next()
    {
        using var kit = new KitHarness();
        kit.Start();
        var video = Video();
        var rewards = 0;
        Action<string, string, int> grant = (_, _, amount) => rewards += amount;
        // The same delegate is added on both sides of the throwing one. Its second run can only
        // happen if each callback is invoked and guarded separately, since a plain multicast call
        // would stop at the exception.
        video.onVideoAdRewardedEvent += grant;
        video.onVideoAdRewardedEvent += (_, _, _) => throw new InvalidOperationException("game bug");
        video.onVideoAdRewardedEvent += grant;

        kit.Ads.RaiseRewarded(Placement);

        // The amount is 3 and grant runs twice, so the total is 6; a repeated subscription is not
        // merged into one.
        Assert.Equal(6, rewards);
        Assert.Equal(new[] { "Ads Analytics error: game bug" }, kit.Lines(LogLevel.Error));
    }

    [Fact]
    public void Units_subscribe_at_their_moments_and_a_destroyed_rewarded_unit_hears_nothing()
    {
        using var kit = new KitHarness();
        kit.CreateContainer();
        // Interstitial subscribes when enabled, at creation; the others when they start.
        Assert.Equal(7, kit.Ads.InterstitialSubscribers);
        Assert.Equal(0, kit.Ads.RewardedSubscribers);
        Assert.Equal(0, kit.Ads.BannerSubscribers);
        // The first Tick runs the start step, which is where the rewarded and banner counts go
        // from 0 to 8 and 6.
        kit.Tick();
        Assert.Equal(8, kit.Ads.RewardedSubscribers);
        Assert.Equal(6, kit.Ads.BannerSubscribers);
        Assert.Contains("ads.trackNetwork(True)", kit.Calls.Calls);

        // The reference is taken before destruction so that the property can still be read
        // afterwards to show that the notification did not arrive.
        var unit = Bootstrap.GetService<RewardedVideoAdUnit>()!;
        var interstitial = Bootstrap.GetService<InterstitialAdUnit>()!;
        kit.Engine.DestroyImmediate(unit.GameObject);
        // No Tick comes between destroying the unit and this notification, so the unit has to drop
        // its eight subscriptions during DestroyImmediate itself.
        kit.Ads.RaiseAvailability(true);
        Assert.False(unit.RewardedVideoAvailability);
        Assert.Equal(0, kit.Ads.RewardedSubscribers);

        // Interstitial subscriptions go with being enabled, so deactivating the object is enough
        // to release all seven without destroying it.
        interstitial.GameObject.SetActive(false);
        Assert.Equal(0, kit.Ads.InterstitialSubscribers);
    }

    /// <summary>
    /// The neighbouring code 508 and the code 0 show that the match is on exactly 509 and not on a
    /// range.
    /// </summary>
    public static TheoryData<int, string> ShowFailures => new()
    {
        { 509, "fullads_show_notready" },
        { 508, "fullads_show_failed" },
        { 0, "fullads_show_failed" },
    };

    [Theory]
    [MemberData(nameof(ShowFailures))]
    public void An_interstitial_show_failure_is_not_ready_only_for_code_509(int code, string expected)
    {
        using var kit = new KitHarness();
        kit.Start();
        var ads = Bootstrap.GetService<IInterstitialAds>()!;
        string? description = null;
        ads.onInterstitialAdShowFailedEvent += d => description = d;
        kit.Calls.Clear();

        kit.Ads.RaiseInterstitialShowFailed(new AdError(code, "why"));

        Assert.Equal(new[] { $"analytics.event({expected})" }, Flow(kit));
        // The code only picks the analytics event; the description reaches the slot in each of the
        // three cases.
        Assert.Equal("why", description);
    }

    [Fact]
    public void Interstitial_requests_and_notifications()
    {
        using var kit = new KitHarness();
        kit.Start();
        var ads = Bootstrap.GetService<IInterstitialAds>()!;
        var seen = new List<string>();
        ads.onInterstitialAdReadyEvent += () => seen.Add("ready");
        ads.onInterstitialAdLoadFailedEvent += d => seen.Add("loadFailed " + d);
        ads.onInterstitialAdShowSucceededEvent += () => seen.Add("shown");
        ads.onInterstitialAdClosedEvent += () => seen.Add("closed");
        kit.Calls.Clear();

        // The analytics event fullads_request goes out before the SDK is asked, so a request is
        // counted even if loading then fails, as it does here.
        ads.LoadInterstitial();
        kit.Ads.RaiseInterstitialLoadFailed(new AdError(509, "none"));
        kit.Ads.RaiseInterstitialReady();
        kit.Ads.InterstitialReady = true;
        Assert.True(ads.IsInterstitialReady);
        // Unlike a rewarded show, asking for an interstitial sends no analytics event of its own.
        // Two requests are made, yet fullads_show appears once, after the SDK's notifications.
        ads.ShowInterstitial();
        ads.ShowInterstitial("Main");
        kit.Ads.RaiseInterstitialOpened();
        kit.Ads.RaiseInterstitialShowSucceeded();
        kit.Ads.RaiseInterstitialClicked();
        kit.Ads.RaiseInterstitialClosed();

        Assert.Equal(new[]
        {
            "analytics.event(fullads_request)", "ads.loadInterstitial", "analytics.event(fullads_request_failed)",
            "analytics.event(fullads_request_success)", "ads.showInterstitial", "ads.showInterstitial(Main)",
            "analytics.event(fullads_show)", "analytics.event(fullads_click)", "analytics.event(fullads_finish)",
        }, Flow(kit));
        // Opened and clicked have no slot attached here. The click shows up only in analytics.
        Assert.Equal(new[] { "loadFailed none", "ready", "shown", "closed" }, seen);
    }

    [Fact]
    public void Without_an_analytics_sink_ad_events_are_dropped_with_a_line_and_requests_still_go_out()
    {
        // Disabling this one entry leaves the kit without an analytics sink while the ad SDK goes
        // on working.
        const string off = """{ "configs": [ { "name": "TavimorCloud", "enable": false } ] }""";
        using var kit = new KitHarness(switches: off);
        kit.Start();
        kit.Log.Clear();
        kit.Calls.Clear();
        // With a video available the show takes the normal path; otherwise it would try to send a
        // not-ready event too and change the number of log lines.
        kit.Ads.Available = true;

        Video().ShowRewardedVideo();
        Bootstrap.GetService<IInterstitialAds>()!.LoadInterstitial();

        Assert.Equal(new[] { "ads.showRewarded", "ads.loadInterstitial" }, Flow(kit));
        // The same text appears once as an error and once as a warning, so a search for dropped
        // events has to cover both levels.
        Assert.Equal(new[] { "Missing an analytics provider" }, kit.Lines(LogLevel.Error));
        Assert.Equal(new[] { "Missing an analytics provider" }, kit.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Consent is given before init in both builds. A development build adds the debug switch
    /// before init and the validation call after it, so the list checks the order as well as the
    /// calls.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "ads.consent(True)", "ads.init(android-key;RewardedVideo,Interstitial,Offerwall,Banner)" })]
    [InlineData(true, new[] { "ads.consent(True)", "ads.debug(True)", "ads.init(android-key;RewardedVideo,Interstitial,Offerwall,Banner)", "ads.validate" })]
    public void Mediation_start_up_initialises_with_the_android_key(bool dev, string[] calls)
    {
        using var kit = new KitHarness(dev: dev);
        kit.Start();
        // The trackNetwork call is filtered out because a unit makes it, not the mediation
        // start-up under test.
        Assert.Equal(calls, kit.Calls.Starting("ads.").Where(c => !c.StartsWith("ads.trackNetwork", StringComparison.Ordinal)));
        // The key is handed to the SDK but must not show up in the log at any level.
        Assert.DoesNotContain(kit.AllLines, l => l.Contains("android-key", StringComparison.Ordinal));

        kit.Engine.ReportApplicationPause(true);
        kit.Tick();
        kit.Engine.ReportApplicationPause(false);
        kit.Tick();
        Assert.Equal(new[] { "ads.pause(True)", "ads.pause(False)" }, kit.Calls.Starting("ads.pause"));
    }

    [Fact]
    public void Without_the_mediation_asset_the_sdk_is_not_initialised_but_units_still_pass_requests()
    {
        // A null asset makes the mediation service log an error and leave out both consent and
        // init, while the rest of the start-up carries on.
        using var kit = new KitHarness(admediation: null);
        kit.Start();
        Assert.Contains("Could not found admediation asset", kit.Lines(LogLevel.Error));
        Assert.DoesNotContain(kit.Calls.Calls, c => c.StartsWith("ads.init", StringComparison.Ordinal) || c.StartsWith("ads.consent", StringComparison.Ordinal));
        Assert.Null(Bootstrap.GetService<AdMediationService>()!.configuration);
        // The rewarded unit does not check whether mediation was initialised, so its request still
        // reaches the SDK.
        Video().ShowRewardedVideo();
        Assert.Contains("ads.showRewarded", kit.Calls.Calls);
    }

    [Fact]
    public void Placements_and_banners()
    {
        using var kit = new KitHarness();
        kit.Start();
        kit.Ads.Placements["Bonus"] = new AdPlacementInfo("Bonus", "Stars", 2);
        var p = Video().GetPlacement("Bonus")!;
        Assert.Equal(("Bonus", "Stars", 2), (p.PlacementName, p.RewardName, p.RewardAmount));
        // An unknown placement gives null and not an exception, so callers have to check the
        // result.
        Assert.Null(Video().GetPlacement("Nope"));

        var banner = Bootstrap.GetService<IBannerAds>()!;
        kit.Calls.Clear();
        // The caller chooses only the position; the unit supplies the Smart size. The event
        // bannerads_show belongs to this call and comes before the SDK load, so ShowBanner adds no
        // event.
        banner.LoadBanner(BannerPosition.TOP);
        banner.ShowBanner();
        banner.HideBanner();
        kit.Ads.RaiseBannerLoaded();
        kit.Ads.RaiseBannerLoadFailed(new AdError(509, "none"));
        kit.Ads.RaiseBannerClicked();
        kit.Ads.RaiseBannerScreenPresented();
        kit.Ads.RaiseBannerScreenDismissed();
        kit.Ads.RaiseBannerLeftApplication();

        // Of the six notifications only the click becomes an analytics event; the others leave
        // nothing but a log line.
        Assert.Equal(new[]
        {
            "analytics.event(bannerads_show)", "ads.loadBanner(Smart,1)", "ads.displayBanner", "ads.hideBanner", "analytics.event(bannerads_click)",
        }, Flow(kit));
        // A load failure writes both code and description into its line, so 509 is visible here
        // although banner failures send no event.
        Assert.Equal(new[]
        {
            "LoadBanner TOP", "BannerAdLoadedEvent", "BannerAdLoadFailedEvent code: 509, description: none", "BannerAdClickedEvent",
            "BannerAdScreenPresentedEvent", "BannerAdScreenDismissedEvent", "BannerAdLeftApplicationEvent",
        }, kit.Lines(LogLevel.Message).Where(l => l.StartsWith("Banner", StringComparison.Ordinal) || l.StartsWith("LoadBanner", StringComparison.Ordinal)));
    }
}
