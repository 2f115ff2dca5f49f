using System.Globalization;
using Beatline.Analysis.Analysis;
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Platform.Audio.Decoding;
using Beatline.Track;
using Beatline.Track.Generation;

namespace Beatline.Music.Library;

/// <summary>How an import ended.</summary>
public enum ImportStatus
{
    /// <summary>Analysed, charted and stored: a new song.</summary>
    Added,

    /// <summary>The library had these bytes already (a file moved, renamed or copied): nothing analysed.</summary>
    Known,

    /// <summary>Refused, with one message; nothing stored.</summary>
    Failed,

    /// <summary>Cancelled before it was stored; nothing stored.</summary>
    Cancelled,
}

/// <summary>What one file became: its song, or the one line that says why not (without the file's name).</summary>
public sealed record ImportResult(string Path, ImportStatus Status, LibrarySong? Song, string? Problem)
{
    public bool Succeeded => Status is ImportStatus.Added or ImportStatus.Known;

    /// <summary>"name.mp3: is 12.0 s long; …", the line a player is shown.</summary>
    public string Message => OneLine(Problem is null ? System.IO.Path.GetFileName(Path) : $"{System.IO.Path.GetFileName(Path)}: {Problem}");

    /// <summary>
    /// A text for a line of the menu or the log: a file's name may hold a line break or any control character, which
    /// would break the line or forge another in the log.
    /// </summary>
    public static string OneLine(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Any(char.IsControl)) return text ?? "";
        return string.Create(text.Length, text, (span, t) =>
        {
            for (var i = 0; i < t.Length; i++) span[i] = char.IsControl(t[i]) ? '?' : t[i];
        });
    }
}

/// <summary>The steps of an import, in order, for a progress line and for the bench's shares.</summary>
public enum ImportStage
{
    Probe,
    Hash,
    Analyse,
    Finish,
    Chart,
    Store,
}

/// <summary>
/// Makes one audio file a song of the library: its headers checked (length, format), its bytes hashed, then decoded
/// and analysed in one stream at the analysis rate, charted at three difficulties and stored. Only the analysis's
/// frame features are held, so memory stays bounded whatever the length. Runs on the caller's thread (the import
/// queue's worker); progress goes from 0 to 1, and a cancellation stops it between two chunks with nothing stored.
/// </summary>
public sealed class SongImporter
{
    public const double MinSeconds = 20;
    public const double MaxSeconds = 20 * 60;
    private readonly SongLibrary _library;

    public SongImporter(SongLibrary library) => _library = library;

    /// <summary>Hears each step as it starts (the bench times them).</summary>
    public Action<ImportStage>? StageStarted { get; set; }

    public ImportResult Import(string path, Action<double>? progress = null, CancellationToken cancel = default)
    {
        try
        {
            return Run(path, progress, cancel);
        }
        catch (OperationCanceledException)
        {
            return new ImportResult(path, ImportStatus.Cancelled, null, "cancelled");
        }
        catch (AudioFileException e)
        {
            return Failed(path, e.Reason);
        }
        catch (LevelGenerationException e)
        {
            return Failed(path, $"no level can be made from it: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(path, $"could not be stored in the music library: {e.Message}");
        }
    }

    private static ImportResult Failed(string path, string why) => new(path, ImportStatus.Failed, null, why);

    private ImportResult Run(string path, Action<double>? progress, CancellationToken cancel)
    {
        cancel.ThrowIfCancellationRequested();
        StageStarted?.Invoke(ImportStage.Probe);
        // Links, FIFOs and devices are refused here, before a byte is read.
        var info = AudioFile.Probe(path);
        if (LengthProblem(info.Duration) is { } tooShortOrLong) return Failed(path, tooShortOrLong);
        var source = SourceFile.Look(path) ?? throw new AudioFileException(AudioProblem.Unreadable, path, "cannot be read");
        progress?.Invoke(0.01);

        StageStarted?.Invoke(ImportStage.Hash);
        var id = _library.KnownId(source) ?? Hash(path, cancel);
        if (_library.Find(id) is not null)
        {
            var known = _library.Relink(id, source);
            progress?.Invoke(1);
            return new ImportResult(path, ImportStatus.Known, known, null);
        }
        progress?.Invoke(0.03);

        StageStarted?.Invoke(ImportStage.Analyse);
        SongAnalysis analysis;
        using (var reader = AudioFile.Open(path))
            analysis = Analyse(reader, p => progress?.Invoke(0.03 + 0.87 * p), cancel, beforeFinish: () => StageStarted?.Invoke(ImportStage.Finish));
        cancel.ThrowIfCancellationRequested();

        StageStarted?.Invoke(ImportStage.Chart);
        var events = analysis.ToSongEvents();
        // Shown on one line of the menu: a tag's line breaks go, and a blank one gives way to the file's name.
        var title = ImportResult.OneLine(info.Tags.Title).Trim() is { Length: > 0 } tagged ? tagged : ImportResult.OneLine(AudioTags.FromFileName(path)).Trim();
        var artist = ImportResult.OneLine(info.Tags.Artist).Trim() is { Length: > 0 } by ? by : null;
        var levels = ChartLevels.Make(events, (float)analysis.Duration, 0, title);
        progress?.Invoke(0.97);
        cancel.ThrowIfCancellationRequested();

        StageStarted?.Invoke(ImportStage.Store);
        var song = new LibrarySong
        {
            Id = id,
            Title = title,
            Artist = artist,
            Duration = Math.Round(analysis.Duration, 3),
            Tempo = Math.Round(events.Tempo, 2),
            Source = source,
            Levels = levels.Select(l =>
            {
                var chart = LevelChart.Of(l.Level);
                return new LibraryLevel(l.Difficulty, SongLibrary.LevelFileName(l.Difficulty), l.Level.TrackData!.NoteDatas.Count,
                    Math.Round(chart.Rating, 1), chart.IdentityText);
            }).ToList(),
        };
        var stored = _library.Add(song, levels, AnalysisFile.From(events));
        progress?.Invoke(1);
        return new ImportResult(path, ImportStatus.Added, stored, null);
    }

    /// <summary>
    /// Decodes and analyses a whole file in one stream: mixed to mono at its own rate (a decoder that can mix before
    /// its synthesis does) and brought to the analysis rate by the analysis's own step, so only the analysis's frame
    /// features are held. The decoding runs a few chunks ahead on a thread of its own, so a second core halves the
    /// wait (on one core it costs nothing more). A file cut short, damaged or silent throws its
    /// <see cref="AudioFileException"/>.
    /// </summary>
    public static SongAnalysis Analyse(AudioReader reader, Action<double>? progress = null, CancellationToken cancel = default,
        AnalysisSettings? settings = null, Action? beforeFinish = null)
    {
        using var mono = reader.Mono(reader.SampleRate);
        var analyzer = new SongAnalyzer(settings, reader.Duration, progress, cancel);
        var input = new AnalysisInput(analyzer, reader.SampleRate, 1);
        using (var chunks = new DecodeAhead(mono, cancel))
            foreach (var chunk in chunks.Chunks()) input.Feed(chunk.Span);
        input.Flush();
        beforeFinish?.Invoke();
        return analyzer.Finish();
    }

    /// <summary>Why a song of this length is not taken, or null.</summary>
    public static string? LengthProblem(double seconds)
    {
        if (seconds < MinSeconds)
            return string.Create(CultureInfo.InvariantCulture, $"is {seconds:0.0} s long; a song needs at least {MinSeconds:0} s");
        if (seconds > MaxSeconds)
            return $"is {Clock(seconds)} long; songs of up to {MaxSeconds / 60:0} minutes are taken";
        return null;
    }

    /// <summary>"4:05" for seconds.</summary>
    public static string Clock(double seconds)
    {
        var s = (int)Math.Round(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    private static string Hash(string path, CancellationToken cancel)
    {
        using var stream = SafeFiles.OpenRead(path, AudioFile.MaxBytes);
        return ContentHash.Of(stream, cancel);
    }
}
