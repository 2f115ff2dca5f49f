/*
 * Plays the game headless, in fixed ticks that run as fast as the machine allows, and judges the
 * session at the end. Run sets up one engine in a temporary data directory, then loops: reach a
 * level through the panels, disturb the run, wait for its score. Driver is the only code that
 * ticks the engine, so nothing moves in the game between its calls. WatchLog collects bad log
 * lines throughout, Sample measures memory and object counts at intervals, and every finding goes
 * into one failures list that decides the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Platform.Tweening;
using Beatline.Scenes;

namespace Beatline.Bench;

/// <summary>
/// Soak: many bot runs in one engine across every level, with pauses, focus losses, resumes, restarts and menu
/// returns between and inside them, pressed through the panels. Checks that no warning, error or exception is
/// logged, that memory does not grow, and that every level scores the same at the end as at the start.
/// Usage: soak [RUNS] [--sample N]
/// </summary>
public static class SoakTest
{
    /// <summary>
    /// Looked up from the game at each use; the cast throws if the game's screens are of another
    /// type.
    /// </summary>
    private static Beatline.UI.UIScreens Screens(Game game) => (Beatline.UI.UIScreens)game.Screens!;

    /// <summary>
    /// Game seconds per tick. It does not follow the wall clock, and it also turns the frame total
    /// back into game time for the speed figure.
    /// </summary>
    private const float FrameTime = 1f / 60f;

    /// <summary>
    /// Returns 0 when nothing failed, 1 when a check failed and 2 for a bad argument or a scene
    /// that did not load. A wait that times out in Driver throws out of here instead, so no summary
    /// is printed and the data directory stays.
    /// </summary>
    public static int Run(string[] args)
    {
        var runs = 500;
        var sampleEvery = 25;
        for (var i = 0; i < args.Length; i++)
        {
            // As the last argument, --sample has no value to take, so it drops to the branch
            // below, fails to parse as a run count and ends in the usage error.
            if (args[i] == "--sample" && i + 1 < args.Length) sampleEvery = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (!int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out runs) || runs < 1)
            {
                Console.Error.WriteLine($"soak: unknown argument '{args[i]}'");
                return 2;
            }
        }
        var root = KillTest.FindRoot();
        // The process id keeps soaks running at the same time out of each other's preferences and
        // logs.
        var dataDir = Path.Combine(Path.GetTempPath(), "beatline-soak-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dataDir);
        // Created before the preferences and the engine because both are given it, and disposed
        // after both.
        var log = new WatchLog(Path.Combine(dataDir, "beatline.log"));
        var prefs = SqlitePreferences.Open(dataDir, log);
        var engine = new Engine(new EngineSettings
        {
            Log = log,
            Content = new ContentResources(Path.Combine(root, "content")),
            Preferences = prefs,
            App = new ApplicationInfo(ApplicationInfo.LinuxDesktop, false, dataDir, isHeadless: true),
        });
        AudioSystem.UseVirtual(engine, "headless");
        engine.SetService(new MainSceneOptions { Bot = true });
        BeatlineGame.RegisterScenes(engine);
        var error = engine.Scenes.LoadNow(PreloadScene.Name);
        if (error is not null)
        {
            Console.Error.WriteLine($"soak: {error}");
            return 2;
        }
        var driver = new Driver(engine);
        // The scene loaded above is the preloader, so the engine is ticked until a Game component
        // turns up.
        var game = driver.Until(() => engine.FindFirst<Game>(), "the game component");
        // The first level of each track, picked from the track selection on its default difficulty.
        var levels = Math.Min(game.Levels.Levels.Count, Beatline.Music.MusicTheme.Instance?.MusicTracks.Length ?? 0);
        Console.WriteLine($"soak: {runs} runs over {levels} levels in one process, data {dataDir}");

        // Nullable, so a level that was never played prints as blank and is not mistaken for a
        // score of 0.
        var firstScore = new int?[levels];
        var lastScore = new int?[levels];
        var maxScore = new int[levels];
        var runMs = new List<double>();
        var samples = new List<Sample>();
        var events = new Dictionary<string, int>(StringComparer.Ordinal);
        void Count(string what) => events[what] = events.GetValueOrDefault(what) + 1;
        var failures = new List<string>();
        var clock = Stopwatch.StartNew();
        // Null while a run is in progress; the RunEnded handler below fills it in during a tick,
        // and the loop waits for that.
        int? ended = null;
        game.RunEnded += (score, _) => ended = score;
        // Two kinds of index are kept apart: previous and level count tracks, while playing holds
        // the game's level index that PickTrack read from the button. A previous of -1 means no
        // run has finished, so there is no results panel to leave from.
        var previous = -1;
        var playing = -1;

        for (var i = 0; i < runs; i++)
        {
            var runClock = Stopwatch.StartNew();
            // Every fifth run plays the same level again from the results; the others go through the menu.
            var level = i % 5 == 4 && previous >= 0 ? previous : (previous + 1) % levels;
            // With four or more levels, runs 0 to 3 play tracks 0 to 3, run 4 repeats track 3 and
            // run 5 goes on to the next. With a single level the next track is also the previous
            // one, so every run after the first restarts from the results.
            if (previous < 0) playing = driver.PickTrack(game, level);
            else if (level == previous)
            {
                driver.Press(() => Screens(game)._resultsPanel!.OnRestartButtonClick(), () => game.IsGameStarted, "results: restart");
                Count("restart from results");
            }
            else
            {
                driver.Press(() => Screens(game)._resultsPanel!.OnMainMenuButtonClick(), () => Screens(game)._selectTrackPanel!.GameObject.ActiveSelf, "results: main menu");
                Count("menu return from results");
                playing = driver.PickTrack(game, level);
            }
            // Checks the level index as well as the started flag, so a run on some other level
            // does not pass for this one.
            driver.Until(() => game.IsGameStarted && game.SelectedLevelIndex == playing ? game : null, "the run to start");
            // Drops the previous run's score; otherwise the wait for the end would return at once
            // with it.
            ended = null;

            // Something happens inside most runs, at a point that moves from run to run.
            var at = 30 + (i * 37) % 240;
            // Between 30 and 269 frames, about 0.5 to 4.5 s into the run: run 0 waits 30 and run
            // 10 waits 30 + 370 % 240 = 160. As 37 and 240 share no factor, the offsets repeat
            // only after 240 runs.
            driver.Frames(at);
            // Runs ending in 4, 8 or 9 match no case and play through undisturbed.
            switch (i % 10)
            {
                case 0 or 3 or 7:
                    // One tick passes between the two reports so that the engine runs a frame
                    // while paused. The wait comes after the application is back, so it also
                    // checks that the game stays paused until the player resumes.
                    engine.ReportApplicationPause(true);
                    driver.Frames(1);
                    engine.ReportApplicationPause(false);
                    driver.Until(() => game.IsGamePaused ? game : null, "the pause");
                    driver.Frames(20);
                    driver.Press(() => Screens(game)._pausePanel!.OnResumeButtonClick(), () => game.IsGameStarted, "pause: resume");
                    Count("pause + resume");
                    break;
                case 1 or 5:
                    engine.ReportApplicationFocus(false);
                    driver.Frames(1);
                    engine.ReportApplicationFocus(true);
                    driver.Until(() => game.IsGamePaused ? game : null, "the pause on focus loss");
                    driver.Press(() => Screens(game)._pausePanel!.OnResumeButtonClick(), () => game.IsGameStarted, "pause: resume");
                    Count("focus loss + resume");
                    break;
                case 2:
                    // The abandoned attempt is not scored by the script; the restarted one is held
                    // to the level's first score, so anything left over from the first attempt
                    // shows up as a mismatch.
                    game.PauseGame();
                    driver.Press(() => Screens(game)._pausePanel!.OnRestartButtonClick(), () => game.IsGameStarted, "pause: restart");
                    Count("restart from pause");
                    break;
                case 6:
                    game.PauseGame();
                    driver.Press(() => Screens(game)._pausePanel!.OnReturnToMainMenuClicked(), () => Screens(game)._selectTrackPanel!.GameObject.ActiveSelf, "pause: main menu");
                    Count("menu return from pause");
                    // Picks the same track again, so this iteration still ends with a score for
                    // its level.
                    playing = driver.PickTrack(game, level);
                    driver.Until(() => game.IsGameStarted && game.SelectedLevelIndex == playing ? game : null, "the run to start again");
                    break;
            }
            // Ten minutes of game time instead of the default one, since a whole song has to play
            // out.
            driver.Until(() => ended is not null ? game : null, "the run to end", maxFrames: 60 * 60 * 10);
            var score = ended!.Value;
            maxScore[level] = game.ScoreController.CalculateMaxScore();
            // The first score of a level becomes its baseline, and later runs must equal it
            // exactly, with no tolerance.
            firstScore[level] ??= score;
            lastScore[level] = score;
            if (score != firstScore[level]) failures.Add($"run {i} level {level}: score {score}, first run of the level scored {firstScore[level]}");
            previous = level;
            runMs.Add(runClock.Elapsed.TotalMilliseconds);
            // The first run is always sampled, then each multiple of sampleEvery: 60 runs at 25
            // give samples at runs 1, 25 and 50, and the last ten go unmeasured.
            if (i == 0 || (i + 1) % sampleEvery == 0)
            {
                var s = Sample.Take(i + 1, engine, clock.Elapsed.TotalSeconds);
                samples.Add(s);
                Console.WriteLine($"  {s}");
            }
        }
        clock.Stop();
        // The log closes last, so warnings written during shutdown still reach log.Bad, which is
        // read further down.
        engine.Shutdown();
        prefs.Dispose();
        log.Dispose();

        Console.WriteLine($"runs {runs} in {clock.Elapsed.TotalSeconds:F1} s, {driver.TotalFrames} frames " +
                          $"({driver.TotalFrames * FrameTime / clock.Elapsed.TotalSeconds:F0}x real time); per run median {Percentile(runMs, 50):F0} ms, p95 {Percentile(runMs, 95):F0} ms, max {runMs.Max():F0} ms");
        Console.WriteLine("scripted: " + string.Join(", ", events.OrderBy(e => e.Key, StringComparer.Ordinal).Select(e => $"{e.Key} {e.Value}")));
        for (var l = 0; l < levels; l++)
            Console.WriteLine($"  track {l}: first score {firstScore[l]}, last {lastScore[l]}, maximum {maxScore[l]}");
        // With a single sample, first and last are the same one and none of the growth checks can
        // fire. Otherwise managed memory may grow by 5 % plus 0.5 MB, so a start of 20 MB fails
        // above 21.5 MB.
        var first = samples.Count > 1 ? samples[1] : samples[0]; // after the first sampling period, once everything is warm
        var last = samples[^1];
        Console.WriteLine($"memory: managed {first.ManagedMb:F2} MB at run {first.Run} -> {last.ManagedMb:F2} MB at run {last.Run}; " +
                          $"resident {first.ResidentMb:F1} MB -> {last.ResidentMb:F1} MB; objects {first.Objects} -> {last.Objects}; tweens {first.Tweens} -> {last.Tweens}");
        // Against the very first run too: what a session costs beyond a single play, start-up caches included.
        var one = samples[0];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"memory after run {one.Run} -> run {last.Run}: resident {one.ResidentMb:F1} -> {last.ResidentMb:F1} MB ({last.ResidentMb / one.ResidentMb:F2}x), " +
            $"managed {one.ManagedMb:F2} -> {last.ManagedMb:F2} MB ({last.ManagedMb / one.ManagedMb:F2}x)"));
        // Noise allowance: a few hundred KB of caches and pools that settle late.
        if (last.ManagedMb > first.ManagedMb * 1.05 + 0.5) failures.Add($"managed memory grew from {first.ManagedMb:F2} MB to {last.ManagedMb:F2} MB");
        // Counts depend on the panel and level a sample lands on; a leak pushes the late ones past every early one.
        var early = samples.Take(Math.Max(1, samples.Count / 2)).ToList();
        // An odd middle sample goes to the late half: 21 samples split into 10 early and 11 late.
        // A count fails only if its lowest late value is above its highest early one.
        var late = samples.Skip(samples.Count / 2).ToList();
        if (late.Min(s => s.Objects) > early.Max(s => s.Objects)) failures.Add($"live components grew: early at most {early.Max(s => s.Objects)}, late at least {late.Min(s => s.Objects)}");
        if (late.Min(s => s.Tweens) > early.Max(s => s.Tweens)) failures.Add($"live tweens grew: early at most {early.Max(s => s.Tweens)}, late at least {late.Min(s => s.Tweens)}");
        // Lists 20 lines at most and sums up the rest in one entry, so 25 bad lines add 21
        // problems.
        foreach (var line in log.Bad.Take(20)) failures.Add("log: " + line);
        if (log.Bad.Count > 20) failures.Add($"log: {log.Bad.Count - 20} more warning or error lines");
        Console.WriteLine($"problems: {failures.Count}");
        foreach (var f in failures) Console.WriteLine("  " + f);
        // After a failure the directory is kept, with the log and preferences for inspection.
        if (failures.Count == 0) Directory.Delete(dataDir, recursive: true);
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Takes the nearest measured value without interpolating. For ten values, p95 gives index
    /// round(8.55) = 9, the largest, and p50 gives round(4.5) = 4, as Math.Round takes halves to
    /// the even number. The list must not be empty.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Round(p / 100 * (sorted.Count - 1)))];
    }

    /// <summary>
    /// One measurement between runs, with sizes in units of 1024 × 1024 bytes. Only ManagedMb,
    /// Objects and Tweens are checked for growth; the resident figures are just printed.
    /// </summary>
    private sealed record Sample(int Run, double Seconds, double ManagedMb, double ResidentMb, double AnonMb, double FileMb, int Objects, int Tweens)
    {
        /// <summary>A line of /proc/self/status in MB (0 where there is none).</summary>
        private static double StatusMb(string key)
        {
            if (!OperatingSystem.IsLinux()) return 0;
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith(key + ":", StringComparison.Ordinal)) continue;
                // A line reads like "RssAnon:   12345 kB", so the first word after the colon is
                // the number, in kB.
                var kb = line[(key.Length + 1)..].Trim().Split(' ')[0];
                return double.Parse(kb, CultureInfo.InvariantCulture) / 1024.0;
            }
            return 0;
        }

        public static Sample Take(int run, Engine engine, double seconds)
        {
            // The first collection queues finalizable objects, the wait lets their finalizers run,
            // and the second frees what they held, so garbage is not counted as growth. Aggressive
            // mode also asks the runtime to give memory back to the system, which the resident
            // figure depends on.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            var managed = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
            using var self = Process.GetCurrentProcess();
            self.Refresh();
            // Inactive components are counted too, so the total does not hinge on which panel is
            // showing, and hidden leftovers are seen.
            return new Sample(run, seconds, managed, self.WorkingSet64 / 1048576.0, StatusMb("RssAnon"), StatusMb("RssFile"),
                engine.FindAll<Component>(includeInactive: true).Count(), engine.System<TweenSystem>().ActiveCount);
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"run {Run,4}  {Seconds,6:F1} s  managed {ManagedMb,7:F2} MB  resident {ResidentMb,6:F1} MB (anonymous {AnonMb,5:F1}, files {FileMb,5:F1})  components {Objects}  tweens {Tweens}");
    }

    /// <summary>Ticks the engine for the script: waits that fail loudly instead of hanging, presses that retry.</summary>
    private sealed class Driver
    {
        private readonly Engine _engine;

        public Driver(Engine engine) => _engine = engine;

        public long TotalFrames { get; private set; }

        public void Frames(int n)
        {
            for (var k = 0; k < n; k++) Tick();
        }

        /// <summary>
        /// All ticking goes through here, which keeps TotalFrames in step with the game time
        /// played.
        /// </summary>
        private void Tick()
        {
            _engine.Tick(FrameTime);
            TotalFrames++;
        }

        /// <summary>
        /// Tests before it ticks, so a condition that already holds costs no frame. T must be a
        /// class because null means "not yet"; callers with a plain condition return the game or
        /// null. The default limit is 3600 frames, one minute of game time.
        /// </summary>
        public T Until<T>(Func<T?> found, string what, int maxFrames = 60 * 60) where T : class
        {
            for (var k = 0; k < maxFrames; k++)
            {
                if (found() is { } v) return v;
                Tick();
            }
            throw new InvalidOperationException($"soak: waited {maxFrames} frames for {what}");
        }

        /// <summary>A panel listens to its buttons only once its show animation is over: press until it acts.</summary>
        public void Press(Action press, Func<bool> done, string what)
        {
            // Presses on frames 0, 10, 20 and so on, for up to 30 s of game time, and looks at
            // done after each tick. The action therefore runs at least once, even if done already
            // holds, and may run several times.
            for (var k = 0; k < 60 * 30; k++)
            {
                if (k % 10 == 0) press();
                Tick();
                if (done()) return;
            }
            throw new InvalidOperationException($"soak: pressing {what} did nothing");
        }

        /// <summary>Presses a track's button; returns the level it plays (buttons name levels by difficulty, so the
        /// tenth track's easy level is not level 9).</summary>
        public int PickTrack(Game game, int track)
        {
            var panel = Screens(game)._selectTrackPanel!;
            Until(() => panel.TrackButtons.Count > track ? game : null, "the track list");
            // Read before pressing, since the button's own level index is what the caller later
            // compares with SelectedLevelIndex.
            var level = panel.TrackButtons[track].LevelIndex;
            Press(() =>
            {
                // Checked again because a retry runs some frames later, when the list may no
                // longer hold that button.
                if (panel.TrackButtons.Count > track) panel.TrackButtons[track].OnClick();
            }, () => !panel.GameObject.ActiveSelf || game.IsGameStarted, $"track {track}");
            return level;
        }
    }

    /// <summary>Keeps the log file and remembers every warning, error or exception line.</summary>
    private sealed class WatchLog : ILog, IDisposable
    {
        private readonly ConsoleFileLog _file;

        public WatchLog(string path) => _file = new ConsoleFileLog(path, console: false);

        /// <summary>
        /// Filled in the order written and read only after the engine has shut down.
        /// </summary>
        public List<string> Bad { get; } = new();

        public void Write(LogLevel level, string text)
        {
            _file.Write(level, text);
            // Leaving off the first letter matches both "Exception" and "exception", which catches
            // exceptions reported at the ordinary Message level.
            if (level != LogLevel.Message || text.Contains("xception", StringComparison.Ordinal)) Bad.Add($"[{level}] {text}");
        }

        public void Dispose() => _file.Dispose();
    }
}
