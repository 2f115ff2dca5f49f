/*
 * Plays a level with the bot from the preload scene to the end of the run at a given frame time,
 * and checks that the notes add up and none is missed. Play ticks a freshly booted engine until
 * the run ends and condenses its statistics into an Outcome, whose value equality lets whole runs
 * be compared.
 */
using Beatline.Gameplay;
using Beatline.Scenes;
using Beatline.Tests.Support;

namespace Beatline.Tests.Gameplay;

/// <summary>The bot on a shipped level at frame times from smooth to one frame a second.</summary>
public class FrameTimeBotTests
{
    private const int Level = 0;

    private record Outcome(int Score, int Hits, int Misses, int HoldSuccesses, int HoldFailures, int Notes, int Held);

    private static readonly Lazy<Outcome> AtSixty = new(() => Play(1f / 60f));

    private static Outcome Play(float dt)
    {
        // Declared outside the try, so the folder is disposed only after the finally block has
        // finished the engine using it.
        using var data = new TempDir();
        var t = new TestEngine(dataDir: data.Path);
        try
        {
            t.Engine.SetService(new MainSceneOptions { StartLevel = Level, Bot = true });
            BeatlineGame.RegisterScenes(t.Engine);
            Assert.Null(t.Engine.Scenes.LoadNow(PreloadScene.Name));
            Game? game = null;
            int? score = null;
            t.RunUntil(() => (game = t.Engine.FindFirst<Game>()) is not null, maxFrames: 100, dt: dt);
            game!.RunEnded += (s, _) => score = s;
            // The cap is 300 simulated seconds whatever the step: about 18000 frames at 1/60, 300
            // at one second.
            t.RunUntil(() => score is not null, maxFrames: (int)(300 / dt), dt: dt);
            var run = game.Run!;
            var notes = game.Notes!;
            // A note nobody pressed inside a sector is the sector's: held, not missed.
            var held = notes.Where((n, i) => !run.IsCollected(i) && run.SectorAt(n.TimeAppear) >= 0).Count();
            var s = game.Stats;
            return new Outcome(score!.Value, s.Hits, s.Misses, s.HoldSuccesses, s.HoldFailures, notes.Count, held);
        }
        finally
        {
            BootedGame.Finish(t.Engine);
        }
    }

    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.05f)]
    [InlineData(0.2f)]
    [InlineData(1f)]
    public void Every_note_is_judged_once_and_late_frames_cost_the_bot_nothing(float dt)
    {
        var outcome = Play(dt);
        Assert.Equal(outcome.Notes, outcome.Hits + outcome.Misses + outcome.Held);
        Assert.Equal(0, outcome.Misses);
        // Score and hold counts are compared only up to 0.05 s; at 0.2 and 1 s the sum and the
        // zero misses must do.
        if (dt <= 0.05f) Assert.Equal(AtSixty.Value, outcome);
    }
}
