using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Tests.Audio;
using Beatline.Tests.Support;

namespace Beatline.Tests.Gameplay;

/// <summary>
/// The bot on a device that stalls mid-run (the sound server starved for a while, shorter than the loss limit): the
/// music clock then lies behind game time for the rest of the run, and the run must still last until the music has
/// passed its last note, so the outcome is the one of a device that never stalled.
/// </summary>
public class BotOnStallingDeviceTests
{
    private const double Ahead = 0.030;
    private const float Dt = 1f / 30f;

    // The last note opens a hold sector that runs past the camera's end, as in most shipped levels.
    private static readonly (float Time, float Hold)[] Notes =
        { (0.5f, 0), (1f, 0), (1.5f, 0), (2f, 0.5f), (3f, 0), (3.5f, 0), (4f, 0), (4.4f, 0), (4.6f, 1f) };

    private record Outcome(int Score, int Hits, int Misses, int HoldSuccesses, int HoldFailures, int Judged);

    private static Outcome Play(float stallAt, float stallFor)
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
        var length = Notes.Max(n => n.Time + n.Hold) + 1f;
        File.WriteAllBytes(dir.File("music.wav"), TestWav.Tone(length));
        var content = new ContentResources(dir.Path);
        using var h = GameHarness.Start(GameHarness.MakeLevel(Notes), bot: true, dt: Dt, audio: backend, beforeMain: e =>
        {
            engine = e;
            e.FindFirst<Beatline.Music.MusicTheme>()!.MusicTracks[0].AudioClip = backend!.LoadClip(content, "music.wav", out _)!;
        });
        int? score = null;
        h.Game.RunEnded += (s, _) => score = s;
        double stalledAt = double.NaN;
        h.RunUntil(() =>
        {
            if (double.IsNaN(stalledAt) && h.Clock >= stallAt && stallFor > 0)
            {
                stalledAt = h.Engine.Time.Time;
                device.Dead = true;
            }
            if (device.Dead && h.Engine.Time.Time - stalledAt >= stallFor) device.Dead = false;
            return score is not null;
        }, maxFrames: 2000);
        Assert.True(backend!.IsReal, "the stall was taken for a lost device");
        var run = h.Game.Run!;
        var held = run.Notes.Count(n => !n.Collected && run.SectorAt(n.TimeAppear) >= 0);
        var s = h.Game.Stats;
        return new Outcome(score!.Value, s.Hits, s.Misses, s.HoldSuccesses, s.HoldFailures, s.Hits + s.Misses + held);
    }

    [Theory]
    [InlineData(2.5f, 0.2f)]
    [InlineData(2.5f, 0.45f)]
    [InlineData(4.3f, 0.45f)]
    public void A_stall_that_leaves_the_music_behind_game_time_costs_the_bot_nothing(float stallAt, float stallFor)
    {
        var steady = Play(0, 0);
        Assert.Equal(Notes.Length, steady.Judged);
        Assert.Equal(0, steady.Misses);
        Assert.Equal(steady, Play(stallAt, stallFor));
    }
}
