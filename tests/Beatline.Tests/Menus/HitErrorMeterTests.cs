using Beatline.Platform;
using Beatline.Storage;
using Beatline.Tests.Gameplay;
using Beatline.Tests.Support;
using Beatline.UI;

namespace Beatline.Tests.Menus;

/// <summary>The timing meter under the judgement text reads the judged errors, so its ticks sit where judging put them.</summary>
public class HitErrorMeterTests
{
    /// <summary>Presses this many ms after each of the first notes (negative: before), placed between frames.</summary>
    private static void PressOff(GameHarness h, int note, double lateMs)
    {
        var at = h.Game.Notes![note].TimeAppear + lateMs / 1000.0;
        h.RunUntil(() => h.Clock >= at - h.Dt);
        h.Engine.Input.PointerDown(GameHarness.EmptySpot, age: h.Clock + h.Dt - at);
        h.Tick();
        h.Release();
    }

    [Fact]
    public void Each_judged_press_ticks_at_its_error_early_left_late_right_and_the_mean_marks_the_hits()
    {
        using var h = GameHarness.Start(MenuHarness.TenNotes());
        var meter = h.Engine.FindAll<UIHitErrorMeter>(includeInactive: true).Single();
        Assert.True(meter.GameObject.ActiveInHierarchy);
        var tolerance = h.Game.CurrentLevel!.NoteTimeTolerance;
        // Early, late, on time, and one that misses early (past the tolerance: at the end, not counted in the mean).
        var offs = new[] { -60.0, 90.0, 0.0, -(1000 * tolerance + 50) };
        for (var i = 0; i < offs.Length; i++) PressOff(h, i, offs[i]);

        var judged = h.Game.Stats.HitErrorsMs;
        Assert.Equal(offs.Select(o => -o), judged.Select(e => Math.Round(e, 1)));
        var half = meter._halfWidth;
        for (var i = 0; i < judged.Count; i++)
        {
            Assert.Equal(HitErrorScale.Position(judged[i], tolerance) * half, meter._ticks[i].AnchoredPosition.X, 3);
            Assert.True(meter._tickImages[i].Color.A > 0.5f);
        }
        // The early one left of the centre, the late one right, the miss at the early end.
        Assert.True(meter._ticks[0].AnchoredPosition.X < 0 && meter._ticks[1].AnchoredPosition.X > 0);
        Assert.Equal(-half, meter._ticks[3].AnchoredPosition.X, 3);
        Assert.Equal(meter._missColor with { A = 0 }, meter._tickImages[3].Color with { A = 0 });
        Assert.Equal(-10.0, meter.MeanMs!.Value, 1);
        Assert.Equal(HitErrorScale.Position(-10, tolerance) * half, meter._mean!.AnchoredPosition.X, 3);

        // A few seconds later the ticks have faded.
        h.Seconds(HitErrorScale.FadeSeconds + 0.1f);
        Assert.All(meter._tickImages.Take(judged.Count), t => Assert.Equal(0f, t.Color.A));
    }

    [Fact]
    public void Switched_off_in_the_settings_the_meter_is_not_shown()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(PlayerSettings.HitErrorMeterKey, 0);
        using var h = GameHarness.Start(MenuHarness.TenNotes(), preferences: prefs);
        var meter = h.Engine.FindAll<UIHitErrorMeter>(includeInactive: true).Single();
        Assert.False(meter.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_restarted_run_starts_an_empty_meter()
    {
        using var h = GameHarness.Start(MenuHarness.TenNotes());
        var meter = h.Engine.FindAll<UIHitErrorMeter>(includeInactive: true).Single();
        PressOff(h, 0, 20);
        Assert.NotNull(meter.MeanMs);
        h.Game.RestartGame();
        h.Tick();
        Assert.Null(meter.MeanMs);
        Assert.All(meter._tickImages, t => Assert.Equal(0f, t.Color.A));
    }
}
