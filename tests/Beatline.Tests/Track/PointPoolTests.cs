using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Scenes;
using Beatline.Tests.Support;
using Beatline.Track;
using Beatline.Track.Pool;

namespace Beatline.Tests.Track;

/// <summary>
/// Checks the object pool on its own, then the viewer operations that borrow from it. The pool
/// tests build a bare engine, container and pool, and follow instances between Instances, which
/// holds all of them, and FreeInstances, the queue of those not in use. The viewer tests go through
/// TrackFixture: ShowPoint attaches a pooled view to a note's record, the hide and effect calls act
/// on that view, and ReturnPointToPool detaches it.
/// </summary>
public class PointPoolTests
{
    /// <summary>
    /// The engine is returned as well, for tests that instantiate objects outside the pool or need
    /// a tick to see destruction.
    /// </summary>
    private static (TestEngine Test, ObjectsPool<PointView> Pool, Transform Container) Pool(int amount)
    {
        var t = new TestEngine();
        var container = new GameObject(t.Engine, "Container").Transform;
        var pool = new ObjectsPool<PointView>();
        pool.Initialize(LevelScene.PointPrefab(new PointContent()), container, amount);
        return (t, pool, container);
    }

    [Fact]
    public void Twenty_taken_from_fifteen_grows_by_five_and_returned_ones_come_back_first_in_first_out()
    {
        var (_, pool, container) = Pool(15);
        Assert.Equal(15, pool.Instances.Count);
        Assert.All(pool.Instances, i => Assert.False(i.GameObject.ActiveSelf));
        Assert.All(pool.Instances, i => Assert.Same(container, i.Transform.Parent));

        // The first 15 takes empty the queue and the other five create instances. ToList runs the
        // takes once; a lazy query would take more instances on each enumeration.
        var taken = Enumerable.Range(0, 20).Select(_ => pool.TakeInstance()).ToList();
        Assert.Equal(20, pool.Instances.Count);
        Assert.Empty(pool.FreeInstances);
        Assert.Equal(20, taken.Distinct().Count());
        Assert.All(taken, i => Assert.True(i.GameObject.ActiveSelf));

        // Returned in a scrambled order: they come back in that order.
        var order = new[] { 7, 19, 0, 3, 12, 16, 1, 2, 4, 5, 6, 8, 9, 10, 11, 13, 14, 15, 17, 18 };
        foreach (var i in order) pool.PutInstance(taken[i]);
        Assert.Equal(20, pool.FreeInstances.Count);
        Assert.All(taken, i => Assert.False(i.GameObject.ActiveSelf));
        Assert.Same(taken[7], pool.TakeInstance());
        Assert.Same(taken[19], pool.TakeInstance());
        // Still 20, so the last two takes reused returned instances and did not grow the pool.
        Assert.Equal(20, pool.Instances.Count);
    }

    [Fact]
    public void Putting_back_a_stranger_or_a_free_instance_changes_nothing()
    {
        var (t, pool, _) = Pool(2);
        var stranger = t.Engine.Instantiate(LevelScene.PointPrefab(new PointContent()));
        pool.PutInstance(stranger);
        // The stranger stays active, so PutInstance ignored it completely and did not even switch
        // it off.
        Assert.True(stranger.GameObject.ActiveSelf);
        Assert.Equal(2, pool.FreeInstances.Count);

        var free = pool.FreeInstances[1];
        pool.PutInstance(free);
        Assert.Equal(2, pool.FreeInstances.Count);
        // Arguments are evaluated left to right, so the head of the queue is read before it is
        // taken. The next take must then give the instance that was put back twice; a duplicate
        // entry would hand one object to two notes.
        Assert.Same(pool.FreeInstances[0], pool.TakeInstance());
        Assert.Same(free, pool.TakeInstance());
    }

    [Fact]
    public void Release_destroys_every_instance()
    {
        var (t, pool, _) = Pool(3);
        // The copy includes the instance taken next, which shows that Release also destroys those
        // in use.
        var all = pool.Instances.ToArray();
        pool.TakeInstance();
        pool.Release();
        t.Tick();
        Assert.Empty(pool.Instances);
        Assert.All(all, i => Assert.False(i.IsAlive));
    }

    [Fact]
    public void A_note_is_processed_once_per_run()
    {
        var f = new TrackFixture(notes: new[] { (1f, 0, 0f) });
        Assert.True(f.Viewer.ProcessPoint(0));
        Assert.False(f.Viewer.ProcessPoint(0));
        f.Viewer.Reset();
        Assert.True(f.Viewer.ProcessPoint(0));
    }

    [Fact]
    public void Point_operations_do_nothing_for_unavailable_notes_and_indices_outside_the_notes()
    {
        var f = new TrackFixture(notes: new[] { (1f, 0, 0f), (1.5f, 1, 0f) }, lanes: new[] { new NoteAvailability { StringIndex = 1, Enabled = false } });
        // Index 1 is a real note on a disabled lane; -1, 2 and 99 lie outside the two notes.
        foreach (var index in new[] { 1, -1, 2, 99 })
        {
            Assert.False(f.Viewer.ProcessPoint(index));
            f.Viewer.ShowPoint(index);
            f.Viewer.HidePoint(index);
            f.Viewer.ShowPointFailedFx(index);
            f.Viewer.ShowPointSuccessFx(index, Burst("A"));
            f.Viewer.ReturnPointToPool(index);
        }
        // The fixture's pool starts with 15 free instances, so a full count means none of the
        // calls took one.
        Assert.Equal(15, f.Viewer.PointsPool!.FreeInstances.Count);
    }

    [Fact]
    public void Showing_twice_takes_one_object_and_only_reactivates_the_marker()
    {
        var f = new TrackFixture(notes: new[] { (1f, 0, 0f) });
        f.Viewer.ShowPoint(0);
        var view = f.Viewer.PointsDatas[0].AttachedView!;
        Assert.Same(f.Viewer.PointsDatas[0], view.Data);
        Assert.Equal(f.Viewer.NotePositions[0], view.Transform.Position);
        f.Viewer.HidePoint(0);
        Assert.False(view.PointObject!.ActiveSelf);
        f.Viewer.ShowPoint(0);
        Assert.Same(view, f.Viewer.PointsDatas[0].AttachedView);
        Assert.True(view.PointObject.ActiveSelf);
        // One of 15 is out after two calls to ShowPoint; taking a second view would leave 13 and
        // lose track of the first.
        Assert.Equal(14, f.Viewer.PointsPool!.FreeInstances.Count);

        f.Viewer.ReturnPointToPool(0);
        // The link runs both ways, from record to view and from view to record, and the return
        // must clear both before the view serves another note.
        Assert.Null(f.Viewer.PointsDatas[0].AttachedView);
        Assert.Null(view.Data);
        Assert.Equal(15, f.Viewer.PointsPool.FreeInstances.Count);
    }

    /// <summary>
    /// The name is carried over to the created object, which lets a test tell which template an
    /// effect came from.
    /// </summary>
    private static Prefab<ParticleEffect> Burst(string name) =>
        new(name, go => go.AddComponent<ParticleEffect>(e => ParticlePresets.HitBurst(e, Color.White)));

    [Fact]
    public void The_success_effect_is_made_from_the_first_template_and_reused()
    {
        var f = new TrackFixture(notes: new[] { (1f, 0, 0f) });
        f.Viewer.ShowPoint(0);
        var view = f.Viewer.PointsDatas[0].AttachedView!;
        f.Viewer.ShowPointSuccessFx(0, Burst("A"));
        var first = view.SuccessFx!;
        Assert.Equal("A", first.GameObject.Name);
        Assert.Same(view.Transform, first.Transform.Parent);
        Assert.True(first.IsPlaying);
        f.Viewer.ShowPointSuccessFx(0, Burst("B"));
        Assert.Same(first, view.SuccessFx);
        // The view also has its failure effect among its children, so that one is excluded before
        // counting.
        Assert.Single(view.GameObject.GetComponentsInChildren<ParticleEffect>(), e => e != view.FailedFx);
    }

    [Fact]
    public void Effects_play_only_on_notes_that_hold_an_object_and_outlive_the_hidden_marker()
    {
        var f = new TrackFixture(notes: new[] { (1f, 0, 0f), (2f, 0, 0f) });
        // Note 1 has no view yet, so neither call may create or play anything on the pooled
        // instances.
        f.Viewer.ShowPointSuccessFx(1, Burst("A"));
        f.Viewer.ShowPointFailedFx(1);
        Assert.All(f.Viewer.PointsPool!.Instances, v => Assert.Null(v.SuccessFx));
        Assert.All(f.Viewer.PointsPool.Instances, v => Assert.False(v.FailedFx!.IsPlaying));

        f.Viewer.ShowPoint(0);
        var view = f.Viewer.PointsDatas[0].AttachedView!;
        f.Viewer.HidePoint(0);
        f.Viewer.ShowPointFailedFx(0);
        // Hiding switches off only the marker, so the effect can still play on the view after the
        // note is judged.
        Assert.True(view.FailedFx!.IsPlaying);
        Assert.True(view.FailedFx.GameObject.ActiveInHierarchy);

        f.Viewer.ReturnPointToPool(0);
        f.Viewer.ShowPointSuccessFx(0, Burst("A"));
        // The old view is checked because it is back in the pool: an effect reaching it now would
        // appear on whichever note takes it next.
        Assert.Null(view.SuccessFx);
    }
}
