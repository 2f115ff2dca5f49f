/*
 * Plays three notes on a game harness and follows the message panel's offset frame by frame after
 * a hit, a chained hit and a miss. Both settings share the checks except the sideways shake, which
 * has to stay at zero under reduced motion.
 */
using Beatline.Platform;
using Beatline.Storage;
using Beatline.UI;

namespace Beatline.Tests.Gameplay;

public class MessageMotionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_growing_chain_rolls_up_and_a_miss_shakes_unless_reduced_motion_with_the_texts_unchanged(bool reduced)
    {
        var prefs = new MemoryPreferences();
        new StorageController(prefs).SetReducedMotion(reduced);
        using var h = GameHarness.Start(GameHarness.MakeLevel((1f, 0), (1.5f, 0), (3f, 0)), preferences: prefs);
        var panel = h.Engine.FindAll<UIPanelMessage>(includeInactive: true).Single();

        h.PressAt(1f);
        h.Release();
        Assert.Equal("Perfect!", h.Message);
        Assert.Equal(System.Numerics.Vector2.Zero, panel.Offset);

        h.PressAt(1.5f);
        Assert.Equal("Perfect! x2", h.Message);
        var rolls = new List<float> { panel.Offset.Y };
        for (var i = 0; i < 14; i++)
        {
            h.Tick();
            rolls.Add(panel.Offset.Y);
        }
        Assert.True(rolls[0] > 0, "the chain's text starts below its place");
        // The list must equal itself sorted downwards, so the offset may stand still between two
        // frames but not rise again.
        Assert.Equal(rolls.OrderByDescending(y => y), rolls);
        Assert.Equal(0f, rolls[^1]);
        h.Release();

        h.PressAt(2.2f); // nowhere near a note
        Assert.Equal("Miss!", h.Message);
        var shake = 0f;
        for (var i = 0; i < 40; i++)
        {
            // Sampled before the tick, so the frame of the press counts too. Samples can fall
            // beside the peak, so the check below takes a range.
            shake = MathF.Max(shake, MathF.Abs(panel.Offset.X));
            h.Tick();
        }
        h.Release();
        Assert.Equal("Miss!", h.Message);
        if (reduced) Assert.Equal(0f, shake);
        else Assert.InRange(shake, UIPanelMessage.ShakeWidth / 2, UIPanelMessage.ShakeWidth);
        Assert.Equal(System.Numerics.Vector2.Zero, panel.Offset);
    }
}
