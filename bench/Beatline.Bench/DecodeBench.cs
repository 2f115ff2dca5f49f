using System.Diagnostics;
using System.Globalization;
using Beatline.Platform.Audio.Decoding;

namespace Beatline.Bench;

/// <summary>
/// `decode [--mono RATE | --stereo RATE | --whole RATE] [--runs N] [--raw OUT] FILE...`: decodes each file to the end
/// as the analysis (mono) or the player (stereo) would, or at its own rate and channels, and prints seconds of audio
/// per second of decoding (best and worst of the runs, after one run that is not counted while the code warms up),
/// with the process's peak resident memory and the bytes allocated. `--whole` keeps every stereo frame in one array,
/// as a clip decoded whole for the mixer is kept, to show what that costs. Run it under `taskset -c N` for one core.
/// </summary>
public static class DecodeBench
{
    public static int Run(string[] args)
    {
        var mode = "native";
        var rate = 0;
        var runs = 3;
        string? raw = null;
        var files = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--mono": mode = "mono"; rate = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--stereo": mode = "stereo"; rate = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--whole": mode = "whole"; rate = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--runs": runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--raw": raw = args[++i]; break;
                default: files.Add(args[i]); break;
            }
        }
        if (files.Count == 0)
        {
            Console.Error.WriteLine("usage: decode [--mono RATE | --stereo RATE] [--runs N] [--raw OUT.f32] FILE...");
            return 2;
        }
        var buffer = new float[8192];
        foreach (var file in files)
        {
            var speeds = new List<double>();
            string? problem = null;
            long frames = 0;
            double seconds = 0;
            var allocated = GC.GetTotalAllocatedBytes(precise: true);
            // One run that is not counted while the code warms up, unless only one is asked for (a memory figure).
            var first = runs > 1 ? -1 : 0;
            var opened = double.MaxValue;
            for (var k = 0; k < 3; k++)
            {
                var o = Stopwatch.StartNew();
                try
                {
                    AudioFile.Probe(file);
                }
                catch (AudioFileException)
                {
                }
                opened = Math.Min(opened, o.Elapsed.TotalMilliseconds);
            }
            for (var r = first; r < runs; r++)
            {
                if (r == 0) allocated = GC.GetTotalAllocatedBytes(precise: true);
                using var output = r == 0 && raw is not null ? File.Create(raw) : null;
                var sw = Stopwatch.StartNew();
                try
                {
                    using var reader = AudioFile.Open(file);
                    if (r == first)
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                            $"{Path.GetFileName(file)}: {reader.Format}, {reader.SampleRate} Hz, {reader.Channels} ch, {reader.BitsPerSample} bits, {reader.Duration:0.000} s (headers read in {opened:0.0} ms); title {reader.Tags.Title ?? "-"}, artist {reader.Tags.Artist ?? "-"}"));
                    seconds = reader.Duration;
                    frames = 0;
                    if (mode == "native")
                    {
                        int n;
                        while ((n = reader.Read(buffer)) > 0)
                        {
                            frames += n;
                            output?.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(buffer.AsSpan(0, n * reader.Channels)));
                        }
                    }
                    else if (mode == "whole")
                    {
                        using var stream = reader.Stereo(rate);
                        var all = new float[stream.Frames * 2];
                        int n;
                        while ((n = stream.Read(buffer)) > 0)
                        {
                            buffer.AsSpan(0, n * 2).CopyTo(all.AsSpan((int)(frames * 2)));
                            frames += n;
                        }
                        GC.KeepAlive(all);
                    }
                    else
                    {
                        using var stream = mode == "mono" ? reader.Mono(rate) : reader.Stereo(rate);
                        int n;
                        while ((n = stream.Read(buffer)) > 0)
                        {
                            frames += n;
                            output?.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(buffer.AsSpan(0, n * stream.Channels)));
                        }
                    }
                }
                catch (AudioFileException e)
                {
                    problem = $"{e.Problem}: {e.Message}";
                }
                sw.Stop();
                if (seconds > 0 && r >= 0) speeds.Add(seconds / sw.Elapsed.TotalSeconds);
            }
            allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {mode}{(rate > 0 ? " " + rate : "")}: {frames} frames; load {LoadAverage()}; x real time best {speeds.DefaultIfEmpty().Max():0} worst {speeds.DefaultIfEmpty().Min():0} of {runs}; peak resident {PeakResidentMb():0} MB; allocated {allocated / runs / 1048576.0:0.0} MB a run{(problem is null ? "" : "; " + problem)}"));
        }
        return 0;
    }

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    // The kernel's high-water mark of this process's resident memory.
    private static double PeakResidentMb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException)
        {
        }
        return double.NaN;
    }
}
