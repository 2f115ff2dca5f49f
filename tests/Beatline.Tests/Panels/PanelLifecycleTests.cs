/*
 * Pins when a panel's hooks and callbacks run as it is shown and hidden through the UI controller.
 * PanelHarness supplies the engine, the controller and a mediator that logs hooks with their frame
 * numbers, and the tests compare that log with an expected list. A table of scripted scenarios
 * covers timing and refused requests. The remaining tests cover the animator parameter, the order
 * of event handlers and callbacks, and a request made from inside a completion handler.
 */
using Beatline.Platform.UI;
using Beatline.UI;

namespace Beatline.Tests.Panels;

public class PanelLifecycleTests
{
    /// <summary>
    /// One panel driven through the controller. Script steps are "show X" or "hide X" at a frame of 10 ms;
    /// X names the step's callback. The log lists hooks and callbacks with the frame they ran in.
    /// </summary>
    public sealed record Scenario(string Name, bool Animator, bool StartActive, (int Frame, string Step)[] Script, string[] Expected, bool EndsActive)
    {
        /// <summary>
        /// Replaces the record's generated text, which would list its members, with the scenario's
        /// name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Both waits last 33 frames, but a hide without an animator finishes inside the call. An
    /// animated hide at 10 therefore ends at 43, after the show has completed at 33, while an
    /// immediate one at 10 cancels that completion. A second hide at 50 logs HideStarted again and
    /// swaps the callback, yet completion stays at 40 + 33 = 73. A refused request leaves no entry,
    /// and its callback does not run.
    /// </summary>
    public static TheoryData<Scenario> Scenarios => new()
    {
        new("show completes 0.33 s later, hook before callback", true, false,
            new[] { (0, "show A") },
            new[] { "0 ShowStarted on", "33 ShowCompleted", "33 callback A" }, true),
        new("show without animation controller still completes 0.33 s later", false, false,
            new[] { (0, "show A") },
            new[] { "0 ShowStarted on", "33 ShowCompleted", "33 callback A" }, true),
        new("repeated show while showing and when shown is ignored with its callback", true, false,
            new[] { (0, "show A"), (10, "show B"), (50, "show C") },
            new[] { "0 ShowStarted on", "33 ShowCompleted", "33 callback A" }, true),
        new("hide completes 0.33 s later, hook after deactivation and before callback", true, false,
            new[] { (0, "show A"), (40, "hide B") },
            new[] { "0 ShowStarted on", "33 ShowCompleted", "33 callback A", "40 HideStarted", "73 HideCompleted off", "73 callback B" }, false),
        new("show during the hide animation is ignored and the panel ends hidden", true, false,
            new[] { (0, "show A"), (40, "hide B"), (50, "show C") },
            new[] { "0 ShowStarted on", "33 ShowCompleted", "33 callback A", "40 HideStarted", "73 HideCompleted off", "73 callback B" }, false),
        new("hide without animation controller completes inside the call", false, false,
            new[] { (0, "show A"), (40, "hide B") },
            new[] { "0 ShowStarted on", "33 ShowCompleted", "33 callback A", "40 HideStarted", "40 HideCompleted off", "40 callback B" }, false),
        new("immediate hide during showing cancels the pending show completion", false, false,
            new[] { (0, "show A"), (10, "hide B") },
            new[] { "0 ShowStarted on", "10 HideStarted", "10 HideCompleted off", "10 callback B" }, false),
        new("animated hide during showing lets the show complete first", true, false,
            new[] { (0, "show A"), (10, "hide B") },
            new[] { "0 ShowStarted on", "10 HideStarted", "33 ShowCompleted", "33 callback A", "43 HideCompleted off", "43 callback B" }, false),
        new("second hide during hiding is accepted again and its callback replaces the first", true, false,
            new[] { (0, "show A"), (40, "hide B"), (50, "hide C") },
            new[] { "0 ShowStarted on", "33 ShowCompleted", "33 callback A", "40 HideStarted", "50 HideStarted", "73 HideCompleted off", "73 callback C" }, false),
        new("hide after the hide completed is refused", false, false,
            new[] { (0, "show A"), (40, "hide B"), (50, "hide C") },
            new[] { "0 ShowStarted on", "33 ShowCompleted", "33 callback A", "40 HideStarted", "40 HideCompleted off", "40 callback B" }, false),
        new("panel shows again once hidden", true, false,
            new[] { (0, "show A"), (40, "hide B"), (80, "show C") },
            new[] { "0 ShowStarted on", "33 ShowCompleted", "33 callback A", "40 HideStarted", "73 HideCompleted off", "73 callback B", "80 ShowStarted on", "113 ShowCompleted", "113 callback C" }, true),
        new("never-shown panel active in the layout can be hidden", true, true,
            new[] { (0, "hide B") },
            new[] { "0 HideStarted", "33 HideCompleted off", "33 callback B" }, false),
        new("never-shown active panel without controller hides at once", false, true,
            new[] { (0, "hide B") },
            new[] { "0 HideStarted", "0 HideCompleted off", "0 callback B" }, false),
        new("never-shown inactive panel cannot be hidden", true, false,
            new[] { (0, "hide B") },
            Array.Empty<string>(), false),
        new("hide requested in the frame the show completes", true, false,
            new[] { (0, "show A"), (33, "hide B") },
            new[] { "0 ShowStarted on", "33 ShowCompleted", "33 callback A", "33 HideStarted", "66 HideCompleted off", "66 callback B" }, false),
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Show_and_hide_follow_the_timing_contract(Scenario s)
    {
        var h = new PanelHarness();
        // TestPanel's default key is Hud, which is why ShowHud and HideHud reach this panel.
        var (panel, _) = h.AddPanel<TestPanel>("Hud", s.Animator, s.StartActive);
        // Turns a step such as "show A" into a controller call whose callback logs "callback A". A
        // verb other than "show" is treated as a hide.
        var steps = s.Script.Select(step =>
        {
            var parts = step.Step.Split(' ');
            var callback = h.Callback(parts[1]);
            Action act = parts[0] == "show" ? () => h.Controller.ShowHud(callback) : () => h.Controller.HideHud(callback);
            return (step.Frame, act);
        }).ToArray();

        // Actions run before their frame's tick, so a hide at 33 finds the show already completed
        // by the tick that reached 33. The latest expected entry is at 113, so stopping at 200
        // would also expose stray late events.
        h.Run(200, steps);

        Assert.Equal(s.Expected, h.Log);
        Assert.Equal(s.EndsActive, panel.GameObject.ActiveSelf);
        Assert.Empty(h.Test.Log.Lines(Beatline.Platform.LogLevel.Error));
    }

    /// <summary>
    /// The mediator changes the panel's key inside the show-start hook. The new parameter being set
    /// while "Show" stays false proves that the key is read after the hook, and the following hide
    /// must clear that same parameter.
    /// </summary>
    [Fact]
    public void Animation_parameter_follows_show_and_hide_and_is_read_after_the_show_start_hook()
    {
        var h = new PanelHarness();
        var (panel, mediator) = h.AddPanel<TestPanel>("Results", withAnimator: true);
        var animator = panel.GetComponent<Animator>()!;

        h.Controller.ShowHud();
        Assert.True(animator.GetBool("Show"));
        // Run takes an absolute frame, not a count. The show from frame 0 completes at 33 and the
        // hide from 40 at 73, so each request below finds the previous one finished.
        h.Run(40);
        h.Controller.HideHud();
        Assert.False(animator.GetBool("Show"));
        h.Run(80);

        // A mediator switching the variant while the show starts drives this showing with it.
        mediator.OnShowStarted = p => p.AnimationKey = "ShowNoSkin";
        h.Controller.ShowHud();
        Assert.True(animator.GetBool("ShowNoSkin"));
        Assert.False(animator.GetBool("Show"));
        h.Run(120);
        h.Controller.HideHud();
        Assert.False(animator.GetBool("ShowNoSkin"));
    }

    [Fact]
    public void Handlers_of_completion_events_run_before_the_callbacks()
    {
        var h = new PanelHarness();
        var (panel, _) = h.AddPanel<TestPanel>("Hud", withAnimator: true);
        // Subscribed after the mediator was registered, and expected to log after the mediator's
        // hook but before the callback.
        panel.ShowCompleted += () => h.Record("extra ShowCompleted handler");
        // Logs the active flag to show that the panel is already deactivated when HideCompleted
        // handlers run.
        panel.HideCompleted += () => h.Record("extra HideCompleted handler " + (panel.GameObject.ActiveSelf ? "on" : "off"));

        h.Run(100, (0, () => h.Controller.ShowHud(h.Callback("show"))), (40, () => h.Controller.HideHud(h.Callback("hide"))));

        Assert.Equal(new[]
        {
            "0 ShowStarted on",
            "33 ShowCompleted", "33 extra ShowCompleted handler", "33 callback show",
            "40 HideStarted",
            "73 HideCompleted off", "73 extra HideCompleted handler off", "73 callback hide",
        }, h.Log);
    }

    /// <summary>
    /// Makes a second hide request from inside the HideCompleted handler. The expected log holds
    /// "callback hide" and no "callback late", so the refused request neither replaces the pending
    /// callback nor starts another hide.
    /// </summary>
    [Fact]
    public void A_callback_handed_over_by_a_hide_completed_handler_is_the_one_that_runs()
    {
        var h = new PanelHarness();
        var (panel, _) = h.AddPanel<TestPanel>("Hud", withAnimator: false, startActive: true);
        // Limits the handler to one nested request, even if HideCompleted were raised again.
        var first = true;
        panel.HideCompleted += () =>
        {
            // The panel is inactive and not shown now, so this request is refused and changes nothing.
            if (first) h.Controller.HideHud(h.Callback("late"));
            first = false;
        };

        // Without an animator the whole hide happens inside this call, so the log can be checked
        // at frame 0 with no ticks.
        h.Controller.HideHud(h.Callback("hide"));

        Assert.Equal(new[] { "0 HideStarted", "0 HideCompleted off", "0 callback hide" }, h.Log);
    }
}
