using System.Numerics;
using Beatline.Platform;
using Beatline.Tests.Support;
using Beatline.Track;

namespace Beatline.Tests.Track;

/// <summary>The sectors' lines in the window, cursor form against the full walk, on plain sectors.</summary>
public class TrackSectorWindowTests
{
    private const float Speed = 10f;

    // Sectors 1–2 s, 3–5 s and 4–4.5 s (inside the second), ten points each along a straight path.
    private static List<TrackHoldSector> Sectors(Engine engine)
    {
        var list = new List<TrackHoldSector>();
        foreach (var (from, to) in new[] { (1f, 2f), (3f, 5f), (4f, 4.5f) })
        {
            var points = Enumerable.Range(0, 10).Select(i => new Vector3(0, 0, (from + (to - from) * i / 10f) * Speed)).ToArray();
            var sector = new TrackHoldSector { FromTime = from, ToTime = to, AllPoints = points, Renderer = new GameObject(engine, "Line").AddComponent<LineRenderer>() };
            sector.Reset();
            list.Add(sector);
        }
        return list;
    }

    private static HoldSectorIndex IndexOf(List<TrackHoldSector> sectors)
    {
        var index = new HoldSectorIndex();
        index.Rebuild(sectors.Count, k => (sectors[k].FromTime, sectors[k].ToTime));
        return index;
    }

    [Theory]
    // The first sector held, the second failed at 3.5 s.
    [InlineData(TrackHoldSectorState.Success, TrackHoldSectorState.Fail)]
    [InlineData(TrackHoldSectorState.Fail, TrackHoldSectorState.Success)]
    [InlineData(TrackHoldSectorState.Default, TrackHoldSectorState.Default)]
    public void The_cursor_form_draws_what_the_full_walk_draws(TrackHoldSectorState first, TrackHoldSectorState second)
    {
        var t = new TestEngine();
        var cursor = Sectors(t.Engine);
        var walk = Sectors(t.Engine);
        var window = new TrackSectorWindow(IndexOf(cursor));
        for (var time = 0f; time < 8f; time += 0.05f)
        {
            foreach (var list in new[] { cursor, walk })
            {
                if (time >= 1.2f) list[0].SetState(first);
                if (time >= 3.5f && list[1].SetState(second) && second == TrackHoldSectorState.Fail) list[1].FailTime = 3.5f;
            }
            var (back, front) = (time - 1f, time + 2f);
            window.DrawWindow(cursor, time, back, front, Speed);
            TrackSectorWindow.DrawWindowFullWalk(walk, time, back, front, Speed);
            for (var k = 0; k < cursor.Count; k++)
                Assert.Equal(walk[k].Renderer!.Positions.ToArray(), cursor[k].Renderer!.Positions.ToArray());
        }
        // At the end every line is empty: every sector is behind the window.
        Assert.All(cursor, s => Assert.Equal(0, s.Renderer!.PositionCount));
    }
}
