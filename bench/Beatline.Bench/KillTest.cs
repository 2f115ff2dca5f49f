using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Beatline.Gameplay;
using Beatline.Platform;
using Microsoft.Data.Sqlite;

namespace Beatline.Bench;

/// <summary>
/// Crash harness: plays levels headless with the bot and kills the game with SIGKILL at random moments, many of
/// them around the results, then checks the preferences after every kill: they open, the integrity check is ok,
/// nothing stored before is gone or lower, and what the run reported as stored is there. Some kills land right
/// after the results line, between the xp write and the skin unlock; the next launch must unlock every skin the
/// stored xp has earned.
/// Usage: kill-test [KILLS] [--jobs N] [--seed S] [--game DLL] [--keep]
/// </summary>
public static class KillTest
{
    private const string ResultsKeys = "best_score_ stars_ xp skin_";

    public static int Run(string[] args)
    {
        var kills = 300;
        var jobs = 4;
        var seed = Environment.TickCount;
        var keep = false;
        string? dll = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--jobs" when i + 1 < args.Length: jobs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seed" when i + 1 < args.Length: seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--game" when i + 1 < args.Length: dll = args[++i]; break;
                case "--keep": keep = true; break;
                default:
                    if (!int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out kills) || kills < 1)
                    {
                        Console.Error.WriteLine($"kill-test: unknown argument '{args[i]}'");
                        return 2;
                    }
                    break;
            }
        }
        var root = FindRoot();
        dll ??= Path.Combine(root, "src", "Beatline", "bin", "Release", "net10.0", "Beatline.dll");
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine($"kill-test: game not built: {dll}");
            return 2;
        }
        var content = new ContentResources(Path.Combine(root, "content"));
        var rules = new Rules(GameSettings.Load(content).StarsForReward, SkinCatalog.Load(content, out _).Count,
            GameLevelsData.Load(content).Levels.Count);
        var work = Path.Combine(Path.GetTempPath(), "beatline-kill-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(work);
        Console.WriteLine($"kill-test: {kills} kills, {jobs} jobs, seed {seed}, {rules.Levels} levels, {rules.Skins} skins, work {work}");

        // Calibrate: how long a whole run of each level takes, and when its results line appears.
        var calibration = new Timing[rules.Levels];
        Parallel.For(0, rules.Levels, new ParallelOptions { MaxDegreeOfParallelism = jobs }, level =>
        {
            var dir = Path.Combine(work, "calibrate-" + level.ToString(CultureInfo.InvariantCulture));
            var r = Launch(dll, root, dir, level, killAfterMs: null, onWrite: null, killWhenStored: null);
            if (r.ExitCode != 0 || r.LineMs is null) throw new InvalidOperationException($"calibration run of level {level} failed: exit {r.ExitCode}\n{r.Stderr}");
            calibration[level] = new Timing(r.LineMs.Value, r.ElapsedMs, r.Stars ?? 0);
        });
        for (var l = 0; l < rules.Levels; l++)
            Console.WriteLine($"  level {l}: results line at {calibration[l].LineMs:F0} ms, exit at {calibration[l].ExitMs:F0} ms");

        var tally = new Tally(rules);
        var clock = Stopwatch.StartNew();
        var remaining = kills;
        Parallel.For(0, jobs, new ParallelOptions { MaxDegreeOfParallelism = jobs }, job =>
        {
            var random = new Random(seed + job * 7919);
            var generation = 0;
            var dir = "";
            var runsInDir = 0;
            Snapshot before = Snapshot.Empty;
            while (Volatile.Read(ref remaining) > 0)
            {
                // A fresh folder now and then, so first results (best score, stars) are written again under kills.
                if (runsInDir == 0)
                {
                    dir = Path.Combine(work, $"job{job}-{generation++}");
                    before = Snapshot.Empty;
                }
                runsInDir = (runsInDir + 1) % 20;
                var level = random.Next(rules.Levels);
                var t = calibration[level];
                var mode = random.Next(10);
                // Killing on the first store write after play has begun lands inside the results flow, whatever the load.
                // The line is printed once the xp is stored and about 2 s of game time before the unlock.
                var startsBefore = RunStarts(dir);
                var run = mode switch
                {
                    < 2 => Launch(dll, root, dir, level, random.NextDouble() * t.ExitMs * 1.1, null, null), // anywhere, start-up included
                    < 5 => Launch(dll, root, dir, level, t.ExitMs * 3, (t.LineMs * 0.7, random.NextDouble() * 60), null),
                    < 8 => Launch(dll, root, dir, level, t.ExitMs * 3, null, rules.RewardOwed),
                    _ => Launch(dll, root, dir, level, t.ExitMs * 3, null, null), // no kill: a clean run moves the progress on
                };
                var killAt = run.KillMs;
                var started = RunStarts(dir) > startsBefore;
                var problems = new List<string>();
                var after = Check(dir, problems);
                if (after is not null) rules.Compare(before, after, run, level, t.Stars, started, problems);
                tally.Add(run, before, after, started, problems, dir, level, killAt);
                if (run.Killed) Interlocked.Decrement(ref remaining);
                if (after is not null) before = after;
            }
        });
        clock.Stop();
        tally.Print(clock.Elapsed.TotalSeconds);
        if (!keep && tally.Failures == 0) Directory.Delete(work, recursive: true);
        return tally.Failures == 0 ? 0 : 1;
    }

    private sealed record Timing(double LineMs, double ExitMs, int Stars);

    internal sealed record RunResult(bool Killed, int? ExitCode, double? LineMs, double ElapsedMs, int? Score, int? Stars, string Stderr, double? KillMs);

    /// <summary>
    /// Runs one level; kills it after killAfterMs, or with onWrite (armMs, delayMs) that many ms after the first
    /// write to the store's journal seen once armMs have passed, or at the first store write after which
    /// killWhenStored holds for what is stored (the game is stopped at each write while the store is read).
    /// </summary>
    private static RunResult Launch(string dll, string root, string dataDir, int level, double? killAfterMs, (double ArmMs, double DelayMs)? onWrite,
        Func<Snapshot, bool>? killWhenStored)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--headless", "--bot", "--exit-after-results", "--level", level.ToString(CultureInfo.InvariantCulture),
                     "--data-dir", dataDir, "--content", Path.Combine(root, "content") })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("BEATLINE_AUDIO");
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        double? lineMs = null;
        int? score = null, stars = null;
        var stderr = new System.Text.StringBuilder();
        using var lineSeen = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null || !e.Data.StartsWith('{')) return;
            using var doc = ParseLine(e.Data);
            if (doc is null) return; // cut short by the kill: the run never finished writing it
            score = doc.RootElement.GetProperty("score").GetInt32();
            stars = doc.RootElement.GetProperty("stars").GetInt32();
            lineMs = clock.Elapsed.TotalMilliseconds;
            lineSeen.Set();
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (stderr) stderr.AppendLine(e.Data);
        };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var killed = false;
        double? killMs = null;
        void Kill()
        {
            try
            {
                killMs = clock.Elapsed.TotalMilliseconds;
                p.Kill(); // SIGKILL on Unix
                killed = true;
            }
            catch (InvalidOperationException)
            {
                // it exited just before
            }
        }
        var limit = killAfterMs ?? 60_000;
        if (killWhenStored is not null)
        {
            // Headless, the unlock follows the xp write by a few ms: only a stopped game can be caught between them.
            var wal = Path.Combine(dataDir, SqlitePreferences.FileName + "-wal");
            var seen = File.Exists(wal) ? File.GetLastWriteTimeUtc(wal) : DateTime.MinValue;
            while (!p.HasExited && clock.Elapsed.TotalMilliseconds < limit)
            {
                var stamp = File.Exists(wal) ? File.GetLastWriteTimeUtc(wal) : DateTime.MinValue;
                if (stamp == seen)
                {
                    Thread.SpinWait(200);
                    continue;
                }
                seen = stamp;
                if (Signal(p.Id, SIGSTOP) != 0) break;
                var stored = ReadStored(dataDir);
                if (stored is not null && killWhenStored(stored))
                {
                    Kill();
                    break;
                }
                Signal(p.Id, SIGCONT);
            }
        }
        else if (onWrite is { } w)
        {
            var wal = Path.Combine(dataDir, SqlitePreferences.FileName + "-wal");
            DateTime? armedAt = null;
            while (!p.HasExited && clock.Elapsed.TotalMilliseconds < limit)
            {
                var stamp = File.Exists(wal) ? File.GetLastWriteTimeUtc(wal) : DateTime.MinValue;
                if (armedAt is null && clock.Elapsed.TotalMilliseconds >= w.ArmMs) armedAt = stamp;
                else if (armedAt is not null && stamp != armedAt)
                {
                    if (w.DelayMs >= 1) p.WaitForExit((int)w.DelayMs);
                    if (!p.HasExited) Kill();
                    break;
                }
                Thread.Sleep(1);
            }
        }
        else if (!p.WaitForExit((int)Math.Max(0, limit)))
        {
            if (killAfterMs is null) throw new TimeoutException($"level {level} did not finish within a minute");
            Kill();
        }
        // What was read before the kill is what the game had written before it.
        var seenLine = lineMs;
        var seenScore = score;
        var seenStars = stars;
        p.WaitForExit();
        var elapsed = clock.Elapsed.TotalMilliseconds;
        if (!killed) return new RunResult(false, p.ExitCode, lineMs, elapsed, score, stars, stderr.ToString(), null);
        return new RunResult(true, null, seenLine, elapsed, seenScore, seenStars, stderr.ToString(), killMs);
    }

    private const int SIGCONT = 18;
    private const int SIGSTOP = 19;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Signal(int pid, int signal);

    /// <summary>What a stopped game has committed, read without writing; null while the store has no table.</summary>
    private static Snapshot? ReadStored(string dir)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = Path.Combine(dir, SqlitePreferences.FileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 1 }.ToString();
        try
        {
            using var c = new SqliteConnection(cs);
            c.Open();
            using var read = c.CreateCommand();
            read.CommandText = "SELECT key, value FROM prefs";
            using var reader = read.ExecuteReader();
            var values = new Dictionary<string, long>(StringComparer.Ordinal);
            while (reader.Read()) values[reader.GetString(0)] = reader.GetInt64(1);
            return new Snapshot(values);
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    // The game logs this line when a run's music clock reaches 0, long after the launch's own store work.
    private static int RunStarts(string dir)
    {
        var log = Path.Combine(dir, "beatline.log");
        return File.Exists(log) ? File.ReadLines(log).Count(l => l.Contains("run: level ", StringComparison.Ordinal)) : 0;
    }

    private static JsonDocument? ParseLine(string line)
    {
        try
        {
            return JsonDocument.Parse(line);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    internal sealed class Snapshot
    {
        public static readonly Snapshot Empty = new(new Dictionary<string, long>(StringComparer.Ordinal));

        public Snapshot(Dictionary<string, long> values) => Values = values;

        public Dictionary<string, long> Values { get; }

        public long Get(string key) => Values.TryGetValue(key, out var v) ? v : 0;

        public int UnlockedSkins => Values.Count(kv => kv.Key.StartsWith("skin_", StringComparison.Ordinal) && kv.Value == 1);
    }

    /// <summary>Opens the preferences as the game would after the crash (recovering the journal) and reads them.</summary>
    private static Snapshot? Check(string dir, List<string> problems)
    {
        var path = Path.Combine(dir, SqlitePreferences.FileName);
        foreach (var f in Directory.Exists(dir) ? Directory.GetFiles(dir, SqlitePreferences.FileName + ".damaged-*") : Array.Empty<string>())
            problems.Add($"the game moved a damaged store aside: {Path.GetFileName(f)}");
        if (!File.Exists(path)) return Snapshot.Empty; // killed before the store was created
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString();
        try
        {
            using var c = new SqliteConnection(cs);
            c.Open();
            using (var check = c.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check";
                var result = check.ExecuteScalar() as string;
                if (result != "ok") problems.Add($"integrity_check: {result}");
            }
            using (var exists = c.CreateCommand())
            {
                exists.CommandText = "SELECT count(*) FROM sqlite_master WHERE name = 'prefs'";
                if ((long)exists.ExecuteScalar()! == 0) return Snapshot.Empty; // killed before the table was made
            }
            var values = new Dictionary<string, long>(StringComparer.Ordinal);
            using var read = c.CreateCommand();
            read.CommandText = "SELECT key, value FROM prefs";
            using var reader = read.ExecuteReader();
            while (reader.Read()) values[reader.GetString(0)] = reader.GetInt64(1);
            return new Snapshot(values);
        }
        catch (SqliteException e)
        {
            problems.Add($"cannot open: {e.Message}");
            return null;
        }
    }

    internal sealed class Rules
    {
        private readonly List<int> _starsForReward;

        public Rules(List<int> starsForReward, int skins, int levels)
        {
            _starsForReward = starsForReward;
            Skins = skins;
            Levels = levels;
        }

        public int Skins { get; }
        public int Levels { get; }

        /// <summary>The skins the xp has earned: one per reward threshold passed, as many as there are to unlock.</summary>
        public int EarnedSkins(long xp)
        {
            long threshold = 0;
            for (var i = 0; i < Skins - 1; i++)
            {
                threshold += _starsForReward[Math.Min(i, _starsForReward.Count - 1)];
                if (threshold > xp) return i;
            }
            return Skins - 1;
        }

        /// <summary>True between the xp write that passes a threshold and the unlock of its skin.</summary>
        public bool RewardOwed(Snapshot stored) => stored.UnlockedSkins < EarnedSkins(stored.Get("xp"));

        public int StarsToNextReward(long xp)
        {
            long threshold = 0;
            for (var i = 0; ; i++)
            {
                threshold += _starsForReward[Math.Min(i, _starsForReward.Count - 1)];
                if (threshold > xp) return (int)(threshold - xp);
            }
        }

        /// <param name="started">The run's music clock reached 0 (its log says so): the launch is done.</param>
        public void Compare(Snapshot before, Snapshot after, RunResult run, int level, int expectedStars, bool started, List<string> problems)
        {
            foreach (var (key, old) in before.Values)
            {
                if (!after.Values.TryGetValue(key, out var now)) problems.Add($"{key} was {old} and is gone");
                else if (IsResultKey(key) && now < old) problems.Add($"{key} went down from {old} to {now}");
            }
            if (run.ExitCode is int code && code != 0) problems.Add($"the game exited with {code}: {FirstLine(run.Stderr)}");
            if (!run.Killed && run.LineMs is null) problems.Add("a run that was not killed printed no results line");
            var xp = before.Get("xp");
            var best = $"best_score_{level.ToString(CultureInfo.InvariantCulture)}";
            var stars = $"stars_{level.ToString(CultureInfo.InvariantCulture)}";
            if (run.Score is int score && run.Stars is int earned)
            {
                // The line is printed after the results flow wrote them.
                if (after.Get(best) < score) problems.Add($"{best} is {after.Get(best)} after a results line of {score}");
                if (after.Get(stars) < earned) problems.Add($"{stars} is {after.Get(stars)} after a results line of {earned} stars");
                if (after.Get("xp") != xp + earned) problems.Add($"xp is {after.Get("xp")}, expected {xp} + {earned}");
                if (!run.Killed && after.UnlockedSkins != EarnedSkins(after.Get("xp")))
                    problems.Add($"a finished run left {after.UnlockedSkins} skins unlocked at xp {after.Get("xp")}, which earns {EarnedSkins(after.Get("xp"))}");
            }
            else if (after.Get("xp") != xp && after.Get("xp") != xp + expectedStars)
            {
                problems.Add($"xp moved from {xp} to {after.Get("xp")} in a run killed before its results line");
            }
            // The launch unlocks what the stored xp earned: a reward lost to a kill comes back even if this run is killed too.
            if (started && after.UnlockedSkins < EarnedSkins(xp))
                problems.Add($"the launch did not unlock what xp {xp} earned: {after.UnlockedSkins} skins, expected {EarnedSkins(xp)}");
            if (after.UnlockedSkins > EarnedSkins(after.Get("xp")))
                problems.Add($"{after.UnlockedSkins} skins unlocked at xp {after.Get("xp")}, which earns only {EarnedSkins(after.Get("xp"))}");
        }

        internal static bool IsResultKey(string key) =>
            ResultsKeys.Split(' ').Any(p => key.StartsWith(p, StringComparison.Ordinal));
    }

    internal static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Beatline.sln"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    private static string FirstLine(string s) => s.Split('\n', 2)[0].Trim();

    private sealed class Tally
    {
        private readonly object _gate = new();
        private readonly Rules _rules;
        private int _runs, _kills, _clean, _killedBeforeResults, _killedInResults, _killedAfterLine, _killedAtStart;
        private int _unlockLost, _unlockRestored;

        public Tally(Rules rules) => _rules = rules;
        private readonly List<string> _failures = new();

        public int Failures
        {
            get
            {
                lock (_gate) return _failures.Count;
            }
        }

        public void Add(RunResult run, Snapshot before, Snapshot? after, bool started, List<string> problems, string dir, int level, double? killAt)
        {
            lock (_gate)
            {
                _runs++;
                if (!run.Killed) _clean++;
                else
                {
                    _kills++;
                    var wroteResults = after is not null && after.Values.Any(kv => Rules.IsResultKey(kv.Key) && before.Get(kv.Key) != kv.Value);
                    if (after is null || after.Values.Count == 0) _killedAtStart++;
                    else if (run.LineMs is not null) _killedAfterLine++;
                    else if (wroteResults) _killedInResults++;
                    else _killedBeforeResults++;
                }
                // A kill between the xp write and the unlock leaves a reward the next launch owes.
                if (after is not null && after.UnlockedSkins < _rules.EarnedSkins(after.Get("xp"))) _unlockLost++;
                if (after is not null && before.UnlockedSkins < _rules.EarnedSkins(before.Get("xp")) && started
                    && after.UnlockedSkins >= _rules.EarnedSkins(before.Get("xp"))) _unlockRestored++;
                foreach (var p in problems)
                    _failures.Add($"{Path.GetFileName(dir)} level {level} {(killAt is double k ? $"killed at {k:F0} ms" : "clean run")}: {p}");
                if (_runs % 50 == 0) Console.WriteLine($"  {_runs} runs, {_kills} kills, {_failures.Count} problems");
            }
        }

        public void Print(double seconds)
        {
            Console.WriteLine($"runs {_runs}, kills {_kills} (SIGKILL), clean exits {_clean}, {seconds:F0} s");
            Console.WriteLine($"  killed before the store had its table: {_killedAtStart}");
            Console.WriteLine($"  killed during play (no results stored yet): {_killedBeforeResults}");
            Console.WriteLine($"  killed inside the results flow (some results stored, line not yet out): {_killedInResults}");
            Console.WriteLine($"  killed after the results line (reward wait, shutdown): {_killedAfterLine}");
            Console.WriteLine($"  kills that left an earned skin locked (between the xp write and the unlock): {_unlockLost}; unlocked by the next launch: {_unlockRestored}");
            Console.WriteLine($"problems: {_failures.Count}");
            foreach (var f in _failures.Take(50)) Console.WriteLine("  " + f);
        }
    }
}
