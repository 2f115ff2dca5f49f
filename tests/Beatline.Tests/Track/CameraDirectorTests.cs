/*
 * Drives a CameraDirector through a test engine at a fixed frame time and checks where the camera
 * is after given seconds. Rig sets up the camera, its start pose and its keys, and records the
 * time of each completed movement; its Start method resets, initialises and plays, in that order.
 * Keys name notes by index, so the timing tests follow from the ten note times in Notes plus a
 * two-second lead-in. Later tests call the editing methods directly, without playing.
 */
using System.Numerics;
using Beatline.Platform;
using Beatline.Tests.Support;
using Beatline.Track;
using Beatline.Track.Cameras;

namespace Beatline.Tests.Track;

public class CameraDirectorTests
{
    private sealed class Rig
    {
        public Rig(params (int Note, Vector3 Position, Vector3 Rotation)[] keys)
        {
            Test = new TestEngine();
            var go = new GameObject(Test.Engine, "Camera");
            var camera = go.AddComponent<Camera>();
            Director = go.AddComponent<CameraDirector>(d =>
            {
                // The fields are filled in directly, in place of a loaded scene. The start pose
                // set here is the one the tests expect after a reset or where no key applies.
                d._camera = camera;
                d._defaultPosition = new Vector3(0, 5, -10);
                d._defaultRotation = new Vector3(20, 0, 0);
                d._inputDatas = keys.Select(k => new CameraInputData { NoteIndex = k.Note, Position = k.Position, Rotation = k.Rotation }).ToList();
            });
            // Engine time counts from the engine's creation and not from Start, so tests that need
            // a span take the time at the start and subtract it.
            Director.MovementCompleted += () => Completions.Add(Test.Engine.Time.Time);
            Test.Tick();
        }

        public TestEngine Test { get; }
        public CameraDirector Director { get; }
        public List<double> Completions { get; } = new();
        public Transform Camera => Director.Transform;

        /// <summary>Ten notes; 0, 4 and 9 at 1, 3 and 6 seconds.</summary>
        public static List<GameNoteData> Notes() =>
            new[] { 1f, 1.5f, 2f, 2.5f, 3f, 3.5f, 4f, 5f, 5.5f, 6f }.Select(t => new GameNoteData { TimeAppear = t }).ToList();

        /// <summary>
        /// The 2 is added before the first note: a key on note 0, at 1 s, is reached 3 s after
        /// Play.
        /// </summary>
        public void Start(List<GameNoteData>? notes = null)
        {
            Director.Reset();
            Director.Initialize(notes ?? Notes(), 2f);
            Director.Play();
        }
    }

    private static readonly Vector3 A = new(0, 5, 20);
    private static readonly Vector3 B = new(10, 6, 40);
    private static readonly Vector3 C = new(10, 8, 70);

    /// <summary>
    /// The second row stores the keys out of order; the runtime list must still come out sorted by
    /// note.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 9)]
    [InlineData(9, 0, 4)]
    public void Keys_are_timed_from_their_notes_whatever_their_stored_order(int first, int second, int third)
    {
        var positions = new Dictionary<int, Vector3> { [0] = A, [4] = B, [9] = C };
        var rig = new Rig(new[] { first, second, third }.Select(n => (n, positions[n], Vector3.Zero)).ToArray());
        rig.Start();
        Assert.Equal(new[] { 0, 4, 9 }, rig.Director.RuntimeInputDataList.Select(k => k.NoteIndex));
        // The first key takes the lead-in plus its note's time, 2 + 1; the later ones take the gap
        // between notes, 3 - 1 and 6 - 3.
        Assert.Equal(new[] { 3f, 2f, 3f }, rig.Director.RuntimeInputDataList.Select(k => k.Duration));
        Assert.Equal(new Vector3(0, 5, -10), rig.Camera.Position);

        var started = rig.Test.Engine.Time.Time;
        // Each key is reached when its note sounds: 3, 5 and 8 seconds after the start.
        rig.Test.Seconds(3);
        Assert.True(Vector3.Distance(A, rig.Camera.Position) < 0.01f, $"{rig.Camera.Position}");
        rig.Test.Seconds(1);
        // One second into a step of two, a steady movement is exactly halfway.
        Assert.True(Vector3.Distance((A + B) / 2, rig.Camera.Position) < 0.01f, $"{rig.Camera.Position}");
        rig.Test.Seconds(1);
        Assert.True(Vector3.Distance(B, rig.Camera.Position) < 0.01f);
        // Now 7.9 s have passed, just short of the end at 8 s; the next 0.2 s cross it. The margin
        // on each side allows for frames not adding up exactly.
        rig.Test.Seconds(2.9f);
        Assert.Empty(rig.Completions);
        rig.Test.Seconds(0.2f);
        Assert.Single(rig.Completions);
        Assert.Equal(8.0, rig.Completions[0] - started, 1);
        Assert.Equal(C, rig.Camera.Position);
        Assert.Null(rig.Director.CurrentSequence);
        // The sequence is gone once it has finished, but the director stays initialised until a
        // reset.
        Assert.True(rig.Director.IsInitialized);
    }

    [Fact]
    public void A_turn_starts_from_the_previous_key_or_the_start_orientation()
    {
        var rig = new Rig((0, A, new Vector3(10, 30, 0)), (4, B, new Vector3(10, 90, 0)));
        rig.Start();
        rig.Test.Seconds(1.5f);
        // Halfway through the first step: between the start orientation (20, 0, 0) and the key's.
        AssertAngles(new Vector3(15, 15, 0), rig.Camera.LocalEulerAngles);
        // Four seconds in, the second step is half done: 30 to 90 degrees gives 60, counted from
        // the previous key and not from the start pose.
        rig.Test.Seconds(2.5f);
        AssertAngles(new Vector3(10, 60, 0), rig.Camera.LocalEulerAngles);
    }

    [Fact]
    public void A_first_key_after_note_zero_shows_its_own_rotation_from_the_start()
    {
        var rig = new Rig((3, A, new Vector3(5, 45, 0)));
        rig.Start();
        // Two frames are too few for a real turn: spread over the 4.5 s to note 3, it would cover
        // less than half a degree.
        rig.Test.Frames(2);
        AssertAngles(new Vector3(5, 45, 0), rig.Camera.LocalEulerAngles);
    }

    [Fact]
    public void Turning_from_350_to_10_degrees_goes_the_long_way_through_180()
    {
        var t = new TestEngine();
        var transform = new GameObject(t.Engine, "x").Transform;
        var turn = new RotationTween(transform);
        turn.Setup(new Vector3(0, 350, 0), new Vector3(0, 10, 0));
        turn.UpdateProgress(0.5f);
        // The angles are blended as plain numbers, so halfway is (350 + 10) / 2 = 180. The shorter
        // way round would pass through 0.
        Assert.Equal(180f, transform.EulerAngles.Y, 3);
        // Progress outside 0 to 1 is held at the nearer end.
        turn.UpdateProgress(2f);
        Assert.Equal(10f, transform.EulerAngles.Y, 3);
        turn.UpdateProgress(-1f);
        Assert.Equal(350f, transform.EulerAngles.Y, 3);

        var rig = new Rig((0, A, new Vector3(0, 350, 0)), (4, B, new Vector3(0, 10, 0)));
        rig.Start();
        // Note 0 is reached at 3 s and note 4 at 5 s, so 4 s is the middle of the turn.
        rig.Test.Seconds(4);
        Assert.Equal(180f, rig.Camera.LocalEulerAngles.Y, 0);
    }

    [Fact]
    public void Pause_holds_the_camera_and_play_resumes_where_it_stopped()
    {
        var rig = new Rig((0, A, Vector3.Zero), (4, B, Vector3.Zero), (9, C, Vector3.Zero));
        rig.Start();
        rig.Test.Seconds(2);
        rig.Director.Pause();
        var held = rig.Camera.Position;
        rig.Test.Seconds(5);
        Assert.Equal(held, rig.Camera.Position);
        rig.Director.Play();
        // A second Play while running must neither restart nor speed up the movement.
        rig.Director.Play();
        // Only running time counts: 2 + 5.9 s is still short of the 8 s total, and the 5 s of
        // pause add nothing.
        rig.Test.Seconds(5.9f);
        Assert.Empty(rig.Completions);
        rig.Test.Seconds(0.2f);
        Assert.Single(rig.Completions);
    }

    [Fact]
    public void Reset_discards_the_sequence_without_completion_and_before_initialise_does_nothing()
    {
        var rig = new Rig((0, A, Vector3.Zero), (4, B, Vector3.Zero));
        rig.Camera.Position = new Vector3(7, 7, 7);
        // Nothing has been initialised yet, so the camera must stay where the test put it.
        rig.Director.Reset();
        Assert.Equal(new Vector3(7, 7, 7), rig.Camera.Position);
        Assert.False(rig.Director.IsInitialized);

        rig.Start();
        rig.Test.Seconds(2);
        rig.Director.Reset();
        Assert.Equal(new Vector3(0, 5, -10), rig.Camera.Position);
        Assert.Empty(rig.Director.RuntimeInputDataList);
        // Long enough for the dropped sequence to have ended, had it still been running; it must
        // neither move the camera nor report completion.
        rig.Test.Seconds(10);
        Assert.Empty(rig.Completions);
        Assert.Equal(new Vector3(0, 5, -10), rig.Camera.Position);

        // A restart builds a fresh sequence from the start position.
        rig.Start();
        // The last key is on note 4, at 3 s, so a full run takes 5 s with the lead-in.
        rig.Test.Seconds(5.1f);
        Assert.Single(rig.Completions);
    }

    [Fact]
    public void Keys_off_the_notes_take_no_time_and_only_the_first_key_of_a_note_is_timed()
    {
        var rig = new Rig((4, A, Vector3.Zero), (4, B, Vector3.Zero), (40, C, Vector3.Zero));
        // A duration set by hand, to show that initialising leaves the second key of a note as it
        // is.
        rig.Director.InputDatas![1].SetDuration(1.25f);
        rig.Start();
        // The first key gets 2 + 3 s, the second keeps 1.25, and note 40 is beyond the ten notes,
        // so its key gets 0. The movement ends at 6.25 s, with a jump to C.
        Assert.Equal(new[] { 5f, 1.25f, 0f }, rig.Director.InputDatas.Select(k => k.Duration));
        rig.Test.Seconds(6.3f);
        Assert.Single(rig.Completions);
        Assert.Equal(C, rig.Camera.Position);
    }

    [Fact]
    public void Authoring_adds_updates_moves_to_and_removes_keys_by_note()
    {
        var rig = new Rig();
        var d = rig.Director;
        rig.Camera.Position = A;
        d.AddCameraData(2);
        rig.Camera.Position = B;
        d.AddCameraData(6);
        rig.Camera.Position = C;
        d.UpdateCameraData(2);
        // Note 5 has no key, so nothing changes and no key is added.
        d.UpdateCameraData(5);
        Assert.Equal(new[] { (2, C), (6, B) }, d.InputDatas!.Select(k => (k.NoteIndex, k.Position)));

        d.MoveCameraToNote(6);
        Assert.Equal(B, rig.Camera.Position);
        // A note without a key sends the camera to the start position.
        d.MoveCameraToNote(3);
        Assert.Equal(new Vector3(0, 5, -10), rig.Camera.Position);

        rig.Camera.Position = new Vector3(1, 2, 3);
        rig.Camera.EulerAngles = new Vector3(4, 5, 6);
        d.SetStartPosition();
        Assert.Equal(new Vector3(1, 2, 3), d.DefaultPosition);
        AssertAngles(new Vector3(4, 5, 6), d.DefaultRotation);

        d.RemoveCameraData(2);
        // Removing a key that does not exist does nothing.
        d.RemoveCameraData(9);
        Assert.Equal(new[] { 6 }, d.InputDatas!.Select(k => k.NoteIndex));
    }

    /// <summary>
    /// Columns: direction, index before, index after, and where the camera ends up. The index moves
    /// to the nearest key strictly beyond it; with none left it stays, and the camera shows the key
    /// at that index or else the start position.
    /// </summary>
    public static TheoryData<string, int, int, string> Browsing => new()
    {
        // Keys at notes 2 and 6; "start" is the start position.
        { "next", 0, 2, "2" },
        { "next", 2, 6, "6" },
        { "next", 6, 6, "6" },
        { "next", 7, 7, "start" },
        { "previous", 0, 0, "start" },
        { "previous", 6, 2, "2" },
        { "previous", 5, 2, "2" },
        { "previous", 2, 2, "2" },
        { "previous", 1, 1, "start" },
    };

    [Theory]
    [MemberData(nameof(Browsing))]
    public void Browsing_keys_moves_the_editor_index_and_the_camera(string direction, int from, int index, string camera)
    {
        // Stored in reverse, so that browsing has to go by note and not by list order.
        var rig = new Rig((6, B, Vector3.Zero), (2, A, Vector3.Zero));
        var d = rig.Director;
        d.EditorNoteIndex = from;
        // A place that is no key and not the start, so a camera that was not moved fails the
        // check.
        rig.Camera.Position = new Vector3(9, 9, 9);
        if (direction == "next") d.MoveToNextNote();
        else d.MoveToPrevNote();
        Assert.Equal(index, d.EditorNoteIndex);
        var expected = camera switch { "2" => A, "6" => B, _ => new Vector3(0, 5, -10) };
        Assert.Equal(expected, rig.Camera.Position);
    }

    private static void AssertAngles(Vector3 expected, Vector3 actual)
    {
        // Angles are compared as plain numbers, so 359.99 and 0 count as far apart.
        Assert.True(Vector3.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
    }
}
