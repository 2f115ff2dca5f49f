using System.Diagnostics;
using System.Globalization;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Scenes;
using Beatline.Track;
using Beatline.UI;

namespace Beatline.Bench;

/// <summary>
/// play: runs a shipped level headless with the bot, in this process, on the real scenes (preload, then the main
/// scene starting the level), on 1/60 s frames as fast as the CPU allows, then plays it once more from the results
/// panel's restart button. Reports for each play the wall time against the run's length, frames, the cost of a
/// frame, and the managed allocations of steady play (every frame from 2 s after the run starts until the camera
/// finishes). The first play includes what the level makes on first use (the effects of the pooled note points);
/// the replay is the warm steady state.
/// Usage: play [--level N|all] [--runs K] [--probe] [--taps]; play --window ... measures the real window (see PlayWindow).
/// --taps plays with pointer presses through the gesture layer, as a player does, instead of the bot.
/// Without --level it plays the longest shipped level. --probe adds one run that books steady play's allocations
/// to the engine phase, system or component that made them.
/// </summary>
public static class PlayBench
{
    private const float FrameTime = 1f / 60;
    private const double SteadyAfter = 2.0;
    private const int MaxFrames = 10_000_000;

    public static int Run(string[] args)
    {
        if (args.Contains("--window")) return PlayWindow.Run(args.Where(a => a != "--window").ToArray(), Path.Combine(FindRoot(), "content"));
        string? levelArg = null;
        var runs = 3;
        var probe = false;
        var taps = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--level" when i + 1 < args.Length: levelArg = args[++i]; break;
                case "--runs" when i + 1 < args.Length: runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--probe": probe = true; break;
                case "--taps": taps = true; break;
                default:
                    Console.Error.WriteLine($"play: unknown option {args[i]}; usage: play [--level N|all] [--runs K] [--probe] [--taps]");
                    return 2;
            }
        }
        var content = Path.Combine(FindRoot(), "content");
        var levels = ShippedLevels(content);
        var longest = levels.OrderByDescending(l => l.AudioLength).First();
        foreach (var l in levels)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level {l.Index} {l.SceneName}: track {l.TrackIndex}, audio {l.AudioLength:0.00} s, {l.Notes} notes, {l.Sectors} hold sectors{(l == longest ? "  <- longest" : "")}"));

        IEnumerable<LevelSummary> chosen = levelArg switch
        {
            null => new[] { longest },
            "all" => levels,
            _ => new[] { levels[int.Parse(levelArg, CultureInfo.InvariantCulture)] },
        };
        foreach (var level in chosen)
        {
            var firsts = new List<RunResult>();
            var replays = new List<RunResult>();
            for (var r = 0; r < runs; r++)
            {
                var result = PlayOnce(content, level, false, taps);
                if (result is not { } pair) return 1;
                firsts.Add(pair.First);
                replays.Add(pair.Replay);
                Console.WriteLine($"play level {level.Index} run {r + 1}, first play: {pair.First.Format()}");
                Console.WriteLine($"play level {level.Index} run {r + 1}, replay:     {pair.Replay.Format()}");
            }
            if (runs > 1)
            {
                Console.WriteLine($"play level {level.Index} fastest first play of {runs}: {firsts.OrderBy(x => x.Wall).First().Format()}");
                Console.WriteLine($"play level {level.Index} fastest replay of {runs}:     {replays.OrderBy(x => x.Wall).First().Format()}");
            }
            if (probe)
            {
                Console.WriteLine($"probe of level {level.Index}, first play then replay:");
                if (PlayOnce(content, level, true, taps) is null) return 1;
            }
        }
        return 0;
    }

    private sealed record LevelSummary(int Index, string SceneName, int TrackIndex, double AudioLength, int Notes, int Sectors);

    private sealed class RunResult
    {
        public double Wall;
        public double PlayedSeconds;
        public double AudioLength;
        public int Frames;
        public double MedianUs;
        public double P99Us;
        public double MaxUs;
        public int SteadyFrames;
        public long SteadyBytes;
        public int AllocatingFrames;
        public long MaxFrameBytes;
        public int Gen0;
        public string Outcome = "";
        public List<(double Music, long Bytes)> TopFrames = new();

        public string Format()
        {
            var ratio = PlayedSeconds / Wall;
            var perFrame = SteadyFrames == 0 ? 0 : SteadyBytes / (double)SteadyFrames;
            var top = TopFrames.Count == 0 ? "" : "; largest: " + string.Join(", ", TopFrames.Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.Bytes} B at {f.Music:0.00} s")));
            return string.Create(CultureInfo.InvariantCulture,
                $"{Wall:0.000} s wall for {PlayedSeconds:0.00} s of play (audio {AudioLength:0.00} s) = {ratio:0}x real time; " +
                $"{Frames} frames, {Wall * 1e6 / Frames:0.0} us/frame mean, median {MedianUs:0.0} us, p99 {P99Us:0.0} us, max {MaxUs:0} us; " +
                $"steady play {SteadyFrames} frames: {perFrame:0.0} bytes/frame ({SteadyBytes} B total, {AllocatingFrames} frames allocated, max {MaxFrameBytes} B), " +
                $"{Gen0} gen0 collections; {Outcome}{top}");
        }
    }

    /// <summary>A fresh engine plays the level, then plays it again from the results panel's restart button.</summary>
    private static (RunResult First, RunResult Replay)? PlayOnce(string content, LevelSummary level, bool probe, bool taps)
    {
        var data = Path.Combine(Path.GetTempPath(), "beatline-play-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(data);
        var log = new ErrorLog();
        var engine = new Engine(new EngineSettings
        {
            Log = log,
            Content = new ContentResources(content),
            Preferences = new MemoryPreferences(),
            App = new ApplicationInfo(ApplicationInfo.LinuxDesktop, false, data, isHeadless: true),
        });
        AudioSystem.UseVirtual(engine, "bench");
        engine.SetService(new MainSceneOptions { StartLevel = level.Index, Bot = !taps });
        BeatlineGame.RegisterScenes(engine);
        if (taps)
        {
            var finger = new GameObject(engine, "Finger");
            engine.DontDestroyOnLoad(finger);
            finger.AddComponent<Finger>();
        }
        var error = engine.Scenes.LoadNow(PreloadScene.Name);
        if (error is not null)
        {
            Console.Error.WriteLine($"play: {error}");
            return null;
        }
        try
        {
            // Boot and level load are not play: tick until the run has started.
            Game? game = null;
            for (var f = 0; f < 100_000 && game is not { IsGameStarted: true }; f++)
            {
                engine.Tick(FrameTime);
                game ??= engine.FindFirst<Game>();
            }
            if (game is not { IsGameStarted: true, CurrentLevel.CameraDirector: not null })
            {
                Console.Error.WriteLine($"play: level {level.Index} did not start{log.First}");
                return null;
            }
            var first = Measure(engine, game, probe);
            if (first is null) return null;

            // The results panel takes its time to show; then its restart button starts the same level again.
            for (var f = 0; f < 300; f++) engine.Tick(FrameTime);
            engine.FindFirst<UIPanelResults>()?.OnRestartButtonClick();
            for (var f = 0; f < 10_000 && !game.IsGameStarted; f++) engine.Tick(FrameTime);
            if (!game.IsGameStarted)
            {
                Console.Error.WriteLine($"play: level {level.Index} did not restart from the results{log.First}");
                return null;
            }
            var replay = Measure(engine, game, probe);
            if (replay is null) return null;
            return (first, replay);
        }
        finally
        {
            engine.Shutdown();
            if (log.Errors > 0) Console.Error.WriteLine($"play: {log.Errors} errors logged{log.First}");
        }
    }

    /// <summary>One run, from its start to its results.</summary>
    private static RunResult? Measure(Engine engine, Game game, bool probe)
    {
        var ended = false;
        var outcome = "";
        void Ended(int score, int level)
        {
            ended = true;
            var s = game.Stats;
            outcome = string.Create(CultureInfo.InvariantCulture,
                $"score {score}/{game.ScoreController.CalculateMaxScore()}, {game.ScoreController.CalculateStars(score)} stars, {s.Hits} hits, {s.Misses} misses, {s.HoldSuccesses} holds held, {s.HoldFailures} failed");
        }
        var cameraDone = false;
        void CameraDone() => cameraDone = true;
        var camera = game.CurrentLevel!.CameraDirector!;
        game.RunEnded += Ended;
        camera.MovementCompleted += CameraDone;
        var audio = MusicTheme.Instance!.CurrentTrack.AudioClip!.Length;

        var times = new List<long>(1 << 16);
        var result = new RunResult { AudioLength = audio };
        var frameBytes = new List<(double, long)>();
        var start = engine.Time.Time;
        var prober = probe ? new PlayProbe(engine) : null;
        var gen0 = GC.CollectionCount(0);
        var wallStart = Stopwatch.GetTimestamp();
        while (!ended && times.Count < MaxFrames)
        {
            var steady = engine.Time.Time - start >= SteadyAfter && !cameraDone;
            var before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            if (steady && prober is not null) prober.Tick(FrameTime);
            else engine.Tick(FrameTime);
            var t1 = Stopwatch.GetTimestamp();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            times.Add(t1 - t0);
            // The frame in which the camera finishes starts the end of the run; it is not steady play.
            if (steady && !cameraDone && !ended)
            {
                result.SteadyFrames++;
                result.SteadyBytes += bytes;
                if (bytes > 0)
                {
                    result.AllocatingFrames++;
                    frameBytes.Add((game.PreciseMusicPosition, bytes));
                }
                result.MaxFrameBytes = Math.Max(result.MaxFrameBytes, bytes);
            }
        }
        var wallEnd = Stopwatch.GetTimestamp();
        game.RunEnded -= Ended;
        camera.MovementCompleted -= CameraDone;
        if (!ended)
        {
            Console.Error.WriteLine("play: the run did not end");
            return null;
        }
        result.Gen0 = GC.CollectionCount(0) - gen0;
        result.Wall = (wallEnd - wallStart) / (double)Stopwatch.Frequency;
        result.PlayedSeconds = engine.Time.Time - start;
        result.Frames = times.Count;
        var sorted = times.Order().ToArray();
        double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        result.MedianUs = Us(sorted[sorted.Length / 2]);
        result.P99Us = Us(sorted[Math.Min(sorted.Length - 1, (int)(0.99 * sorted.Length))]);
        result.MaxUs = Us(sorted[^1]);
        result.TopFrames = frameBytes.OrderByDescending(f => f.Item2).Take(5).ToList();
        result.Outcome = outcome;
        prober?.Report(result.SteadyFrames);
        return result;
    }

    private static List<LevelSummary> ShippedLevels(string content)
    {
        var engine = new Engine(new EngineSettings { Content = new ContentResources(content) });
        AudioSystem.UseVirtual(engine, "bench");
        var tracks = TrackCatalogue.Load(engine);
        var catalogue = GameLevelsData.Load(engine.Content);
        var list = new List<LevelSummary>();
        for (var i = 0; i < catalogue.Levels.Count; i++)
        {
            var scene = catalogue.Levels[i].SceneName;
            var file = LevelScene.ContentNameOf(scene);
            var level = LevelFile.Parse(engine.Content.ReadText(file), file);
            var track = level.TrackData?.MusicTrackIndex ?? 0;
            list.Add(new LevelSummary(i, scene, track, tracks[track].AudioClip?.Length ?? 0,
                level.TrackData?.NoteDatas?.Count ?? 0, level.HoldSectors?.Count ?? 0));
        }
        return list;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Beatline.sln"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }

    /// <summary>
    /// Presses the pointer in the frame before each note is reached and lets go a frame later, or at the end of the
    /// hold sector the note starts: the real input path (input, UI hit-testing, gestures) instead of the bot.
    /// </summary>
    private sealed class Finger : Component
    {
        private static readonly System.Numerics.Vector2 Spot = new(640, 520);
        private int _next;
        private bool _down;
        private float _releaseAt;
        private Game? _game;

        protected override void Update()
        {
            _game ??= Engine.FindFirst<Game>();
            if (_game is not { IsGameStarted: true, Notes: { } notes, CurrentLevel.TrackPathViewer: { } viewer }) return;
            var music = _game.MusicTheme.Position;
            // A press lands on the next frame; a little earlier still, since a hold is judged from 0.01 s before it starts.
            var next = music + GameTime.DeltaTime + 0.012f;
            if (music < -1.5f)
            {
                // A new run: start from its first note with the pointer up.
                _next = 0;
                _releaseAt = float.MinValue;
            }
            if (_down && next > _releaseAt)
            {
                // Released and, when a note is due, pressed again in the same frame.
                Engine.Input.PointerUp(Spot);
                _down = false;
            }
            while (_next < notes.Count && notes[_next].TimeAppear < next - 0.1f) _next++;
            if (_next >= notes.Count || notes[_next].TimeAppear > next) return;
            var at = notes[_next].TimeAppear;
            _next++;
            if (_down) return; // inside a hold: its notes need no tap
            Engine.Input.PointerDown(Spot);
            _down = true;
            // Past the sector and the game's small tolerance around it.
            _releaseAt = viewer.GetHoldSectorByTime(at, 0.01f) is { } sector ? sector.ToTime + 0.02f : next;
        }
    }

    private sealed class ErrorLog : ILog
    {
        public int Errors;
        public string First = "";

        public void Write(LogLevel level, string text)
        {
            if (level != LogLevel.Error) return;
            if (Errors++ == 0) First = ": " + text;
        }
    }
}
