using Beatline.Analysis.Charting;
using Beatline.Music;

namespace Beatline.Tests.Charting;

/// <summary>Which part of a notes file the charts follow: the melody over a busy accompaniment or a bass line, found inside a piano's two hands.</summary>
public class MelodyRuleTests
{
    public static TheoryData<string, string, string> Files => new()
    {
        // Chords on every eighth have the most notes; the bass plays through every bar: the tune is still the melody.
        { "melody, chords, bass", "Tune", "mostly one voice, high, in 100% of bars" },
        // An arpeggio is single-voiced too, but busier and less stepwise than the tune.
        { "melody, arpeggio, bass", "Tune", "mostly one voice, high, in 100% of bars" },
        { "pop song", "Melody", "mostly one voice, high, in 94% of bars" },
        // Both hands on one track: no part is single-voiced, so the top line is found inside it.
        { "piano, both hands", "Piano (top line)", "mostly one voice, high, in 100% of bars" },
    };

    private static byte[] File(string name) => name switch
    {
        "melody, chords, bass" => OutsideMidi.MelodyChordsBass(),
        "melody, arpeggio, bass" => OutsideMidi.MelodyChordsBass(arpeggio: true),
        "pop song" => OutsideMidi.PopSong(),
        "piano, both hands" => OutsideMidi.PianoPiece(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_melody_is_the_mostly_single_voiced_higher_continuous_part(string file, string melody, string reason)
    {
        var midi = MidiSong.Read(File(file));
        var song = MidiSongEvents.From(midi);
        Assert.Equal(melody, song.Melody.Name);
        Assert.Equal(reason, song.Reason);
        // The melody is layer 0, every other part a layer above it, the drums last.
        Assert.Equal(song.Layers.Select(p => p.Name), song.Events.LayerNames);
        Assert.Equal(melody, song.Events.LayerNames[0]);
        var onsets = song.Melody.Notes.Select(n => midi.Seconds(n.OnTick)).ToHashSet();
        Assert.All(song.Events.Events.Where(e => e.Layer == 0), e => Assert.Contains(e.Time, onsets));
        if (song.Layers.Any(p => p.IsDrums)) Assert.True(song.Layers[^1].IsDrums);
    }

    [Fact]
    public void The_scores_rank_melody_over_bass_over_chords_and_the_top_line_leaves_the_lower_notes_a_layer()
    {
        var ranking = MelodyRule.Rank(MidiSongEvents.Parts(MidiSong.Read(OutsideMidi.MelodyChordsBass())), MidiSong.Read(OutsideMidi.MelodyChordsBass()));
        Assert.Equal(new[] { "Tune", "Bass", "Accompaniment" }, ranking.Select(m => m.Part.Name));
        Assert.True(ranking[2].SingleVoiced < 0.1 && ranking[2].Busyness == 1, ranking[2].ToString());
        Assert.Equal(0, ranking[1].Height);

        var piano = MidiSongEvents.From(MidiSong.Read(OutsideMidi.PianoPiece()));
        Assert.Equal(new[] { "Piano (top line)", "Piano (lower notes)" }, piano.Layers.Select(p => p.Name));
        Assert.All(piano.Layers[0].Notes, n => Assert.True(n.Pitch >= 72, $"{n.Pitch} in the melody"));
        Assert.Equal(piano.Layers[1].Notes.Count + piano.Layers[0].Notes.Count, MidiSong.Read(OutsideMidi.PianoPiece()).Tracks[1].Notes.Count);
    }

    [Fact]
    public void A_named_track_is_the_melody_whatever_the_rule_says()
    {
        var song = MidiSongEvents.From(MidiSong.Read(OutsideMidi.MelodyChordsBass()), notesTrack: "bass");
        Assert.Equal("Bass", song.Melody.Name);
        Assert.Equal("named with --notes-track", song.Reason);
        // A track on two channels, named, is the melody whole; neither channel plays again as a part of its own.
        var twoChannels = OutsideMidi.Write("Two", 120, 4,
            new OutsideMidi.Part("Both", 1, 0, Enumerable.Range(0, 16).Select(i => new OutsideMidi.Note(i, 0.5, 72)).ToList()),
            new OutsideMidi.Part("Bass", 3, 33, Enumerable.Range(0, 16).Select(i => new OutsideMidi.Note(i + 0.5, 0.4, 40)).ToList()));
        var merged = Music.Smf.File(1, OutsideMidi.Ticks, MergeFirstTwo(twoChannels));
        var named = MidiSongEvents.From(MidiSong.Read(merged), notesTrack: "Both");
        Assert.Equal(new[] { "Both" }, named.Layers.Select(p => p.Name));
        Assert.Equal(32, named.Events.Events.Count(e => e.Layer == 0));

        var e = Assert.Throws<MidiFormatException>(() => MidiSongEvents.From(MidiSong.Read(OutsideMidi.MelodyChordsBass()), notesTrack: "Vocals"));
        Assert.StartsWith("no track named \"Vocals\"; the file has \"Accompaniment\"", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_charts_of_an_outside_song_follow_its_melody_and_draw_on_the_other_parts_only_above_Easy()
    {
        var song = MidiSongEvents.From(MidiSong.Read(OutsideMidi.PopSong()));
        var charts = Charter.Make(song.Events);
        Assert.All(charts.Easy.Notes, n => Assert.Equal(0, n.Layer));
        Assert.Contains(charts.Hard.Notes, n => n.Layer > 0);
        foreach (var chart in charts.All) ChartAssert.OnTheMusic(song.Events, chart);
        ChartAssert.Ladder(ChartAssert.Played.Of("Easy", charts.Easy), ChartAssert.Played.Of("Normal", charts.Normal), ChartAssert.Played.Of("Hard", charts.Hard));
        // At 100 bpm Hard peaks at 7 notes a second, or as high as the music's onsets go where they go less high.
        Assert.True(ChartMeasures.Of(charts.Hard).PeakPerSecond >= Math.Min(7, ChartAssert.MusicPeak(song.Events)),
            $"Hard {ChartMeasures.Of(charts.Hard).PeakPerSecond}, the music {ChartAssert.MusicPeak(song.Events)}");
    }

    /// <summary>The file's tracks with the second part's notes moved into the first part's track, on their own channel.</summary>
    private static byte[][] MergeFirstTwo(byte[] file)
    {
        var song = MidiSong.Read(file);
        var first = song.Tracks[1];
        var second = song.Tracks[2];
        var notes = first.Notes.Select(n => (n, Channel: 1)).Concat(second.Notes.Select(n => (n, Channel: 2)))
            .SelectMany(x => new[] { (Tick: x.n.OnTick, Order: 1, Raw: new[] { (byte)(0x90 | (x.Channel - 1)), (byte)x.n.Pitch, (byte)x.n.Velocity }),
                (Tick: x.n.OffTick, Order: 0, Raw: new[] { (byte)(0x80 | (x.Channel - 1)), (byte)x.n.Pitch, (byte)64 }) })
            .OrderBy(e => e.Tick).ThenBy(e => e.Order).ToList();
        var events = new List<byte[]> { Music.Smf.Name(0, "Both") };
        long last = 0;
        foreach (var (tick, _, raw) in notes)
        {
            events.Add(Music.Smf.Ev(tick - last, raw));
            last = tick;
        }
        events.Add(Music.Smf.End());
        return new[] { Music.Smf.Track(Music.Smf.Tempo(0, 500_000), Music.Smf.End()), Music.Smf.Track(events.ToArray()) };
    }
}
