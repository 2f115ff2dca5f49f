/*
 * Drives an engine by hand, one Tick per frame, and checks the order in which component callbacks
 * fire. Most tests attach Probe components, or small components with a single frame step, that
 * append a line per callback to one shared list, so a whole scenario reduces to comparing that
 * list with an expected sequence. Engine calls made between ticks, such as SetActive, Destroy or
 * AddComponent, show which callbacks run at once and which wait for the frame. The last two tests
 * cover prefab instantiation and an exception thrown inside Update.
 */
using Beatline.Platform;
using Beatline.Tests.Support;

namespace Beatline.Tests.Platform;

public class LifecycleTests
{
    /// <summary>Writes every engine call it receives into a shared journal.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Must be set in the AddComponent callback: Awake already writes to it, so assigning it
        /// after AddComponent returns would be too late.
        /// </summary>
        public List<string> Journal = null!;
        public string Tag = "";
        /// <summary>
        /// Runs inside Update after the journal line is written, so a test can change the scene or
        /// throw in the middle of a frame.
        /// </summary>
        public Action<Probe>? OnUpdate;

        protected override void Awake() => Journal.Add($"{Tag}.awake");
        protected override void OnEnable() => Journal.Add($"{Tag}.enable");
        protected override void Start() => Journal.Add($"{Tag}.start");
        protected override void Update()
        {
            Journal.Add($"{Tag}.update");
            OnUpdate?.Invoke(this);
        }
        protected override void OnDisable() => Journal.Add($"{Tag}.disable");
        protected override void OnDestroy() => Journal.Add($"{Tag}.destroy");
        protected override void OnApplicationPause(bool paused) => Journal.Add($"{Tag}.pause:{paused}");
        protected override void OnApplicationFocus(bool focused) => Journal.Add($"{Tag}.focus:{focused}");
    }

    /// <summary>
    /// The configuring callback runs before Awake, which is why even the first journal line carries
    /// the right tag. Without an object passed in, a new one is created and named after the tag.
    /// </summary>
    private static Probe Add(Engine e, List<string> journal, string tag, GameObject? on = null) =>
        (on ?? new GameObject(e, tag)).AddComponent<Probe>(p =>
        {
            p.Journal = journal;
            p.Tag = tag;
        });

    [Fact]
    public void A_component_goes_through_its_whole_life_in_order()
    {
        var t = new TestEngine();
        var j = new List<string>();
        var a = Add(t.Engine, j, "a");
        Assert.Equal(new[] { "a.awake", "a.enable" }, j);
        t.Tick();
        t.Tick();
        // Pause and focus reports are journaled ahead of the next update, and that update still
        // runs: being paused does not stop Tick here.
        t.Engine.ReportApplicationPause(true);
        t.Engine.ReportApplicationFocus(false);
        t.Tick();
        // Disabling takes effect immediately, so the following tick adds nothing. Enabling again
        // gives a second enable but no second start.
        a.GameObject.SetActive(false);
        t.Tick();
        a.GameObject.SetActive(true);
        t.Engine.Destroy(a.GameObject);
        Assert.True(a.IsAlive); // deferred to the end of the frame
        t.Tick();
        Assert.False(a.IsAlive);
        // The last tick still updates the component, because destruction waits for the end of the
        // frame. Only then do disable and destroy follow, in that order.
        Assert.Equal(new[]
        {
            "a.awake", "a.enable", "a.start", "a.update", "a.update",
            "a.pause:True", "a.focus:False", "a.update",
            "a.disable", "a.enable", "a.update", "a.disable", "a.destroy",
        }, j);
    }

    [Fact]
    public void Components_built_together_awake_only_after_the_whole_group_exists()
    {
        var t = new TestEngine();
        var j = new List<string>();
        t.Engine.BuildGroup(() =>
        {
            Add(t.Engine, j, "a");
            j.Add("between");
            var inactive = new GameObject(t.Engine, "b");
            inactive.SetActive(false);
            Add(t.Engine, j, "b", inactive);
            Add(t.Engine, j, "c");
        });
        // The line "between" comes first because awakening is held back until the group callback
        // returns. The inactive b is absent: it has been built but not awakened, while a and c
        // follow in creation order.
        Assert.Equal(new[] { "between", "a.awake", "a.enable", "c.awake", "c.enable" }, j);
    }

    [Fact]
    public void Update_order_is_creation_order_and_stays_stable_when_objects_come_and_go_mid_frame()
    {
        var t = new TestEngine();
        var j = new List<string>();
        var a = Add(t.Engine, j, "a");
        var b = Add(t.Engine, j, "b");
        var c = Add(t.Engine, j, "c");
        t.Tick();
        j.Clear();
        b.OnUpdate = p =>
        {
            // The first tick is frame 1, so the hook acts on the second tick only. Without this
            // guard the third tick would add another d and ask for the destructions again.
            if (p.Engine.Time.FrameCount != 2) return;
            p.Engine.Destroy(a.GameObject); // already updated this frame
            p.Engine.Destroy(c.GameObject); // still updates this frame: destruction is deferred
            Add(p.Engine, j, "d");          // starts next frame, before its first update
        };
        t.Tick();
        // The new d awakes and is enabled inside b's update, yet gets no start or update in this
        // frame. The two destructions run after the last update, in the order they were requested.
        Assert.Equal(new[] { "a.update", "b.update", "d.awake", "d.enable", "c.update", "a.disable", "a.destroy", "c.disable", "c.destroy" }, j);
        j.Clear();
        t.Tick();
        // Starts come before the frame's updates as a group: d.start precedes b.update although b
        // is older.
        Assert.Equal(new[] { "d.start", "b.update", "d.update" }, j);
    }

    private class Stepper : Component
    {
        public List<string> Journal = null!;
        protected override void Update() => Journal.Add($"{Name}.update");
    }

    /// <summary>
    /// Has no Update of its own, so it is stepped only if the engine also finds overrides made in a
    /// base class.
    /// </summary>
    private sealed class InheritsStep : Stepper;

    private sealed class LateStepper : Component
    {
        public List<string> Journal = null!;
        protected override void LateUpdate() => Journal.Add($"{Name}.late");
    }

    /// <summary>
    /// Declares a new method that merely shares the name Update and overrides nothing. The engine
    /// must not call it, so a "hidden" line in the journal would fail the test.
    /// </summary>
    private sealed class HidesStep : Component
    {
        public List<string> Journal = null!;
        public new void Update() => Journal.Add($"{Name}.hidden");
    }

    private sealed class DataOnly : Component;

    [Fact]
    public void Frame_steps_reach_every_component_that_defines_them_anywhere_in_its_class_chain_in_creation_order()
    {
        var t = new TestEngine();
        var j = new List<string>();
        new GameObject(t.Engine, "inherited").AddComponent<InheritsStep>(c => c.Journal = j);
        new GameObject(t.Engine, "late").AddComponent<LateStepper>(c => c.Journal = j);
        new GameObject(t.Engine, "data").AddComponent<DataOnly>();
        new GameObject(t.Engine, "hider").AddComponent<HidesStep>(c => c.Journal = j);
        var own = new GameObject(t.Engine, "own");
        own.AddComponent<Stepper>(c => c.Journal = j);
        own.AddComponent<LateStepper>(c => c.Journal = j);
        t.Tick();
        t.Tick();
        // Steps are grouped by kind before creation order applies: own.update runs ahead of
        // late.late although the "late" object was created first.
        var frame = new[] { "inherited.update", "own.update", "late.late", "own.late" };
        Assert.Equal(frame.Concat(frame), j);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_a_never_active_child_awakes_on_first_activation()
    {
        var t = new TestEngine();
        var j = new List<string>();
        var parent = new GameObject(t.Engine, "parent");
        var child = new GameObject(t.Engine, "child", parent.Transform);
        // Must come before the component is added; on an active child, c would awake at once and
        // the first assertion would fail.
        child.SetActive(false);
        Add(t.Engine, j, "c", child);
        Add(t.Engine, j, "p", parent);
        Assert.Equal(new[] { "p.awake", "p.enable" }, j);
        child.SetActive(true);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        // Activating the child gives c its delayed awake and enable. Deactivating the parent then
        // disables p before c, while the child's own active flag stays true.
        Assert.Equal(new[] { "p.awake", "p.enable", "c.awake", "c.enable", "p.disable", "c.disable" }, j);
    }

    [Fact]
    public void Templates_give_fresh_copies_placed_as_the_template_without_parent()
    {
        var t = new TestEngine();
        var built = 0;
        // The build callback runs once per Instantiate, so the material created in it is not
        // shared between copies.
        var prefab = new Prefab<MeshRenderer>("Ball", go =>
        {
            built++;
            go.AddComponent<MeshRenderer>(m => m.Material = new Material(Color.White));
        })
        { Position = new System.Numerics.Vector3(1, 2, 3) };
        var one = t.Engine.Instantiate(prefab);
        var two = t.Engine.Instantiate(prefab);
        Assert.Equal(2, built);
        Assert.NotSame(one, two);
        Assert.NotSame(one.Material, two.Material);
        Assert.Null(one.GameObject.Parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), two.Transform.Position);
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_frame_goes_on()
    {
        var t = new TestEngine();
        var j = new List<string>();
        var bad = Add(t.Engine, j, "bad");
        // The failing component is created first, so good.update can appear only if the frame
        // continues past the exception.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        Add(t.Engine, j, "good");
        t.Tick();
        Assert.Contains("good.update", j);
        Assert.Contains(t.Log.Lines(LogLevel.Error), l => l.Contains("boom", StringComparison.Ordinal));
    }
}
