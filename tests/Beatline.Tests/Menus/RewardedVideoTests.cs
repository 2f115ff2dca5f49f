/*
 * These tests drive the results panel's ads button from press to outcome on a running main scene.
 * A test plays a run to its results, clicks the button, raises the video's events by hand, and
 * ticks before it reads the effect. Outcomes are read from the stored "xp" value, the button's
 * visibility, the handlers left on the video service and the log. A reward and a close arrive as
 * separate events: the reward adds stars, while the close hides the button.
 */
using Beatline.Platform;
using Beatline.ServiceKit.Sdk;
using Beatline.UI;
using Beatline.Platform.UI;
using Tavimor.Lumenkit.Core;

namespace Beatline.Tests.Menus;

/// <summary>The results panel's rewarded video through the service container, on the real main scene.</summary>
public class RewardedVideoTests
{
    /// <summary>
    /// Compared with whole log lines, so the message the game writes must match this text exactly.
    /// </summary>
    private const string NotAvailable = "VideoAds service is not available!";
    /// <summary>
    /// The amount of 1 is not what the player receives: in the tests below a reward adds the stars
    /// of the run just played.
    /// </summary>
    private static readonly AdPlacementInfo Placement = new("DefaultRewardedVideo", "Stars", 1);

    /// <summary>
    /// An event without subscribers is null and counts as 0, so a total of 0 means that all three
    /// events are free of handlers.
    /// </summary>
    private static int Handlers(IVideoAds ads) =>
        (ads.onVideoAdRewardedEvent?.GetInvocationList().Length ?? 0)
        + (ads.onVideoAdsClosedEvent?.GetInvocationList().Length ?? 0)
        + (ads.onVideoAdShowFailedEvent?.GetInvocationList().Length ?? 0);

    /// <summary>
    /// Availability is set as a state and also raised as an event, so a reader of either sees the
    /// same value. The caller disposes the returned harness.
    /// </summary>
    private static MenuHarness WithVideo(bool available = true)
    {
        var m = MenuHarness.Start(direct: true, kit: true, rewardSteps: new[] { 100 });
        m.Tick();
        m.Ads!.Available = available;
        m.Ads.RaiseAvailability(available);
        return m;
    }

    [Fact]
    public void A_watched_video_takes_its_button_out_of_the_layout_with_no_gap_left()
    {
        using var m = WithVideo();
        var panel = m.PlayToResults(5);
        Rect Of(UISelectable c) => m.Ui.ScreenRectOf(c.GetComponent<UIRect>()!);
        // Measured from the card's top, because the card itself may move on screen when it gets
        // shorter.
        var adsTop = Of(panel._adsButton!).Y - m.Ui.ScreenRectOf(panel._card!).Y;
        var gapBelowButtons = m.Ui.ScreenRectOf(panel._card!).Bottom - Of(panel._restartButton!).Bottom;
        m.Click(panel._adsButton!);
        // No reward is raised before the close, so closing alone must be enough to hide the
        // button.
        m.Ads!.RaiseClosed();
        m.Tick();
        Assert.False(panel.IsAdsButtonVisible);
        // The row of buttons rises to where the ads button was, relative to the card's top, and the card ends under it as before.
        var cardTop = m.Ui.ScreenRectOf(panel._card!).Y;
        Assert.Equal(adsTop, Of(panel._restartButton!).Y - cardTop, 1);
        Assert.Equal(gapBelowButtons, m.Ui.ScreenRectOf(panel._card!).Bottom - Of(panel._restartButton!).Bottom, 1);
        // A hit test at each button's centre shows that the clickable areas moved along with the
        // drawn ones.
        foreach (var c in new UISelectable[] { panel._mainMenuButton!, panel._restartButton!, panel._skinsButton! })
            Assert.Same(c, m.Ui.ControlAt(Of(c).Center));
        // The card's frame shrinks with its face: no band of the frame's lighter colour is left above or below it.
        var frame = m.Ui.ScreenRectOf(panel.GameObject.FindChild("Card")!.GetComponent<UIRect>()!);
        var face = m.Ui.ScreenRectOf(panel.GameObject.FindChild("Card")!.FindChild("Inner")!.GetComponent<UIRect>()!);
        // The inset is 2 units on a 720-high layout, scaled to the real screen: a height of 1080
        // gives 2 * 1080 / 720 = 3 pixels.
        var inset = 2 * m.Engine.Screen.Height / 720f;
        Assert.Equal((frame.Y + inset, frame.Bottom - inset), (face.Y, face.Bottom));
    }

    [Fact]
    public void Presses_on_two_results_screens_then_one_reward_add_the_runs_stars_exactly_once()
    {
        using var m = WithVideo();
        var video = Bootstrap.GetService<IVideoAds>()!;
        var panel = m.PlayToResults(5); // 3 stars, XP 3
        for (var i = 0; i < 3; i++) m.Click(panel._adsButton!);
        Assert.Equal(3, m.SdkCalls!.Calls.Count(c => c == "ads.showRewarded"));
        // Three presses ask for three videos but leave three handlers in total; a full set added
        // per press would give 9.
        Assert.Equal(3, Handlers(video));

        // Leaving with a video still open takes the handlers away.
        m.Click(panel._restartButton!);
        Assert.Equal(0, Handlers(video));
        // The returned panel is dropped and the earlier reference used on, so one panel instance
        // has to serve both runs.
        m.PlayToResults(4); // 2 stars, XP 5
        m.Click(panel._adsButton!);
        m.Click(panel._adsButton!);
        m.Ads!.RaiseRewarded(Placement);
        m.Tick();
        // The runs bring 3 and 2, and the reward adds the second run's 2, making 7. A reward
        // counted for both presses would give 9.
        Assert.Equal(3 + 2 + 2, m.Prefs.GetInt("xp"));
        Assert.True(panel.IsAdsButtonVisible);
        m.Ads.RaiseClosed();
        m.Tick();
        Assert.False(panel.IsAdsButtonVisible);
        Assert.Equal(0, Handlers(video));

        // A late notification from the outside changes nothing any more.
        m.Ads.RaiseRewarded(Placement);
        m.Tick();
        Assert.Equal(7, m.Prefs.GetInt("xp"));
        Assert.Empty(m.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_video_that_fails_to_show_changes_nothing_and_the_button_can_be_pressed_again()
    {
        using var m = WithVideo();
        var video = Bootstrap.GetService<IVideoAds>()!;
        var panel = m.PlayToResults(5);
        m.Click(panel._adsButton!);
        m.Ads!.RaiseShowFailed(new AdError(509, "No ads to show"));
        m.Tick();
        Assert.Equal(0, Handlers(video));
        Assert.True(panel.IsAdsButtonVisible);
        // Still the 3 XP from the run itself; the failed video added nothing.
        Assert.Equal(3, m.Prefs.GetInt("xp"));

        m.Click(panel._adsButton!);
        m.Ads.RaiseRewarded(Placement);
        m.Ads.RaiseClosed();
        m.Tick();
        // The second attempt doubles the run: 3 + 3 = 6.
        Assert.Equal(6, m.Prefs.GetInt("xp"));
    }

    [Theory]
    [InlineData(false, "no service container")]
    [InlineData(true, "a service without a video")]
    public void Without_a_video_the_press_writes_one_line_and_nothing_else_happens(bool kit, string what)
    {
        using var m = kit ? WithVideo(available: false) : MenuHarness.Start(direct: true, rewardSteps: new[] { 100 });
        // The instance is static, so this also proves that no container from another test is still
        // in place.
        if (!kit) Assert.Null(Bootstrap.Instance);
        var panel = m.PlayToResults(5);
        m.Click(panel._adsButton!);
        // The description is passed as the failure message, so a failing run names its case.
        Assert.True(m.Log.Lines(LogLevel.Message).Count(l => l == NotAvailable) == 1, what);
        Assert.True(panel.IsAdsButtonVisible);
        Assert.Equal(3, m.Prefs.GetInt("xp"));
        if (kit) Assert.DoesNotContain("ads.showRewarded", m.SdkCalls!.Calls);
    }
    [Fact]
    public void Before_the_results_offer_the_video_the_ads_context_holds_the_song_the_screen_the_level_and_the_type()
    {
        using var m = WithVideo();
        // The key is set before the run starts, so that the context filled on the way to the
        // results can carry it.
        m.H.Music.MusicTracks[0].Key = "track-zero";
        var panel = m.PlayToResults(5);
        var context = Bootstrap.GetService<Tavimor.Lumenkit.Core.AdUnits.AdsContext>()!;
        Assert.Equal(("track-zero", m.H.Music.MusicTracks[0].Title, "results", 0, "x2stars"),
            (context.SongId, context.SongName, context.Screen, context.Level, context.Type));

        m.Click(panel._adsButton!);
        m.Ads!.RaiseRewarded(Placement);
        m.Ads.RaiseClosed();
        m.Tick();
        // Checked after the whole reward sequence, so a parameter warning from any step of it
        // fails the test.
        Assert.DoesNotContain(m.Log.Lines(LogLevel.Warning), l => l.StartsWith("Parameter ", StringComparison.Ordinal));
    }
}
