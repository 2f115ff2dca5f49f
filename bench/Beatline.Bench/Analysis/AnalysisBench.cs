/*
 * Measures the audio analyser from the command line: Run picks a command by its first argument and
 * returns the exit code. Eval and Tune share one path, in which Parse reads the options, Files
 * pairs each WAV with its piece's MIDI reference, and EvaluateAll runs Evaluate on the files in
 * parallel. Eval then reads aubio's saved outputs for the same files and Report lays everything
 * out as Markdown tables, while Tune repeats the evaluation once per combination of settings.
 * Scores travel as MatchScore counts that can be added, so pooled figures come from summed counts
 * and not from averaged F values. Speed and Memory need no reference and drive the analyser
 * directly, in the order Feed, Flush, Finish.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using Beatline.Analysis.Analysis;
using Beatline.Analysis.Analysis.Evaluation;
using Beatline.Content;
using Beatline.Content.Music;

namespace Beatline.Bench.Analysis;

/// <summary>
/// The audio analysis measured on the corpus bench/analysis-corpus builds: onsets and beats against the MIDI's
/// note-ons and beat grid, beside aubio's outputs on the same files; speed and memory.
///   analysis midi DIR                      the corpus's own MIDI pieces
///   analysis render FILE.mid FILE.wav      one piece through our renderer
///   analysis eval CORPUS [--split tune|report|all] [--set Name=Value]... [--jobs N]
///   analysis tune CORPUS --grid Name=a,b,c [--grid ...] [--objective onsets|beats]
///   analysis speed FILE [--runs N] [--set Name=Value]...  decoding and analysis of one file, one thread
///   analysis memory FILE.wav               a long file streamed through the analyser; peak memory
/// </summary>
public static class AnalysisBench
{
    /// <summary>The pieces whose files the settings were tuned on; every other piece is reported on.</summary>
    public static readonly string[] TuningPieces =
    {
        "corpus_rock", "corpus_strings", "corpus_funk", "corpus_winds", "corpus_free_bells",
        "ode_to_joy", "the_entertainer", "neon_skyline", "gymnopedie_1", "canon_in_d",
        // Added later, to the tuning side only, for what it lacked: tempi above 130 and below 70, sixteenth hats,
        // fast mallets and harpsichord, accordion, a swung off-beat.
        "corpus_punk", "corpus_breakbeat", "corpus_reel", "corpus_baroque", "corpus_mallets", "corpus_hymn", "corpus_shuffle",
    };

    /// <summary>
    /// Seconds either side of a reference onset. The hold check in Evaluate and AnalysisMisses use
    /// it too, and the report's headings spell out 50 ms as plain text, so a change here needs one
    /// there.
    /// </summary>
    public const double OnsetTolerance = 0.05;
    /// <summary>
    /// Seconds either side of a reference beat or downbeat; the report's heading repeats it as ±70
    /// ms.
    /// </summary>
    public const double BeatTolerance = 0.07;
    /// <summary>
    /// Seconds at the start that BeatScore drops from both the reference and the estimate; a beat
    /// at exactly 5.0 s is kept.
    /// </summary>
    public const double BeatTrim = 5.0;

    /// <summary>
    /// Returns 0 when a bench command of this class completes and 2 for wrong usage. Operands are
    /// indexed without a length check: a missing one raises IndexOutOfRangeException, which the
    /// catch turns into the usage text. Other exceptions, such as the ArgumentException for an
    /// unknown option, pass through to the caller.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length == 0) return Usage();
        try
        {
            return args[0] switch
            {
                "midi" => WriteMidi(args[1]),
                "render" => Render(args[1], args[2]),
                "reference" => PrintReference(args[1]),
                "eval" => Eval(args[1..]),
                "tune" => Tune(args[1..]),
                "speed" => Speed(args[1..]),
                "memory" => Memory(args[1..]),
                "misses" => AnalysisMisses.Run(args[1..]),
                "trace" => AnalysisTrace.Run(args[1..]),
                "levels" => AnalysisLevels.Run(args[1..]),
                "audibility" => Audibility.Run(args[1..]),
                _ => Usage(),
            };
        }
        catch (IndexOutOfRangeException)
        {
            // An option left without its value, such as a trailing --jobs, ends up here as well,
            // because args[++i] then runs past the array.
            return Usage();
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: analysis midi DIR | render MID WAV | eval CORPUS [options] | tune CORPUS --grid K=a,b [options] | speed FILE [--runs N] | memory WAV");
        return 2;
    }

    /// <summary>
    /// Writes one MIDI file per corpus song, named by its Key, replacing files already there. Files
    /// later looks up midi/PIECE.mid by the first part of the WAV's name, so keys and audio names
    /// have to agree.
    /// </summary>
    private static int WriteMidi(string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (var song in CorpusSongs.All())
        {
            var path = Path.Combine(dir, song.Key + ".mid");
            File.WriteAllBytes(path, SongWriter.Write(song));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path}: {song.Seconds(song.Cursor):0.0} s"));
        }
        return 0;
    }

    /// <summary>
    /// Prints the reference onsets in seconds, one a line with six decimals, in the invariant
    /// culture so that other tools can parse them.
    /// </summary>
    private static int PrintReference(string midi)
    {
        var r = CorpusReference.FromMidi(File.ReadAllBytes(midi));
        foreach (var t in r.Onsets) Console.WriteLine(t.ToString("0.000000", CultureInfo.InvariantCulture));
        return 0;
    }

    private static int Render(string midi, string wav)
    {
        var renderer = new Renderer(RenderAudioCommand.DefaultSoundFont);
        // The plan has to come before the output, because the WAV header is written ahead of the
        // samples and needs the frame count.
        var plan = RenderPlan.Of(File.ReadAllBytes(midi));
        using var file = File.Create(wav);
        // Mastered as add-track masters a song, streamed: the corpus's longer pieces are never held whole.
        Renderer.WriteWavHeader(file, plan.Frames, 2);
        renderer.RenderSong(plan, file);
        return 0;
    }

    // ---- evaluation ----

    private sealed record Options(string Corpus, string Split, AnalysisSettings Settings, int Jobs, List<(string Name, string[] Values)> Grid, string Objective, string? Only);

    /// <summary>
    /// Takes the corpus folder from args[0] and options from there on. Each case consumes its value
    /// with args[++i], so the loop head lands on option names only. Options may repeat: each --set
    /// builds on the settings so far, each --grid adds an axis, and for the others the last one
    /// wins.
    /// </summary>
    private static Options Parse(string[] args)
    {
        var corpus = args[0];
        var split = "report";
        var settings = AnalysisSettings.Default;
        // Half the logical processors, but at least one: a single-processor machine would
        // otherwise get 1 / 2 = 0.
        var jobs = Math.Max(1, Environment.ProcessorCount / 2);
        var grid = new List<(string, string[])>();
        var objective = "onsets";
        string? only = null;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--split": split = args[++i]; break;
                case "--jobs": jobs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--objective": objective = args[++i]; break;
                case "--only": only = args[++i]; break;
                case "--set":
                    var (k, v) = Pair(args[++i]);
                    settings = With(settings, k, v);
                    break;
                case "--grid":
                    var (gk, gv) = Pair(args[++i]);
                    // Values stay text here and are converted by With when Tune builds its
                    // combinations, so a value that does not parse fails there and not in Parse.
                    grid.Add((gk, gv.Split(',')));
                    break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        return new Options(corpus, split, settings, jobs, grid, objective, only);
    }

    /// <summary>
    /// Splits at the first '=', so a value may itself contain one: "Delta=0.5" gives "Delta" and
    /// "0.5". Text without '=' throws, since the index is then -1.
    /// </summary>
    private static (string, string) Pair(string s)
    {
        var eq = s.IndexOf('=', StringComparison.Ordinal);
        return (s[..eq], s[(eq + 1)..]);
    }

    /// <summary>
    /// Returns a copy of the settings with one public property, found by its exact, case-sensitive
    /// name, set from text. An unknown name throws ArgumentException.
    /// </summary>
    internal static AnalysisSettings With(AnalysisSettings s, string name, string value)
    {
        // Writing to a copy leaves the caller's instance as it was; Tune derives several
        // combinations from the same one.
        var copy = s with { };
        var p = typeof(AnalysisSettings).GetProperty(name, BindingFlags.Public | BindingFlags.Instance) ?? throw new ArgumentException($"no setting {name}");
        // The text is converted to the property's own type in the invariant culture, so "0.5"
        // means the same on every machine.
        p.SetValue(copy, Convert.ChangeType(value, p.PropertyType, CultureInfo.InvariantCulture));
        return copy;
    }

    /// <summary>
    /// One rendering of a piece with its reference. Audible runs parallel to Reference.Onsets and
    /// is indexed by the same numbers; null means no audibility data, and AudibleScore then counts
    /// every onset.
    /// </summary>
    private sealed record CorpusFile(string Name, string Piece, string Render, string Variant, string Path, CorpusReference Reference, bool[]? Audible)
    {
        public bool FreeTime => CorpusSongs.IsFreeTime(Piece);
    }

    /// <summary>
    /// Lists the WAVs of a split in ordinal name order, so that the order does not depend on the
    /// file system.
    /// </summary>
    private static List<CorpusFile> Files(string corpus, string split)
    {
        var references = new Dictionary<string, CorpusReference>();
        var files = new List<CorpusFile>();
        foreach (var path in Directory.GetFiles(Path.Combine(corpus, "audio"), "*.wav").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(path);
            // Names read PIECE__RENDER__VARIANT. Splitting on the double underscore keeps single
            // ones inside the piece: "corpus_rock__x__y" gives "corpus_rock", "x" and "y". Absent
            // later parts become empty strings.
            var parts = name.Split("__");
            var piece = parts[0];
            var tuning = TuningPieces.Contains(piece);
            // Only "tune" and "report" filter; any other word, "all" included, keeps every file.
            if ((split == "tune" && !tuning) || (split == "report" && tuning)) continue;
            // The MIDI is parsed once per piece and the reference is shared by all its renderings.
            // EvaluateAll reads it from several threads at once, so nothing may modify it after
            // this.
            if (!references.TryGetValue(piece, out var reference))
                references[piece] = reference = CorpusReference.FromMidi(File.ReadAllBytes(Path.Combine(corpus, "midi", piece + ".mid")));
            var render = parts.Length > 1 ? parts[1] : "";
            files.Add(new CorpusFile(name, piece, render, parts.Length > 2 ? parts[2] : "", path, reference, Audibility.Read(corpus, piece, render, reference.Onsets.Count)));
        }
        return files;
    }

    /// <summary>
    /// ReferenceTempo comes from the median beat gap and ReferenceTimeTempo from BeatTracker's own
    /// measure; the report shows both. MeanError is in seconds, SustainPrecision runs from 0 to 1,
    /// Seconds is the audio's length and AnalysisSeconds the wall time spent on it. Steady means
    /// that the analysis gave at least one beat.
    /// </summary>
    private sealed record FileResult(CorpusFile File, MatchScore Onsets, MatchScore AudibleOnsets, MatchScore Beats, MatchScore Downbeats, double Tempo, double ReferenceTempo, double ReferenceTimeTempo,
        bool Steady, double MeanError, double Seconds, double AnalysisSeconds, int Sustains, double SustainPrecision, double Periodicity);

    /// <summary>
    /// Analyses one file and scores onsets, beats, downbeats and holds against its reference. It
    /// runs on several threads at once and touches no shared state of this class.
    /// </summary>
    private static FileResult Evaluate(CorpusFile f, AnalysisSettings settings)
    {
        var clock = Stopwatch.StartNew();
        var a = AnalyzeCommand.AnalyzeFile(f.Path, settings);
        // Read before the scoring starts, so the time covers decoding and analysis but not the
        // matching.
        var elapsed = clock.Elapsed.TotalSeconds;
        var est = a.Onsets.Select(o => o.Time).ToArray();
        var onsets = EventMatching.Score(f.Reference.Onsets, est, OnsetTolerance);
        var pairs = EventMatching.Match(f.Reference.Onsets, est, OnsetTolerance);
        // Estimate minus reference over the matched pairs, so a positive value means late: found
        // at 1.012 s for a reference of 1.000 s adds +12 ms. Without any pair it is 0.
        var meanError = pairs.Count == 0 ? 0 : pairs.Average(p => est[p.Estimated] - f.Reference.Onsets[p.Reference]);
        var events = a.ToSongEvents();
        var beats = BeatScore(f.Reference.Beats, events.Beats.Select(b => b.Time).ToArray());
        // InBar 0 is the first beat of a bar, so only those are compared with the reference
        // downbeats.
        var down = BeatScore(f.Reference.Downbeats, events.Beats.Where(b => b.InBar == 0).Select(b => b.Time).ToArray());
        // A held sound is right when a reference note of at least the shortest hold starts within 50 ms of it.
        var longNotes = f.Reference.Notes.Where(n => n.End - n.Start >= 0.4).Select(n => n.Start).ToArray();
        // This counts found holds and not reference notes: two holds near the same long note both
        // count as right, and a long note without a hold is not penalised.
        var held = a.Sustains.Count(s => longNotes.Any(t => Math.Abs(t - s.Start) <= OnsetTolerance));
        // With no holds found the precision is given as 1. Report weights it by the number of
        // holds, so such a file adds nothing to the pooled share.
        return new FileResult(f, onsets, AudibleScore(f, est), beats, down, events.Tempo, MedianTempo(f.Reference.Beats), BeatTracker.MedianTempo(f.Reference.Beats), events.Beats.Count > 0, meanError, a.Duration, elapsed,
            a.Sustains.Count, a.Sustains.Count == 0 ? 1 : held / (double)a.Sustains.Count, a.Periodicity);
    }

    /// <summary>
    /// Onsets scored against the audible reference onsets only: an estimate paired with an inaudible one counts
    /// neither way (it may have heard it, or a neighbour), an inaudible one left unpaired is not missed.
    /// </summary>
    private static MatchScore AudibleScore(CorpusFile f, IReadOnlyList<double> est)
    {
        // Without audibility data every reference onset is taken as audible, which makes this
        // score equal to the plain one.
        if (f.Audible is null) return EventMatching.Score(f.Reference.Onsets, est, OnsetTolerance);
        var pairs = EventMatching.Match(f.Reference.Onsets, est, OnsetTolerance);
        var onInaudible = pairs.Count(p => !f.Audible[p.Reference]);
        // Pairs on inaudible onsets leave both the matched and the estimated count. With 100
        // references of which 80 are audible, 90 estimates and 85 pairs of which 10 are inaudible,
        // this gives 75 matched, 80 reference and 80 estimated.
        return new MatchScore(pairs.Count - onInaudible, f.Audible.Count(a => a), est.Count - onInaudible);
    }

    /// <summary>
    /// Scores beats after the opening seconds are dropped. Each list is trimmed by its own times,
    /// before any matching.
    /// </summary>
    internal static MatchScore BeatScore(IReadOnlyList<double> reference, IReadOnlyList<double> estimated) =>
        EventMatching.Score(reference.Where(t => t >= BeatTrim).ToArray(), estimated.Where(t => t >= BeatTrim).ToArray(), BeatTolerance);

    /// <summary>
    /// Beats per minute from the median gap between neighbouring beats, taking the upper of the two
    /// middle gaps when their number is even. Beats at 0, 0.5, 1 and 2 s have sorted gaps 0.5, 0.5
    /// and 1, so 60 / 0.5 = 120. Fewer than three beats give 0, which TempoOk rejects as a
    /// reference.
    /// </summary>
    internal static double MedianTempo(IReadOnlyList<double> beats)
    {
        if (beats.Count < 3) return 0;
        var gaps = beats.Zip(beats.Skip(1), (a, b) => b - a).Order().ToArray();
        return 60 / gaps[gaps.Length / 2];
    }

    /// <summary>
    /// Evaluates the files on at most the given number of threads. An exception from one file
    /// reaches the caller wrapped in an AggregateException, which Run does not turn into the usage
    /// text.
    /// </summary>
    private static List<FileResult> EvaluateAll(List<CorpusFile> files, AnalysisSettings settings, int jobs)
    {
        var results = new ConcurrentBag<FileResult>();
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = jobs }, f =>
        {
            var r = Evaluate(f, settings);
            results.Add(r);
            // Progress goes to standard error, so redirected standard output holds the report
            // alone.
            if (Environment.GetEnvironmentVariable("ANALYSIS_BENCH_VERBOSE") == "1") Console.Error.WriteLine($"{f.Name}: {r.AnalysisSeconds:0.00} s");
        });
        // The bag fills in order of completion; sorting by name makes the output the same from run
        // to run.
        return results.OrderBy(r => r.File.Name, StringComparer.Ordinal).ToList();
    }

    private static int Eval(string[] args)
    {
        var o = Parse(args);
        // --only is a case-sensitive substring of the file name and applies after the split, so
        // picking out a tuning piece also needs --split tune or all.
        var files = Files(o.Corpus, o.Split).Where(f => o.Only is null || f.Name.Contains(o.Only, StringComparison.Ordinal)).ToList();
        var results = EvaluateAll(files, o.Settings, o.Jobs);
        var aubio = AubioResults(o.Corpus, files);
        // Chosen on the whole tuning split whatever --split and --only say, so the files being
        // reported do not influence aubio's thresholds.
        var tunedThreshold = AubioTunedThresholds(o.Corpus);
        var text = Report(results, aubio, tunedThreshold, o.Split);
        Console.Write(text);
        return 0;
    }

    /// <summary>
    /// Evaluates every combination of the grid and prints a line for each, then the best. The split
    /// is fixed to "tune" whatever --split says, which keeps the reported pieces out of the choice
    /// of settings.
    /// </summary>
    private static int Tune(string[] args)
    {
        var o = Parse(args);
        var files = Files(o.Corpus, "tune").Where(f => o.Only is null || f.Name.Contains(o.Only, StringComparison.Ordinal)).ToList();
        // Starts from the one set of --set values, and each grid axis multiplies the list: axes of
        // 3 and 2 values give 6 combinations. Without --grid that single one is evaluated.
        var combos = new List<AnalysisSettings> { o.Settings };
        foreach (var (name, values) in o.Grid)
            combos = combos.SelectMany(c => values.Select(v => With(c, name, v))).ToList();
        var rows = new List<(double Score, string Text)>();
        foreach (var c in combos)
        {
            var r = EvaluateAll(files, c, o.Jobs);
            var onset = r.Aggregate(default(MatchScore), (acc, x) => acc + x.Onsets);
            // Free-time pieces have no beat grid to score, so they count for onsets only. The
            // averages below need at least one other file in the selection.
            var beatFiles = r.Where(x => !x.File.FreeTime).ToList();
            var beatF = beatFiles.Average(x => x.Beats.FMeasure);
            var tempoOk = beatFiles.Count(x => TempoOk(x.Tempo, x.ReferenceTempo)) / (double)beatFiles.Count;
            var timeTempoOk = beatFiles.Count(x => TempoOk(x.Tempo, x.ReferenceTimeTempo)) / (double)beatFiles.Count;
            var worst = r.Min(x => x.Onsets.FMeasure);
            var audible = r.Aggregate(default(MatchScore), (acc, x) => acc + x.AudibleOnsets);
            // Any objective other than "beats" ranks by the pooled onset F.
            var score = o.Objective == "beats" ? beatF : onset.FMeasure;
            // Values are read back from the settings and not from the command line, so the line
            // shows what was really applied.
            var desc = string.Join(" ", o.Grid.Select(g => $"{g.Name}={typeof(AnalysisSettings).GetProperty(g.Name)!.GetValue(c)}"));
            var line = string.Create(CultureInfo.InvariantCulture, $"{desc}\tonsetF {onset.FMeasure:0.0000} (P {onset.Precision:0.000} R {onset.Recall:0.000}, worst {worst:0.000}; audible {audible.FMeasure:0.0000})\tbeatF {beatF:0.000}\ttempo {tempoOk:P0} (over time {timeTempoOk:P0})");
            Console.WriteLine(line);
            rows.Add((score, line));
        }
        // On equal scores the first combination in grid order is named.
        Console.WriteLine("best: " + rows.MaxBy(r => r.Score).Text);
        return 0;
    }

    /// <summary>
    /// Within 2 % of the reference, limits included: 120 accepts 117.6 to 122.4. Half or double
    /// tempo counts as wrong, and a reference of 0 is never met.
    /// </summary>
    internal static bool TempoOk(double tempo, double reference) => reference > 0 && Math.Abs(tempo - reference) <= 0.02 * reference;

    // ---- aubio's outputs, made by the script ----

    private sealed record AubioOnsets(string Method, string Threshold, Dictionary<string, MatchScore> PerFile, Dictionary<string, MatchScore> Audible);

    /// <summary>
    /// Reads aubio's times from aubio/onset/METHOD_THRESHOLD/NAME.txt and aubio/track/NAME.txt and
    /// scores them with the same functions and tolerances as our own. Missing folders or files give
    /// empty results and no error.
    /// </summary>
    private static (List<AubioOnsets> Onsets, Dictionary<string, (MatchScore Beats, double Tempo, double TimeTempo)> Track) AubioResults(string corpus, List<CorpusFile> files)
    {
        var onsets = new List<AubioOnsets>();
        var root = Path.Combine(corpus, "aubio", "onset");
        if (Directory.Exists(root))
        {
            foreach (var dir in Directory.GetDirectories(root).Order(StringComparer.Ordinal))
            {
                var (method, threshold) = SplitMethod(Path.GetFileName(dir));
                var per = new Dictionary<string, MatchScore>();
                var heard = new Dictionary<string, MatchScore>();
                foreach (var f in files)
                {
                    var path = Path.Combine(dir, f.Name + ".txt");
                    if (!File.Exists(path)) continue;
                    var times = ReadTimes(path);
                    per[f.Name] = EventMatching.Score(f.Reference.Onsets, times, OnsetTolerance);
                    heard[f.Name] = AudibleScore(f, times);
                }
                // A run counts only if it has output for every selected file; otherwise its pooled
                // score would rest on an easier or harder set than the others.
                if (per.Count == files.Count) onsets.Add(new AubioOnsets(method, threshold, per, heard));
            }
        }
        var track = new Dictionary<string, (MatchScore, double, double)>();
        foreach (var f in files)
        {
            var path = Path.Combine(corpus, "aubio", "track", f.Name + ".txt");
            // Unlike onset runs, tracker output may be partial: a file without it has no entry,
            // and Report averages over those present.
            if (!File.Exists(path)) continue;
            var t = ReadTimes(path);
            // Both tempo measures are kept so that each can be held against the reference tempo
            // taken the same way.
            track[f.Name] = (BeatScore(f.Reference.Beats, t), MedianTempo(t), BeatTracker.MedianTempo(t));
        }
        return (onsets, track);
    }

    /// <summary>
    /// Splits at the last underscore, so a method's name may contain some itself: "a_b_0.3" gives
    /// "a_b" and "0.3".
    /// </summary>
    private static (string, string) SplitMethod(string dir)
    {
        var at = dir.LastIndexOf('_');
        return (dir[..at], dir[(at + 1)..]);
    }

    /// <summary>aubio's threshold per method that scores best on the tuning files, the fair match for our tuned settings.</summary>
    private static Dictionary<string, string> AubioTunedThresholds(string corpus)
    {
        var files = Files(corpus, "tune");
        var (onsets, _) = AubioResults(corpus, files);
        // A method without a complete run over the tuning files gets no entry here, and Report
        // then shows only its default threshold.
        return onsets.GroupBy(a => a.Method).ToDictionary(g => g.Key,
            g => g.MaxBy(a => a.PerFile.Values.Aggregate(default(MatchScore), (x, y) => x + y).FMeasure)!.Threshold);
    }

    /// <summary>
    /// Takes the first whitespace-separated column of each line as a time in seconds, and skips
    /// blank lines and those that do not start with a number.
    /// </summary>
    private static double[] ReadTimes(string path) => File.ReadAllLines(path)
        .Select(l => l.Trim().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        .Where(p => p.Length > 0 && double.TryParse(p[0], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
        .Select(p => double.Parse(p[0], CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Builds the Markdown report from our results and aubio's. The results must not be empty,
    /// since the averages and minima over them throw on an empty list. Numbers are formatted in the
    /// invariant culture.
    /// </summary>
    private static string Report(List<FileResult> results, (List<AubioOnsets> Onsets, Dictionary<string, (MatchScore Beats, double Tempo, double TimeTempo)> Track) aubio,
        Dictionary<string, string> tuned, string split)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        // Adding the counts weights each file by its number of onsets; the per-file mean printed
        // beside it weights all files alike.
        var total = results.Aggregate(default(MatchScore), (a, r) => a + r.Onsets);
        sb.AppendLine(inv, $"# {results.Count} files ({split} split), {results.Sum(r => r.Seconds) / 60:0.0} min of audio, {total.Reference} reference onsets");
        sb.AppendLine();
        sb.AppendLine("## Onsets, F at ±50 ms (all files: pooled counts; mean of per-file F in brackets)");
        sb.AppendLine();
        var heard = results.Aggregate(default(MatchScore), (a, r) => a + r.AudibleOnsets);
        sb.AppendLine(inv, $"Audible reference onsets (bench analysis audibility): {heard.Reference} of {total.Reference}.");
        sb.AppendLine();
        sb.AppendLine("| detector | threshold | F | P | R | mean per-file F | worst file F | audible only: F (P / R) |");
        sb.AppendLine("| --- | --- | --- | --- | --- | --- | --- | --- |");
        sb.AppendLine(inv, $"| ours | tuned | {total.FMeasure:0.000} | {total.Precision:0.000} | {total.Recall:0.000} | {results.Average(r => r.Onsets.FMeasure):0.000} | {results.Min(r => r.Onsets.FMeasure):0.000} | {heard.FMeasure:0.000} ({heard.Precision:0.000} / {heard.Recall:0.000}) |");
        var rows = new List<(string Method, string Threshold, string Kind, MatchScore Pooled, double Mean, double Worst, AubioOnsets Run, MatchScore Heard)>();
        foreach (var run in aubio.Onsets)
        {
            // Leaves at most two rows a method: its default run, and the run at the threshold
            // tuned for it. If the default itself scored best in tuning, only the default row
            // appears.
            var kind = run.Threshold == "default" ? "default" : tuned.TryGetValue(run.Method, out var t) && t == run.Threshold ? "tuned" : null;
            if (kind is null) continue;
            var pooled = run.PerFile.Values.Aggregate(default(MatchScore), (a, b) => a + b);
            rows.Add((run.Method, run.Threshold, kind, pooled, run.PerFile.Values.Average(v => v.FMeasure), run.PerFile.Values.Min(v => v.FMeasure), run,
                run.Audible.Values.Aggregate(default(MatchScore), (a, b) => a + b)));
        }
        foreach (var r in rows.OrderByDescending(r => r.Pooled.FMeasure))
            sb.AppendLine(inv, $"| aubio {r.Method} | {(r.Kind == "default" ? "default" : $"{r.Threshold} (tuned)")} | {r.Pooled.FMeasure:0.000} | {r.Pooled.Precision:0.000} | {r.Pooled.Recall:0.000} | {r.Mean:0.000} | {r.Worst:0.000} | {r.Heard.FMeasure:0.000} ({r.Heard.Precision:0.000} / {r.Heard.Recall:0.000}) |");
        // The run with the best pooled F on the reported files fills the aubio column below; null
        // leaves that column blank.
        var bestAubio = rows.Count > 0 ? rows.MaxBy(r => r.Pooled.FMeasure).Run : null;
        sb.AppendLine();
        sb.AppendLine(inv, $"## Per file (aubio column: its best run above{(bestAubio is null ? "" : $", {bestAubio.Method} at {bestAubio.Threshold}")})");
        sb.AppendLine();
        sb.AppendLine("| file | onsets | ours F | P | R | mean error ms | aubio F | beats F | aubiotrack F | tempo ref (median gap / over time) | ours | aubiotrack (gap / time) | downbeat F | holds (right) | speed |");
        sb.AppendLine("| --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- | --- |");
        foreach (var r in results)
        {
            var aubioF = bestAubio is not null && bestAubio.PerFile.TryGetValue(r.File.Name, out var m) ? m.FMeasure.ToString("0.000", inv) : "";
            // A file without tracker output gets the default tuple, all zeros, and the next lines
            // recognise it by tempo 0 with no reference beats.
            var track = aubio.Track.TryGetValue(r.File.Name, out var tr) ? tr : default;
            // In free time the right answer is no beats at all, so the cell holds a verdict and
            // not an F.
            var beatsF = r.File.FreeTime ? (r.Steady ? "beats given (wrong)" : "none (right)") : r.Beats.FMeasure.ToString("0.000", inv);
            var trackF = r.File.FreeTime || track.Tempo == 0 && track.Beats.Reference == 0 ? "" : track.Beats.FMeasure.ToString("0.000", inv);
            sb.AppendLine(inv, $"| {r.File.Name} | {r.Onsets.Reference} | {r.Onsets.FMeasure:0.000} | {r.Onsets.Precision:0.000} | {r.Onsets.Recall:0.000} | {r.MeanError * 1000:0.0} | {aubioF} | {beatsF} | {trackF} | {(r.File.FreeTime ? "-" : $"{r.ReferenceTempo:0.0} / {r.ReferenceTimeTempo:0.0}")} | {r.Tempo:0.0} (p {r.Periodicity:0.00}) | {track.Tempo:0.0} / {track.TimeTempo:0.0} | {(r.File.FreeTime ? "" : r.Downbeats.FMeasure.ToString("0.000", inv))} | {r.Sustains} ({r.SustainPrecision:P0}) | {r.Seconds / r.AnalysisSeconds:0}x |");
        }
        var beatFiles = results.Where(r => !r.File.FreeTime).ToList();
        var free = results.Where(r => r.File.FreeTime).ToList();
        sb.AppendLine();
        sb.AppendLine("## Beats, F at ±70 ms (first 5 s left out, as the usual evaluation does), mean of per-file F");
        sb.AppendLine();
        sb.AppendLine("| tracker | F | worst file F | tempo within 2 % (median gap) | (median over time) | downbeat F |");
        sb.AppendLine("| --- | --- | --- | --- | --- | --- |");
        if (beatFiles.Count > 0)
        {
            // Our single tempo is held against both reference measures, whereas each of
            // aubiotrack's two tempi is compared with its own counterpart.
            sb.AppendLine(inv, $"| ours | {beatFiles.Average(r => r.Beats.FMeasure):0.000} | {beatFiles.Min(r => r.Beats.FMeasure):0.000} | {beatFiles.Count(r => TempoOk(r.Tempo, r.ReferenceTempo))} of {beatFiles.Count} | {beatFiles.Count(r => TempoOk(r.Tempo, r.ReferenceTimeTempo))} of {beatFiles.Count} | {beatFiles.Average(r => r.Downbeats.FMeasure):0.000} |");
            // The tracker's row covers only files it has output for, so its "of" count can be
            // smaller than ours.
            var tracked = beatFiles.Where(r => aubio.Track.ContainsKey(r.File.Name)).ToList();
            if (tracked.Count > 0)
                sb.AppendLine(inv, $"| aubiotrack | {tracked.Average(r => aubio.Track[r.File.Name].Beats.FMeasure):0.000} | {tracked.Min(r => aubio.Track[r.File.Name].Beats.FMeasure):0.000} | {tracked.Count(r => TempoOk(aubio.Track[r.File.Name].Tempo, r.ReferenceTempo))} of {tracked.Count} | {tracked.Count(r => TempoOk(aubio.Track[r.File.Name].TimeTempo, r.ReferenceTimeTempo))} of {tracked.Count} | - |");
        }
        if (free.Count > 0)
            sb.AppendLine(inv, $"\nNo steady beat found (Beats empty, tempo 0) on {free.Count(r => !r.Steady)} of {free.Count} free-time files; steady-beat files marked unsteady: {beatFiles.Count(r => !r.Steady)} of {beatFiles.Count}.");
        var speeds = results.Select(r => r.Seconds / r.AnalysisSeconds).Order().ToArray();
        // Holds times precision gives back each file's number of right holds, so the share is
        // pooled: 10 at 90 % and 30 at 50 % make 24 of 40, or 60 %. The divisor of at least 1
        // avoids 0 / 0 when no holds were found.
        sb.AppendLine(inv, $"\nHolds: {results.Sum(r => r.Sustains)} found, {results.Sum(r => r.Sustains * r.SustainPrecision) / Math.Max(1, results.Sum(r => r.Sustains)):P0} start within 50 ms of a reference note of 0.4 s or more.");
        sb.AppendLine(inv, $"Analysis speed while evaluating (files in parallel, decoding included): median {speeds[speeds.Length / 2]:0}x real time.");
        return sb.ToString();
    }

    // ---- speed and memory ----

    private static int Speed(string[] args)
    {
        var path = args[0];
        var runs = 10;
        var settings = AnalysisSettings.Default;
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--runs") runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--set") { var (k, v) = Pair(args[++i]); settings = With(settings, k, v); }
            else throw new ArgumentException($"unknown option {args[i]}");
        }
        var decode = new List<double>();
        var analyse = new List<double>();
        var whole = new List<double>();
        var finish = new List<double>();
        double seconds = 0;
        // Run 0 is the warm-up, in which the code is still being compiled, so there are runs + 1
        // passes. Its times stay out of decode, analyse and whole.
        for (var run = 0; run <= runs; run++)
        {
            var clock = Stopwatch.StartNew();
            var audio = AnalyzeCommand.Decode(path);
            // Walking the whole sequence and copying each chunk places any decoding done on
            // enumeration before the clock is read, so the analysis time below is free of it.
            var chunks = audio.Chunks.Select(c => c.ToArray()).ToList();
            var decoded = clock.Elapsed.TotalSeconds;
            // Each pass needs a fresh analyser, as it gathers one song's state. Building it falls
            // between the two clock readings and so counts only towards the whole.
            var analyzer = new SongAnalyzer(settings, expectedSeconds: audio.Seconds);
            var input = new AnalysisInput(analyzer, audio.Rate, audio.Channels);
            var start = clock.Elapsed.TotalSeconds;
            foreach (var c in chunks) input.Feed(c);
            // Flush hands on what the input still holds back, so it has to come after the last
            // chunk and before Finish.
            input.Flush();
            var fed = clock.Elapsed.TotalSeconds;
            var result = analyzer.Finish();
            var end = clock.Elapsed.TotalSeconds;
            finish.Add(end - fed);
            seconds = audio.Seconds;
            if (run == 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{path}: {seconds:0.0} s, {result.Onsets.Count} onsets, {result.Beats.Count} beats, {result.Tempo:0.0} bpm (warm-up run, analysis {(end - start) * 1000:0} ms)"));
                continue;
            }
            decode.Add(decoded);
            analyse.Add(end - start);
            whole.Add(end);
        }
        // Turns times into multiples of real time: 180 s of audio in 0.5 s is 360x. Sorted
        // ascending, the last is the best and the first the worst. The list needs at least one
        // entry, so --runs must be 1 or more.
        void Line(string what, List<double> t)
        {
            var x = t.Select(v => seconds / v).Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what,-22} best {x[^1],6:0}x  median {x[x.Length / 2],6:0}x  worst {x[0],6:0}x real time ({t.Min() * 1000:0} to {t.Max() * 1000:0} ms)"));
        }
        var fft = new RealFft(SongAnalyzer.WindowLength);
        var frame = new float[SongAnalyzer.WindowLength];
        // A real transform of N samples has N / 2 + 1 separate bins, from zero to half the
        // sampling rate.
        var power = new float[SongAnalyzer.WindowLength / 2 + 1];
        new Random(1).NextBytes(new byte[1]);
        for (var i = 0; i < frame.Length; i++) frame[i] = MathF.Sin(i * 0.1f);
        // As many transforms as the song has frames, which makes the result comparable with the
        // analysis time printed below.
        var frames = (int)(seconds * SongAnalyzer.FrameRate);
        var fftBest = double.MaxValue;
        for (var round = 0; round < 5; round++)
        {
            var fftClock = Stopwatch.StartNew();
            for (var i = 0; i < frames; i++) fft.Power(frame, power);
            // The fastest round is the one least disturbed by other work on the machine.
            fftBest = Math.Min(fftBest, fftClock.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the {frames} frames' transforms alone: {fftBest:0} ms (best of 5)"));
        Line("decoding (WAV/Ogg)", decode);
        Line("analysis", analyse);
        Line("  of it, after the stream", finish);
        Console.WriteLine("analysis, run by run (ms): " + string.Join(" ", analyse.Select(t => (t * 1000).ToString("0", CultureInfo.InvariantCulture))));
        Line("decoding + analysis", whole);
        return 0;
    }

    /// <summary>
    /// Streams a WAV through the analyser in blocks, so the peak shows what the analysis itself
    /// keeps and not a decoded file.
    /// </summary>
    private static int Memory(string[] args)
    {
        var path = args[0];
        var clock = Stopwatch.StartNew();
        using var wav = new StreamingWav(path);
        var analyzer = new SongAnalyzer(expectedSeconds: wav.Seconds);
        var input = new AnalysisInput(analyzer, wav.Rate, wav.Channels);
        // One buffer serves all reads, and only the part filled by each read is passed on.
        var buffer = new float[1 << 16];
        int got;
        while ((got = wav.Read(buffer)) > 0) input.Feed(buffer.AsSpan(0, got));
        input.Flush();
        var result = analyzer.Finish();
        var elapsed = clock.Elapsed.TotalSeconds;
        // The peak covers the process's whole life, start-up included. The heap figure is taken
        // without forcing a collection, so it can include garbage.
        using var self = Process.GetCurrentProcess();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{path}: {wav.Seconds / 60:0.0} min, {result.Onsets.Count} onsets, {result.Beats.Count} beats, {result.Sections.Count} sections in {elapsed:0.00} s; " +
            $"peak resident {self.PeakWorkingSet64 / 1048576.0:0} MB, managed heap now {GC.GetTotalMemory(false) / 1048576.0:0} MB"));
        return 0;
    }

    /// <summary>16-bit PCM WAV read a buffer at a time (the bench's stand-in for a streaming decoder).</summary>
    private sealed class StreamingWav : IDisposable
    {
        private readonly BinaryReader _reader;
        /// <summary>
        /// Bytes of sample data not yet read; it limits each read, so chunks after the data are not
        /// taken for sound.
        /// </summary>
        private long _left;
        private byte[] _bytes = Array.Empty<byte>();

        public StreamingWav(string path)
        {
            _reader = new BinaryReader(File.OpenRead(path));
            // Skips the RIFF header: the tag, the size and the WAVE tag, four bytes each.
            _reader.ReadBytes(12);
            // Walks the chunks up to "data", leaving the reader at the first sample. "fmt " has to
            // come first, because the length below is computed from its channels and rate. Without
            // a data chunk, reading the next size throws at the end of the file.
            while (true)
            {
                var id = Encoding.ASCII.GetString(_reader.ReadBytes(4));
                var size = _reader.ReadUInt32();
                if (id == "fmt ")
                {
                    var fmt = _reader.ReadBytes((int)size);
                    // In the fmt chunk the channel count is at byte 2, the sampling rate at 4 and
                    // the bits per sample at 14.
                    Channels = BitConverter.ToUInt16(fmt, 2);
                    Rate = BitConverter.ToInt32(fmt, 4);
                    if (BitConverter.ToUInt16(fmt, 14) != 16) throw new InvalidDataException("16-bit WAV only");
                }
                else if (id == "data")
                {
                    // A size of 0 or the largest value is what a header written before the length
                    // was known tends to hold; the rest of the file is then taken as samples.
                    _left = size == uint.MaxValue || size == 0 ? (_reader.BaseStream.Length - _reader.BaseStream.Position) : size;
                    break;
                }
                else _reader.ReadBytes((int)size);
            }
            // Two bytes a sample: 10,584,000 bytes of stereo at 44,100 Hz are 60 s.
            Seconds = _left / 2.0 / Channels / Rate;
        }

        public int Rate { get; }
        public int Channels { get; }
        public double Seconds { get; }

        /// <summary>
        /// Fills the buffer with interleaved samples and returns how many, in whole frames; 0 means
        /// the end.
        /// </summary>
        public int Read(float[] into)
        {
            // Rounded down to whole frames of the buffer, so a block does not split a frame: with
            // 6 channels, 65,536 floats hold 65,532 usable ones.
            var want = (int)Math.Min(into.Length - into.Length % Channels, _left / 2);
            if (_bytes.Length < want * 2) _bytes = new byte[want * 2];
            var got = _reader.Read(_bytes, 0, want * 2) / 2;
            _left -= got * 2;
            // Dividing by 32768 maps the 16-bit range to -1 up to just under 1.
            for (var i = 0; i < got; i++) into[i] = BitConverter.ToInt16(_bytes, i * 2) / 32768f;
            return got - got % Channels;
        }

        public void Dispose() => _reader.Dispose();
    }
}
