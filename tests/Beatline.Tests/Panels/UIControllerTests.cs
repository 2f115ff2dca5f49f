/*
 * Drives a UIController through a PanelHarness and checks which panel answers a key, what payload
 * its mediator sees and when the steps of a show or hide happen. A test adds panels, calls the
 * controller, moves the harness clock with Run and then reads the harness log. Panel events and
 * callbacks share that one log, each stamped with the clock, so a single comparison covers both
 * order and timing. A show finishes at 33 when started at 0; a hide takes as long with an animator
 * and finishes at once without one.
 */
using Beatline.Platform.UI;
using Beatline.UI;

namespace Beatline.Tests.Panels;

public class UIControllerTests
{
    [Fact]
    public void Shared_keys_carry_their_names_and_compare_by_exact_name()
    {
        var shared = new[] { UIPanelKey.TrackSelect, UIPanelKey.SkinSelect, UIPanelKey.Results, UIPanelKey.Reward, UIPanelKey.Loading, UIPanelKey.Hud, UIPanelKey.Pause };
        // The order here must follow the array above, because keys and names are compared position
        // by position.
        Assert.Equal(new[] { "TrackSelect", "SkinSelect", "Results", "Reward", "Loading", "Hud", "Pause" }, shared.Select(k => k.Name));
        Assert.True(UIPanelKey.Hud.Equals(new UIPanelKey("Hud")));
        Assert.False(UIPanelKey.Hud.Equals(new UIPanelKey("hud")));
        Assert.False(UIPanelKey.Hud.Equals(new UIPanelKey("Hud ")));
        Assert.False(UIPanelKey.Hud.Equals(null));
    }

    [Theory]
    [InlineData("Hud", true)]
    [InlineData("hud", false)]
    [InlineData("HUD", false)]
    [InlineData("Pause", false)]
    public void A_key_built_anew_finds_the_panel_only_by_its_exact_name(string name, bool found)
    {
        var h = new PanelHarness();
        var (hud, _) = h.AddPanel<TestPanel>("Hud", withAnimator: false);

        h.Controller.ShowPopup(new UIPanelKey(name), null, h.Callback("show"));
        h.Run(40);
        h.Controller.HidePopup(new UIPanelKey(name), h.Callback("hide"));

        // The show starts at 0 and completes at 33. Run(40) gets past that, so the hide starts
        // from a finished show and, with no animator, completes at the same stamp, 40. In both
        // directions the panel's own completion is logged before the caller's callback. A name
        // that matches no panel leaves the log empty.
        var expected = found
            ? new[] { "0 ShowStarted on", "33 ShowCompleted", "33 callback show", "40 HideStarted", "40 HideCompleted off", "40 callback hide" }
            : Array.Empty<string>();
        Assert.Equal(expected, h.Log);
        // Holds for each row: a matched panel has been shown and hidden again, an unmatched one
        // was not shown at all.
        Assert.False(hud.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_first_registered_panel_with_a_key_answers()
    {
        var h = new PanelHarness();
        var (first, _) = h.AddPanel<TestPanel>("First", withAnimator: false, configure: p => p.PanelKey = UIPanelKey.Loading);
        // A separate key instance with the same name, so the two panels clash by equality and only
        // registration order can decide between them.
        var (second, _) = h.AddPanel<TestPanel>("Second", withAnimator: false, configure: p => p.PanelKey = new UIPanelKey("Loading"));

        h.Controller.ShowLoadingPopup();

        Assert.True(first.GameObject.ActiveSelf);
        Assert.False(second.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Each row gives the key name of the target panel, the call to make and whether that call
    /// shows (true) or hides (false).
    /// </summary>
    public static TheoryData<string, Action<UIController>, bool> NamedOperations => new()
    {
        { "TrackSelect", c => c.ShowSelectTrackPopup(), true },
        { "SkinSelect", c => c.ShowSkinSelectPopup(), true },
        { "Hud", c => c.ShowHud(), true },
        { "Loading", c => c.ShowLoadingPopup(), true },
        { "Pause", c => c.ShowPausePopup(), true },
        { "Results", c => c.ShowResultsPopop(130, 2), true },
        { "Reward", c => c.ShowRewardPopup(null), true },
        { "Hud", c => c.HideHud(), false },
        { "Loading", c => c.HideLoadingPopup(), false },
    };

    [Theory]
    [MemberData(nameof(NamedOperations))]
    public void Each_named_operation_reaches_its_own_panel_only(string target, Action<UIController> operation, bool shows)
    {
        var h = new PanelHarness();
        var names = new[] { "TrackSelect", "Loading", "SkinSelect", "Results", "Reward", "Hud", "Pause" };
        // Panels start in the state opposite to the one the operation produces: inactive for a
        // show, active for a hide. A call that reaches the wrong panel therefore flips a panel
        // that should have kept its state, and the loop below catches it.
        var panels = names.ToDictionary(n => n, n => h.AddPanel<TestPanel>(n, withAnimator: false, startActive: !shows, configure: p => p.PanelKey = new UIPanelKey(n)).Panel);

        operation(h.Controller);

        foreach (var (name, panel) in panels)
            Assert.Equal(name == target ? shows : !shows, panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void Results_and_reward_payloads_reach_the_mediator_and_plain_shows_have_none()
    {
        var h = new PanelHarness();
        var (_, results) = h.AddPanel<TestPanel>("Results", withAnimator: false, configure: p => p.PanelKey = UIPanelKey.Results);
        var (_, reward) = h.AddPanel<TestPanel>("Reward", withAnimator: false, configure: p => p.PanelKey = UIPanelKey.Reward);
        var (_, hud) = h.AddPanel<TestPanel>("Hud", withAnimator: false);
        var sprite = new Sprite("skin", 1, 1, new byte[4]);

        h.Controller.ShowResultsPopop(130, 2);
        h.Controller.ShowRewardPopup(sprite);
        h.Controller.ShowHud();

        Assert.NotNull(results.SeenResults);
        Assert.Equal(130, results.SeenResults!.Score);
        Assert.Equal(2, results.SeenResults.LevelIndex);
        Assert.Null(results.SeenReward);
        // Compares by reference: the mediator must get the very sprite passed in, not an equal
        // copy.
        Assert.Same(sprite, reward.SeenReward?.RewardSprite);
        Assert.Null(reward.SeenResults);
        Assert.Null(hud.SeenPayload);
    }

    [Fact]
    public void A_fresh_payload_replaces_the_last_showing_s()
    {
        var h = new PanelHarness();
        var (_, results) = h.AddPanel<TestPanel>("Results", withAnimator: false, configure: p => p.PanelKey = UIPanelKey.Results);

        h.Controller.ShowResultsPopop(130, 2);
        // Kept before the second show, so the nulls asserted at the end can't pass merely because
        // no payload was ever delivered.
        var firstPayload = results.SeenResults;
        h.Run(40);
        h.Controller.HidePopup(UIPanelKey.Results);
        // Shown without a payload this time, which must clear the 130 points and level 2 of the
        // first showing.
        h.Controller.ShowPopup(UIPanelKey.Results);

        Assert.NotNull(firstPayload);
        Assert.Null(results.SeenPayload);
        Assert.Null(results.SeenResults);
    }

    [Fact]
    public void Mediator_sees_its_panel_only_as_its_own_type_and_knows_the_game()
    {
        var h = new PanelHarness();
        var (panel, mediator) = h.AddPanel<TestPanel>("Hud", withAnimator: false);
        // A second panel type gives each mediator a wrong type to ask for; asking for it must
        // yield null instead of failing.
        var (other, otherMediator) = h.AddPanel<OtherPanel>("Pause", withAnimator: false);

        h.Controller.ShowHud();
        h.Controller.ShowPausePopup();

        Assert.Same(panel, mediator.SeenPanel);
        Assert.Null(mediator.SeenOtherPanel);
        Assert.Same(other, otherMediator.SeenOtherPanel);
        Assert.Null(otherMediator.SeenPanel);
        Assert.Same(h.Game, mediator.Game);
        Assert.Same(mediator, panel.GetComponent<RecordingMediator>());
    }

    [Fact]
    public void Mediator_hides_its_own_panel_through_the_controller()
    {
        var h = new PanelHarness();
        var (panel, mediator) = h.AddPanel<TestPanel>("Hud", withAnimator: true);

        h.Controller.ShowHud();
        h.Run(40);
        mediator.HideOwnPanel(h.Callback("hidden"));
        // With an animator the hide that starts at 40 completes at 73, so the clock has to move
        // past that before the log is read.
        h.Run(80);

        Assert.Equal(new[] { "0 ShowStarted on", "33 ShowCompleted", "40 HideStarted", "73 HideCompleted off", "73 callback hidden" }, h.Log);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void Removed_mediator_hears_nothing_and_the_panel_forgets_its_animation_controller()
    {
        var h = new PanelHarness();
        var (panel, mediator) = h.AddPanel<TestPanel>("Hud", withAnimator: true);

        // Removed before the show, so the log keeps only the two callbacks and no ShowStarted or
        // HideStarted entries. The panel itself still opens and closes, and its show still lasts
        // until 33.
        mediator.Remove();
        h.Controller.ShowHud(h.Callback("show"));
        h.Run(40);
        h.Controller.HideHud(h.Callback("hide"));

        // The hide completes inside the call: no animation controller is known any more.
        Assert.Equal(new[] { "33 callback show", "40 callback hide" }, h.Log);
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void Unknown_key_does_nothing_and_drops_the_callback()
    {
        var h = new PanelHarness();
        h.AddPanel<TestPanel>("Hud", withAnimator: false);

        h.Controller.ShowPausePopup(h.Callback("pause"));
        h.Controller.ShowPopup(new UIPanelKey("Nothing"), null, h.Callback("nothing"));
        h.Controller.HidePopup(UIPanelKey.Loading, h.Callback("loading"));
        // Goes well past 33, when a show started at 0 would complete, so a callback that was
        // merely delayed would still turn up in the log.
        h.Run(60);

        Assert.Empty(h.Log);
    }
}
