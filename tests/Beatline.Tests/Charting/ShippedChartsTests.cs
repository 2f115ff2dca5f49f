/*
 * Reads the level files under content/levels and checks them against each other and against the
 * music they belong to. Tracks yields one index per shipped track. Level turns an index and a
 * difficulty into note times and judging windows by way of the shared Catalogue, which is parsed
 * once from levels.json. The theories hand those to ChartAssert, together with the song and charts
 * that ShippedCharts gives for the same index, so both sources must number the tracks alike.
 */
using Beatline.Analysis;
using Beatline.Analysis.Charting;
using Beatline.Gameplay;
using Beatline.Tests.Support;
using Beatline.Tests.Track;
using Beatline.Track;

namespace Beatline.Tests.Charting;

/// <summary>Every shipped song's three levels, as the level files hold them: they nest, differ, climb and keep the game's rules.</summary>
public class ShippedChartsTests
{
    private static readonly GameLevelsData Catalogue =
        GameLevelsData.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, "levels", "levels.json")), "levels/levels.json");

    public static TheoryData<int> Tracks()
    {
        var data = new TheoryData<int>();
        for (var t = 0; t < ShippedCharts.Tracks.Count; t++) data.Add(t);
        return data;
    }

    private static ChartAssert.Played Level(int track, LevelDifficulty difficulty)
    {
        var index = Catalogue.IndexOf(track, difficulty);
        var name = Catalogue.Levels[index].SceneName;
        var level = LevelFile.Parse(File.ReadAllText(Path.Combine(RepoPaths.Content, "levels", name + ".json")), name);
        // Hold sectors must match the held notes one for one and in the same order: a note at 2 s
        // lasting 1 s needs the sector 2 to 3, and a note of zero duration needs none.
        Assert.Equal(level.TrackData!.NoteDatas.Where(n => n.Duration > 0).Select(n => (n.TimeAppear, n.TimeAppear + n.Duration)),
            level.HoldSectors!.Select(s => (s.FromTime, s.ToTime)));
        // The cast goes through int, so LevelDifficulty and ChartDifficulty must keep the same
        // numbers for the same difficulties.
        return new ChartAssert.Played(name, (ChartDifficulty)(int)difficulty,
            level.TrackData.NoteDatas.Select(n => ((double)n.TimeAppear, (double)n.Duration)).ToList(),
            new JudgingWindows(level.LevelInfo!.NoteTimeTolerance, level.LevelInfo.AlmostSuccessTolerance));
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_songs_levels_nest_differ_and_climb_from_Easy_to_Hard(int track)
    {
        var (easy, normal, hard) = (Level(track, LevelDifficulty.Easy), Level(track, LevelDifficulty.Normal), Level(track, LevelDifficulty.Hard));
        ChartAssert.Ladder(easy, normal, hard);
        var (song, charts) = ShippedCharts.Song(track);
        foreach (var chart in charts.All) ChartAssert.OnTheMusic(song.Events, chart);
        // Easy plays the melody alone.
        Assert.All(charts.Easy.Notes, n => Assert.Equal(0, n.Layer));
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Hard_at_100_bpm_or_more_peaks_at_7_a_second_and_runs_in_sixteenths_where_the_music_does(int track)
    {
        var events = ShippedCharts.Song(track).Song.Events;
        if (events.Tempo < 100) return;
        var hard = Level(track, LevelDifficulty.Hard);
        var peak = ChartAssert.Peak(hard.Notes.Select(n => n.Time));
        // The bar is the lower of 7 and the music's own peak: a song that peaks at 5 asks only 5
        // of its Hard level.
        Assert.True(peak >= Math.Min(7, ChartAssert.MusicPeak(events)), $"{hard.Name} peaks at {peak}, the music at {ChartAssert.MusicPeak(events)}");
        var grid = new MetricGrid(events.Beats, events.Duration, events.Tempo);
        // Layers are measured one at a time, so onsets of two layers that only together make
        // sixteenths do not oblige the chart to run.
        if (events.Events.GroupBy(e => e.Layer).Any(l => LongestRun(l.Select(e => e.Time), grid) >= Charter.RunNotes))
            Assert.True(LongestRun(hard.Notes.Select(n => n.Time), grid) >= Charter.RunNotes, $"{hard.Name} never runs in sixteenths");
    }

    /// <summary>The most onsets in a row a sixteenth of a beat apart.</summary>
    private static int LongestRun(IEnumerable<double> times, MetricGrid grid)
    {
        // Repeated times are dropped first, since a gap of zero would break a run.
        var t = times.Distinct().OrderBy(x => x).ToArray();
        int longest = t.Length > 0 ? 1 : 0, run = 1;
        for (var i = 1; i < t.Length; i++)
        {
            var sixteenth = grid.BeatLengthAt(t[i - 1]) / 4;
            // A gap may be off by a fifth of a sixteenth. With half-second beats a sixteenth is
            // 0.125 s and gaps of 0.1 to 0.15 s count, so onsets at 0, 0.125, 0.25 and 1 give a
            // longest run of 3.
            run = Math.Abs(t[i] - t[i - 1] - sixteenth) <= 0.2 * sixteenth ? run + 1 : 1;
            longest = Math.Max(longest, run);
        }
        return longest;
    }
}
