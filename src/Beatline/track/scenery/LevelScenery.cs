using System.Numerics;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Storage;

namespace Beatline.Track.Scenery;

/// <summary>
/// The world around a level's path, alive with the run: built on the level's first drawn frame from its theme, its
/// curve and its song's beats, then every frame lit by the beat, the song's loudness and sections, the hits and the
/// chain (from <see cref="RunLook"/>'s light), with a trail behind the ball and the camera's field of view following
/// the tempo. It reads the music clock and the ball, and nothing it does reaches judging; with no window (headless)
/// it builds nothing and does nothing.
/// </summary>
public sealed class LevelScenery : Component
{
    public const int TrailPoints = 24;
    public const float TrailSpacing = 0.45f;

    /// <summary>How strongly what shines glows with the full world.</summary>
    public const float GlowStrength = 0.85f;

    internal Camera? _camera;
    internal TrackPathViewer? _viewer;
    internal RunLook? _look;
    internal LineRenderer? _trail;
    internal SceneryContent? _content;
    internal SceneryMusic _music = SceneryMusic.Steady;

    /// <summary>Tests build and run the world without a window.</summary>
    internal bool _evenHeadless;

    private readonly Vector3[] _trailPoints = new Vector3[TrailPoints];
    private SceneryView? _view;
    private SceneryPath? _path;
    private BeatGrid _beats = BeatGrid.Default;
    private Game? _game;
    private float _baseFov;
    private bool _built;
    private SceneryQuality _shown = (SceneryQuality)(-1);

    public SceneryView? View => _view;

    public SceneryPath? Path => _path;

    /// <summary>The quality the world is drawn at now.</summary>
    public SceneryQuality Quality => _view?.Quality ?? SceneryQuality.Off;

    protected override void Start()
    {
        _baseFov = _camera?.FieldOfView ?? 60f;
        _trail?.EnsureCapacity(TrailPoints);
        // Built with the level, while the loading panel is up, not on the run's first frame.
        if (Engine.App.IsHeadless && !_evenHeadless) return;
        var tracks = MusicTheme.Instance?.MusicTracks;
        var index = _viewer?._trackData?.MusicTrackIndex ?? -1;
        if (tracks is not null && index >= 0 && index < tracks.Length) Build(tracks[index]);
    }

    protected override void LateUpdate()
    {
        if (Engine.App.IsHeadless && !_evenHeadless) return;
        _game ??= Engine.FindFirst<Game>();
        var theme = MusicTheme.Instance;
        if (_game is null || theme is null || !_game.IsGameStarted || _viewer is null || _camera is null)
        {
            if (_trail is not null) _trail.PositionCount = 0;
            return;
        }
        if (!_built) Build(theme.CurrentTrack);
        var quality = Engine.GetService<PlayerSettings>()?.Scenery ?? SceneryQuality.Full;
        if (quality != _shown) Show(quality);
        if (quality == SceneryQuality.Off || _view is null) return;

        var t = theme.Position;
        var along = (t + _viewer._noteTimeOffset) * _viewer._speed;
        var ball = _game.CurrentPlayer?.Transform.Position ?? _path!.At(along).Point;
        var light = _look?.Light;
        var reduced = light?.ReducedMotion ?? false;
        var beat = _beats.At(t);
        var moment = new SceneryMoment
        {
            Time = t,
            Along = along,
            Ball = ball,
            Eye = _camera.Transform.Position,
            Pulse = light?.Pulse ?? 0,
            Beat = beat.Number,
            BeatPhase = beat.Phase,
            Burst = light?.Burst ?? -1,
            Dim = light?.Dim ?? 0,
            Energy = _music.Energy(t),
            Section = _music.Section(t),
            SectionBlend = _music.SectionBlend(t, reduced ? 3 * SceneryMusic.ColorFade : SceneryMusic.ColorFade),
            ReducedMotion = reduced,
        };
        _view.Fill(moment);
        _camera.FieldOfView = FieldOfView(_baseFov, 60 / _beats.SecondsPerBeat(t), moment.Energy, moment.Pulse, reduced);
        _camera.FogColor = _view.FogColor;
        _camera.Background = _view.Background;
        PlaceTrail(ball, along);
    }

    /// <summary>
    /// The camera's field of view: wider the faster the song (up to 5 degrees over 110 beats a minute, 3 under it) and a
    /// little as it swells, with a kick on the beat's flash unless motion is reduced.
    /// </summary>
    public static float FieldOfView(float baseFov, double bpm, float energy, float pulse, bool reducedMotion)
    {
        var tempo = float.IsFinite((float)bpm) ? Math.Clamp(((float)bpm - 110f) * 0.06f, -3f, 5f) : 0;
        var kick = reducedMotion ? 0 : 1.6f * pulse;
        return baseFov + tempo + 1.5f * Math.Clamp(energy, 0, 1) + kick;
    }

    private void Build(MusicTrack track)
    {
        _built = true;
        var curve = _viewer!._bezierCurve;
        var (theme, colors) = SceneryChoice.ForLevel(_content, track.Scenery, _viewer._trackData?.MusicTrackIndex ?? 0, _viewer._trackData?.NoteDatas,
            track.Beats ?? BeatGrid.Default);
        _path = new SceneryPath(d => curve?.GetPointAtDistance(d) ?? Vector3.Zero, curve?.Length ?? 0, theme.FloorDepth);
        _beats = track.Beats ?? BeatGrid.Default;
        var speed = _viewer._speed;
        var offset = _viewer._noteTimeOffset;
        var end = _path.Length / Math.Max(0.01f, speed) - offset;
        var beats = _beats.BeatsBetween(-offset, end);
        var seed = _viewer._trackData?.MusicTrackIndex ?? 0;
        var parts = SceneryLayout.Build(theme, _path, beats, time => (float)((time + offset) * speed), seed * 7919 + 17);
        _view = new SceneryView(GameObject, theme, colors);
        _view.SetParts(parts, _path);
        if (_camera is not null)
        {
            _camera.FogStart = theme.FogStart;
            _camera.FogEnd = theme.FogEnd;
        }
        Log.Message($"scenery: {theme.Name}, {parts.Count} parts along {_path.Length:0} units");
    }

    private void Show(SceneryQuality quality)
    {
        _shown = quality;
        _view?.SetQuality(quality);
        if (_camera is null) return;
        _camera.Glow = quality == SceneryQuality.Full ? GlowStrength : 0;
        if (quality == SceneryQuality.Off)
        {
            _camera.FieldOfView = _baseFov;
            _camera.FogStart = _camera.FogEnd = 0;
            _camera.FogColor = Color.Clear;
            if (_trail is not null) _trail.PositionCount = 0;
        }
        else if (_view is not null)
        {
            _camera.FogStart = _view.Theme.FogStart;
            _camera.FogEnd = _view.Theme.FogEnd;
        }
    }

    /// <summary>From the ball back along the path it came, fading; coloured as the world's accent is now.</summary>
    private void PlaceTrail(Vector3 ball, float along)
    {
        if (_trail is null || _path is null || _view is null) return;
        var lift = new Vector3(0, 0.45f, 0);
        _trailPoints[0] = ball + lift;
        for (var i = 1; i < TrailPoints; i++) _trailPoints[i] = _path.At(MathF.Max(0, along - i * TrailSpacing)).Point + lift;
        _trail.SetPositions(_trailPoints);
        var accent = _view.Accent;
        var keys = _trail.ColorGradient.ColorKeys;
        if (keys.Count == 2)
        {
            keys[0] = (0f, Color.Lerp(accent, Color.White, 0.2f));
            keys[1] = (1f, accent);
        }
    }
}
