/*
 * Checks that a chart read quickly from a file's bytes matches the one made from the parsed level,
 * and that its identity changes only with what is judged. Levels go through LevelFile, then
 * LevelChart.Of and LevelChart.Read are compared. The second test starts from the small level of
 * LevelFileTests and changes one thing at a time.
 */
using Beatline.Tests.Support;
using Beatline.Track;

namespace Beatline.Tests.Track;

/// <summary>A level's chart, its identity and rating, read from the whole level or straight from the file's JSON.</summary>
public class LevelChartTests
{
    [Fact]
    public void The_quick_read_of_a_level_file_gives_what_the_whole_level_gives()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(RepoPaths.Content, "levels"), "Level*.json"))
        {
            var bytes = File.ReadAllBytes(file);
            var whole = LevelChart.Of(LevelFile.Parse(File.ReadAllText(file), file));
            var quick = LevelChart.Read(bytes)!;
            Assert.Equal((whole.Identity, whole.Rating, whole.Measures), (quick.Identity, quick.Rating, quick.Measures));
        }
    }

    [Fact]
    public void The_identity_follows_what_is_judged_and_nothing_else()
    {
        var level = LevelFileTests.SmallLevel();
        // The small level turns lane 3 off. Without that filter, changing a note's lane below
        // cannot change which notes are judged.
        level.PathView!.NoteAvailabilities = null;
        var id = LevelChart.Of(level).Identity;
        // The look of the level is not the chart.
        level.Camera!.FieldOfView += 10;
        level.TrackData!.NoteDatas[0].StringIndex = (level.TrackData.NoteDatas[0].StringIndex + 1) % 4;
        Assert.Equal(id, LevelChart.Of(level).Identity);
        Assert.Equal(id, LevelChart.Read(System.Text.Encoding.UTF8.GetBytes(level.Serialize()))!.Identity);
        // A note a millisecond later, a narrower window, a lane turned off: another chart.
        var moved = LevelFile.Parse(level.Serialize(), "moved");
        // The last note is the one moved, so the notes stay in time order.
        moved.TrackData!.NoteDatas[^1].TimeAppear += 0.001f;
        var narrower = LevelFile.Parse(level.Serialize(), "narrower");
        narrower.LevelInfo!.NoteTimeTolerance -= 0.01f;
        var filtered = LevelFile.Parse(level.Serialize(), "filtered");
        // The first note is on lane 1 by now, as is the second, so this leaves only the third.
        filtered.PathView!.NoteAvailabilities = new List<NoteAvailability?> { new() { StringIndex = filtered.TrackData!.NoteDatas[0].StringIndex, Enabled = false } };
        foreach (var other in new[] { moved, narrower, filtered })
        {
            Assert.NotEqual(id, LevelChart.Of(other).Identity);
            Assert.Equal(LevelChart.Of(other).Identity, LevelChart.Read(System.Text.Encoding.UTF8.GetBytes(other.Serialize()))!.Identity);
        }
        // Bytes that are not JSON, and JSON whose root is not an object, give null and no
        // exception.
        Assert.Null(LevelChart.Read("not json"u8.ToArray()));
        Assert.Null(LevelChart.Read("[1, 2]"u8.ToArray()));
    }
}
