using System.Diagnostics;
using System.Globalization;
using Beatline.Analysis.Analysis;
using Beatline.Content.Music;
using Beatline.Platform.Audio;

namespace Beatline.Content;

/// <summary>
/// Analyses audio files and writes what was found as plain lists, one time in seconds a line, so anyone can hold
/// them against annotations with standard tools: DIR/NAME.onsets and DIR/NAME.beats (empty for a song with no
/// steady beat).
/// </summary>
public sealed class AnalyzeCommand : IToolCommand
{
    public string Name => "analyze";
    public string Help => "analyze FILE... --out DIR: onsets and beats of audio files to DIR/NAME.onsets and DIR/NAME.beats";

    public int Run(string[] args) => Run(args, Console.Out, Console.Error);

    internal static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        var options = new Dictionary<string, string?> { ["--out"] = null };
        var files = ToolPaths.Options(args, options);
        if (files.Count == 0 || options["--out"] is null) throw new ToolException("usage: analyze FILE... --out DIR");
        var outDir = options["--out"]!;
        try
        {
            Directory.CreateDirectory(outDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ToolException($"cannot make the output folder {outDir}: {e.Message}");
        }

        var failed = 0;
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (names.TryGetValue(name, out var earlier))
            {
                errors.WriteLine($"{file}: has the name '{name}' of {earlier} as well; its results would overwrite that file's");
                failed++;
                continue;
            }
            names[name] = file;
            var clock = Stopwatch.StartNew();
            SongAnalysis analysis;
            try
            {
                analysis = AnalyzeFile(file);
            }
            catch (AudioInputException e)
            {
                errors.WriteLine($"{file}: {e.Message}");
                failed++;
                continue;
            }
            var events = analysis.ToSongEvents();
            try
            {
                File.WriteAllLines(Path.Combine(outDir, name + ".onsets"), events.Events.Select(e => Seconds(e.Time)));
                File.WriteAllLines(Path.Combine(outDir, name + ".beats"), events.Beats.Select(b => Seconds(b.Time)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ToolException($"cannot write to {outDir}: {e.Message}");
            }
            var elapsed = clock.Elapsed.TotalSeconds;
            var beat = events.Beats.Count > 0 ? $"{events.Beats.Count} beats at {events.Tempo:0.0} bpm" : "no steady beat";
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{file}: {analysis.Duration:0.0} s, {events.Events.Count} onsets, {beat}, {events.Sustains.Count} holds, {events.Sections.Count} sections ({analysis.Duration / Math.Max(elapsed, 1e-6):0}x real time)"));
        }
        return failed == 0 ? 0 : 1;
    }

    private static string Seconds(double t) => t.ToString("0.000000", CultureInfo.InvariantCulture);

    /// <summary>Decodes and analyses one file.</summary>
    internal static SongAnalysis AnalyzeFile(string path, AnalysisSettings? settings = null, CancellationToken cancel = default)
    {
        var audio = Decode(path);
        var analyzer = new SongAnalyzer(settings, audio.Seconds, cancel: cancel);
        var input = new AnalysisInput(analyzer, audio.Rate, audio.Channels);
        foreach (var chunk in audio.Chunks) input.Feed(chunk.Span);
        input.Flush();
        return analyzer.Finish();
    }

    /// <summary>A file's audio as interleaved chunks.</summary>
    internal sealed record DecodedAudio(int Rate, int Channels, double Seconds, IEnumerable<ReadOnlyMemory<float>> Chunks);

    /// <summary>
    /// The one place that reads audio files: WAV and Ogg Vorbis through the engine's clip decoder, whole, at the
    /// mixer's rate. A streaming reader of every format replaces it here.
    /// </summary>
    internal static DecodedAudio Decode(string path)
    {
        if (Directory.Exists(path)) throw new AudioInputException("is a folder, not an audio file");
        if (!File.Exists(path)) throw new AudioInputException("file not found");
        byte[] bytes;
        try
        {
            // Read by the stream's own length: a device or a pipe would never end for a read-to-the-end.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (!stream.CanSeek) throw new AudioInputException("is a pipe or a device, not an audio file");
            if (stream.Length == 0) throw new AudioInputException("has no data (an empty file, or a device)");
            if (stream.Length > int.MaxValue) throw new AudioInputException("is too large to be a song");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new AudioInputException($"cannot be read ({e.Message})");
        }
        var data = PcmData.Decode(Path.GetFileName(path), bytes, Mixer.DefaultRate, out var error);
        if (data is null) throw new AudioInputException(error);
        const int chunkFrames = 1 << 15;
        return new DecodedAudio(Mixer.DefaultRate, 2, data.Frames / (double)Mixer.DefaultRate, Chunks(data, chunkFrames * 2));
    }

    private static IEnumerable<ReadOnlyMemory<float>> Chunks(PcmData data, int size)
    {
        var buffer = new float[size];
        var total = data.Frames * 2;
        for (var at = 0; at < total; at += size)
        {
            var n = Math.Min(size, total - at);
            data.Samples.Slice(at, n).CopyTo(buffer);
            yield return buffer.AsMemory(0, n);
        }
    }
}

/// <summary>An audio file that cannot be analysed; the message says why in a few words.</summary>
public sealed class AudioInputException : Exception
{
    public AudioInputException(string message) : base(message) { }
}
