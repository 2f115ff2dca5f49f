using System.Numerics;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;

namespace Beatline.Track;

/// <summary>The ring and lift of one note point; read by <see cref="RunLook"/>.</summary>
public sealed class NoteRing : Component
{
    internal LineRenderer? _ring;
    internal float _lift;
    internal float _size = 0.7f;
}

/// <summary>
/// Makes a run look alive after the frame's judging and drawing update: the backdrop and path pulse with the beat,
/// a hit sends light along the path, a broken chain dims the scene, the path fades into the distance and markers
/// rise into view with a ring closing on them. Reads the frame's visual time only (the music ahead by the player's
/// visual offset, as the path is drawn); nothing it does reaches judging.
/// </summary>
public sealed class RunLook : Component
{
    public const int PathKeys = 32;
    public const float RingTime = 0.9f;
    public const float RiseTime = 0.5f;
    private const int RingSides = 24;

    internal Camera? _camera;
    internal ParticleEffect? _motes;
    internal TrackPathViewer? _viewer;

    private readonly RunLight _light = new();
    private readonly Gradient _live = new();
    private readonly Vector3[] _ringPoints = new Vector3[RingSides + 1];
    private Gradient? _pathBase;
    private Color _background;
    private Color _motesColor;
    private Game? _game;
    private bool _running;

    public RunLight Light => _light;

    protected override void Start()
    {
        _background = _camera?.Background ?? Color.Black;
        _motesColor = _motes?.StartColor ?? Color.White;
        if (_viewer?.LineRenderer is { } line)
        {
            _pathBase = line.ColorGradient;
            for (var k = 0; k < PathKeys; k++)
            {
                _live.ColorKeys.Add((k / (PathKeys - 1f), Color.White));
                _live.AlphaKeys.Add((k / (PathKeys - 1f), 1f));
            }
            line.ColorGradient = _live;
        }
    }

    protected override void LateUpdate()
    {
        _game ??= Engine.FindFirst<Game>();
        var theme = MusicTheme.Instance;
        if (_game is null || theme is null || !_game.IsGameStarted || _viewer is null)
        {
            _running = false;
            return;
        }
        var t = _game.Time.Visual;
        if (!_running)
        {
            _running = true;
            _light.Begin(theme.CurrentTrack.Beats);
        }
        // Read every frame: the switch applies at once, from the pause panel or Settings.
        _light.ReducedMotion = _game.Settings.ReducedMotion;
        _light.Step(t, _game.ChainCount);
        Paint();
        _viewer.FadeHoldSectors(t);
        PlacePoints(t);
    }

    private void Paint()
    {
        var pulse = _light.Pulse;
        var keep = 1 - 0.55f * _light.Dim;
        if (_camera is not null)
        {
            var lit = Color.Lerp(_background, Color.White, 0.12f * pulse);
            _camera.Background = new Color(lit.R * keep, lit.G * keep, lit.B * keep, lit.A);
        }
        if (_motes is not null)
            _motes.StartColor = _motesColor with { A = Math.Clamp(_motesColor.A * (0.55f + 0.9f * pulse) * keep, 0, 1) };
        if (_pathBase is null || _viewer is null) return;
        var behind = _viewer._lineBehindDistance;
        var span = behind + _viewer._lineFrontDistance;
        var ball = span > 0 ? behind / span : 0;
        var burst = _light.Burst;
        var burstAt = ball + (1 - ball) * 0.85f * MathF.Max(burst, 0);
        for (var k = 0; k < PathKeys; k++)
        {
            var f = k / (PathKeys - 1f);
            var c = _pathBase.Evaluate(f);
            c = Color.Lerp(c, Color.White, 0.3f * pulse) with { A = c.A };
            if (burst >= 0)
            {
                var d = (f - burstAt) / 0.07f;
                var glow = (1 - burst) * MathF.Exp(-d * d);
                c = Color.Lerp(c, Color.White, glow) with { A = MathF.Max(c.A, glow) };
            }
            _live.ColorKeys[k] = (f, new Color(c.R * keep, c.G * keep, c.B * keep, 1));
            _live.AlphaKeys[k] = (f, c.A * DistanceFade(f));
        }
    }

    /// <summary>Full up to just over half the stretch ahead, then eased to nothing at its far end.</summary>
    public static float DistanceFade(float f)
    {
        var x = Math.Clamp((f - 0.55f) / 0.45f, 0, 1);
        return 1 - x * x * (3 - 2 * x);
    }

    private void PlacePoints(float t)
    {
        var notes = _viewer!._trackData?.NoteDatas;
        if (notes is null) return;
        var front = _viewer._speed > 0 ? _viewer._lineFrontDistance / _viewer._speed : 0;
        // Only the markers near the clock: a walk over every record would grow the frame with the level.
        // Indexed: an interface's enumerator would be the run's only allocation per frame.
        var points = _viewer.AttachedPoints;
        for (var i = 0; i < points.Count; i++)
        {
            var data = points[i];
            if (data.AttachedView is not { } view || view.PointObject is not { ActiveSelf: true } marker) continue;
            if (data.NoteIndex < 0 || data.NoteIndex >= notes.Count) continue;
            var ring = view.GetComponent<NoteRing>();
            if (ring is null) continue;
            var ahead = notes[data.NoteIndex].TimeAppear - t;
            var rise = Math.Clamp((front - ahead) / RiseTime, 0, 1);
            rise = 1 - (1 - rise) * (1 - rise);
            marker.Transform.LocalPosition = new Vector3(0, ring._lift - (1 - rise) * 1.5f, 0);
            var scale = ring._size * (0.4f + 0.6f * rise);
            marker.Transform.LocalScale = new Vector3(scale);
            DrawRing(ring, view.Transform.Position + new Vector3(0, ring._lift, 0), ahead);
        }
    }

    private void DrawRing(NoteRing ring, Vector3 centre, float ahead)
    {
        if (ring._ring is not { } line) return;
        if (ahead <= 0 || ahead >= RingTime)
        {
            line.PositionCount = 0;
            return;
        }
        var closing = ahead / RingTime;
        var radius = ring._size * (0.55f + 2.5f * closing);
        for (var i = 0; i <= RingSides; i++)
        {
            var a = i * MathF.Tau / RingSides;
            _ringPoints[i] = centre + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
        }
        line.SetPositions(_ringPoints);
        line.ColorGradient.AlphaKeys[0] = (0f, 1 - closing);
        line.ColorGradient.AlphaKeys[1] = (1f, 1 - closing);
    }
}
