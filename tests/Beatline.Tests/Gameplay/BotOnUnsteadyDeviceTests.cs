using Beatline.Gameplay.Bot;
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Tests.Audio;
using Beatline.Tests.Support;

namespace Beatline.Tests.Gameplay;

/// <summary>
/// The bot on a device whose clock does what a real one does under load: it stalls mid-run (the sound server starved
/// for less than the loss limit), which leaves the music behind game time for the rest of the run, or it grows its
/// buffer at once, which moves the music on by more than a frame in one frame. The outcome must be that of a steady
/// device, and no press may come later than the bot's limit after its note.
/// </summary>
public class BotOnUnsteadyDeviceTests
{
    private const double Ahead = 0.030;
    private const float Dt = 1f / 30f;

    // The last note opens a hold sector that runs past the camera's end, as in most shipped levels.
    private static readonly (float Time, float Hold)[] Notes =
        { (0.5f, 0), (1f, 0), (1.5f, 0), (2f, 0.5f), (3f, 0), (3.5f, 0), (4f, 0), (4.2f, 0), (4.6f, 1f) };

    private record Outcome(int Score, int Hits, int Misses, int HoldSuccesses, int HoldFailures, int Judged);

    private sealed record Run(Outcome Outcome, IReadOnlyList<double> HitErrorsMs);

    private static Run Play(Action<PumpedDevice, GameHarness> everyFrame)
    {
        using var dir = new TempDir();
        var device = new PumpedDevice(Ahead);
        Engine? engine = null;
        var backend = DeviceAudioBackend.Start(device, new MemoryLog(), new DeviceAudioSettings
        {
            OutputLatencyMs = (float)(Ahead * 1000),
            Now = () =>
            {
                var t = engine?.Time.Time ?? 0;
                device.PumpTo(t);
                return t;
            },
            RunDecoder = decode => decode(),
        }, out var why);
        Assert.True(backend is not null, why);
        File.WriteAllBytes(dir.File("music.wav"), TestWav.Tone(Notes.Max(n => n.Time + n.Hold) + 1f));
        var content = new ContentResources(dir.Path);
        using var h = GameHarness.Start(GameHarness.MakeLevel(Notes), bot: true, dt: Dt, audio: backend, beforeMain: e =>
        {
            engine = e;
            e.FindFirst<Beatline.Music.MusicTheme>()!.MusicTracks[0].AudioClip = backend!.LoadClip(content, "music.wav", out _)!;
        });
        int? score = null;
        h.Game.RunEnded += (s, _) => score = s;
        h.RunUntil(() =>
        {
            everyFrame(device, h);
            return score is not null;
        }, maxFrames: 2000);
        Assert.True(backend!.IsReal, "the device was taken for a lost one");
        var run = h.Game.Run!;
        var held = run.Notes.Where((n, i) => !run.IsCollected(i) && run.SectorAt(n.TimeAppear) >= 0).Count();
        var s = h.Game.Stats;
        return new Run(new Outcome(score!.Value, s.Hits, s.Misses, s.HoldSuccesses, s.HoldFailures, s.Hits + s.Misses + held), s.HitErrorsMs.ToList());
    }

    private static readonly Lazy<Run> Steady = new(() => Play((_, _) => { }));

    [Theory]
    [InlineData(2.5f, 0.2f)]
    [InlineData(2.5f, 0.45f)]
    [InlineData(4.3f, 0.45f)]
    public void A_stall_that_leaves_the_music_behind_game_time_costs_the_bot_nothing(float stallAt, float stallFor)
    {
        var stalledAt = double.NaN;
        var run = Play((device, h) =>
        {
            if (double.IsNaN(stalledAt) && h.Clock >= stallAt)
            {
                stalledAt = h.Engine.Time.Time;
                device.Dead = true;
            }
            if (device.Dead && h.Engine.Time.Time - stalledAt >= stallFor) device.Dead = false;
        });
        Assert.Equal(Notes.Length, Steady.Value.Outcome.Judged);
        Assert.Equal(0, Steady.Value.Outcome.Misses);
        Assert.Equal(Steady.Value.Outcome, run.Outcome);
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(0.14)]
    public void A_clock_that_moves_on_by_more_than_a_frame_still_gets_each_press_within_the_bots_limit(double step)
    {
        // On the frame before each note is reached the device grows its buffer: the next frame's clock lands well past it.
        var stepped = new HashSet<float>();
        var run = Play((device, h) =>
        {
            foreach (var (time, _) in Notes)
                if (time - h.Clock is > 0 and <= Dt && stepped.Add(time)) device.Ahead += step;
        });
        Assert.NotEmpty(stepped);
        Assert.Equal(Steady.Value.Outcome, run.Outcome);
        Assert.All(run.HitErrorsMs, e => Assert.InRange(-e, 0, GameBot.MaxLag * 1000 + 0.01));
    }
}
