/*
 * Prints three close-up views of the analysis, to explain the figures that AnalysisBench reports.
 * Each finds the audio in the corpus folder and its MIDI by the part of the name before the first
 * double underscore, runs the analysis and writes text to the console. AnalysisMisses works from
 * the finished result, while AnalysisTrace and AnalysisLevels drive SongAnalyzer themselves
 * because they read its Features after Finish. AnalysisBench.Run calls them with the command word
 * removed, and they borrow its tolerance, tempo and settings helpers so that their verdicts agree
 * with the evaluation.
 */
using System.Globalization;
using Beatline.Analysis.Analysis;
using Beatline.Analysis.Analysis.Evaluation;
using Beatline.Music;

namespace Beatline.Bench.Analysis;

/// <summary>
/// What one corpus file's onsets miss and add: each reference onset not found, with the notes that start there
/// (track, pitch, velocity, length) and what sounded just before; each onset found with no reference near it.
///   analysis misses CORPUS NAME [--set Name=Value]...
/// </summary>
public static class AnalysisMisses
{
    /// <summary>
    /// Matches one file's onsets and prints the misses, the extras, a count by track and the score.
    /// Expects the corpus and the file name without its extension, then options in pairs.
    /// </summary>
    public static int Run(string[] args)
    {
        var corpus = args[0];
        var name = args[1];
        var settings = AnalysisSettings.Default;
        for (var i = 2; i + 1 < args.Length; i += 2)
            if (args[i] == "--set")
            {
                var eq = args[i + 1].IndexOf('=', StringComparison.Ordinal);
                settings = AnalysisBench.With(settings, args[i + 1][..eq], args[i + 1][(eq + 1)..]);
            }
        var piece = name.Split("__")[0];
        var midiBytes = File.ReadAllBytes(Path.Combine(corpus, "midi", piece + ".mid"));
        var reference = CorpusReference.FromMidi(midiBytes);
        var song = MidiSong.Read(midiBytes);
        // Notes are put on the same time axis as the onsets, in seconds, with the track's number
        // where it has no name. The sort by start matters: the search for a track's last earlier
        // note relies on it.
        var notes = song.Tracks.SelectMany(t => t.Notes.Where(n => n.Velocity > 0)
            .Select(n => (Track: t.Name ?? t.Number.ToString(CultureInfo.InvariantCulture), Start: song.Seconds(n.OnTick), End: song.Seconds(n.OffTick), n.Pitch, n.Velocity)))
            .OrderBy(n => n.Start).ToList();
        var a = Beatline.Content.AnalyzeCommand.AnalyzeFile(Path.Combine(corpus, "audio", name + ".wav"), settings);
        var est = a.Onsets.Select(o => o.Time).ToArray();
        // The same matching and tolerance as the evaluation, so the misses listed here are the
        // ones that lower its recall.
        var pairs = EventMatching.Match(reference.Onsets, est, AnalysisBench.OnsetTolerance);
        var foundRef = pairs.Select(p => p.Reference).ToHashSet();
        var foundEst = pairs.Select(p => p.Estimated).ToHashSet();
        var inv = CultureInfo.InvariantCulture;
        var byTrack = new Dictionary<string, (int Missed, int All)>();
        var render = name.Split("__").Length > 1 ? name.Split("__")[1] : "";
        var audiblePath = Path.Combine(corpus, "audible", $"{piece}__{render}.txt");
        // The second column of each line is the audibility figure. It is shown only if there are
        // as many lines as reference onsets, since the two are paired by position.
        var salience = File.Exists(audiblePath) ? File.ReadAllLines(audiblePath).Select(l => l.Split(' ')[1]).ToArray() : null;
        Console.WriteLine("missed reference onsets (with their audibility: the largest rise in a third of an octave against the mix before, 0.26 is 1 dB):");
        for (var r = 0; r < reference.Onsets.Count; r++)
        {
            var t = reference.Onsets[r];
            // Notes up to ChordMerge after the onset belong to it, as a chord's notes are merged
            // into one onset. The 1e-6 absorbs rounding in the times.
            var starting = notes.Where(n => n.Start >= t - 1e-6 && n.Start <= t + CorpusReference.ChordMerge + 1e-6).ToList();
            foreach (var track in starting.Select(n => n.Track).Distinct())
            {
                // A track not seen yet starts from (0, 0). This runs before found onsets are
                // skipped, so that they enter the total as well.
                byTrack.TryGetValue(track, out var c);
                byTrack[track] = (c.Missed + (foundRef.Contains(r) ? 0 : 1), c.All + 1);
            }
            if (foundRef.Contains(r)) continue;
            // Joins the notes begun in the last 0.3 s with the last earlier note of each starting
            // track, however old. A negative "ended" figure means that note still sounds at the
            // onset. The null test drops tracks with no earlier note, for which LastOrDefault
            // returns an empty tuple.
            var before = notes.Where(n => n.Start < t - 1e-6 && n.Start > t - 0.3).Select(n => $"{n.Track}:{n.Pitch}/{n.Velocity}@{(t - n.Start) * 1000:0}ms")
                .Concat(starting.Select(x => x.Track).Distinct().Select(track => notes.LastOrDefault(n => n.Track == track && n.Start < t - 1e-6))
                    .Where(n => n.Track is not null).Select(n => $"(last {n.Track}: {n.Pitch}/{n.Velocity} {t - n.Start:0.00}s ago, ended {t - n.End:0.00}s ago)"));
            // Signed distance to the closest found onset, positive when that one is later; NaN if
            // nothing was found at all.
            var nearest = est.Length == 0 ? double.NaN : est.MinBy(e => Math.Abs(e - t)) - t;
            var heard = salience is not null && salience.Length == reference.Onsets.Count ? $"[{salience[r]}] " : "";
            Console.WriteLine(string.Create(inv, $"  {t,8:0.000}  {heard}{string.Join(" ", starting.Select(n => $"{n.Track}:{n.Pitch}/{n.Velocity} {n.End - n.Start:0.00}s"))}  | before: {string.Join(" ", before)}  | nearest found {nearest * 1000:+0;-0} ms"));
        }
        Console.WriteLine("onsets found with no reference near:");
        for (var e = 0; e < est.Length; e++)
        {
            if (foundEst.Contains(e)) continue;
            var t = est[e];
            // Notes that ended up to 50 ms earlier are included, since their release may still be
            // heard.
            var sounding = notes.Where(n => n.Start <= t && n.End >= t - 0.05).Select(n => $"{n.Track}:{n.Pitch}");
            var nearestRef = reference.Onsets.MinBy(x => Math.Abs(x - t)) - t;
            Console.WriteLine(string.Create(inv, $"  {t,8:0.000}  strength {a.Onsets[e].Strength:0.00}  nearest ref {nearestRef * 1000:+0;-0} ms  sounding: {string.Join(" ", sounding)}"));
        }
        Console.WriteLine("by track (an onset counts for each track starting a note in it): missed of all");
        foreach (var (track, c) in byTrack.OrderBy(x => x.Key, StringComparer.Ordinal))
            Console.WriteLine(string.Create(inv, $"  {track,-20} {c.Missed,5} of {c.All,5}"));
        var s = EventMatching.Score(reference.Onsets, est, AnalysisBench.OnsetTolerance);
        Console.WriteLine(string.Create(inv, $"F {s.FMeasure:0.000} P {s.Precision:0.000} R {s.Recall:0.000}"));
        return 0;
    }
}

/// <summary>
/// The detection function of one corpus file around given times, frame by frame, with the local mean it is held
/// against and the onsets found: analysis trace CORPUS NAME T [T...] [--set Name=Value]...
/// </summary>
public static class AnalysisTrace
{
    /// <summary>
    /// Prints the frames around each given time. An argument that is not --set with its value is
    /// read as a time in seconds.
    /// </summary>
    public static int Run(string[] args)
    {
        var corpus = args[0];
        var name = args[1];
        var settings = AnalysisSettings.Default;
        var times = new List<double>();
        for (var i = 2; i < args.Length; i++)
        {
            if (args[i] == "--set")
            {
                var eq = args[i + 1].IndexOf('=', StringComparison.Ordinal);
                settings = AnalysisBench.With(settings, args[i + 1][..eq], args[i + 1][(eq + 1)..]);
                i++;
            }
            else times.Add(double.Parse(args[i], CultureInfo.InvariantCulture));
        }
        var audio = Beatline.Content.AnalyzeCommand.Decode(Path.Combine(corpus, "audio", name + ".wav"));
        var analyzer = new SongAnalyzer(settings, audio.Seconds);
        var input = new AnalysisInput(analyzer, audio.Rate, audio.Channels);
        foreach (var c in audio.Chunks) input.Feed(c.Span);
        input.Flush();
        // Finish comes before Features is read, so the whole song is in it.
        var result = analyzer.Finish();
        var f = analyzer.Features;
        var piece = name.Split("__")[0];
        var reference = CorpusReference.FromMidi(File.ReadAllBytes(Path.Combine(corpus, "midi", piece + ".mid")));
        var inv = CultureInfo.InvariantCulture;
        foreach (var t in times)
        {
            // The nearest frame, with 15 shown on either side and cut off at the song's ends: at
            // 100 frames a second, 2.0 s is frame 200 and the rows run from 185 to 215.
            var at = (int)Math.Round(t * f.FrameRate);
            for (var i = Math.Max(0, at - 15); i <= Math.Min(f.Count - 1, at + 15); i++)
            {
                // The mean covers frames a up to but not including b, the current frame among
                // them. Near the ends the window shrinks and the sum is divided by its true
                // length: with 10 frames before and 3 after, frame 4 averages frames 0 to 7.
                int a = Math.Max(0, i - OnsetPicker.Frames(settings.MeanBefore, f.FrameRate)), b = Math.Min(f.Count, i + OnsetPicker.Frames(settings.MeanAfter, f.FrameRate) + 1);
                double mean = 0;
                for (var k = a; k < b; k++) mean += f.Flux[k];
                mean /= b - a;
                var time = i / f.FrameRate;
                var refMark = reference.Onsets.Any(r => Math.Abs(r - time) < 0.005) ? "REF" : "";
                // Reported times include OnsetShift, so it is taken off again to find the frame
                // the onset was picked at.
                var found = result.Onsets.Any(o => Math.Abs(o.Time - settings.OnsetShift - time) < 0.005) ? "FOUND" : "";
                // One mark for every 2 units of flux, ending at 60 marks, so values from 120 up
                // look alike.
                var bar = new string('#', Math.Clamp((int)(f.Flux[i] / 2), 0, 60));
                Console.WriteLine(string.Create(inv, $"{time,8:0.000} flux {f.Flux[i],7:0.00} thr {mean + settings.Delta,7:0.00} db {f.Db[i],6:0.0} {refMark,-3} {found,-5} {bar}"));
            }
            Console.WriteLine();
        }
        return 0;
    }
}

/// <summary>
/// The beat levels of every file of a split: the tracked tempo path scaled by ½, ⅔, 1, 3⁄2 and 2, and how each
/// level's beats stand in the beat function, beside the reference tempo: analysis levels CORPUS [--split tune]
/// </summary>
public static class AnalysisLevels
{
    /// <summary>
    /// Prints a line per file that compares tempo levels with the reference. It analyses files in
    /// parallel, always with the default settings.
    /// </summary>
    public static int Run(string[] args)
    {
        var corpus = args[0];
        // --split is recognised only straight after the corpus. Any word but "tune" selects the
        // pieces outside the tuning list.
        var split = args.Length > 2 && args[1] == "--split" ? args[2] : "tune";
        var inv = CultureInfo.InvariantCulture;
        var factors = new[] { 0.5, 2 / 3.0, 1, 1.5, 2 };
        var files = Directory.GetFiles(Path.Combine(corpus, "audio"), "*.wav").Order(StringComparer.Ordinal)
            .Where(p => AnalysisBench.TuningPieces.Contains(Path.GetFileName(p).Split("__")[0]) == (split == "tune")).ToList();
        // Files finish in any order on several threads; keyed by name, the lines can be printed
        // sorted afterwards.
        var lines = new System.Collections.Concurrent.ConcurrentDictionary<string, string>();
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = 5 }, path =>
        {
            var name = Path.GetFileNameWithoutExtension(path);
            var piece = name.Split("__")[0];
            // Free-time pieces have no steady reference tempo to compare the levels with.
            if (CorpusSongs.IsFreeTime(piece)) return;
            var reference = CorpusReference.FromMidi(File.ReadAllBytes(Path.Combine(corpus, "midi", piece + ".mid")));
            var refTempo = AnalysisBench.MedianTempo(reference.Beats);
            var audio = Beatline.Content.AnalyzeCommand.Decode(path);
            var analyzer = new SongAnalyzer(AnalysisSettings.Default, audio.Seconds);
            var input = new AnalysisInput(analyzer, audio.Rate, audio.Channels);
            foreach (var c in audio.Chunks) input.Feed(c.Span);
            input.Flush();
            analyzer.Finish();
            var levels = BeatTracker.Levels(analyzer.Features, AnalysisSettings.Default, factors);
            var b = BeatTracker.BeatFunction(analyzer.Features, AnalysisSettings.Default);
            var maxLag = 700;
            var acf = new double[maxLag + 1];
            for (var lag = 0; lag <= maxLag; lag++)
            {
                double sum = 0;
                for (var i = 0; i + lag < b.Length; i++) sum += b[i] * (double)b[i + lag];
                // Dividing by the number of products keeps long lags, which have fewer of them,
                // comparable with short ones.
                acf[lag] = sum / (b.Length - lag);
            }
            // Strongest autocorrelation within about 1.5 % of a lag, as a share of lag 0, so a
            // slightly wrong or fractional period still finds its peak: lag 50 looks at 49 to 51.
            // Negative correlation shows as 0, and a range reaching past maxLag gives NaN.
            double A(double lag)
            {
                int lo = (int)Math.Floor(lag * 0.985), hi = (int)Math.Ceiling(lag * 1.015);
                if (hi > maxLag) return double.NaN;
                double m = 0;
                for (var i = lo; i <= hi; i++) m = Math.Max(m, acf[i]);
                return m / acf[0];
            }
            var sb = new System.Text.StringBuilder();
            sb.Append(string.Create(inv, $"{name,-34} ref {refTempo,6:0.0}"));
            foreach (var l in levels)
            {
                var ok = AnalysisBench.TempoOk(l.Bpm, refTempo) ? "*" : " ";
                // The level's beat period in frames, from the reference tempo and not the tracked
                // one, at 100 frames a second: 120 bpm gives 50 frames at factor 1 and 25 at
                // factor 2. The columns then probe fractions and multiples of it.
                var p = 6000 / (refTempo * l.Factor);
                sb.Append(string.Create(inv, $" | {ok}{l.Bpm,5:0.0} ({refTempo * l.Factor,5:0.0}) on {l.OnBeat:0.00} mid {l.Midway:0.00} 3rd {l.Thirds:0.00} acf /3 {A(p / 3):0.00} /2 {A(p / 2):0.00} 1 {A(p):0.00} 2 {A(2 * p):0.00} 3 {A(3 * p):0.00} 4 {A(4 * p):0.00}"));
            }
            lines[name] = sb.ToString();
        });
        foreach (var (_, line) in lines.OrderBy(x => x.Key, StringComparer.Ordinal)) Console.WriteLine(line);
        return 0;
    }
}
