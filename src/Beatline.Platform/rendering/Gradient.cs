/*
 * Evaluates colour and alpha from two independent key lists, then joins them in Evaluate. Each
 * list is scanned from the front for the first key at or after the time, so keys must be added in
 * ascending time; nothing sorts them.
 */
namespace Beatline.Platform.Rendering;

/// <summary>Colour and alpha stops over 0..1, evaluated by interpolation between the neighbouring stops.</summary>
public sealed class Gradient
{
    public Gradient() { }

    public Gradient(Color start, Color end)
    {
        // Alpha goes into its own keys; Evaluate overwrites whatever alpha a colour key carries.
        ColorKeys.Add((0f, start with { A = 1 }));
        ColorKeys.Add((1f, end with { A = 1 }));
        AlphaKeys.Add((0f, start.A));
        AlphaKeys.Add((1f, end.A));
    }

    public List<(float Time, Color Color)> ColorKeys { get; } = new();
    public List<(float Time, float Alpha)> AlphaKeys { get; } = new();

    public static Gradient Solid(Color c) => new(c, c);

    /// <summary>
    /// An empty list counts as white or as fully opaque.
    /// </summary>
    public Color Evaluate(float t)
    {
        var rgb = ColorKeys.Count == 0 ? Color.White : EvalColor(t);
        var a = AlphaKeys.Count == 0 ? 1f : EvalAlpha(t);
        return rgb with { A = a };
    }

    /// <summary>
    /// Times outside the keys take the nearest end's colour. Two keys at 0.5 make a hard step: 0.5
    /// itself ends on the first, anything later starts from the second.
    /// </summary>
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

    /// <summary>
    /// Alpha keys (0, 1) and (1, 0) at t = 0.25 give 1 + (0 - 1) * 0.25 = 0.75.
    /// </summary>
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
