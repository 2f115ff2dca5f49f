/*
 * Turns a level's JSON content into a playable scene. Register chains a lookup onto the scene
 * manager's resolver; for a name listed in the catalogue, the lookup returns a builder that reads,
 * parses and builds that level only when it is run. Build then makes the objects inside one build
 * group, in dependency order: curve, camera and director, path viewer, look and scenery, and last
 * the LevelInfo that ties them together and is returned. The note, hold and mote helpers supply
 * the visual pieces for that build.
 */
using System.Numerics;
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Platform.Bezier;
using Beatline.Track;
using Beatline.Track.Cameras;
using Beatline.Track.Scenery;

namespace Beatline.Scenes;

/// <summary>Builds level scenes from content/levels: one file per level, listed in levels.json.</summary>
public static class LevelScene
{
    /// <summary>Lets the scene manager load the levels of the catalogue by their scene names.</summary>
    public static void Register(Engine engine)
    {
        // The earlier resolver is kept in a local because the lambda replaces it: reading the
        // property inside the lambda would make it call itself without end. Each call to Register
        // wraps one more layer around the chain.
        var previous = engine.Scenes.Resolver;
        // The catalogue is asked first, so a catalogue level wins over an earlier resolver's scene
        // of the same name; null comes out only when neither knows the name.
        engine.Scenes.Resolver = name => Resolve(engine, name) ?? previous?.Invoke(name);
    }

    public static string ContentNameOf(string sceneName) => $"levels/{sceneName}.json";

    /// <summary>
    /// Null means "not one of these levels" and lets the next resolver try; any other result claims
    /// the name, even when building it will fail.
    /// </summary>
    private static Action<Engine>? Resolve(Engine engine, string name)
    {
        if (!SceneManager.IsValidName(name)) return null;
        GameLevelsData catalogue;
        try
        {
            catalogue = GameLevelsData.Load(engine.Content);
        }
        catch (LevelFormatException e)
        {
            // A broken catalogue must not look like an unknown scene, so the lookup succeeds and
            // hands back a builder that throws the reason when it is run. For a well-formed name,
            // the earlier resolver is therefore not consulted while the catalogue is unreadable.
            var message = e.Message;
            return _ => throw new LevelFormatException(message);
        }
        // The match is exact, case included.
        if (!catalogue.Levels.Any(l => l.SceneName == name)) return null;
        return e => BuildFromContent(e, name);
    }

    /// <summary>Reads and builds a level; bad content throws before any object is made.</summary>
    public static LevelInfo BuildFromContent(Engine engine, string sceneName)
    {
        // Checked here as well as in Resolve because this method can be called directly, and the
        // name is about to become part of a content path.
        if (!SceneManager.IsValidName(sceneName))
            throw new LevelFormatException($"'{sceneName}' is not a scene name (letters, digits, '_' and '-')");
        var file = ContentNameOf(sceneName);
        if (!engine.Content.TryReadText(file, out var text, out var error)) throw new LevelFormatException($"{file}: {error}");
        return Build(engine, LevelFile.Parse(text, file));
    }

    /// <summary>Makes the level's objects in the scene being built: curve, camera with its director, path view, level description.</summary>
    public static LevelInfo Build(Engine engine, LevelFile level)
    {
        // Filled in by the callback, so the non-null return relies on BuildGroup having run it by
        // the time it returns.
        LevelInfo? info = null;
        engine.BuildGroup(() => info = BuildObjects(engine, level));
        return info!;
    }

    /// <summary>
    /// Needs the Curve, Camera, PathView and LevelInfo sections to be present; gradients, camera
    /// keys, note availabilities, point look and hold sectors may be missing and get defaults
    /// below.
    /// </summary>
    private static LevelInfo BuildObjects(Engine engine, LevelFile level)
    {
        var curveContent = level.Curve!;
        var curveObject = new GameObject(engine, "Curve");
        var curve = curveObject.AddComponent<BezierCurve>(c =>
        {
            c.Resolution = curveContent.Resolution;
            // Every point must carry a position and both handles: a missing one throws here, after
            // the curve object already exists.
            c.SetPoints(curveContent.Points!.Select(p => new BezierPoint(p!.Position!.Value, p.Handle1!.Value, p.Handle2!.Value)));
        });

        var cameraContent = level.Camera!;
        var cameraObject = new GameObject(engine, "Camera");
        cameraObject.Transform.Position = cameraContent.DefaultPosition;
        cameraObject.Transform.LocalEulerAngles = cameraContent.DefaultRotation;
        var camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = cameraContent.FieldOfView;
            c.Background = cameraContent.Background;
        });
        var motes = AddAmbience(engine, cameraObject, cameraContent.Background);
        // The sequence moves the director's own object and the start position is set on the camera's: one object serves both.
        var director = cameraObject.AddComponent<CameraDirector>(d =>
        {
            d._camera = camera;
            d._defaultPosition = cameraContent.DefaultPosition;
            d._defaultRotation = cameraContent.DefaultRotation;
            d._inputDatas = cameraContent.Keys ?? new List<CameraInputData>();
            d.EditorNoteIndex = cameraContent.EditorNoteIndex;
        });

        var view = level.PathView!;
        var viewObject = new GameObject(engine, "TrackPathViewer");
        var line = viewObject.AddComponent<LineRenderer>(l =>
        {
            l.Width = view.LineWidth;
            // Without a gradient in the content the line runs from a faint blue (alpha 0.25) to a
            // brighter one (alpha 0.9).
            l.ColorGradient = view.LineGradient?.ToGradient() ?? new Gradient(new Color(0.35f, 0.75f, 1f, 0.25f), new Color(0.55f, 0.9f, 1f, 0.9f));
        });
        var viewer = viewObject.AddComponent<TrackPathViewer>(v =>
        {
            v._trackData = level.TrackData;
            v._bezierCurve = curve;
            v._lineRenderer = line;
            v._pointPrefab = PointPrefab(view.Point ?? new PointContent());
            v._speed = view.Speed;
            v._noteTimeOffset = view.NoteTimeOffset;
            v._lineBehindDistance = view.LineBehindDistance;
            v._lineFrontDistance = view.LineFrontDistance;
            v._noteAvailabilities = view.NoteAvailabilities?.Select(a => a!).ToList() ?? new List<NoteAvailability>();
            v._holdSectorRendererPrefab = HoldSectorPrefab(view.HoldLineWidth);
            v._defaultHoldGradient = view.DefaultHoldGradient?.ToGradient() ?? Gradient.Solid(new Color(0.95f, 0.95f, 1f, 0.9f));
            v._successHoldGradient = view.SuccessHoldGradient?.ToGradient() ?? Gradient.Solid(new Color(0.3f, 1f, 0.5f, 1f));
            v._failHoldGradient = view.FailHoldGradient?.ToGradient() ?? Gradient.Solid(new Color(1f, 0.3f, 0.3f, 0.9f));
            v._holdSectors = level.HoldSectors ?? new List<TrackHoldSector>();
        });

        var look = cameraObject.AddComponent<RunLook>(r =>
        {
            r._camera = camera;
            r._motes = motes;
            r._viewer = viewer;
        });
        // After the look on the same object, so the world reads this frame's light.
        var trail = new GameObject(engine, "Trail", cameraObject.Transform).AddComponent<LineRenderer>(l =>
        {
            l.Width = 0.22f;
            l.Glow = 0.4f;
            l.GlowWidth = 3f;
            l.ColorGradient = new Gradient(Color.White with { A = 0.7f }, Color.White with { A = 0f });
        });
        cameraObject.AddComponent<LevelScenery>(w =>
        {
            w._camera = camera;
            w._viewer = viewer;
            w._look = look;
            w._trail = trail;
            w._content = level.Scenery;
            w._music = SceneryMusic.For(level);
        });

        var infoContent = level.LevelInfo!;
        var infoObject = new GameObject(engine, "LevelInfo");
        // Made last because it takes the director, curve and viewer built above.
        return infoObject.AddComponent<LevelInfo>(i =>
        {
            i._cameraDirector = director;
            i._bezierCurve = curve;
            i._trackPathViewer = viewer;
            i._speed = infoContent.Speed;
            i._noteTimeOffset = infoContent.NoteTimeOffset;
            i._noteTimeTolerance = infoContent.NoteTimeTolerance;
            i._almostSuccessTolerance = infoContent.AlmostSuccessTolerance;
        });
    }

    internal static Prefab<PointView> PointPrefab(PointContent look)
    {
        // Parsed before the prefab is made, so an unknown mesh name fails the level's build
        // instead of surfacing when a note is created. The name is case-sensitive.
        var mesh = Enum.Parse<MeshKind>(look.Mesh);
        return new Prefab<PointView>("NotePoint", go =>
        {
            var marker = new GameObject(go.Engine, "Marker", go.Transform);
            marker.Transform.LocalPosition = new Vector3(0, look.Lift, 0);
            marker.Transform.LocalScale = new Vector3(look.Size);
            // An eighth of a turn about the vertical axis, so a box shows a diamond outline from
            // above.
            if (mesh == MeshKind.Box) marker.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
            var material = new Material(look.Color) { Emission = look.Emission, Glow = 0.8f };
            material.SetColor(Material.OutlineColor, look.OutlineColor);
            marker.AddComponent<MeshRenderer>(m =>
            {
                m.Mesh = mesh;
                m.Material = material;
            });
            // The effect is not under the marker, so hiding a reached marker leaves its effect playing.
            var failed = new GameObject(go.Engine, "FailedFx", go.Transform);
            failed.Transform.LocalPosition = new Vector3(0, look.Lift, 0);
            var failedFx = failed.AddComponent<ParticleEffect>(e => ParticlePresets.FailurePuff(e, look.FailedColor));
            // Under the marker, unlike the failure effect, so the ring disappears when the marker
            // is hidden.
            var ring = new GameObject(go.Engine, "Ring", marker.Transform);
            var ringLine = ring.AddComponent<LineRenderer>(l =>
            {
                l.Width = 0.06f;
                l.Glow = 0f; // a halo per ring costs the software rasteriser more than it shows
                l.ColorGradient = Gradient.Solid(look.OutlineColor);
                l.EnsureCapacity(32);
            });
            go.AddComponent<NoteRing>(r =>
            {
                r._ring = ringLine;
                r._lift = look.Lift;
                r._size = look.Size;
            });
            go.AddComponent<PointView>(p =>
            {
                p._pointObject = marker;
                p._failedFx = failedFx;
            });
        });
    }

    /// <summary>
    /// Sets only the width; the default, success and fail gradients go to the viewer separately.
    /// </summary>
    private static Prefab<LineRenderer> HoldSectorPrefab(float width) =>
        new("HoldSector", go => go.AddComponent<LineRenderer>(l => l.Width = width));

    /// <summary>Faint motes drifting around the camera, so the space the ball flies through has depth.</summary>
    private static ParticleEffect AddAmbience(Engine engine, GameObject cameraObject, Color background)
    {
        var motes = new GameObject(engine, "Ambience", cameraObject.Transform);
        // The centre sits 25 units along the camera's local Z and the sphere's radius is 34, so
        // the camera is inside the cloud, with 9 units of it on the other side.
        motes.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 25);
        // Just over halfway from the background to white: a channel of 0.2 becomes 0.2 + 0.8 *
        // 0.55 = 0.64.
        var tint = Color.Lerp(background, Color.White, 0.55f);
        return motes.AddComponent<ParticleEffect>(e =>
        {
            e.Loop = true;
            e.Duration = 1;
            e.PlayOnStart = true;
            e.RateOverTime = 30;
            e.Shape = ParticleShape.Sphere;
            e.ShapeRadius = 34;
            e.Lifetime = new System.Numerics.Vector2(3f, 6f);
            e.Speed = new System.Numerics.Vector2(0.05f, 0.4f);
            e.Size = new System.Numerics.Vector2(0.1f, 0.3f);
            e.StartColor = tint with { A = 0.8f };
            // Only alpha varies: 0 at birth, 0.8 at 30% of the life and 0 at its end, so motes
            // neither pop in nor vanish abruptly. One that lives 5 seconds peaks at 1.5.
            var fade = new Gradient();
            fade.ColorKeys.Add((0f, Color.White));
            fade.ColorKeys.Add((1f, Color.White));
            fade.AlphaKeys.Add((0f, 0f));
            fade.AlphaKeys.Add((0.3f, 0.8f));
            fade.AlphaKeys.Add((1f, 0f));
            e.ColorOverLifetime = fade;
            // The emitter follows the camera but emitted motes stay in the world, so the camera
            // moves past them; in local space they would travel with it and give no sense of
            // depth.
            e.Space = ParticleSpace.World;
            e.Blend = ParticleBlend.Additive;
            // Above what the rate can reach: 30 a second living at most 6 seconds is about 180 at
            // once. Raising the rate or lifetime beyond that product needs a higher cap.
            e.MaxParticles = 250;
            e.Seed = 11;
        });
    }
}
