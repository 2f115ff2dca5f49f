using System.Diagnostics;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Platform.Raylib;
using Beatline.Tests.Support;

namespace Beatline.Tests.Audio;

/// <summary>
/// The music component on the real device under a private null sink, checked by what the sink's monitor heard.
/// The av-sync bench measures the same over whole levels.
/// </summary>
[Collection(ProcessWide.Name)]
public class MusicOnNullSinkTests
{
    private const float NoteAt = 0.5f;
    private const short MusicLevel = 3000;
    private const short NoteLevel = 20000;

    [SkippableFact]
    public void The_music_plays_without_a_gap_its_clock_moves_and_a_note_sound_is_heard_at_its_sample()
    {
        using var dir = new TempDir();
        using var sink = NullSinkRig.Start(dir.Path, out var why);
        Skip.If(sink is null, why);
        using var env = new NativeEnvironment("PULSE_SERVER", "unix:" + sink!.Socket);

        // Music: a quiet steady tone; the note: a loud burst, so each is told apart by level alone.
        File.WriteAllBytes(dir.File("song.wav"), Tone(2.5, 2, 440, MusicLevel));
        File.WriteAllBytes(dir.File("note.wav"), Tone(0.05, 1, 3000, NoteLevel));
        var t = new TestEngine(contentRoot: dir.Path);
        var backend = RaylibAudio.TryOpen(t.Log, new DeviceAudioSettings(), out var reason);
        Assert.True(backend is not null, $"a running server gave no device: {reason}");
        var audio = t.Engine.System<AudioSystem>();
        audio.SetBackend(backend!);
        try
        {
            var content = new ContentResources(dir.Path);
            var song = backend!.LoadClip(content, "song.wav", out var error);
            Assert.True(song is not null, error);
            var note = backend.LoadClip(content, "note.wav", out error);
            Assert.True(note is not null, error);

            MusicTheme theme = null!;
            Game game = null!;
            t.Engine.BuildGroup(() =>
            {
                var root = new GameObject(t.Engine, "MusicTheme");
                root.AddComponent<AudioSource>();
                var sounds = new GameObject(t.Engine, "Sounds", root.Transform).AddComponent<AudioSource>();
                theme = root.AddComponent<MusicTheme>(m =>
                {
                    m.MusicTracks = new[] { new MusicTrack { Key = "song", Title = "Song", Author = "Test", AudioClip = song } };
                    m.SoundAudioSource = sounds;
                    m.NoteSoundClip = note;
                });
                game = new GameObject(t.Engine, "Game").AddComponent<Game>();
            });
            t.Tick();
            theme.Game = game;
            theme.SelectTrackNumber(0);
            sink.Record();
            game.IsGameStarted = true;

            // Real time drives the frames: the lead-in, then the music until the clock has passed the note well.
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed;
            void Frame()
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(8), $"the music clock stood at {theme.Position} s after 8 s");
                TimeSpan now;
                while ((now = clock.Elapsed) - last < TimeSpan.FromMilliseconds(4)) Thread.Yield();
                t.Tick((float)(now - last).TotalSeconds);
                last = now;
            }
            // Handed over during the lead-in, as the game does: the mixer places it at its sample of the music.
            Assert.True(theme.SchedulesSounds);
            Assert.NotEqual(0, theme.ScheduleNoteSound(NoteAt, 0, inHoldSector: false));
            var previous = float.MinValue;
            while (theme.Position < NoteAt + 1.2f)
            {
                Frame();
                var position = theme.Position;
                Assert.True(position >= previous, $"the music clock stepped back from {previous} to {position}");
                previous = position;
            }
            Assert.True(theme.IsPlaying(), "the music stopped before its end");
            // Let the last sound through the output before reading the recording.
            var settle = clock.Elapsed + TimeSpan.FromSeconds(0.25);
            while (clock.Elapsed < settle) Frame();
            Assert.True(backend.IsReal, "the device was lost");

            var left = sink.Left();
            var musicStart = Array.FindIndex(left, s => Math.Abs((int)s) >= MusicLevel / 2);
            Assert.True(musicStart >= 0, "no music was heard on the sink");
            var noteHeard = Array.FindIndex(left, musicStart, s => Math.Abs((int)s) >= (MusicLevel + NoteLevel) / 2);
            Assert.True(noteHeard >= 0, "the note sound was not heard");
            // The tone's first loud sample comes a twelfth of its period after its start; the burst's, at once.
            var heardAtMs = (noteHeard - (musicStart - NullSinkRig.Rate / (12.0 * 440))) * 1000.0 / NullSinkRig.Rate;
            Assert.InRange(heardAtMs, NoteAt * 1000 - 2, NoteAt * 1000 + 2);
            // The music has no gap: its tone never rests longer than around a zero crossing.
            var musicEnd = musicStart + (int)(1.6 * NullSinkRig.Rate);
            var quiet = 0;
            var longest = 0;
            for (var i = musicStart; i < musicEnd && i < left.Length; i++)
            {
                quiet = Math.Abs((int)left[i]) < MusicLevel / 15 ? quiet + 1 : 0;
                longest = Math.Max(longest, quiet);
            }
            Assert.True(longest < 9, $"the music fell silent for {longest} samples");
            Assert.DoesNotContain(t.Log.Entries, e => e.Level != LogLevel.Message);
        }
        finally
        {
            audio.Shutdown();
        }
    }

    private static byte[] Tone(double seconds, short channels, double hz, short level)
    {
        var rate = NullSinkRig.Rate;
        var frames = (int)(seconds * rate);
        var data = new byte[frames * channels * 2];
        for (var i = 0; i < frames; i++)
        {
            var s = (short)(Math.Sin(2 * Math.PI * hz * (i + 0.5) / rate) * level);
            for (var c = 0; c < channels; c++) BitConverter.TryWriteBytes(data.AsSpan((i * channels + c) * 2), s);
        }
        return TestWav.Build(rate, channels, data, Array.Empty<(string, byte[])>());
    }
}
