using System.Diagnostics;
using System.Globalization;
using Beatline.Analysis.Analysis;
using Beatline.Content.Music;
using Beatline.Music.Library;
using Beatline.Platform;
using Beatline.Platform.Audio.Decoding;

namespace Beatline.Content;

/// <summary>
/// Analyses audio files and writes what was found as plain lists, one time in seconds a line, so anyone can hold
/// them against annotations with standard tools: DIR/NAME.onsets and DIR/NAME.beats (empty for a song with no
/// steady beat).
/// </summary>
public sealed class AnalyzeCommand : IToolCommand
{
    public string Name => "analyze";
    public string Help => "analyze FILE... --out DIR: onsets and beats of audio files (WAV, Ogg Vorbis, MP3, FLAC) to DIR/NAME.onsets and DIR/NAME.beats";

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

    /// <summary>Decodes and analyses one file, streamed: the game's import does the same.</summary>
    internal static SongAnalysis AnalyzeFile(string path, AnalysisSettings? settings = null, CancellationToken cancel = default)
    {
        using var reader = Open(path);
        try
        {
            return SongImporter.Analyse(reader, cancel: cancel, settings: settings);
        }
        catch (AudioFileException e)
        {
            throw new AudioInputException(e.Reason);
        }
    }

    /// <summary>A file's audio as it is fed to the analysis: mono chunks at the file's own rate, decoded as they are asked for.</summary>
    internal sealed record DecodedAudio(int Rate, int Channels, double Seconds, IEnumerable<ReadOnlyMemory<float>> Chunks);

    /// <summary>The one place that opens audio files: WAV, Ogg Vorbis, MP3 and FLAC through the engine's streaming reader.</summary>
    internal static DecodedAudio Decode(string path)
    {
        var reader = Open(path);
        return new DecodedAudio(reader.SampleRate, 1, reader.Duration, Chunks(reader));
    }

    private static AudioReader Open(string path)
    {
        // Said as this command always said them; the reader's own words for everything else.
        if (Directory.Exists(path)) throw new AudioInputException("is a folder, not an audio file");
        if (!File.Exists(path) && SafeFiles.Special(path) is null) throw new AudioInputException("file not found");
        if (SafeFiles.Special(path) is null && new FileInfo(path).Length == 0) throw new AudioInputException("has no data (an empty file, or a device)");
        try
        {
            return AudioFile.Open(path);
        }
        catch (AudioFileException e)
        {
            throw new AudioInputException(e.Reason);
        }
    }

    private static IEnumerable<ReadOnlyMemory<float>> Chunks(AudioReader reader)
    {
        using var mono = reader.Mono(reader.SampleRate);
        var buffer = new float[1 << 15];
        while (true)
        {
            int n;
            try
            {
                n = mono.Read(buffer);
            }
            catch (AudioFileException e)
            {
                throw new AudioInputException(e.Reason);
            }
            if (n == 0) yield break;
            yield return buffer.AsMemory(0, n);
        }
    }
}

/// <summary>An audio file that cannot be analysed; the message says why in a few words.</summary>
public sealed class AudioInputException : Exception
{
    public AudioInputException(string message) : base(message) { }
}
