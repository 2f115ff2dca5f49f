using System.Numerics;
using Beatline.Platform;
using Beatline.Scenes;
using Beatline.Tests.Support;
using Beatline.Track;

namespace Beatline.Tests.Track;

/// <summary>The point records of a level, by table and by the full walk, and their pooled objects.</summary>
public class TrackPointsTests
{
    // Five notes; the second and fourth are switched off by the lane filter.
    private static (TestEngine Test, TrackPoints Points, List<GameNoteData> Notes) Make(bool fullWalk)
    {
        var t = new TestEngine();
        var notes = Enumerable.Range(0, 5).Select(i => new GameNoteData { TimeAppear = i, Available = i % 2 == 0 }).ToList();
        var positions = notes.Select(n => new Vector3(0, 0, n.TimeAppear * 10)).ToList();
        var points = new TrackPoints(positions) { UseFullWalk = fullWalk };
        points.Create(notes, LevelScene.PointPrefab(new PointContent()), new GameObject(t.Engine, "Container").Transform, 2);
        return (t, points, notes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_available_notes_have_a_point_and_each_is_processed_once_a_run(bool fullWalk)
    {
        var (_, points, _) = Make(fullWalk);
        Assert.Equal(new[] { 0, 2, 4 }, points.Records.Select(r => r.NoteIndex));
        Assert.Equal(new[] { true, false, true, false, true, false }, Enumerable.Range(0, 6).Select(points.Has));
        Assert.True(points.Process(2));
        Assert.False(points.Process(2));
        Assert.False(points.Process(1));
        points.Reset();
        Assert.True(points.Process(2));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Objects_behind_the_window_go_back_to_the_pool_in_note_order(bool fullWalk)
    {
        var (_, points, notes) = Make(fullWalk);
        // Shown out of order: the attached list keeps note order all the same.
        points.Show(4);
        points.Show(0);
        points.Show(2);
        points.Show(1); // no point
        Assert.Equal(3, points.AttachedCount);
        points.ReturnBehind(notes.ToArray(), back: 2.5f);
        Assert.Equal(1, points.AttachedCount);
        Assert.Null(points.Records[0].AttachedView);
        Assert.NotNull(points.Records[2].AttachedView);
        points.Reset();
        Assert.Equal(0, points.AttachedCount);
        Assert.All(points.Records, r => Assert.Null(r.AttachedView));
    }
}
