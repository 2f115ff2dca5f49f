using Beatline.Analysis;
using Beatline.Analysis.Charting;
using static Beatline.Tests.Charting.RecordingLike;

namespace Beatline.Tests.Charting;

/// <summary>The charter on songs as a recording's analysis gives them: no pitch, no parts beyond strength, a tempo that changes, or no beat at all.</summary>
public class CharterTests
{
    private static readonly string Busy = Bars("Xxxx xxXx Xxxx xxxx", 16);

    public static TheoryData<string> Songs => new() { "steady", "tempo change", "no beat", "held sounds", "little to offer" };

    private static SongEvents Make(string name) => name switch
    {
        // Onsets on every sixteenth at 120 bpm, loud on the beat and one syncopation, the music at full energy.
        "steady" => Song(true, 0, _ => 1, (120, Busy)),
        "tempo change" => Song(true, 0, _ => 1, (100, Bars("Xxxx xxXx Xxxx xxxx", 8)), (140, Bars("Xxxx xxXx Xxxx xxxx", 8))),
        // The same onsets with the pace swaying by a fifth and no beat grid: charted from the onsets alone.
        "no beat" => Song(false, 0.2, (110, Busy)),
        "held sounds" => Song(true, (120, Bars("X=======x.x.X... X===x.xxX=======", 8))),
        // Only the beat: Easy and Normal are spread out so Hard is more.
        "little to offer" => Song(true, (120, Bars("X... X... X... X...", 16))),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Songs))]
    public void Every_song_gets_three_charts_that_nest_keep_their_gaps_and_climb(string name)
    {
        var song = Make(name);
        var charts = Charter.Make(song);
        foreach (var chart in charts.All) ChartAssert.OnTheMusic(song, chart);
        ChartAssert.Ladder(ChartAssert.Played.Of("Easy", charts.Easy), ChartAssert.Played.Of("Normal", charts.Normal), ChartAssert.Played.Of("Hard", charts.Hard));
        // The same song gives the same charts.
        Assert.Equal(charts.Hard.Notes, Charter.Make(song).Hard.Notes);
    }

    [Fact]
    public void On_a_steady_beat_Easy_takes_the_beats_Normal_the_eighths_and_Hard_the_sixteenths()
    {
        var charts = Charter.Make(Make("steady"));
        Assert.Equal(Enumerable.Range(0, 64).Select(i => i * 0.5), charts.Easy.Notes.Select(n => Math.Round(n.Time, 6)));
        Assert.Equal(Enumerable.Range(0, 128).Select(i => i * 0.25), charts.Normal.Notes.Select(n => Math.Round(n.Time, 6)));
        Assert.Equal(256, charts.Hard.Notes.Count);
        // Sixteenths 0.125 s apart: Hard's windows narrow inside that gap, Easy and Normal judge as ever.
        Assert.Equal(new JudgingWindows(0.075, 0.115), charts.Hard.Windows);
        Assert.Equal(new JudgingWindows(0.15, 0.2), charts.Normal.Windows);
        Assert.True(ChartMeasures.Of(charts.Hard).PeakPerSecond >= 7);
    }

    [Fact]
    public void One_layer_of_onsets_is_charted_by_the_room_the_music_s_energy_gives_each_bar()
    {
        // The same sixteenths quiet for eight bars, then loud: Hard follows them in the loud half, keeps to the eighths
        // in the quiet one; Normal takes fewer eighths where it is quiet.
        var charts = Charter.Make(Song(true, 0, t => t < 16 ? 0.1 : 1, (120, Busy)));
        int In(Chart c, bool loud) => c.Notes.Count(n => (n.Time >= 16) == loud);
        Assert.Equal(64, In(charts.Hard, loud: true) / 2);
        Assert.Equal(64, In(charts.Normal, loud: true));
        Assert.True(In(charts.Hard, loud: false) <= 64 && In(charts.Normal, loud: false) < 64,
            $"quiet half: Hard {In(charts.Hard, false)}, Normal {In(charts.Normal, false)}");
        Assert.DoesNotContain(charts.Hard.Notes, n => n.Time < 16 && n.Grid == GridLevel.Sixteenth);
    }

    [Fact]
    public void Across_a_tempo_change_the_grid_follows_the_beats_and_Easy_stays_at_least_0_4_s_apart()
    {
        var charts = Charter.Make(Make("tempo change"));
        // 100 bpm: a beat is 0.6 s; 140 bpm: 0.43 s, still wide enough for Easy.
        var change = 8 * 4 * 0.6;
        Assert.All(charts.Easy.Notes, n => Assert.Equal(GridLevelOf(n), n.Time < change ? GridLevel.Beat : GridLevel.Beat));
        Assert.Equal(32 + 32, charts.Easy.Notes.Count);
        // Hard's sixteenths on both sides of the change.
        Assert.Contains(charts.Hard.Notes, n => n.Time < change && n.Grid == GridLevel.Sixteenth);
        Assert.Contains(charts.Hard.Notes, n => n.Time > change && n.Grid == GridLevel.Sixteenth);

        static GridLevel GridLevelOf(ChartNote n) => n.Grid == GridLevel.Downbeat ? GridLevel.Beat : n.Grid;
    }

    [Fact]
    public void Without_a_beat_Easy_keeps_the_loudest_onsets_and_no_chart_runs_denser_than_its_room()
    {
        var song = Make("no beat");
        var charts = Charter.Make(song);
        // Every loud onset is in Easy unless a loud one of Easy is too near it.
        var easy = charts.Easy.Notes.Select(n => n.Time).ToHashSet();
        foreach (var loud in song.Events.Where(e => e.Strength > 0.5f).Select(e => e.Time))
            Assert.True(easy.Contains(loud) || easy.Any(t => Math.Abs(t - loud) < ChartRules.Easy.MinGap && song.Events.First(e => e.Time == t).Strength > 0.5f),
                $"the loud onset at {loud:0.###} s is not in Easy");
        Assert.All(charts.Hard.Notes, n => Assert.Equal(GridLevel.Unknown, n.Grid));
        // Without a grid to keep to, each chart keeps to its room: at the middling energy a song without an envelope is
        // taken to have, so many notes a (half-second) beat.
        foreach (var c in charts.All)
        {
            var rule = ChartRules.For(c.Difficulty);
            var room = (rule.BaseRate + rule.EnergyRate * 0.25) / 0.5;
            Assert.InRange(ChartMeasures.Of(c).MeanPerSecond, 0.5 * room, room);
        }
    }

    [Fact]
    public void Held_sounds_become_holds_on_every_difficulty_and_stay_at_least_a_note_in_each_harder_one()
    {
        var song = Make("held sounds");
        var charts = Charter.Make(song);
        // The two-beat sound at each bar's start is held on every difficulty.
        var starts = Enumerable.Range(0, 8).Select(b => b * 2.0).ToArray();
        foreach (var chart in new[] { charts.Easy, charts.Normal })
            Assert.All(starts, s => Assert.Contains(chart.Notes, n => n.IsHold && Math.Abs(n.Time - s) < 1e-9));
        // Held to the end of the sound where the next note of the chart leaves room, else to the clearance before it.
        Assert.Contains(charts.Easy.Notes, n => n.IsHold && Math.Abs(n.Hold - 1.0) < 1e-9);
        Assert.All(charts.Easy.Notes.Where(n => n.IsHold), h => Assert.Contains(charts.Hard.Notes, n => n.Time == h.Time));
    }

    [Fact]
    public void A_song_that_offers_only_its_beat_is_spread_over_the_three()
    {
        var charts = Charter.Make(Make("little to offer"));
        Assert.Equal(64, charts.Hard.Notes.Count);
        Assert.True(charts.Normal.Notes.Count < 64 && charts.Easy.Notes.Count < charts.Normal.Notes.Count,
            $"{charts.Easy.Notes.Count}/{charts.Normal.Notes.Count}/{charts.Hard.Notes.Count}");
    }

    /// <summary>A lead part over another part that plays every sixteenth, the music at full energy throughout.</summary>
    private static SongEvents OverSixteenths(string leadBars, int bars = 16)
    {
        var lead = Song(true, (120, Bars(leadBars, 16)));
        var other = Song(true, (120, Bars("xxxx xxxx xxxx xxxx", bars)));
        return new SongEvents
        {
            Duration = lead.Duration,
            Events = lead.Events.Concat(other.Events.Select(e => e with { Layer = 1 })).OrderBy(e => e.Time).ToList(),
            Beats = lead.Beats,
            Tempo = 120,
            Sustains = lead.Sustains,
            Energy = Enumerable.Repeat(1f, (int)(lead.Duration * 10)).ToList(),
        };
    }

    [Fact]
    public void Other_parts_fill_Hard_where_the_lead_holds_nothing_denser()
    {
        // A lead on the beats over a part that plays sixteenths: Hard draws on the part, Easy never does.
        var charts = Charter.Make(OverSixteenths("X... X... X... X..."));
        Assert.All(charts.Easy.Notes, n => Assert.Equal(0, n.Layer));
        Assert.Equal(64, charts.Hard.Notes.Count(n => n.Layer == 0));
        Assert.True(charts.Hard.Notes.Count(n => n.Layer == 1) > 64, $"{charts.Hard.Notes.Count(n => n.Layer == 1)} from the other part");
        Assert.Contains(charts.Hard.Notes, n => n.Layer == 1 && n.Grid == GridLevel.Sixteenth);
    }

    [Fact]
    public void Hard_holds_a_long_sound_for_a_beat_and_plays_the_part_under_the_rest_of_it()
    {
        // Two-bar sounds in the lead: Easy holds each to the clearance before the next (the last one to its end); Hard for
        // a beat, then taps the other part.
        var song = OverSixteenths("X=============== ================", bars: 32);
        var charts = Charter.Make(song);
        Assert.Equal(Enumerable.Repeat(4 - ChartRules.HoldClearance, 15).Append(4), charts.Easy.Notes.Select(n => Math.Round(n.Hold, 9)));
        var holds = charts.Hard.Notes.Where(n => n.IsHold).ToList();
        Assert.Equal(charts.Easy.Notes.Select(n => n.Time), holds.Select(n => n.Time));
        Assert.All(holds, h => Assert.Equal(0.5, h.Hold, 9));
        Assert.All(holds, h => Assert.Contains(charts.Hard.Notes, n => n.Layer == 1 && n.Time > h.End && n.Time < h.Time + 2));
        ChartAssert.Ladder(ChartAssert.Played.Of("Easy", charts.Easy), ChartAssert.Played.Of("Normal", charts.Normal), ChartAssert.Played.Of("Hard", charts.Hard));
    }

    [Fact]
    public void A_recording_s_events_become_three_levels_the_bot_can_play_through()
    {
        var song = Make("tempo change");
        var levels = Beatline.Track.Generation.ChartLevels.Make(song, (float)song.Duration, 0, "recording");
        Assert.Equal(new[] { Beatline.Gameplay.LevelDifficulty.Easy, Beatline.Gameplay.LevelDifficulty.Normal, Beatline.Gameplay.LevelDifficulty.Hard },
            levels.Select(l => l.Difficulty));
        foreach (var (_, level) in levels)
        {
            Assert.Empty(Beatline.Track.Generation.LevelPlayability.Problems(level));
            using var h = Beatline.Tests.Gameplay.GameHarness.Start(level, bot: true, audioLength: (float)song.Duration);
            h.RunUntil(() => !h.Game.IsGameStarted);
            Assert.Equal(h.Game.ScoreController.CalculateMaxScore(), h.Game.ScoreController.Score);
        }
    }
}
