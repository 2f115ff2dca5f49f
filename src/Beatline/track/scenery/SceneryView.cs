using System.Numerics;
using Beatline.Platform;

namespace Beatline.Track.Scenery;

/// <summary>How much of the world is drawn: a player's choice for slow machines.</summary>
public enum SceneryQuality
{
    /// <summary>Everything, with the glow.</summary>
    Full = 0,
    /// <summary>The sky, the floor and the structures on the path; no floating shapes, no skyline, no glow.</summary>
    Simple = 1,
    /// <summary>No world: the path over its background.</summary>
    Off = 2,
}

/// <summary>Where the music and the run stand this frame, as the world answers them.</summary>
public struct SceneryMoment
{
    public float Time;
    /// <summary>How far along the path the ball is.</summary>
    public float Along;
    public Vector3 Ball;
    public Vector3 Eye;
    /// <summary>0 to 1: the beat's flash, fading over the beat (strongest on a bar's first).</summary>
    public float Pulse;
    public long Beat;
    public float BeatPhase;
    /// <summary>How far the latest hit's flash has run, 0 to 1, or −1 for none.</summary>
    public float Burst;
    /// <summary>0 to 1: how dimmed the world is after a broken chain.</summary>
    public float Dim;
    public float Energy;
    public int Section;
    public float SectionBlend;
    public bool ReducedMotion;
    /// <summary>An accent given from outside (the menus' panels tint their backdrop), instead of the section's.</summary>
    public Color? Accent;
}

/// <summary>
/// The world's drawing: five batches (the structures' lit bodies, their glowing trim, the skyline's lit bands, the
/// floating shapes, the floor's lines) and the sky, refilled each frame with the stretch of the world near the ball, lit by the beat, the
/// song's loudness, its section and the run. Allocates nothing per frame.
/// </summary>
public sealed class SceneryView
{
    /// <summary>How far behind and ahead of the ball parts are drawn, along the path.</summary>
    public const float Behind = 60f;
    public const float Ahead = 340f;

    /// <summary>How far the floor's lines reach around the eye, at most.</summary>
    public const float GridReach = 180f;

    private readonly SceneryColors _colors;
    private readonly GameObject _root;
    private readonly MeshBatch _body;
    private readonly MeshBatch _accent;
    private readonly MeshBatch _bands;
    private readonly MeshBatch _floaters;
    private readonly MeshBatch _grid;
    private readonly SkyDome _sky;
    private SceneryPart[] _parts = Array.Empty<SceneryPart>();
    private SceneryPath? _path;
    private int _first;
    private float _floor = float.NaN;

    public SceneryView(GameObject parent, SceneryTheme theme, SceneryColors colors, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Theme = theme ?? throw new ArgumentNullException(nameof(theme));
        _colors = colors ?? throw new ArgumentNullException(nameof(colors));
        _root = new GameObject(parent.Engine, "Scenery", parent.Transform);
        MeshBatch Batch(string name, MeshKind mesh, float emission, float glow) =>
            new GameObject(parent.Engine, name, _root.Transform).AddComponent<MeshBatch>(b =>
            {
                b.Layer = layer;
                b.Mesh = mesh;
                b.Material = new Material(Color.White) { Emission = emission };
                b.Glow = glow;
            });
        _body = Batch("Bodies", MeshKind.Box, 0.1f, 0);
        _accent = Batch("Trim", MeshKind.Box, 0.85f, 1f);
        // The skyline's lit bands: far off and long, a glow round each would cost more than it shows.
        _bands = Batch("Bands", MeshKind.Box, 0.85f, 0f);
        // Floating shapes shine by their own light only: a glow round each costs more than it shows.
        _floaters = Batch("Floaters", theme.FloaterShape, 0.3f, 0f);
        // Flat strips, two triangles each: a box's sides would be slivers across the whole screen.
        _grid = Batch("Grid", MeshKind.Plane, 1f, 0.55f);
        _sky = new GameObject(parent.Engine, "Sky", _root.Transform).AddComponent<SkyDome>(s =>
        {
            s.Layer = layer;
            s.Zenith = colors.Zenith;
            s.Horizon = colors.Horizon;
            s.Ground = colors.Ground;
            s.Sun = theme.Sun;
            s.SunBands = theme.SunBands;
            s.SunSize = theme.SunSize;
            s.Below = 5f;
        });
    }

    public SceneryTheme Theme { get; }

    public SceneryQuality Quality { get; private set; } = SceneryQuality.Full;

    /// <summary>The colour of the current section, after its change has come this far: what the path and the fog follow.</summary>
    public Color Accent { get; private set; }

    /// <summary>What distant things fade into this frame.</summary>
    public Color FogColor { get; private set; }

    /// <summary>The camera's clear colour under the sky: the ground's, which the dome stops short of.</summary>
    public Color Background { get; private set; }

    public int PartCount => _parts.Length;

    /// <summary>Parts the last frame handed the renderer (all five batches, the floor's lines among them).</summary>
    public int Drawn => _body.Count + _accent.Count + _bands.Count + _floaters.Count + _grid.Count;

    public void SetParts(IReadOnlyList<SceneryPart> parts, SceneryPath path)
    {
        ArgumentNullException.ThrowIfNull(parts);
        _parts = parts.ToArray();
        _path = path;
        _first = 0;
        _body.EnsureCapacity(parts.Count(p => p.Role == PartRole.Body));
        _accent.EnsureCapacity(parts.Count(p => p.Role == PartRole.Accent && p.Kind != PartKind.Tower));
        _bands.EnsureCapacity(parts.Count(p => p.Role == PartRole.Accent && p.Kind == PartKind.Tower));
        _floaters.EnsureCapacity(parts.Count(p => p.Role == PartRole.Floater));
        _grid.EnsureCapacity(2 * (Cuts.Length - 1) * 2 * (int)(2 * GridReach / MathF.Max(1, Theme.GridSpacing) + 3));
    }

    public void SetQuality(SceneryQuality quality)
    {
        Quality = quality;
        _root.SetActive(quality != SceneryQuality.Off);
    }

    public void Fill(in SceneryMoment m)
    {
        if (Quality == SceneryQuality.Off) return;
        var full = Quality == SceneryQuality.Full;
        var keep = 1 - 0.6f * m.Dim;
        var energy = Math.Clamp(m.Energy, 0, 1);
        var accent = m.Accent ?? Color.Lerp(_colors.Accent(m.Section - 1), _colors.Accent(m.Section), m.Section == 0 ? 1 : m.SectionBlend);
        Accent = accent;
        var hot = Color.Lerp(accent, Color.White, 0.6f);

        var skyLight = keep * (0.9f + 0.1f * energy) + 0.08f * m.Pulse;
        var horizon = Color.Lerp(_colors.Horizon, accent, 0.15f + 0.2f * energy);
        _sky.Zenith = _colors.Zenith;
        _sky.Horizon = horizon;
        _sky.Ground = _colors.Ground;
        _sky.Brightness = skyLight;
        _sky.GlowHeight = 0.14f + 0.08f * energy;
        FogColor = Scale(Color.Lerp(_colors.Ground, horizon, 0.6f), skyLight);
        Background = Scale(_colors.Ground, skyLight);

        Paint(_body.Material, _colors.Body, accent, keep);
        Paint(_accent.Material, accent, hot, keep);
        Paint(_bands.Material, accent, hot, keep);
        Paint(_floaters.Material, Color.Lerp(_colors.Body, accent, 0.35f), accent, keep);

        Paint(_grid.Material, Color.Lerp(_colors.Grid, accent, 0.2f), hot, keep * (0.55f + 0.45f * energy));
        FillParts(m, full, keep, energy);
        FillGrid(m, keep);
    }

    private void FillParts(in SceneryMoment m, bool full, float keep, float energy)
    {
        _body.Clear();
        _accent.Clear();
        _bands.Clear();
        _floaters.Clear();
        var parts = _parts;
        if (parts.Length == 0) return;
        var low = m.Along - Behind;
        // A restart sends the ball back: look the stretch up again.
        if (_first >= parts.Length || (_first > 0 && parts[_first - 1].Along >= low)) _first = FirstAtOrAfter(parts, low);
        while (_first < parts.Length && parts[_first].Along < low) _first++;
        var high = m.Along + Ahead;
        var hit = m.Burst >= 0 ? (1 - m.Burst) * (1 - m.Burst) : 0;
        var pulse = m.Pulse;
        var phase = m.BeatPhase;
        var chase = m.ReducedMotion ? 0 : (1 - phase) * (1 - phase);
        var oddBeat = (m.Beat & 1) == 1;
        for (var i = _first; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            if (p.Along > high) break;
            if (p.FullOnly && !full) continue;
            var flash = hit > 0 ? hit * Near(p.Position, m.Ball, 18f) : 0;
            switch (p.Role)
            {
                case PartRole.Body:
                    _body.Add(p.World, 0.25f * flash * keep);
                    break;
                case PartRole.Accent:
                {
                    float light;
                    switch (p.Kind)
                    {
                        case PartKind.Ring:
                            // The ring the ball passes through lights up as it does.
                            var through = MathF.Max(0, 1 - MathF.Abs(p.Along - m.Along) / 4f);
                            light = 0.5f + 0.9f * pulse + 0.45f * energy + 0.8f * through;
                            break;
                        case PartKind.Pillar:
                            // Lights along each side take turns with the beat.
                            var mine = (p.Phase > 0.25f) == oddBeat;
                            light = 0.45f + 0.4f * energy + (mine ? 1.2f * chase : 0) + 0.3f * pulse;
                            break;
                        case PartKind.Tower:
                            light = 0.3f + 0.8f * energy * (0.6f + 0.4f * p.Phase) + 0.3f * pulse;
                            break;
                        default:
                            light = 0.5f + 0.9f * pulse + 0.5f * energy;
                            break;
                    }
                    (p.Kind == PartKind.Tower ? _bands : _accent).Add(p.World, (light + 2f * flash) * keep, Math.Min(1, flash * 1.5f));
                    break;
                }
                default:
                    _floaters.Add(Float(p, m, energy), (0.3f + 0.5f * energy + 0.5f * pulse + 1.5f * flash) * keep, p.Phase);
                    break;
            }
        }
    }

    /// <summary>A floating shape turning slowly and bobbing, higher as the music swells; calmer with reduced motion.</summary>
    private static Matrix4x4 Float(in SceneryPart p, in SceneryMoment m, float energy)
    {
        var calm = m.ReducedMotion ? 0.3f : 1f;
        var turn = Matrix4x4.CreateRotationY((m.Time * 0.35f + p.Phase * 6.28f) * calm);
        var bob = MathF.Sin((m.Time * 0.5f + p.Phase) * MathF.Tau * calm) * (0.4f + 1.2f * energy) * calm;
        var swell = 1 + (m.ReducedMotion ? 0 : 0.18f * m.Pulse * energy);
        var w = Matrix4x4.CreateScale(swell) * turn * p.World;
        w.M42 += bob;
        return w;
    }

    /// <summary>The floor's lines around the eye, at the floor's height under the ball, lit by a wave on each beat.</summary>
    private void FillGrid(in SceneryMoment m, float keep)
    {
        _grid.Clear();
        if (Theme.Grid == GridStyle.None || _path is null) return;
        var target = _path.FloorAt(m.Along);
        // Eased over a second or so: the floor follows the path's low points without jumping.
        _floor = float.IsNaN(_floor) || MathF.Abs(_floor - target) > 40 ? target : _floor + (target - _floor) * 0.05f;
        var spacing = MathF.Max(2, Theme.GridSpacing);
        // As far as the fog lets a line be seen.
        var reach = MathF.Min(GridReach, Theme.FogEnd);
        var n = (int)(reach / spacing);
        var wave = m.ReducedMotion ? -1 : m.BeatPhase * 140f;
        var waveStrength = m.ReducedMotion ? 0 : (1 - m.BeatPhase) * (0.6f + 0.8f * m.Pulse);
        var cx = MathF.Round(m.Eye.X / spacing) * spacing;
        var cz = MathF.Round(m.Eye.Z / spacing) * spacing;
        for (var k = -n; k <= n; k++)
        {
            var z = cz + k * spacing;
            var y = _floor;
            if (Theme.Grid == GridStyle.Waves)
            {
                var calm = m.ReducedMotion ? 0.4f : 1f;
                y += MathF.Sin(z * 0.11f + m.Time * 1.3f * calm) * (0.5f + 0.9f * m.Energy) * calm;
            }
            var light = (0.5f + waveStrength * Wave(MathF.Abs(z - m.Ball.Z), wave)) * keep;
            Lines(new Vector3(cx, y, z), Vector3.UnitX, reach, m.Eye, light);
        }
        if (Theme.Grid != GridStyle.Lines) return;
        for (var k = -n; k <= n; k++)
        {
            var x = cx + k * spacing;
            var light = (0.5f + waveStrength * Wave(MathF.Abs(x - m.Ball.X), wave)) * keep;
            Lines(new Vector3(x, _floor, cz), Vector3.UnitZ, reach, m.Eye, light);
        }
    }

    // Where a line is cut, from its nearest point outwards, so each piece can be as wide as its distance needs.
    private static readonly float[] Cuts = { 0, 25, 60, 110, 1e6f };

    /// <summary>
    /// One floor line, in pieces each as wide as its distance and the angle it is seen at need for about two pixels:
    /// a far line would break into dashes (a flat strip seen edge-on is thinner than a pixel), a near one swell into
    /// a band.
    /// </summary>
    private void Lines(Vector3 centre, Vector3 along, float reach, Vector3 eye, float light)
    {
        var width = along.X != 0 ? Vector3.UnitZ : Vector3.UnitX;
        var mid = along.X != 0 ? eye.X : eye.Z;
        var start = (along.X != 0 ? centre.X : centre.Z) - reach;
        var end = start + 2 * reach;
        for (var side = -1; side <= 1; side += 2)
        {
            for (var c = 0; c < Cuts.Length - 1; c++)
            {
                // Along the line, from the point nearest the eye outwards on this side.
                var a = mid + side * Cuts[c];
                var b = mid + side * MathF.Min(Cuts[c + 1], reach);
                var lo = Math.Clamp(MathF.Min(a, b), start, end);
                var hi = Math.Clamp(MathF.Max(a, b), start, end);
                if (hi - lo >= 0.01f)
                {
                    var near = side > 0 ? lo : hi;
                    var at = (lo + hi) / 2;
                    var p = along.X != 0 ? new Vector3(at, centre.Y, centre.Z) : new Vector3(centre.X, centre.Y, at);
                    var q = along.X != 0 ? new Vector3(near, centre.Y, centre.Z) : new Vector3(centre.X, centre.Y, near);
                    var toEye = q - eye;
                    var d = MathF.Max(1, toEye.Length());
                    var facing = Vector3.Dot(width, toEye / d);
                    var seen = MathF.Sqrt(MathF.Max(0.0025f, 1 - facing * facing));
                    var w = Math.Clamp(0.0032f * d / seen, 0.07f, 6f);
                    var sx = along.X != 0 ? hi - lo : w;
                    var sz = along.Z != 0 ? hi - lo : w;
                    _grid.Add(new Matrix4x4(sx, 0, 0, 0, 0, 1, 0, 0, 0, 0, sz, 0, p.X, p.Y, p.Z, 1), light, 0);
                }
                if (Cuts[c + 1] >= reach) break;
            }
        }
    }

    private static float Wave(float distance, float radius)
    {
        if (radius < 0) return 0;
        var d = (distance - radius) / 10f;
        return MathF.Exp(-d * d);
    }

    private static float Near(Vector3 a, Vector3 b, float reach)
    {
        var d = Vector3.DistanceSquared(a, b) / (reach * reach);
        return d > 9 ? 0 : MathF.Exp(-d);
    }

    private static int FirstAtOrAfter(SceneryPart[] parts, float along)
    {
        int lo = 0, hi = parts.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (parts[mid].Along < along) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static void Paint(Material material, Color color, Color outline, float keep)
    {
        material.Color = Scale(color, keep);
        material.SetColor(Material.OutlineColor, Scale(outline, keep));
    }

    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, 1);
}
