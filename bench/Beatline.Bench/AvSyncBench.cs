using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Beatline.Platform;
using Beatline.Scenes;

namespace Beatline.Bench;

/// <summary>
/// av-sync: plays a shipped level with the bot in the window on the real audio device, records the null sink's
/// monitor, and compares what was heard with the note times, the hold sectors and the game's music clock.
/// In a temporary copy of the content the level's music is swapped for a click track of the same length (clicks
/// every <see cref="ClickEvery"/> s from 0 over a steady low tone, all on the left channel only), the note sounds for
/// a click on both channels and the hold sound for a quiet tone on both channels: left minus right is then the music
/// alone, in which any silence is a dropout or a pause, and right the note clicks over the hold tone.
/// Options: --level N (0), --pauses N (20), --csv FILE (per-frame log), --no-vsync, --monitor DEVICE (nullsink.monitor),
/// --frame-limit N (to the game), --load N (N busy CPUs beside the game), --runs K (K runs, each reported, then the
/// best and the worst of each figure), --replay-speed X (the bot's run is recorded headless first, then its replay
/// is played at X: 0.5, 1 or 2; the music is then heard X times as fast, and the figures on the music line are in
/// music seconds), --stretch (with --replay-speed: the music is stretched to that speed with its pitch kept, rendered
/// before it starts, instead of resampled); AV_SYNC_READS=FILE writes the recorder's arrivals (stopwatch, samples so far).
/// </summary>
public static partial class AvSyncBench
{
    internal const double ClickEvery = 0.25;
    private const int Rate = AvSyncRecorder.Rate;
    private const string ClickTrackName = "tracks/avsync_clicks.wav";
    private const int HoldPeriod = 80;

    private sealed record Options(int Level, int Pauses, string? Csv, bool VSync, string Monitor, int? FrameLimit, int Load, int Runs, string? FiguresFile,
        string? ReplaySpeed = null, bool Stretch = false);

    public static int Run(string[] args)
    {
        var o = new Options(0, 20, null, true, "nullsink.monitor", null, 0, 1, null);
        for (var i = 0; i < args.Length; i++)
        {
            int Int() => int.Parse(args[++i], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--level" when i + 1 < args.Length: o = o with { Level = Int() }; break;
                case "--pauses" when i + 1 < args.Length: o = o with { Pauses = Int() }; break;
                case "--csv" when i + 1 < args.Length: o = o with { Csv = args[++i] }; break;
                case "--no-vsync": o = o with { VSync = false }; break;
                case "--monitor" when i + 1 < args.Length: o = o with { Monitor = args[++i] }; break;
                case "--frame-limit" when i + 1 < args.Length: o = o with { FrameLimit = Int() }; break;
                case "--load" when i + 1 < args.Length: o = o with { Load = Int() }; break;
                case "--runs" when i + 1 < args.Length: o = o with { Runs = Int() }; break;
                case "--figures" when i + 1 < args.Length: o = o with { FiguresFile = args[++i] }; break;
                case "--replay-speed" when i + 1 < args.Length: o = o with { ReplaySpeed = args[++i] }; break;
                case "--stretch": o = o with { Stretch = true }; break;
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
        if (o.Runs > 1) return RunMany(args, o.Runs);
        using var load = CpuLoad.Start(o.Load);
        if (load is not null) Console.WriteLine($"av-sync: load beside the game: {load.What}");
        return RunOnce(o);
    }

    private static int RunOnce(Options o)
    {
        var dir = Path.Combine(Path.GetTempPath(), "beatline-av-sync-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var content = Path.Combine(dir, "content");
            var error = PrepareContent(Path.GetFullPath(ContentResources.DefaultRoot), content, o.Level);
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
                    probe.Pauses = o.Pauses;
                    if (o.Stretch && o.ReplaySpeed is { } stretchTo && Beatline.Platform.Audio.Stretch.PlaybackRate.TryParse(stretchTo, out var rate)) probe.StretchTo = rate;
                    BeatlineGame.Setup(engine, options);
                },
            };
            var gameArgs = new List<string>
            {
                "--level", o.Level.ToString(CultureInfo.InvariantCulture), "--bot", "--exit-after-results",
                "--data-dir", Path.Combine(dir, "data"), "--content", content,
            };
            var speed = 1.0;
            if (o.ReplaySpeed is { } speedText)
            {
                speed = double.Parse(speedText, CultureInfo.InvariantCulture);
                // The bot's run of the same content, headless: its replay is what the window plays.
                var botData = Path.Combine(dir, "bot");
                var botCode = GameHost.Run(new[] { "--headless", "--level", o.Level.ToString(CultureInfo.InvariantCulture), "--bot",
                    "--exit-after-results", "--data-dir", botData, "--content", content }, BeatlineGame.Definition);
                var replay = Directory.GetFiles(Path.Combine(botData, Beatline.Storage.ReplayStore.FolderName)).SingleOrDefault();
                if (botCode != 0 || replay is null)
                {
                    Console.Error.WriteLine($"av-sync: the bot's headless run gave no replay (exit {botCode})");
                    return 1;
                }
                gameArgs = new List<string> { "--replay", replay, "--replay-speed", speedText, "--exit-after-results", "--data-dir", Path.Combine(dir, "data"), "--content", content };
            }
            if (!o.VSync) gameArgs.Add("--no-vsync");
            if (o.FrameLimit is { } limit) gameArgs.AddRange(["--frame-limit", limit.ToString(CultureInfo.InvariantCulture)]);

            using var recorder = AvSyncRecorder.Start(o.Monitor);
            // Let the recorder settle so its clock anchor is set before anything is heard.
            Thread.Sleep(500);
            var code = GameHost.Run(gameArgs, game);
            var (left, right, anchor, reads) = recorder.Finish();
            // What the audio layer said of itself (its thread's priority, waits between the device's requests, slow mixes).
            var gameLog = Path.Combine(dir, "data", "beatline.log");
            if (File.Exists(gameLog))
                foreach (var line in File.ReadLines(gameLog).Where(l => l.Contains("] audio: ", StringComparison.Ordinal)))
                    Console.WriteLine("  game log:" + line[line.IndexOf(']', StringComparison.Ordinal)..][1..]);
            if (Environment.GetEnvironmentVariable("AV_SYNC_READS") is { } readsFile)
                File.WriteAllLines(readsFile, reads.Select(x => string.Create(CultureInfo.InvariantCulture, $"{x.Wall - anchor:0.000000},{x.Count}")));
            if (code == GameHost.ExitBadInput && o.FrameLimit is not null)
            {
                Console.Error.WriteLine("av-sync: the game refused its options; a build without --frame-limit does not take it");
                return 2;
            }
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
            var result = Analyse(left, right, reads, probe, speed);
            if (o.Csv is not null) WriteCsv(o.Csv, result);
            var (ok, figures) = Report(result, o.Level, probe);
            if (o.FiguresFile is not null) WriteFigures(o.FiguresFile, figures);
            return ok ? 0 : 1;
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
        File.WriteAllBytes(Path.Combine(to, "sfx", "hold.wav"), Wav(HoldTone(), 1));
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

    // Added to what is there, so the music's clicks sit on its tone.
    private static void Burst(short[] pcm, int channels, int channel, int start, double hz)
    {
        for (var i = 0; i < Rate * 3 / 1000 && (start + i) * channels + channel < pcm.Length; i++)
            pcm[(start + i) * channels + channel] += (short)(Math.Sin(2 * Math.PI * hz * (i + 0.5) / Rate) * 20000);
    }

    /// <summary>
    /// Stereo: on the left a burst every <see cref="ClickEvery"/> s from 0 over a steady tone (below the onset
    /// threshold, so that a dropout anywhere shows as silence), silence on the right; the last 0.3 s silent.
    /// </summary>
    private static short[] MusicClicks(float seconds)
    {
        var frames = (int)(seconds * Rate);
        var pcm = new short[frames * 2];
        var bedEnd = (int)((seconds - 0.3) * Rate);
        for (var i = 0; i < bedEnd; i++) pcm[i * 2] = (short)Math.Round(Math.Sin(2 * Math.PI * 331 * (i + 0.5) / Rate) * 600);
        for (var k = 0; k * ClickEvery < seconds - 0.3; k++) Burst(pcm, 2, 0, (int)Math.Round(k * ClickEvery * Rate), 2000);
        return pcm;
    }

    /// <summary>Mono: 4 s of a quiet tone of a whole number of periods, so that it loops without a seam; it starts
    /// half a sample into its first period, so its first sample already sounds.</summary>
    private static short[] HoldTone()
    {
        var pcm = new short[HoldPeriod * 2200];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Round(Math.Sin(2 * Math.PI * (i + 0.5) / HoldPeriod) * 600);
        return pcm;
    }

    /// <summary>Mono: a burst at the very start, then 60 ms of silence.</summary>
    private static short[] NoteClick()
    {
        var pcm = new short[Rate * 63 / 1000];
        Burst(pcm, 1, 0, 0, 3000);
        return pcm;
    }

    /// <summary>The note click's burst, as the recording holds it from its onset on.</summary>
    private static short[] ClickBurst() => NoteClick()[..(Rate * 3 / 1000)];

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
