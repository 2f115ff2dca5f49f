using System.Diagnostics;
using System.Globalization;
using Beatline.Music.Library;
using Beatline.Platform.Audio.Decoding;

namespace Beatline.Bench;

/// <summary>
/// The whole import of a player's file, as the game runs it on its worker: probe, hash, decode with the analysis
/// fed as it goes, the analysis's finish, the charts and levels, the store. Each run into a library of its own, so
/// every run analyses.
///   import speed FILE [--runs N]   each step's time and share, and the whole as a multiple of real time
///   import memory FILE             one import; the process's peak resident memory
/// The decoding's own share is timed apart (the file decoded to mono with nothing fed), since in the import it is
/// interleaved with the analysis.
/// </summary>
public static class ImportBench
{
    public static int Run(string[] args)
    {
        if (args.Length < 2) return Usage();
        return args[0] switch
        {
            "speed" => Speed(args[1], args.Length > 3 && args[2] == "--runs" ? int.Parse(args[3], CultureInfo.InvariantCulture) : 5),
            "memory" => Memory(args[1]),
            _ => Usage(),
        };
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: import speed FILE [--runs N] | import memory FILE");
        return 2;
    }

    private static readonly ImportStage[] Stages = Enum.GetValues<ImportStage>();

    private static int Speed(string path, int runs)
    {
        var seconds = AudioFile.Probe(path).Duration;
        var times = Stages.ToDictionary(s => s, _ => new List<double>());
        var decode = new List<double>();
        var whole = new List<double>();
        for (var run = 0; run <= runs; run++)
        {
            var clock = Stopwatch.StartNew();
            using (var reader = AudioFile.Open(path))
            using (var mono = reader.Mono(reader.SampleRate))
            {
                var buffer = new float[16384];
                while (mono.Read(buffer) > 0) { }
            }
            var decoded = clock.Elapsed.TotalSeconds;
            var (result, steps) = ImportOnce(path);
            if (!result.Succeeded) throw new InvalidOperationException(result.Message);
            if (run == 0)
            {
                var song = result.Song!;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{path}: {seconds:0.0} s, tempo {song.Tempo:0.0}, notes {string.Join("/", song.Levels.Select(l => l.Notes))} (warm-up run)"));
                continue;
            }
            decode.Add(decoded);
            foreach (var (stage, t) in steps) times[stage].Add(t);
            whole.Add(steps.Sum(s => s.Seconds));
        }
        string Line(string what, List<double> t)
        {
            var sorted = t.Order().ToArray();
            var median = sorted[sorted.Length / 2];
            var share = median / whole.Order().ElementAt(whole.Count / 2);
            return string.Create(CultureInfo.InvariantCulture,
                $"  {what,-22} median {median * 1000,8:0.0} ms  best {sorted[0] * 1000,8:0.0}  worst {sorted[^1] * 1000,8:0.0}  {share * 100,5:0.0} % of the import  {seconds / median,7:0}x real time");
        }
        Console.WriteLine($"{runs} runs:");
        foreach (var stage in Stages) Console.WriteLine(Line(stage.ToString().ToLowerInvariant() + (stage == ImportStage.Analyse ? " (decode+feed)" : ""), times[stage]));
        Console.WriteLine(Line("of which decoding", decode));
        Console.WriteLine(Line("whole import", whole));
        return 0;
    }

    private static (ImportResult Result, List<(ImportStage Stage, double Seconds)> Steps) ImportOnce(string path)
    {
        var dir = Directory.CreateTempSubdirectory("beatline-import-bench-").FullName;
        try
        {
            var library = new SongLibrary(Path.Combine(dir, SongLibrary.FolderName));
            var importer = new SongImporter(library);
            var steps = new List<(ImportStage, double)>();
            var clock = Stopwatch.StartNew();
            ImportStage? current = null;
            var since = 0.0;
            importer.StageStarted = s =>
            {
                var now = clock.Elapsed.TotalSeconds;
                if (current is { } c) steps.Add((c, now - since));
                current = s;
                since = now;
            };
            var result = importer.Import(path);
            if (current is { } last) steps.Add((last, clock.Elapsed.TotalSeconds - since));
            return (result, steps);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static int Memory(string path)
    {
        var (result, steps) = ImportOnce(path);
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{path}: {result.Status}, {result.Song?.Duration:0.0} s in {steps.Sum(s => s.Seconds):0.00} s; peak resident {self.PeakWorkingSet64 / 1048576.0:0} MB, managed heap now {GC.GetTotalMemory(false) / 1048576.0:0} MB, largest GC heap seen {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:0} MB"));
        return result.Succeeded ? 0 : 1;
    }
}
