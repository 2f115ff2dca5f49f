/*
 * Runs the desktop ad mediation inside an engine, ticked by hand at a fixed step, and compares the
 * texts its events leave in a list. Each mediation test builds a Rig, calls Init, ticks on, then
 * makes its ad calls and ticks again, because answers arrive on a later tick and not inside the
 * call. With a presenter an ad runs for its set length on an overlay; without one a rewarded video
 * completes in a single tick. The last test needs no engine and checks how the settings are
 * parsed.
 */
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;
using Beatline.Platform.UI;

namespace Beatline.Tests.ServiceKit;

/// <summary>The desktop ad mediation: its timing in game time, the order of its notifications and its overlay.</summary>
public class HouseAdTests
{
    /// <summary>
    /// The frame ranges below come from this step: 1 s is 60 ticks, give or take a frame or two for
    /// float rounding.
    /// </summary>
    private const float Dt = 1f / 60f;

    private sealed class Rig
    {
        /// <summary>
        /// Subscribes before Init or any tick, so no notification is missed. Interstitial entries
        /// start with "i." and banner entries with "b.", which lets a test filter one kind out of
        /// the shared list.
        /// </summary>
        public Rig(HouseAdSettings settings, bool windowed)
        {
            Engine = new Engine(new EngineSettings { Log = Log, App = new ApplicationInfo(isHeadless: !windowed) });
            // A null presenter is what makes the headless case: there is no overlay to wait for.
            Presenter = windowed ? new UiHouseAdPresenter(Engine) : null;
            Ads = new HouseAdMediation(Engine, settings, Presenter);
            Ads.RewardedVideoAdOpened += () => Seen.Add("opened");
            Ads.RewardedVideoAdStarted += () => Seen.Add("started");
            Ads.RewardedVideoAdEnded += () => Seen.Add("ended");
            Ads.RewardedVideoAdRewarded += p => Seen.Add($"rewarded {p.PlacementName} {p.RewardName} {p.RewardAmount}");
            Ads.RewardedVideoAdClosed += () => Seen.Add("closed");
            Ads.RewardedVideoAdClicked += _ => Seen.Add("clicked");
            Ads.RewardedVideoAvailabilityChanged += v => Seen.Add($"available {v}");
            Ads.RewardedVideoAdShowFailed += e => Seen.Add($"failed {e.Code}");
            Ads.InterstitialAdReady += () => Seen.Add("i.ready");
            Ads.InterstitialAdLoadFailed += e => Seen.Add($"i.loadFailed {e.Code}");
            Ads.InterstitialAdOpened += () => Seen.Add("i.opened");
            Ads.InterstitialAdShowSucceeded += () => Seen.Add("i.shown");
            Ads.InterstitialAdShowFailed += e => Seen.Add($"i.failed {e.Code}");
            Ads.InterstitialAdClosed += () => Seen.Add("i.closed");
            Ads.BannerAdLoaded += () => Seen.Add("b.loaded");
            Ads.BannerAdLoadFailed += e => Seen.Add($"b.failed {e.Code}");
            Ads.BannerAdClicked += () => Seen.Add("b.clicked");
            Ads.BannerAdScreenPresented += () => Seen.Add("b.presented");
            Ads.BannerAdScreenDismissed += () => Seen.Add("b.dismissed");
        }

        public MemoryLog Log { get; } = new();
        public Engine Engine { get; }
        public UiHouseAdPresenter? Presenter { get; }
        public HouseAdMediation Ads { get; }
        public List<string> Seen { get; } = new();

        public void Frames(int n)
        {
            for (var i = 0; i < n; i++) Engine.Tick(Dt);
        }

        /// <summary>
        /// Checks before each tick, so the result is the number of ticks made, and 0 if the
        /// condition held already. The default limit is about 33 s of game time.
        /// </summary>
        public int FramesUntil(Func<bool> condition, int limit = 2000)
        {
            for (var i = 0; i < limit; i++)
            {
                if (condition()) return i;
                Engine.Tick(Dt);
            }
            throw new Xunit.Sdk.XunitException($"not reached within {limit} frames");
        }

        /// <summary>Down and up at a point, a frame each; gives the down event as the UI left it.</summary>
        public PointerEvent Click(System.Numerics.Vector2 at)
        {
            Engine.Input.MovePointer(at);
            Engine.Input.PointerDown(at);
            Engine.Tick(Dt);
            // Read between the two ticks, while the down event is still in the frame's list;
            // Single fails the test if there is none or more than one.
            var down = Engine.Input.PointerEvents.Single(e => e.Phase == PointerPhase.Down);
            Engine.Input.PointerUp(at);
            Engine.Tick(Dt);
            return down;
        }

        public void Init() => Ads.Init("key", new[] { AdUnitKind.RewardedVideo, AdUnitKind.Interstitial, AdUnitKind.Offerwall, AdUnitKind.Banner });
    }

    /// <summary>
    /// Short lengths keep the frame counts small: 5 s is 300 ticks, 3 s is 180. The Placements
    /// initializer adds to the list the settings already hold, so the built-in placement stays
    /// beside "Bonus".
    /// </summary>
    private static HouseAdSettings Settings(bool enabled = true) => new()
    {
        Enabled = enabled,
        RewardedSeconds = 5,
        InterstitialSeconds = 3,
        AvailabilityDelaySeconds = 1,
        Placements = { new HouseAdPlacement { Name = "Bonus", RewardName = "Stars", RewardAmount = 2 } },
    };

    [Fact]
    public void Headless_a_rewarded_video_completes_at_once_in_order_and_comes_back_a_moment_later()
    {
        var rig = new Rig(Settings(), windowed: false);
        rig.Init();
        Assert.False(rig.Ads.IsRewardedVideoAvailable());
        var frames = rig.FramesUntil(rig.Ads.IsRewardedVideoAvailable);
        // 1 s of delay at 60 ticks a second gives 60.
        Assert.InRange(frames, 59, 61);

        rig.Seen.Clear();
        rig.Ads.ShowRewardedVideo();
        // Never inside the call, and the availability stays until the ad opens.
        Assert.Empty(rig.Seen);
        Assert.True(rig.Ads.IsRewardedVideoAvailable());
        rig.Frames(1);
        // The whole sequence comes in one tick, so the 5 s length is not waited for here. The
        // placement is the built-in one, as the show named none; it gives 1 star where "Bonus"
        // gives 2.
        Assert.Equal(new[] { "opened", "available False", "started", "ended", "rewarded DefaultRewardedVideo Stars 1", "closed" }, rig.Seen);
        Assert.False(rig.Ads.IsRewardedVideoAvailable());
        rig.FramesUntil(rig.Ads.IsRewardedVideoAvailable);
        Assert.Equal("available True", rig.Seen[^1]);
    }

    [Fact]
    public void Windowed_the_overlay_counts_down_for_its_length_then_rewards_and_closes()
    {
        var rig = new Rig(Settings(), windowed: true);
        rig.Init();
        rig.FramesUntil(rig.Ads.IsRewardedVideoAvailable);
        rig.Seen.Clear();

        // Naming the placement is what changes the reward at the end to 2 stars.
        rig.Ads.ShowRewardedVideo("Bonus");
        rig.Frames(1);
        Assert.Equal(new[] { "opened", "available False", "started" }, rig.Seen);
        var overlay = rig.Presenter!.Overlay!;
        Assert.True(overlay.ActiveInHierarchy);
        Assert.True(overlay.Scene.IsPersistent);
        Assert.Equal("5", rig.Presenter.Countdown!.Text);
        // Its backdrop is opaque and fills the window: nothing drawn under it (the results' texts) shows through.
        var ui = rig.Engine.System<Beatline.Platform.UI.UISystem>();
        // Laid out first, so that the coverage is measured on placed nodes.
        ui.Layout();
        Assert.True(Beatline.Platform.UI.UIDraw.CoversScreen(ui.Nodes, ui.SortedCanvases, 10_000, int.MaxValue, rig.Engine.Screen.Width, rig.Engine.Screen.Height));

        // 150 ticks are 2.5 s, half of the 5 s. About 2.5 s remain and the text reads 3, so a part
        // of a second counts as a whole one.
        rig.Frames(150);
        Assert.Equal("3", rig.Presenter.Countdown.Text);
        Assert.InRange(rig.Presenter.ProgressFill!.FillAmount, 0.49f, 0.51f);
        Assert.Equal(3, rig.Seen.Count);

        var more = rig.FramesUntil(() => rig.Seen.Count > 3);
        // The other half: 300 ticks less the 150 already run.
        Assert.InRange(more, 148, 152);
        Assert.Equal(new[] { "opened", "available False", "started", "ended", "rewarded Bonus Stars 2", "closed" }, rig.Seen);
        Assert.False(overlay.ActiveInHierarchy);
    }

    [Fact]
    public void Closing_early_gives_closed_without_ended_or_rewarded_and_a_click_on_the_ad_is_reported()
    {
        var rig = new Rig(Settings(), windowed: true);
        rig.Init();
        rig.FramesUntil(rig.Ads.IsRewardedVideoAvailable);
        rig.Seen.Clear();

        rig.Ads.ShowRewardedVideo();
        // One second into a five-second ad, so the closing below cannot be mistaken for its
        // natural end.
        rig.Frames(60);
        var ui = rig.Engine.System<UISystem>();
        // Real presses: one on the ad itself, one on the close button; neither reaches the game.
        var body = rig.Click(ui.ScreenCenterOf(rig.Presenter!.AdBody!));
        Assert.True(body.Consumed);
        // Makes sure the button is the control on top at that point; otherwise the press could
        // land on the ad body and be reported as a click.
        Assert.Same(rig.Presenter.CloseButton, ui.ControlAt(ui.ScreenCenterOf(rig.Presenter.CloseButton!)));
        var close = rig.Click(ui.ScreenCenterOf(rig.Presenter.CloseButton!));
        Assert.True(close.Consumed);
        rig.Frames(1);
        // Only one "clicked": the press on the close button does not count as a click on the ad.
        Assert.Equal(new[] { "opened", "available False", "started", "clicked", "closed" }, rig.Seen);
        Assert.Null(rig.Ads.CurrentSession);
        Assert.False(rig.Presenter.Overlay!.ActiveInHierarchy);

        // Esc closes as the button does.
        rig.FramesUntil(rig.Ads.IsRewardedVideoAvailable);
        // Also drops the "available True" that came while waiting, so the next list starts at
        // "opened".
        rig.Seen.Clear();
        rig.Ads.ShowRewardedVideo();
        rig.Frames(10);
        rig.Engine.Input.KeyDown(Key.Escape);
        rig.Frames(1);
        Assert.Equal(new[] { "opened", "available False", "started", "closed" }, rig.Seen);
    }

    [Fact]
    public void Ads_switched_off_are_never_available_and_every_show_fails_with_509()
    {
        var rig = new Rig(Settings(enabled: false), windowed: false);
        rig.Init();
        // Ten seconds, ten times the availability delay, so an ad that was merely late would have
        // shown up.
        rig.Frames(600);
        Assert.False(rig.Ads.IsRewardedVideoAvailable());

        rig.Ads.ShowRewardedVideo();
        rig.Ads.LoadInterstitial();
        rig.Ads.ShowInterstitial();
        rig.Ads.LoadBanner(BannerSize.Smart, 2);
        // Failures wait for the next tick just as successes do, and then come in the order of the
        // calls.
        Assert.Empty(rig.Seen);
        rig.Frames(1);
        Assert.Equal(new[] { "failed 509", "i.loadFailed 509", "i.failed 509", "b.failed 509" }, rig.Seen);
    }

    [Fact]
    public void A_second_show_while_one_runs_fails_and_an_unknown_placement_is_refused()
    {
        // Windowed on purpose: without a presenter the first ad would be over after one tick, and
        // the second show would have nothing to collide with.
        var rig = new Rig(Settings(), windowed: true);
        rig.Init();
        rig.FramesUntil(rig.Ads.IsRewardedVideoAvailable);
        Assert.Null(rig.Ads.GetPlacementInfo("Nope"));
        rig.Ads.ShowRewardedVideo("Nope");
        rig.Frames(1);
        // An unknown placement has its own code, 524, while 509 answers a show that finds another
        // ad running.
        Assert.Equal("failed 524", rig.Seen[^1]);

        rig.Ads.ShowRewardedVideo();
        rig.Frames(1);
        rig.Ads.ShowRewardedVideo();
        rig.Frames(1);
        Assert.Equal("failed 509", rig.Seen[^1]);
    }

    [Fact]
    public void Interstitials_load_then_show_once_and_pause_holds_the_timer()
    {
        var rig = new Rig(Settings(), windowed: true);
        rig.Init();
        rig.Ads.LoadInterstitial();
        rig.FramesUntil(rig.Ads.IsInterstitialReady);
        // Init covers the rewarded video too, so its availability entries are removed to leave the
        // interstitial's alone.
        rig.Seen.RemoveAll(s => !s.StartsWith("i.", StringComparison.Ordinal));
        Assert.Equal(new[] { "i.ready" }, rig.Seen);

        rig.Ads.ShowInterstitial("Main");
        rig.Frames(1);
        Assert.False(rig.Ads.IsInterstitialReady());
        rig.Ads.OnApplicationPause(true);
        // Ten seconds under pause, over three times the ad's length, and still no "i.closed".
        rig.Frames(600);
        Assert.Equal(new[] { "i.ready", "i.opened", "i.shown" }, rig.Seen);
        rig.Ads.OnApplicationPause(false);
        var frames = rig.FramesUntil(() => rig.Seen.Count == 4);
        // Nearly the full 180 ticks are left after the pause, as only one had run before it.
        Assert.InRange(frames, 178, 182);
        Assert.Equal("i.closed", rig.Seen[^1]);

        // One load is good for one show: with no new LoadInterstitial this one fails.
        rig.Ads.ShowInterstitial();
        rig.Frames(1);
        Assert.Equal("i.failed 509", rig.Seen[^1]);
    }

    [Fact]
    public void A_banner_loads_shows_where_asked_and_reports_a_click()
    {
        var rig = new Rig(Settings(), windowed: true);
        rig.Init();
        rig.Ads.LoadBanner(BannerSize.Smart, 1);
        // Asked for before the load has completed, which takes a tick, so there is no banner yet
        // and nothing is reported.
        rig.Ads.DisplayBanner();
        Assert.Null(rig.Presenter!.Banner);
        rig.Frames(1);
        rig.Ads.DisplayBanner();
        Assert.True(rig.Presenter.Banner!.ActiveInHierarchy);
        // Presses the control directly, without going through the pointer as Click does.
        rig.Presenter.Banner.GetComponentInChildren<Beatline.Platform.UI.UIButton>()!.Press();
        rig.Frames(2);
        Assert.Equal(new[] { "b.loaded", "b.clicked", "b.presented", "b.dismissed" }, rig.Seen);
        rig.Ads.HideBanner();
        // Hiding only deactivates the banner; the presenter still holds it.
        Assert.False(rig.Presenter.Banner.ActiveInHierarchy);
    }

    [Fact]
    public void Settings_are_read_from_json_and_a_misspelt_member_is_an_error()
    {
        // Enum values are given as lower-case names, such as "faulted" for Faulted, while
        // dependencyStatus is a plain number.
        var s = DesktopSdkSettings.Parse("""
            { "ads": { "enabled": false, "rewardedSeconds": 2.5 },
              "remoteConfig": { "outcome": "faulted", "lastFetchStatus": "pending" },
              "cloud": { "dependencyStatus": 4 } }
            """);
        Assert.False(s.Ads.Enabled);
        Assert.Equal(2.5f, s.Ads.RewardedSeconds);
        Assert.Equal(SimulatedFetchOutcome.Faulted, s.RemoteConfig.Outcome);
        Assert.Equal(LastFetchStatus.Pending, s.RemoteConfig.LastFetchStatus);
        Assert.Equal(4, s.Cloud.DependencyStatus);
        // The text names no placements, so this one is the default.
        Assert.Single(s.Ads.Placements);

        var e = Assert.Throws<System.Text.Json.JsonException>(() => DesktopSdkSettings.Parse("{ \"ads\": {\n \"enable\": false } }"));
        Assert.StartsWith("line 2, position ", JsonErrors.Where(e), StringComparison.Ordinal);
        // An unknown enum word is refused as well, instead of falling back to a default.
        Assert.Throws<System.Text.Json.JsonException>(() => DesktopSdkSettings.Parse("""{ "remoteConfig": { "outcome": "sometimes" } }"""));
    }
}
