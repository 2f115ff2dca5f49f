/*
 * Runs the bench several times in child processes and compares their figures, and supplies the CPU
 * load that a single run can have beside it. RunMany starts the same program once per run, one
 * after another, and gets the figures back through a temporary tab-separated file, which
 * WriteFigures fills in the child and ReadFigures reads in the parent. ReportRuns then prints the
 * table. The parent starts no load itself: --load is passed on, so CpuLoad starts and ends within
 * each child.
 */
using System.Diagnostics;
using System.Globalization;

namespace Beatline.Bench;

public static partial class AvSyncBench
{
    /// <summary>
    /// Each run in a process of its own (the window and the audio device are opened once per process), reported as
    /// it goes; then each figure's best and worst beside every run's.
    /// </summary>
    private static int RunMany(string[] args, int runs)
    {
        // Without --runs and its value a child does a single run; passed on, they would make it
        // start children of its own.
        var rest = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs") i++;
            else rest.Add(args[i]);
        }
        var dll = typeof(AvSyncBench).Assembly.Location;
        var host = Environment.ProcessPath ?? "dotnet";
        // The dotnet host needs the assembly path as its first argument; the program's own
        // executable does not.
        var viaDotnet = Path.GetFileNameWithoutExtension(host) == "dotnet";
        var all = new List<List<Figure>>();
        var worst = 0;
        for (var run = 1; run <= runs; run++)
        {
            Console.WriteLine($"av-sync: run {run} of {runs}");
            var file = Path.Combine(Path.GetTempPath(), $"beatline-av-sync-figures-{Environment.ProcessId}-{run}");
            var psi = new ProcessStartInfo(host) { UseShellExecute = false };
            if (viaDotnet) psi.ArgumentList.Add(dll);
            // Run keeps the last value of a repeated option, so --figures at the end wins over one
            // from the caller.
            foreach (var a in (string[])["av-sync", .. rest, "--figures", file]) psi.ArgumentList.Add(a);
            using (var p = Process.Start(psi)!)
            {
                p.WaitForExit();
                // The highest exit code stands for the whole set: 0, 2 and 1 give 2.
                worst = Math.Max(worst, p.ExitCode);
            }
            // A run that ended before writing its figures still adds an empty list, which keeps
            // later runs in their own columns.
            all.Add(File.Exists(file) ? ReadFigures(file) : new List<Figure>());
            File.Delete(file);
        }
        ReportRuns(all);
        return worst;
    }

    private static void ReportRuns(List<List<Figure>> runs)
    {
        var inv = CultureInfo.InvariantCulture;
        var names = runs.SelectMany(r => r.Select(f => f.Name)).Distinct().ToList();
        Console.WriteLine($"av-sync: {runs.Count} runs; each figure per run, then the best and the worst");
        Console.WriteLine(string.Create(inv, $"  {"",-36}{string.Concat(Enumerable.Range(1, runs.Count).Select(k => $"{"run " + k,10}"))}{"best",10}{"worst",10}"));
        foreach (var name in names)
        {
            // A run without this figure yields a default entry with a null Name; at least one run
            // has it, so present is not empty.
            var values = runs.Select(r => r.FirstOrDefault(f => f.Name == name)).ToList();
            var present = values.Where(f => f.Name is not null).ToList();
            // Best sorts first: where lower is worse, 58 and 60 become 60, 58; otherwise 3, -8 and
            // 5 become 3, 5, -8.
            var lowerIsWorse = present[0].LowerIsWorse;
            // Signed figures are judged by their size.
            var ordered = present.OrderBy(f => lowerIsWorse ? -f.Value : Math.Abs(f.Value)).ToList();
            string Cell(Figure f) => f.Name is null || double.IsNaN(f.Value) ? $"{"-",10}" : string.Create(inv, $"{f.Value,10:0.00}");
            Console.WriteLine($"  {name,-36}{string.Concat(values.Select(Cell))}{Cell(ordered[0])}{Cell(ordered[^1])}");
        }
    }

    /// <summary>
    /// The invariant round-trip format restores the same value under any locale; names must hold no
    /// tab.
    /// </summary>
    private static void WriteFigures(string path, List<Figure> figures) =>
        File.WriteAllLines(path, figures.Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.Name}\t{f.Value:R}\t{f.LowerIsWorse}")));

    private static List<Figure> ReadFigures(string path) =>
        File.ReadAllLines(path).Select(l => l.Split('\t')).Where(p => p.Length == 3)
            .Select(p => new Figure(p[0], double.Parse(p[1], CultureInfo.InvariantCulture), bool.Parse(p[2]))).ToList();

    /// <summary>
    /// Busy CPUs beside the game for the whole run: stress-ng's CPU workers where it is installed, else as many
    /// spinning threads in this process. Stopped (by its process id, with its workers) on dispose.
    /// </summary>
    private sealed class CpuLoad : IDisposable
    {
        private readonly Process? _stress;
        private readonly List<Thread> _threads = new();
        /// <summary>
        /// Volatile, so that the spinning threads see the change and Dispose's Join can return.
        /// </summary>
        private volatile bool _stop;

        private CpuLoad(int n)
        {
            try
            {
                // The timeout is a backstop: the load must not outlive the bench if it is killed.
                _stress = Process.Start(new ProcessStartInfo("stress-ng", ["--cpu", n.ToString(CultureInfo.InvariantCulture), "--timeout", "1800", "--quiet"])
                {
                    UseShellExecute = false,
                });
                What = $"stress-ng --cpu {n}";
            }
            catch (System.ComponentModel.Win32Exception)
            {
                for (var i = 0; i < n; i++)
                {
                    var t = new Thread(Spin) { IsBackground = true, Name = "load" };
                    t.Start();
                    _threads.Add(t);
                }
                What = $"{n} busy threads";
            }
        }

        public string What { get; }

        /// <summary>
        /// Null for zero or less, which the caller's using statement accepts.
        /// </summary>
        public static CpuLoad? Start(int n) => n > 0 ? new CpuLoad(n) : null;

        private void Spin()
        {
            // The value settles near 1.618, so it never overflows however long the loop runs.
            var x = 1.0;
            while (!_stop) x = Math.Sqrt(x + 1);
            GC.KeepAlive(x);
        }

        public void Dispose()
        {
            _stop = true;
            foreach (var t in _threads) t.Join();
            if (_stress is not null)
            {
                if (!_stress.HasExited) _stress.Kill(entireProcessTree: true);
                _stress.WaitForExit();
                _stress.Dispose();
            }
        }
    }
}
