using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Beatline.Platform;
using Beatline.Scenes;

namespace Beatline.Bench;

/// <summary>
/// av-sync: plays a shipped level with the bot in the window on the real audio device, records the null sink's
/// monitor, and compares what was heard with the note times and with the game's music clock.
/// The level's music is swapped, in a temporary copy of the content, for a click track of the same length whose
/// clicks (every <see cref="ClickEvery"/> s from 0) sit on the left channel only, and the note sounds for a click on
/// both channels: left minus right is then the music alone and right the note sounds alone.
/// Options: --level N (0), --pauses N (20), --csv FILE (per-frame log), --no-vsync, --monitor DEVICE (nullsink.monitor);
/// AV_SYNC_READS=FILE writes the recorder's arrivals (stopwatch, samples so far) for a look at the monitor clock.
/// </summary>
public static partial class AvSyncBench
{
    internal const double ClickEvery = 0.25;
    private const int Rate = AvSyncRecorder.Rate;
    private const string ClickTrackName = "tracks/avsync_clicks.wav";

    public static int Run(string[] args)
    {
        var level = 0;
        var pauses = 20;
        string? csv = null;
        var vsync = true;
        var monitor = "nullsink.monitor";
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--level" when i + 1 < args.Length: level = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--pauses" when i + 1 < args.Length: pauses = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--csv" when i + 1 < args.Length: csv = args[++i]; break;
                case "--no-vsync": vsync = false; break;
                case "--monitor" when i + 1 < args.Length: monitor = args[++i]; break;
                default:
                    Console.Error.WriteLine($"av-sync: unknown option '{args[i]}'");
                    return 2;
            }
        }
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") is null)
        {
            Console.Error.WriteLine("av-sync: PULSE_SERVER is not set; run bench/av-sync, which starts a null sink");
            return 2;
        }

        var dir = Path.Combine(Path.GetTempPath(), "beatline-av-sync-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var content = Path.Combine(dir, "content");
            var error = PrepareContent(Path.GetFullPath(ContentResources.DefaultRoot), content, level);
            if (error is not null)
            {
                Console.Error.WriteLine($"av-sync: {error}");
                return 2;
            }
            var probe = default(AvSyncProbe);
            var game = new GameDefinition
            {
                Name = "av-sync",
                Switches = BeatlineGame.Definition.Switches,
                ValuedOptions = BeatlineGame.Definition.ValuedOptions,
                Setup = (engine, options) =>
                {
                    probe = engine.System<AvSyncProbe>();
                    probe.Pauses = pauses;
                    BeatlineGame.Setup(engine, options);
                },
            };
            var gameArgs = new List<string>
            {
                "--level", level.ToString(CultureInfo.InvariantCulture), "--bot", "--exit-after-results",
                "--data-dir", Path.Combine(dir, "data"), "--content", content,
            };
            if (!vsync) gameArgs.Add("--no-vsync");

            using var recorder = AvSyncRecorder.Start(monitor);
            // Let the recorder settle so its clock anchor is set before anything is heard.
            Thread.Sleep(500);
            var code = GameHost.Run(gameArgs, game);
            var (left, right, anchor, reads) = recorder.Finish();
            if (Environment.GetEnvironmentVariable("AV_SYNC_READS") is { } readsFile)
                File.WriteAllLines(readsFile, reads.Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.Wall - anchor:0.000000},{x.Count}")));
            if (code != 0)
            {
                Console.Error.WriteLine($"av-sync: the game exited with {code}");
                return 1;
            }
            if (probe is null || left.Length == 0)
            {
                Console.Error.WriteLine("av-sync: nothing was recorded (is the sink's monitor there?)");
                return 1;
            }
            var result = Analyse(left, right, reads, probe);
            if (csv is not null) WriteCsv(csv, result);
            return Report(result, level, probe) ? 0 : 1;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A copy of the content with the level's music and the note sounds replaced by clicks.</summary>
    private static string? PrepareContent(string from, string to, int level)
    {
        CopyTree(from, to);
        var levels = JsonNode.Parse(File.ReadAllText(Path.Combine(to, "levels", "levels.json")))?["Levels"]?.AsArray();
        if (levels is null || level < 0 || level >= levels.Count) return $"no level {level} in levels/levels.json";
        var scene = (string?)levels[level]?["SceneName"];
        var levelFile = Path.Combine(to, "levels", scene + ".json");
        if (scene is null || !File.Exists(levelFile)) return $"level {level} has no scene file";
        var m = TrackIndex().Match(File.ReadAllText(levelFile));
        if (!m.Success) return $"{scene}.json has no MusicTrackIndex";
        var track = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);

        var tracksPath = Path.Combine(to, "tracks", "tracks.json");
        var tracks = JsonNode.Parse(File.ReadAllText(tracksPath))!;
        var entry = tracks["Tracks"]![track]!;
        var audio = (string)entry["AudioFile"]!;
        var length = Beatline.Platform.Audio.ClipLength.Read(File.ReadAllBytes(Path.Combine(to, audio)), out var why);
        if (length is null) return $"{audio}: {why}";
        File.WriteAllBytes(Path.Combine(to, ClickTrackName), Wav(MusicClicks(length.Value), 2));
        entry["AudioFile"] = ClickTrackName;
        File.WriteAllText(tracksPath, tracks.ToJsonString());

        var click = NoteClick();
        foreach (var sfx in new[] { "note.wav", "perfect.wav" }) File.WriteAllBytes(Path.Combine(to, "sfx", sfx), Wav(click, 1));
        // The hold sound is a sustained tone that would bury the note clicks; it is not timed here.
        File.WriteAllBytes(Path.Combine(to, "sfx", "hold.wav"), Wav(new short[Rate], 1));
        return null;
    }

    [GeneratedRegex("\"MusicTrackIndex\"\\s*:\\s*(\\d+)")]
    private static partial Regex TrackIndex();

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    private static void Burst(short[] pcm, int channels, int channel, int start, double hz)
    {
        for (var i = 0; i < Rate * 3 / 1000 && (start + i) * channels + channel < pcm.Length; i++)
            pcm[(start + i) * channels + channel] = (short)(Math.Sin(2 * Math.PI * hz * (i + 0.5) / Rate) * 20000);
    }

    /// <summary>Stereo: a burst on the left every <see cref="ClickEvery"/> s from 0, silence on the right; the last 0.3 s silent.</summary>
    private static short[] MusicClicks(float seconds)
    {
        var frames = (int)(seconds * Rate);
        var pcm = new short[frames * 2];
        for (var k = 0; k * ClickEvery < seconds - 0.3; k++) Burst(pcm, 2, 0, (int)Math.Round(k * ClickEvery * Rate), 2000);
        return pcm;
    }

    /// <summary>Mono: a burst at the very start, then 60 ms of silence.</summary>
    private static short[] NoteClick()
    {
        var pcm = new short[Rate * 63 / 1000];
        Burst(pcm, 1, 0, 0, 3000);
        return pcm;
    }

    /// <summary>16-bit PCM at the recorder's rate as a WAV file.</summary>
    internal static byte[] Wav(short[] pcm, short channels)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + pcm.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write(channels);
        w.Write(Rate);
        w.Write(Rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length * 2);
        foreach (var s in pcm) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}
