using System.Numerics;

namespace Beatline.Platform;

/// <summary>The view into the 3D world; the first enabled camera draws.</summary>
public sealed class Camera : Component
{
    /// <summary>Cameras draw in ascending depth, interleaved with canvases by their sort order; the lowest clears the screen.</summary>
    public int Depth { get; set; } = -10;

    /// <summary>The layer of renderers this camera draws.</summary>
    public int CullingLayer { get; set; }

    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000f;
    public Color Background { get; set; } = new(0.06f, 0.07f, 0.12f);

    /// <summary>Distance where fog begins to blend things into the background; fog is off while FogEnd is not beyond it.</summary>
    public float FogStart { get; set; }
    public float FogEnd { get; set; }

    /// <summary>Direction the key light shines in (world space).</summary>
    public Vector3 LightDirection { get; set; } = new(-0.4f, -1f, 0.6f);
}

/// <summary>Colours under names ("_Color", "_Outline_Color", "_FrontFace_Color"), read by the backend.</summary>
public sealed class Material
{
    public const string MainColor = "_Color";
    public const string OutlineColor = "_Outline_Color";
    public const string FrontFaceColor = "_FrontFace_Color";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(Color color) => _colors[MainColor] = color;

    public Material() : this(Color.White) { }

    public Color Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    /// <summary>Emission strength: 0 is purely lit, 1 glows at full colour regardless of light.</summary>
    public float Emission { get; set; }

    public bool HasColor(string name) => _colors.ContainsKey(name);
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color color) => _colors[name] = color;
    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public Material Clone()
    {
        var m = new Material { Emission = Emission };
        foreach (var (k, v) in _colors) m._colors[k] = v;
        return m;
    }
}

public enum MeshKind
{
    Sphere,
    Box,
    Plane,
}

/// <summary>A lit mesh at its object's transform (unit size, scaled by the transform).</summary>
public sealed class MeshRenderer : Component
{
    /// <summary>Which cameras draw it: those whose culling layer matches.</summary>
    public int Layer { get; set; }

    public MeshKind Mesh { get; set; } = MeshKind.Sphere;
    public Material Material { get; set; } = new();
}

/// <summary>Colour and alpha stops over 0..1, evaluated by interpolation between the neighbouring stops.</summary>
public sealed class Gradient
{
    public Gradient() { }

    public Gradient(Color start, Color end)
    {
        ColorKeys.Add((0f, start with { A = 1 }));
        ColorKeys.Add((1f, end with { A = 1 }));
        AlphaKeys.Add((0f, start.A));
        AlphaKeys.Add((1f, end.A));
    }

    public List<(float Time, Color Color)> ColorKeys { get; } = new();
    public List<(float Time, float Alpha)> AlphaKeys { get; } = new();

    public static Gradient Solid(Color c) => new(c, c);

    public Color Evaluate(float t)
    {
        var rgb = ColorKeys.Count == 0 ? Color.White : EvalColor(t);
        var a = AlphaKeys.Count == 0 ? 1f : EvalAlpha(t);
        return rgb with { A = a };
    }

    private Color EvalColor(float t)
    {
        if (t <= ColorKeys[0].Time) return ColorKeys[0].Color;
        for (var i = 1; i < ColorKeys.Count; i++)
        {
            var (t1, c1) = ColorKeys[i];
            if (t <= t1)
            {
                var (t0, c0) = ColorKeys[i - 1];
                return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1f);
            }
        }
        return ColorKeys[^1].Color;
    }

    private float EvalAlpha(float t)
    {
        if (t <= AlphaKeys[0].Time) return AlphaKeys[0].Alpha;
        for (var i = 1; i < AlphaKeys.Count; i++)
        {
            var (t1, a1) = AlphaKeys[i];
            if (t <= t1)
            {
                var (t0, a0) = AlphaKeys[i - 1];
                var f = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
                return a0 + (a1 - a0) * f;
            }
        }
        return AlphaKeys[^1].Alpha;
    }
}

/// <summary>A polyline in world space with a width and a colour gradient along its length.</summary>
public sealed class LineRenderer : Component
{
    /// <summary>Which cameras draw it: those whose culling layer matches.</summary>
    public int Layer { get; set; }

    private Vector3[] _positions = Array.Empty<Vector3>();

    public int PositionCount
    {
        get => Count;
        set
        {
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            Count = value;
        }
    }

    private int Count { get; set; }

    public float Width { get; set; } = 0.2f;
    public Gradient ColorGradient { get; set; } = Gradient.Solid(Color.White);

    /// <summary>Strength of a soft additive halo around the line (0 for none, 1 for full colour at its centre).</summary>
    public float Glow { get; set; } = 0.35f;

    /// <summary>Width of the halo as a multiple of the line's width.</summary>
    public float GlowWidth { get; set; } = 3f;

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, Count);

    public void SetPosition(int index, Vector3 p) => _positions[index] = p;

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(_positions);
    }
}

/// <summary>A line of text in screen space (placeholder and debug text; the UI kit draws panels).</summary>
public sealed class ScreenText : Component
{
    public string Text { get; set; } = "";
    public Vector2 Position { get; set; } = new(20, 20);
    public float Size { get; set; } = 28f;
    public Color Color { get; set; } = Color.White;
}
