namespace Beatline.Analysis.Charting;

/// <summary>
/// Turns what a song offers (<see cref="SongEvents"/>) into its Easy, Normal and Hard charts. Each harder chart starts
/// from the easier one and only adds to it, so every Easy note is in Normal and every Normal note in Hard, and a
/// hold stays a hold. Every note sits on an event and every hold on a sustain.
/// </summary>
/// <remarks>
/// A difficulty takes, in order: the lead part's notes on the places of the bar it follows (beats, eighths,
/// sixteenths); the other parts' notes, strongest place and loudest first, while the bar has room (a number of notes
/// a beat that grows with the music's energy there); then holds, where a sustain starts on one of its notes and the
/// notes around leave room. No two notes come closer than the difficulty's gap, and no note comes within the hold
/// clearance of a hold. Where a harder chart would come out barely busier than the one below, it is given more room
/// (and the one below less, or shorter holds) until it is clearly more to do; where every onset already fits Easy,
/// Easy and Normal are spread out instead.
/// </remarks>
public static class Charter
{
    /// <summary>A harder chart has at least this many times the notes of the one below it.</summary>
    public const double ClearlyMore = 1.2;

    /// <summary>Hard holds no longer than a beat where the music under a longer one has notes to play instead.</summary>
    public const double HardHoldBeats = 1;

    // Normal's room in a bar and the longest hold it keeps: as planned, then less room (so Hard can be clearly more),
    // then more room and shorter holds (so Normal can be clearly more than Easy).
    private static readonly (double Room, double HoldBeats)[] NormalRoom =
    {
        (1, double.PositiveInfinity), (0.75, double.PositiveInfinity), (0.5, double.PositiveInfinity),
        (1.5, double.PositiveInfinity), (1.5, 4), (2, 2), (2, 1),
    };
    private static readonly double[] HardRoom = { 1, 1.5, 2, 3 };

    /// <summary>Onsets in a row a sixteenth apart that make a run, whose bars get the most room.</summary>
    public const int RunNotes = 4;

    /// <summary>A part running in sixteenths for more than this share of the song is keeping time, not running.</summary>
    public const double MostlyRunning = 0.4;

    public static ChartSet Make(SongEvents song)
    {
        ArgumentNullException.ThrowIfNull(song);
        var plan = new Plan(song);
        Built? best = null;
        var easy = plan.Build(ChartRules.Easy, Array.Empty<ChartNote>(), room: 1, gapScale: 1);
        foreach (var (normalRoom, normalHolds) in NormalRoom)
        {
            var normal = plan.Build(ChartRules.Normal, easy, normalRoom, 1, normalHolds);
            foreach (var hardRoom in HardRoom)
            {
                var built = new Built(easy, normal, plan.Build(ChartRules.Hard, normal, hardRoom, 1, HardHoldBeats));
                if (built.Clear) return built.Set;
                if (built.Distinct && (best is null || built.Score > best.Score)) best = built;
                // More room for Hard cannot help once it is clear of Normal.
                if (built.HardClear) break;
            }
        }
        // The music offers no clear step: the largest of the distinct ones.
        if (best is not null) return best.Set;

        // Too little to climb by adding (every onset fits Easy already): Easy and Normal are spread out with wider
        // gaps, the smallest that leave each chart clearly above the one below.
        var fallback = new Built(easy, plan.Build(ChartRules.Normal, easy, 1, 1), plan.Build(ChartRules.Hard, easy, 1, 1, HardHoldBeats));
        foreach (var easyGap in SparseEasyGaps)
        {
            var sparse = plan.Build(ChartRules.Easy, Array.Empty<ChartNote>(), 1, easyGap / ChartRules.Easy.MinGap);
            foreach (var normalGap in SparseNormalGaps.Where(g => g < easyGap))
            {
                var normal = plan.Build(ChartRules.Normal, sparse, 1, normalGap / ChartRules.Normal.MinGap);
                var built = new Built(sparse, normal, plan.Build(ChartRules.Hard, normal, 1, 1, HardHoldBeats));
                if (built.Clear) return built.Set;
                if (built.Distinct && (best is null || built.Score > best.Score)) best = built;
            }
        }
        return (best ?? fallback).Set;
    }

    private static readonly double[] SparseEasyGaps = { 0.8, 1.2, 1.6, 2.4, 3.2 };
    private static readonly double[] SparseNormalGaps = { 0.3, 0.45, 0.6, 0.9, 1.2, 1.6, 2.4 };

    /// <summary>A harder chart also rates at least this much above the one below it, where the music allows.</summary>
    public const double RatingStep = 0.5;

    internal static bool Clearly(IReadOnlyList<ChartNote> harder, IReadOnlyList<ChartNote> easier) =>
        harder.Count >= Math.Ceiling(ClearlyMore * easier.Count) && harder.Count >= easier.Count + 2;

    private static Chart Finish(ChartRule rule, List<ChartNote> notes)
    {
        var draft = new Chart(rule.Difficulty, notes, rule.Windows);
        return new Chart(rule.Difficulty, notes, ChartRules.WindowsFor(rule, draft.ShortestGap()));
    }

    private sealed class Built
    {
        public Built(List<ChartNote> easy, List<ChartNote> normal, List<ChartNote> hard)
        {
            Set = new ChartSet(Finish(ChartRules.Easy, easy), Finish(ChartRules.Normal, normal), Finish(ChartRules.Hard, hard));
            _ratings = Set.All.Select(DifficultyRating.Rate).ToArray();
        }

        private readonly double[] _ratings;

        public ChartSet Set { get; }

        public bool NormalClear => Clearly(Set.Normal.Notes, Set.Easy.Notes) && _ratings[1] >= _ratings[0] + RatingStep - 1e-9;
        public bool HardClear => Clearly(Set.Hard.Notes, Set.Normal.Notes) && _ratings[2] >= _ratings[1] + RatingStep - 1e-9;
        public bool Clear => NormalClear && HardClear;

        /// <summary>Each chart more than the one below it, by count and by rating, if not by the full step.</summary>
        public bool Distinct => Clearly(Set.Normal.Notes, Set.Easy.Notes) && Clearly(Set.Hard.Notes, Set.Normal.Notes)
            && _ratings[1] > _ratings[0] && _ratings[2] > _ratings[1];

        // When no way is clear, the one whose smaller step is largest.
        public double Score => Math.Min(_ratings[1] - _ratings[0], _ratings[2] - _ratings[1])
            + 0.01 * Math.Min(Ratio(Set.Normal, Set.Easy), Ratio(Set.Hard, Set.Normal));

        private static double Ratio(Chart a, Chart b) => b.Notes.Count == 0 ? a.Notes.Count : a.Notes.Count / (double)b.Notes.Count;
    }

    /// <summary>A song's events, sustains and bars, prepared once for every difficulty.</summary>
    private sealed class Plan
    {
        private readonly Candidate[] _candidates;
        private readonly Sustain[] _sustains;
        private readonly double[] _barStarts;
        private readonly double[] _barEnds;
        private readonly double[] _barBeats;
        private readonly double[] _barEnergy;
        private readonly MetricGrid _grid;
        private readonly bool _singleLayer;

        public Plan(SongEvents song)
        {
            var grid = _grid = new MetricGrid(song.Beats, song.Duration, song.Tempo);
            var events = song.Events.Where(e => double.IsFinite(e.Time) && e.Time >= 0 && e.Time <= song.Duration + 1e-6).ToList();
            var lanes = Lanes.For(events);
            _singleLayer = events.All(e => e.Layer <= 0);
            _candidates = events.Select((e, i) =>
            {
                var level = grid.LevelAt(e.Time);
                return new Candidate(e.Time, e.Strength, Math.Max(0, e.Layer), level, lanes[i], Priority(e, level), EasyPriority(e, level));
            }).ToArray();
            _sustains = song.Sustains.Where(s => double.IsFinite(s.Start) && double.IsFinite(s.End) && s.End > s.Start)
                .OrderByDescending(s => s.Strength).ThenByDescending(s => s.End - s.Start).ThenBy(s => s.Start).ToArray();
            var bars = grid.Bars();
            _barStarts = bars.Select(b => b.Start).ToArray();
            _barEnds = bars.Select(b => b.End).ToArray();
            _barBeats = bars.Select(b => (double)b.Beats).ToArray();
            // A bar's intensity is its loudness, and full where a part runs in sixteenths: the run gets the room to follow it.
            var runs = SixteenthRuns(events, grid, song.Duration);
            _barEnergy = bars.Select(b => runs.Any(r => r.Start < b.End && r.End > b.Start) ? 1 : EnergyOf(song, b.Start, b.End)).ToArray();
        }

        public List<ChartNote> Build(ChartRule rule, IReadOnlyList<ChartNote> inherited, double room, double gapScale, double holdBeats = double.PositiveInfinity)
        {
            var chart = new Working(rule.MinGap * gapScale);
            var allowed = _candidates.Where(c => Allowed(rule, c)).ToArray();
            foreach (var n in inherited) chart.Add(Shortened(n, holdBeats, rule, allowed));
            var counts = new int[_barStarts.Length];
            foreach (var n in inherited) Count(counts, n.Time, 1);
            var easy = rule.Difficulty == ChartDifficulty.Easy;
            foreach (var c in allowed.Where(c => c.Layer == 0).OrderByDescending(c => easy ? c.EasyPriority : c.Priority).ThenBy(c => c.Time))
            {
                // The lead (a melody) is followed wherever the grid's places allow, up to the fastest a bar may go. A song
                // with no layer above it (an analysis that found no parts) or no grid to keep to is charted by the room alone.
                var roomed = _singleLayer || c.Grid == GridLevel.Unknown;
                if (!(roomed ? HasRoom(rule, counts, c.Time, room) : UnderCap(rule, counts, c.Time))) continue;
                if (chart.TryTap(c.ToNote())) Count(counts, c.Time, 1);
            }
            foreach (var c in allowed.Where(c => c.Layer > 0).OrderByDescending(c => c.Priority).ThenBy(c => c.Time))
            {
                if (!HasRoom(rule, counts, c.Time, room)) continue;
                if (chart.TryTap(c.ToNote())) Count(counts, c.Time, 1);
            }
            // Then holds, where the music holds a sound and the notes around leave room to let go.
            foreach (var s in _sustains)
                chart.TryHold(s.Start, s.End, rule.MinHold);
            return chart.Notes;
        }

        /// <summary>
        /// A hold cut to <paramref name="beats"/> beats (never under the rule's shortest hold) where the music under the
        /// rest of it has notes this difficulty could play; elsewhere it keeps its length.
        /// </summary>
        private ChartNote Shortened(ChartNote note, double beats, ChartRule rule, Candidate[] allowed)
        {
            if (!note.IsHold || double.IsPositiveInfinity(beats)) return note;
            var hold = Math.Max(rule.MinHold, beats * _grid.BeatLengthAt(note.Time));
            if (note.Hold <= hold + ChartRules.HoldClearance + rule.MinGap) return note;
            var freed = note.Time + hold + ChartRules.HoldClearance;
            return allowed.Any(c => c.Time >= freed && c.Time < note.End) ? note with { Hold = hold } : note;
        }

        private static bool Allowed(ChartRule rule, Candidate c)
        {
            if (c.Layer > 0 && !rule.OtherLayers) return false;
            if (c.Grid == GridLevel.Unknown) return true;
            return c.Grid <= (c.Layer == 0 ? rule.LeadGrid : rule.OtherGrid);
        }

        /// <summary>Below the most notes a second any bar may hold, whatever its room.</summary>
        private bool UnderCap(ChartRule rule, int[] counts, double time)
        {
            var bar = BarOf(time);
            if (bar < 0) return true;
            var seconds = Math.Max(1e-3, _barEnds[bar] - _barStarts[bar]);
            return counts[bar] + 1 <= Math.Floor(seconds * rule.MaxPerSecond + 1e-9);
        }

        private bool HasRoom(ChartRule rule, int[] counts, double time, double room)
        {
            var bar = BarOf(time);
            if (bar < 0) return true;
            var seconds = Math.Max(1e-3, _barEnds[bar] - _barStarts[bar]);
            var perBeat = (rule.BaseRate + rule.EnergyRate * _barEnergy[bar] * _barEnergy[bar]) * room;
            var budget = Math.Min(_barBeats[bar] * perBeat, seconds * rule.MaxPerSecond * Math.Max(1, room));
            return counts[bar] + 1 <= Math.Floor(budget + 1e-9);
        }

        private void Count(int[] counts, double time, int by)
        {
            var bar = BarOf(time);
            if (bar >= 0) counts[bar] += by;
        }

        private int BarOf(double time)
        {
            if (_barStarts.Length == 0) return -1;
            var i = Array.BinarySearch(_barStarts, time);
            return Math.Clamp(i >= 0 ? i : ~i - 1, 0, _barStarts.Length - 1);
        }

        /// <summary>
        /// Where a part plays at least <see cref="RunNotes"/> onsets in a row a sixteenth of a beat apart. A part that runs
        /// in sixteenths through much of the song (a ticking hi-hat) keeps time rather than runs: its runs do not count.
        /// </summary>
        private static List<(double Start, double End)> SixteenthRuns(List<NoteEvent> events, MetricGrid grid, double duration)
        {
            var runs = new List<(double, double)>();
            if (!grid.HasBeats) return runs;
            foreach (var layer in events.GroupBy(e => e.Layer))
            {
                var own = new List<(double, double)>();
                var times = layer.Select(e => e.Time).Distinct().OrderBy(t => t).ToArray();
                var from = 0;
                for (var i = 1; i <= times.Length; i++)
                {
                    var sixteenth = i < times.Length ? grid.BeatLengthAt(times[i - 1]) / 4 : 0;
                    var inRun = i < times.Length && Math.Abs(times[i] - times[i - 1] - sixteenth) <= 0.2 * sixteenth;
                    if (inRun) continue;
                    if (i - from >= RunNotes) own.Add((times[from], times[i - 1]));
                    from = i;
                }
                if (own.Sum(r => r.Item2 - r.Item1) <= MostlyRunning * duration) runs.AddRange(own);
            }
            return runs;
        }

        /// <summary>The mean of the energy envelope over a bar, else the energy of its section, else the middle.</summary>
        private static double EnergyOf(SongEvents song, double start, double end)
        {
            if (song.Energy.Count > 0 && song.EnergyStep > 0)
            {
                var from = Math.Clamp((int)Math.Floor(start / song.EnergyStep), 0, song.Energy.Count - 1);
                var to = Math.Clamp((int)Math.Ceiling(end / song.EnergyStep), from + 1, song.Energy.Count);
                var sum = 0.0;
                for (var i = from; i < to; i++) sum += song.Energy[i];
                return Math.Clamp(sum / (to - from), 0, 1);
            }
            var middle = (start + end) / 2;
            foreach (var s in song.Sections)
                if (middle >= s.Start && middle < s.End) return Math.Clamp(s.Energy, 0, 1);
            return 0.5;
        }

        /// <summary>Stronger places in the bar first, then the lead part, then what is heard loudest.</summary>
        private static double Priority(NoteEvent e, GridLevel level) =>
            Place(level) + 0.6 * Math.Clamp(e.Strength, 0, 1) + (e.Layer <= 0 ? 1.0 : 0) - 0.05 * Math.Max(0, e.Layer);

        /// <summary>Easy keeps the strongest notes: what is heard loudest first, the stronger place in the bar next.</summary>
        private static double EasyPriority(NoteEvent e, GridLevel level) => Math.Clamp(e.Strength, 0, 1) + 0.5 * Place(level);

        private static double Place(GridLevel level) => level switch
        {
            GridLevel.Downbeat => 1.0,
            GridLevel.Beat => 0.8,
            GridLevel.Eighth => 0.45,
            GridLevel.Sixteenth => 0.2,
            GridLevel.Off => 0.1,
            _ => 0.5,
        };
    }

    private readonly record struct Candidate(double Time, float Strength, int Layer, GridLevel Grid, int Lane, double Priority, double EasyPriority)
    {
        public ChartNote ToNote() => new(Time, 0, Lane, Layer, Grid);
    }

    /// <summary>A chart being built: notes in time order, kept apart by the gap and clear of every hold.</summary>
    private sealed class Working
    {
        private readonly double _gap;

        public Working(double gap) => _gap = gap;

        public List<ChartNote> Notes { get; } = new();

        public void Add(ChartNote note) => Notes.Insert(IndexAfter(note.Time), note);

        public bool TryTap(ChartNote note)
        {
            var i = IndexAfter(note.Time);
            if (i > 0 && !ClearAfter(Notes[i - 1], note.Time, _gap)) return false;
            if (i < Notes.Count && !ClearBefore(Notes[i], note.Time, _gap)) return false;
            Notes.Insert(i, note);
            return true;
        }

        /// <summary>
        /// Turns the note at the sustain's start into a hold as long as the sustain, ending the clearance before the next
        /// note at the latest; refused when the note before is too near, or when that leaves less than <paramref name="minHold"/>.
        /// </summary>
        public bool TryHold(double start, double end, double minHold)
        {
            var i = IndexAfter(start + ChartRules.SameMoment) - 1;
            if (i < 0 || Math.Abs(Notes[i].Time - start) > ChartRules.SameMoment || Notes[i].IsHold) return false;
            var note = Notes[i];
            if (i > 0 && !ClearAfter(Notes[i - 1], note.Time, ChartRules.HoldClearance)) return false;
            if (i + 1 < Notes.Count) end = Math.Min(end, Notes[i + 1].Time - ChartRules.HoldClearance);
            if (end - note.Time < minHold - 1e-9) return false;
            Notes[i] = note with { Hold = end - note.Time };
            return true;
        }

        // A note at `time` after `previous`: far enough from its start, and from its end when it is held.
        private static bool ClearAfter(ChartNote previous, double time, double gap) =>
            time - previous.Time >= gap - 1e-9 && (!previous.IsHold || time - previous.End >= ChartRules.HoldClearance - 1e-9);

        private static bool ClearBefore(ChartNote next, double time, double gap) =>
            next.Time - time >= (next.IsHold ? Math.Max(gap, ChartRules.HoldClearance) : gap) - 1e-9;

        private int IndexAfter(double time)
        {
            int lo = 0, hi = Notes.Count;
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (Notes[mid].Time <= time) lo = mid + 1;
                else hi = mid;
            }
            return lo;
        }
    }
}
