using System.Diagnostics;
using System.Globalization;
using Beatline.UI;

namespace Beatline.Bench;

/// <summary>
/// Launch to an interactive menu: starts the built game as a process, headless and in the window (DISPLAY from the
/// environment, virtual audio), and times Process.Start to the menu's interactive line on standard error; also to
/// the first log line (the runtime has started and the host has opened its data folder) and to the game component's
/// first line (the main scene is built and the menu's show animation begins). Each round launches into a fresh data
/// folder and then again into the same one. The game quits by itself through an input script once the menu is up,
/// so every launch ends as a player's would. With --vs the rounds alternate two builds (A, B, A, B …), so a busy
/// spell on the shared machine falls on both, and each round's B/A ratio is printed with its spread.
/// A game is a Beatline.dll (started through dotnet) or a release's executable (started as it is).
/// Usage: launch [RUNS] [--game DLL|EXE] [--vs DLL|EXE] [--headless-only] [--keep]
/// </summary>
public static class LaunchBench
{
    // The header of the track list is fully faded in a little before the menu answers presses; the quit waits
    // long enough after it for the line to come at any frame rate.
    private const string Script = "1 wait-text Choose a track\n+60 quit\n";
    private const int LineTimeoutMs = 60_000;
    private const int ExitTimeoutMs = 30_000;

    // The game component logs this as it starts: the main scene is built and the menu's show begins.
    private const string MainSceneLine = "[message] Initialize";

    private sealed record Launch(double FirstLineMs, double MainSceneMs, double InteractiveMs, double ExitMs);

    public static int Run(string[] args)
    {
        var runs = 20;
        var headlessOnly = false;
        var keep = false;
        string? dll = null;
        string? other = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--game" when i + 1 < args.Length: dll = args[++i]; break;
                case "--vs" when i + 1 < args.Length: other = args[++i]; break;
                case "--headless-only": headlessOnly = true; break;
                case "--keep": keep = true; break;
                default:
                    if (!int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out runs) || runs < 1)
                    {
                        Console.Error.WriteLine($"launch: unknown argument '{args[i]}'");
                        return 2;
                    }
                    break;
            }
        }
        var root = KillTest.FindRoot();
        dll ??= Path.Combine(root, "src", "Beatline", "bin", "Release", "net10.0", "Beatline.dll");
        var games = other is null ? new[] { dll } : new[] { dll, other };
        foreach (var g in games)
        {
            if (File.Exists(g)) continue;
            Console.Error.WriteLine($"launch: game not built: {g}");
            return 2;
        }
        var window = !headlessOnly;
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("launch: DISPLAY is not set; start Xvfb and set it, or pass --headless-only");
            return 2;
        }

        var work = Path.Combine(Path.GetTempPath(), "beatline-launch-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(work);
        var script = Path.Combine(work, "menu-then-quit.txt");
        File.WriteAllText(script, Script);
        var content = Path.Combine(root, "content");
        Console.WriteLine($"launch: {runs} rounds of {string.Join(" against ", games)}, work {work}");

        // Per mode: a first launch into a fresh folder, then a relaunch into the same one.
        var modes = new List<(string Name, bool Headless)> { ("headless, first launch", true), ("headless, relaunch", true) };
        if (window) modes.AddRange(new[] { ("window, first launch", false), ("window, relaunch", false) });
        var cases = games.SelectMany((g, gi) => modes.Select(m => (Game: gi, m.Name, m.Headless))).ToList();
        string Label(int game, string mode) => games.Length == 1 ? mode : $"{(game == 0 ? "A" : "B")} {mode}";
        var results = cases.ToDictionary(c => Label(c.Game, c.Name), _ => new List<Launch>(), StringComparer.Ordinal);
        var failures = new List<string>();

        // The first process of each game reads the runtime and the game from a cold file cache: shown, not counted.
        for (var g = 0; g < games.Length; g++)
        {
            var cold = Start(games[g], content, Path.Combine(work, $"cold-{g.ToString(CultureInfo.InvariantCulture)}"), script, headless: true, failures);
            if (cold is not null) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {Label(g, "cold start")} (not counted): first line {cold.FirstLineMs:F0} ms, interactive {cold.InteractiveMs:F0} ms"));
        }

        for (var round = 0; round < runs && failures.Count == 0; round++)
        {
            // Headless and window rounds alternate, and within each the two games, so a busy spell on the shared
            // machine falls on all of them.
            foreach (var headless in window ? new[] { true, false } : new[] { true })
            {
                for (var g = 0; g < games.Length; g++)
                {
                    var data = Path.Combine(work, $"{(headless ? "headless" : "window")}-{g.ToString(CultureInfo.InvariantCulture)}-{round.ToString(CultureInfo.InvariantCulture)}");
                    foreach (var c in cases.Where(c => c.Headless == headless && c.Game == g))
                    {
                        if (Start(games[g], content, data, script, headless, failures) is { } launch) results[Label(g, c.Name)].Add(launch);
                    }
                }
            }
        }

        Console.WriteLine("ms from Process.Start, median / p95 / min / max");
        foreach (var c in cases)
        {
            var l = results[Label(c.Game, c.Name)];
            if (l.Count == 0) continue;
            string Stats(Func<Launch, double> f)
            {
                var v = l.Select(f).ToList();
                return string.Create(CultureInfo.InvariantCulture, $"{Percentile(v, 50),5:F0} {Percentile(v, 95),5:F0} {v.Min(),5:F0} {v.Max(),5:F0}");
            }
            Console.WriteLine($"  {Label(c.Game, c.Name)} ({l.Count} launches)");
            Console.WriteLine($"    interactive menu    {Stats(x => x.InteractiveMs)}");
            Console.WriteLine($"    first log line      {Stats(x => x.FirstLineMs)}");
            Console.WriteLine($"    main scene up       {Stats(x => x.MainSceneMs)}");
            Console.WriteLine($"    process exited      {Stats(x => x.ExitMs)}");
        }
        if (games.Length == 2)
        {
            // Each round's B over the same round's A: the pairing takes out the machine's drift.
            Console.WriteLine("B / A of the interactive menu, paired by round: median / min / max");
            foreach (var (name, _) in modes)
            {
                var a = results[Label(0, name)];
                var b = results[Label(1, name)];
                var ratios = a.Zip(b, (x, y) => y.InteractiveMs / x.InteractiveMs).ToList();
                if (ratios.Count == 0) continue;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-24} {Percentile(ratios, 50):F2} {ratios.Min():F2} {ratios.Max():F2}"));
            }
        }
        Console.WriteLine($"problems: {failures.Count}");
        foreach (var f in failures) Console.WriteLine("  " + f);
        if (!keep && failures.Count == 0) Directory.Delete(work, recursive: true);
        return failures.Count == 0 ? 0 : 1;
    }

    /// <summary>One launch: times to the first log line and to the interactive line; waits for the game to quit.</summary>
    private static Launch? Start(string dll, string content, string dataDir, string script, bool headless, List<string> failures)
    {
        var managed = dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(managed ? "dotnet" : dll)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (managed) psi.ArgumentList.Add(dll);
        if (headless) psi.ArgumentList.Add("--headless");
        // The lines timed here are messages, which reach standard error only with --dev.
        foreach (var a in new[] { "--dev", "--data-dir", dataDir, "--content", content, "--input-script", script })
            psi.ArgumentList.Add(a);
        psi.Environment["BEATLINE_AUDIO"] = "virtual";
        var what = $"{(headless ? "headless" : "window")} launch in {Path.GetFileName(dataDir)}";

        double? firstLine = null;
        double? mainScene = null;
        double? interactive = null;
        var stderr = new System.Text.StringBuilder();
        using var seen = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            var at = clock.Elapsed.TotalMilliseconds;
            lock (stderr)
            {
                firstLine ??= at;
                if (mainScene is null && e.Data == MainSceneLine) mainScene = at;
                if (interactive is null && e.Data.EndsWith(UIPanelSelectTrackMediator.InteractiveLine, StringComparison.Ordinal))
                {
                    interactive = at;
                    seen.Set();
                }
                stderr.AppendLine(e.Data);
            }
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var lineSeen = seen.Wait(LineTimeoutMs);
        if (!p.WaitForExit(lineSeen ? ExitTimeoutMs : 0))
        {
            failures.Add($"{what}: {(lineSeen ? $"still running {ExitTimeoutMs / 1000} s after the menu; killed" : $"no '{UIPanelSelectTrackMediator.InteractiveLine}' within {LineTimeoutMs / 1000} s; killed")}");
            try
            {
                p.Kill(); // this process only, by its id
            }
            catch (InvalidOperationException)
            {
                // it exited just before
            }
            p.WaitForExit();
            return null;
        }
        p.WaitForExit(); // drains the redirected streams
        var exitMs = clock.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0 || interactive is null || mainScene is null)
        {
            lock (stderr) failures.Add($"{what}: exit {p.ExitCode}{(interactive is null || mainScene is null ? ", a line missing" : "")}: {Tail(stderr.ToString())}");
            return null;
        }
        return new Launch(firstLine!.Value, mainScene.Value, interactive.Value, exitMs);
    }

    private static string Tail(string s)
    {
        var lines = s.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return string.Join(" | ", lines.Skip(Math.Max(0, lines.Length - 3)).Select(l => l.Trim()));
    }

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Round(p / 100 * (sorted.Count - 1)))];
    }
}
