/*
 * Plays a level in a scene of its own, driven by one clock. The command reads the level and start
 * time, passes the other arguments to GameHost, and has the setup load a scene holding the level's
 * objects and a LevelPreview. Start sets the clock to From and skips earlier notes; Update adds
 * the frame time and calls Place, which moves the ball, redraws the path and bursts reached notes.
 * The camera follows the director's sequence when played from the beginning, and PlaceCamera
 * otherwise.
 */
using System.Globalization;
using System.Numerics;
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Scenes;
using Beatline.Track;

namespace Beatline.Content;

/// <summary>
/// Plays a level file without the game around it: a ball rolls along the curve on the level's clock, the path
/// view draws around it, reached notes burst, and the camera flies through its keys. For checking a level by
/// eye, in the window or as a screenshot.
/// </summary>
public sealed class PreviewLevelCommand : IToolCommand
{
    public string Name => "preview-level";
    public string Help => "preview-level FILE [--from SECONDS] [host options: --screenshot PNG --frames N --headless ...]: play a level file without the game";

    public int Run(string[] args)
    {
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal)) throw new ToolException("usage: " + Help);
        var file = args[0];
        var rest = new List<string>();
        // The clock counts note time, which is negative during the lead-in, so the default start
        // is one offset before zero.
        var from = -Beatline.Track.Generation.LevelGenerator.NoteTimeOffset;
        for (var i = 1; i < args.Length; i++)
        {
            if (args[i] == "--from")
            {
                // The bounds test comes first, so the increment cannot run past the arguments. NaN
                // and infinity are refused because they would make the clock useless.
                if (i + 1 >= args.Length || !float.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out from) || !float.IsFinite(from))
                    throw new ToolException("--from needs a time in seconds");
            }
            else rest.Add(args[i]);
        }
        var level = LevelCommands.ReadLevel(file);
        // The repository is searched only when no folder was passed on, so a preview with
        // --content also works outside it.
        if (!rest.Contains("--content"))
        {
            rest.Add("--content");
            rest.Add(LevelCommands.ContentRoot(null));
        }
        return GameHost.Run(rest, new GameDefinition
        {
            Name = "preview-level",
            Setup = (engine, _) =>
            {
                var error = PreviewScene(engine, level, from);
                if (error is not null) throw new GameSetupException(error);
            },
        });
    }

    /// <summary>
    /// Returns null on success, else the load error, which the caller turns into a
    /// GameSetupException. Level and From are filled in as the component is added, since Start uses
    /// Level without a null check.
    /// </summary>
    internal static string? PreviewScene(Engine engine, LevelFile level, float from)
    {
        engine.Scenes.Register("Preview", e =>
        {
            var info = LevelScene.Build(e, level);
            new GameObject(e, "Preview").AddComponent<LevelPreview>(p =>
            {
                p.Level = info;
                p.From = from;
            });
        });
        return engine.Scenes.LoadNow("Preview");
    }
}

/// <summary>Stands in for the game in a preview: one clock for the ball, the path view and the notes.</summary>
internal sealed class LevelPreview : Component
{
    public LevelInfo? Level;
    public float From;
    private float _clock;
    /// <summary>
    /// Index of the first note not yet reached. It only moves forward, which relies on the notes
    /// being in order of time.
    /// </summary>
    private int _next;
    private Transform? _ball;
    private readonly Prefab<ParticleEffect> _burst = new("Hit", go => go.AddComponent<ParticleEffect>(e => ParticlePresets.HitBurst(e, new Color(1f, 0.95f, 0.6f))));

    protected override void Start()
    {
        var level = Level!;
        var ballObject = new GameObject(Engine, "Ball");
        ballObject.Transform.LocalScale = new Vector3(0.8f);
        ballObject.AddComponent<MeshRenderer>(m => m.Material = new Material(new Color(0.95f, 0.95f, 1f)) { Emission = 0.2f });
        _ball = ballObject.Transform;
        var viewer = level.TrackPathViewer!;
        viewer.Reset();
        _clock = From;
        // Strictly earlier notes are passed over without a burst; one exactly at the start time is
        // left for the first Place, which tests with "at or before".
        var notes = viewer.TrackData!.NoteDatas;
        while (_next < notes.Count && notes[_next].TimeAppear < _clock) _next++;
        var director = level.CameraDirector!;
        director.Reset();
        director.Initialize(notes, level.NoteTimeOffset);
        // The sequence runs from its beginning, so it is played only if the preview starts there
        // too; otherwise it is paused and PlaceCamera takes over.
        if (From <= -level.NoteTimeOffset) director.Play();
        else director.Pause();
        // Sets the ball, path and camera for the start time before any frame time is added.
        Place();
    }

    protected override void Update()
    {
        _clock += GameTime.DeltaTime;
        Place();
    }

    private void Place()
    {
        var level = Level!;
        var viewer = level.TrackPathViewer!;
        // Time becomes distance: with an offset of 2, a speed of 5 and the clock at 1, the ball is
        // (1 + 2) * 5 = 15 along the curve. The small lift raises it above the curve.
        _ball!.Position = level.Curve!.GetPointAtDistance((_clock + level.NoteTimeOffset) * level.Speed) + new Vector3(0, 0.4f, 0);
        viewer.DrawPathWithDistance(_clock);
        var notes = viewer.TrackData!.NoteDatas;
        // A loop rather than a single test, because one long frame can pass several notes.
        while (_next < notes.Count && notes[_next].TimeAppear <= _clock)
        {
            // The burst and the hiding depend on ProcessPoint, but the hold sector below is looked
            // up for every reached note.
            if (viewer.ProcessPoint(_next))
            {
                viewer.ShowPointSuccessFx(_next, _burst);
                viewer.HidePoint(_next);
            }
            var sector = viewer.GetHoldSectorByTime(notes[_next].TimeAppear, 0.01f);
            sector?.SetState(TrackHoldSectorState.Success);
            _next++;
        }
        // The exact opposite of the test in Start, so the sequence and this placement do not both
        // drive the camera.
        if (From > -level.NoteTimeOffset) PlaceCamera(level);
    }

    /// <summary>From a later start the sequence cannot be joined midway; put the camera where its keys say.</summary>
    private void PlaceCamera(LevelInfo level)
    {
        var director = level.CameraDirector!;
        var keys = director.RuntimeInputDataList;
        var elapsed = _clock + level.NoteTimeOffset;
        var position = director.DefaultPosition;
        var rotation = director.DefaultRotation;
        var start = 0f;
        // The keys' durations lie end to end, each blending from the key before, the first from
        // the default pose. With durations 2 and 4 and 3 seconds elapsed, the first key is passed
        // and the second is (3 - 2) / 4 = 0.25 of the way in. Past the last key the camera stays
        // on it; with no keys it stays at the default.
        foreach (var key in keys)
        {
            var end = start + key.Duration;
            if (elapsed <= end)
            {
                // A key without a duration is taken at once, which also avoids dividing by zero.
                var f = key.Duration > 0 ? Math.Clamp((elapsed - start) / key.Duration, 0, 1) : 1;
                position = Vector3.Lerp(position, key.Position, f);
                rotation = Vector3.Lerp(rotation, key.Rotation, f);
                break;
            }
            position = key.Position;
            rotation = key.Rotation;
            start = end;
        }
        director.Transform.Position = position;
        director.Transform.LocalEulerAngles = rotation;
    }
}
