namespace Beatline.Platform.Rendering;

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

    /// <summary>How strongly meshes of this material feed their camera's glow, 0 for not at all.</summary>
    public float Glow { get; set; }

    public bool HasColor(string name) => _colors.ContainsKey(name);
    /// <summary>
    /// An unset name reads as white; HasColor tells that apart from a stored white.
    /// </summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color color) => _colors[name] = color;
    /// <summary>
    /// A live view: later SetColor calls show through it.
    /// </summary>
    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public Material Clone()
    {
        var m = new Material { Emission = Emission, Glow = Glow };
        foreach (var (k, v) in _colors) m._colors[k] = v;
        return m;
    }
}
