/*
 * Measures how long preference writes take to reach the disk, and how a bot-played level runs
 * while another process locks the store. Run parses the arguments, calls CommitLag, then calls
 * PlayLevel three times, each in its own folder under one temporary directory that is deleted at
 * the end. The first call leaves the replay file that seeds the other two, so it has to come
 * first. Within PlayLevel the Holder takes its lock after the store is opened and releases it
 * before the final read from disk. The exit code is 0 when both reported runs pass PlayLevel's
 * check.
 */
using System.Diagnostics;
using System.Globalization;
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Scenes;
using Beatline.Storage;

namespace Beatline.Bench;

/// <summary>
/// What the store costs a frame, and what a kill can catch in flight. First the lag from a set to its commit on this
/// disk (a kill inside it loses that set); then one bot run of a level, its progress store free and then held by
/// another process's exclusive transaction (sqlite3), timing every frame: the longest frame, the frames over 1/60 s
/// and the whole run (with 50 replays already stored, as a long-time player has), and whether the run's progress
/// reached the disk once the holder let go.
/// Usage: held-store [LEVEL] [--sets N]
/// </summary>
public static class HeldStoreBench
{
    /// <summary>
    /// A fixed step handed to every tick, so the game advances the same amount however long the
    /// frame really took.
    /// </summary>
    private const float FrameTime = 1f / 60f;

    public static int Run(string[] args)
    {
        var level = 0;
        var sets = 300;
        for (var i = 0; i < args.Length; i++)
        {
            // A trailing "--sets" with no value falls through to the level parse, fails there and
            // ends with exit code 2.
            if (args[i] == "--sets" && i + 1 < args.Length) sets = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (!int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out level))
            {
                Console.Error.WriteLine($"held-store: unknown argument '{args[i]}'");
                return 2;
            }
        }
        // The process id keeps benches running side by side out of each other's folders.
        var work = Path.Combine(Path.GetTempPath(), "beatline-held-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(work);
        try
        {
            CommitLag(Path.Combine(work, "lag"), sets);
            // The first run warms the code up and leaves a replay; the others start with a long-time player's 50.
            var warm = Path.Combine(work, "warm");
            PlayLevel(warm, level, held: false, quiet: true);
            // Single throws unless the warm-up left exactly one replay, so the seeded runs cannot
            // start without their seed.
            var replay = Directory.GetFiles(Path.Combine(warm, ReplayStore.FolderName)).Single();
            var free = PlayLevel(Path.Combine(work, "free"), level, held: false, seed: replay);
            var held = PlayLevel(Path.Combine(work, "held"), level, held: true, seed: replay);
            // Both runs have finished by now, so a failed free run doesn't keep the held one from
            // being reported.
            return free && held ? 0 : 1;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static void CommitLag(string dir, int sets)
    {
        using var prefs = SqlitePreferences.Open(dir, new MemoryLog());
        var lags = new List<double>(sets);
        for (var i = 0; i < sets; i++)
        {
            var clock = Stopwatch.StartNew();
            // i + 1 differs from the value before it, so each set is a real change.
            prefs.SetInt("xp", i + 1);
            prefs.WaitUntilStored(TimeSpan.FromSeconds(10));
            lags.Add(clock.Elapsed.TotalMilliseconds);
        }
        lags.Sort();
        // Indexes into the sorted list: with 300 sets the median is element 150, the 99th
        // percentile element 297 and the longest element 299. At least one set is needed.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"set to commit on disk, {sets} sets: median {lags[sets / 2]:F2} ms, 99th {lags[sets * 99 / 100]:F2} ms, longest {lags[^1]:F2} ms"));
    }

    /// <summary>
    /// Returns true only if the run produced a score, the store reported its writes stored, and a
    /// freshly opened store reads the same xp as memory held.
    /// </summary>
    private static bool PlayLevel(string dir, int level, bool held, bool quiet = false, string? seed = null)
    {
        var root = KillTest.FindRoot();
        if (seed is not null)
        {
            var replays = Path.Combine(dir, ReplayStore.FolderName);
            Directory.CreateDirectory(replays);
            // The same replay is copied under KeepLast different numbers.
            for (var n = 1; n <= ReplayStore.KeepLast; n++) File.Copy(seed, Path.Combine(replays, ReplayStore.FileName(n, level)));
        }
        var log = new MemoryLog();
        var prefs = SqlitePreferences.Open(dir, log);
        prefs.SetInt("xp", 0);
        // Waits before the holder starts, so this first write is not still pending when sqlite3
        // asks for its exclusive lock.
        prefs.WaitUntilStored(TimeSpan.FromSeconds(10));
        using var holder = held ? Holder.Take(dir) : null;
        var engine = new Engine(new EngineSettings
        {
            Log = log,
            Content = new ContentResources(Path.Combine(root, "content")),
            Preferences = prefs,
            App = new ApplicationInfo(ApplicationInfo.LinuxDesktop, false, dir, isHeadless: true),
        });
        AudioSystem.UseVirtual(engine, "headless");
        engine.SetService(new MainSceneOptions { StartLevel = level, Bot = true });
        BeatlineGame.RegisterScenes(engine);
        if (engine.Scenes.LoadNow(PreloadScene.Name) is { } error) throw new InvalidOperationException(error);

        int? score = null;
        Game? game = null;
        var frames = new List<double>();
        var resultsFrom = -1;
        var run = Stopwatch.StartNew();
        // The run, then the results' 3 s (the xp write, the progress bar, a reward's unlock).
        var after = -1;
        // The cap of 72,000 frames is 20 minutes of game time, and ends a run that never gives a
        // score.
        while (after != 0 && frames.Count < 60 * 60 * 20)
        {
            var clock = Stopwatch.GetTimestamp();
            engine.Tick(FrameTime);
            frames.Add(Stopwatch.GetElapsedTime(clock).TotalMilliseconds);
            // The game appears only after some ticks, so it is looked for after each one; the null
            // check keeps the handler from being added twice.
            if (game is null && (game = engine.FindFirst<Game>()) is not null) game.RunEnded += (s, _) => score = s;
            if (score is not null && after < 0)
            {
                after = 180;
                // Index of the frame in which the score arrived, so that frame counts among the
                // results' frames.
                resultsFrom = frames.Count - 1;
            }
            else if (after > 0) after--;
        }
        run.Stop();
        var xp = prefs.GetXp();
        // Released before the wait below, since the pending writes cannot commit while the other
        // process has its lock.
        holder?.Dispose();
        var stored = prefs.WaitUntilStored(TimeSpan.FromSeconds(30));
        engine.Shutdown();
        prefs.Dispose();
        // A second store opened after the first is disposed, so the value comes from the file and
        // not from the first one's memory.
        using var reader = SqlitePreferences.Open(dir, new MemoryLog());
        var onDisk = reader.GetInt("xp");
        // Sorts a copy, because the results' slice below needs the frames in playing order.
        var sorted = frames.OrderBy(f => f).ToList();
        if (!quiet) Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level {level}, store {(held ? "held by another process" : "free")}: score {score}, {frames.Count} frames in {run.Elapsed.TotalSeconds:F2} s; " +
            $"frame median {sorted[sorted.Count / 2]:F3} ms, 99th {sorted[sorted.Count * 99 / 100]:F3} ms, longest {sorted[^1]:F2} ms, " +
            $"over 1/60 s: {frames.Count(f => f > 1000.0 / 60)}; the results' frames (their writes): longest {frames.Skip(Math.Max(0, resultsFrom)).Max():F2} ms; xp {xp} in memory, {onDisk} on disk after the holder let go ({(stored ? "stored" : "NOT stored")})"));
        if (!quiet) foreach (var line in log.Lines(LogLevel.Warning).Concat(log.Lines(LogLevel.Error)).Take(5)) Console.WriteLine("  " + line);
        return score is not null && stored && onDisk == xp;
    }

    private static int GetXp(this SqlitePreferences prefs) => prefs.GetInt("xp");

    /// <summary>sqlite3 holding an exclusive transaction on the store until disposed.</summary>
    private sealed class Holder : IDisposable
    {
        private readonly Process _process;

        private Holder(Process process) => _process = process;

        /// <summary>
        /// Returns only once sqlite3 has echoed "held"; the SELECT stands last, so its output
        /// follows the attempt to lock and insert.
        /// </summary>
        public static Holder Take(string dir)
        {
            var p = Process.Start(new ProcessStartInfo("sqlite3", Path.Combine(dir, SqlitePreferences.FileName))
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            }) ?? throw new InvalidOperationException("sqlite3 did not start (apt-get install sqlite3)");
            p.StandardInput.WriteLine("BEGIN EXCLUSIVE; INSERT INTO prefs VALUES('holder', 1); SELECT 'held';");
            p.StandardInput.Flush();
            if (p.StandardOutput.ReadLine() != "held") throw new InvalidOperationException("sqlite3 could not hold the store");
            return new Holder(p);
        }

        /// <summary>
        /// PlayLevel disposes the holder by hand and again through its using, so the second call
        /// must do nothing.
        /// </summary>
        private bool _gone;

        public void Dispose()
        {
            if (_gone) return;
            _gone = true;
            if (!_process.HasExited)
            {
                // Rolling back drops the inserted row, closing the input lets sqlite3 exit, and
                // waiting for that exit means the lock is gone when Dispose returns.
                _process.StandardInput.WriteLine("ROLLBACK;");
                _process.StandardInput.Close();
                _process.WaitForExit();
            }
            _process.Dispose();
        }
    }
}
