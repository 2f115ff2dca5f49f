/*
 * Checks how a TrackDataCreator fills a GameTrackData from the notes generated for one catalogue
 * entry. Catalogue builds a theme whose generator answers from lists held in memory, and Creator
 * adds the component that reads that theme. Each test ticks the engine once before it looks at the
 * record or the log, and one then runs the creator again by hand.
 */
using Beatline.Music;
using Beatline.Platform;
using Beatline.Tests.Support;
using Beatline.Track;

namespace Beatline.Tests.Track;

public class TrackDataCreatorTests
{
    private static NoteData N(float time, int lane, float duration) => new() { timeAppear = time, stringIndex = lane, duration = duration, nodeID = 7, noteOrder = 3 };

    /// <summary>A catalogue of three entries whose generated notes are given; null makes the generator fail.</summary>
    private static (TestEngine Test, MusicTheme Theme) Catalogue(params List<NoteData>?[] notes)
    {
        var t = new TestEngine();
        var theme = new GameObject(t.Engine, "Music").AddComponent<MusicTheme>(m =>
        {
            // The single byte in each asset is the entry's own position, which the generator reads
            // back as data[0] to pick its list: entry 1 carries byte 1 and so gets notes[1].
            m.MusicTracks = notes.Select((_, i) => new MusicTrack { Index = i, Title = $"t{i}", NotesData = new BytesAsset($"n{i}", new[] { (byte)i }) }).ToArray();
            m.Generator = (data, tab, ok, fail) =>
            {
                // A null list takes the failure path; otherwise a copy is handed over, so the
                // lists a test passed in stay as written.
                var list = notes[data[0]];
                if (list is null) fail("rejected");
                else ok(list.ToList(), 120f);
            };
        });
        return (t, theme);
    }

    private static TrackDataCreator Creator(TestEngine t, MusicTheme theme, int track, GameTrackData data) =>
        new GameObject(t.Engine, "Creator").AddComponent<TrackDataCreator>(c =>
        {
            c.MusicTheme = theme;
            c.TrackNumber = track;
            c.GameTrackData = data;
        });

    [Fact]
    public void The_notes_of_the_entry_are_converted_in_order_and_counted_in_the_log()
    {
        // Entry 0 holds a note at 9 s that would show up in the result if the wrong entry were
        // read.
        var (t, theme) = Catalogue(new List<NoteData> { N(9, 9, 0) }, new List<NoteData> { N(0.5f, 2, 0), N(1.25f, 0, 0.75f), N(1.25f, 3, 0) }, new List<NoteData>());
        // The record starts with index 9 and a note at 99 s, so the checks below show that both
        // are replaced and that the new notes are not appended.
        var data = new GameTrackData { MusicTrackIndex = 9, NoteDatas = new List<GameNoteData> { new() { TimeAppear = 99 } } };
        Creator(t, theme, 1, data);
        t.Tick();
        Assert.Equal(1, data.MusicTrackIndex);
        Assert.Equal(new[] { (0.5f, 2, 0f), (1.25f, 0, 0.75f), (1.25f, 3, 0f) }, data.NoteDatas.Select(n => (n.TimeAppear, n.StringIndex, n.Duration)));
        Assert.All(data.NoteDatas, n => Assert.False(n.Available));
        Assert.Equal(new[] { "Initialize", "NotesCacheCompleted, NotesCount = 3" }, t.Log.Lines(LogLevel.Message));
    }

    [Fact]
    public void An_empty_entry_gives_empty_notes_and_a_second_run_replaces_the_first()
    {
        var (t, theme) = Catalogue(new List<NoteData> { N(1, 0, 0), N(2, 1, 0) }, new List<NoteData>());
        var data = new GameTrackData();
        var creator = Creator(t, theme, 0, data);
        t.Tick();
        // Held so that the last checks can tell a new list from the old one emptied in place.
        var first = data.NoteDatas;
        Assert.Equal(2, first.Count);

        creator.TrackNumber = 1;
        creator.Initialize();
        Assert.Empty(data.NoteDatas);
        Assert.NotSame(first, data.NoteDatas);
        Assert.Contains("NotesCacheCompleted, NotesCount = 0", t.Log.Lines(LogLevel.Message));
    }

    [Fact]
    public void A_track_number_past_the_catalogue_takes_the_last_entry_but_keeps_its_number()
    {
        var (t, theme) = Catalogue(new List<NoteData> { N(1, 0, 0) }, new List<NoteData> { N(2, 1, 0.5f) });
        var data = new GameTrackData();
        // With two entries, number 7 reads entry 1, whose note is at 2 s, while the record still
        // stores 7.
        Creator(t, theme, 7, data);
        t.Tick();
        Assert.Equal(7, data.MusicTrackIndex);
        Assert.Equal(2f, Assert.Single(data.NoteDatas).TimeAppear);
    }

    [Fact]
    public void An_entry_whose_generation_failed_leaves_the_record_as_it_was()
    {
        var (t, theme) = Catalogue(new List<NoteData> { N(1, 0, 0) }, null);
        var before = new List<GameNoteData> { new() { TimeAppear = 4 } };
        var data = new GameTrackData { MusicTrackIndex = 5, NoteDatas = before };
        Creator(t, theme, 1, data);
        t.Tick();
        // The same list object and the index 5, not 1, show that nothing is written before the
        // generator has succeeded.
        Assert.Same(before, data.NoteDatas);
        Assert.Equal(5, data.MusicTrackIndex);
        Assert.Contains(t.Log.Lines(LogLevel.Error), l => l.StartsWith("ErrorGettingNotes ", StringComparison.Ordinal));
        Assert.DoesNotContain(t.Log.Lines(LogLevel.Message), l => l.StartsWith("NotesCacheCompleted, NotesCount", StringComparison.Ordinal));
    }
}
