namespace Beatline.UI;

/// <summary>
/// Names a panel. Keys compare by name, ordinal and case-sensitive, through <see cref="Equals(UIPanelKey?)"/> only:
/// a key built anew with the same name finds the same panel. Keys are neither hashed nor ordered.
/// </summary>
public sealed class UIPanelKey
{
    public static readonly UIPanelKey TrackSelect = new("TrackSelect");
    public static readonly UIPanelKey SkinSelect = new("SkinSelect");
    public static readonly UIPanelKey Results = new("Results");
    public static readonly UIPanelKey Reward = new("Reward");
    public static readonly UIPanelKey Loading = new("Loading");
    public static readonly UIPanelKey Hud = new("Hud");
    public static readonly UIPanelKey Pause = new("Pause");
    public static readonly UIPanelKey Settings = new("Settings");
    public static readonly UIPanelKey Calibration = new("Calibration");
    public static readonly UIPanelKey QuitConfirm = new("QuitConfirm");

    private readonly string _name;

    public UIPanelKey(string name)
    {
        _name = name ?? throw new ArgumentNullException(nameof(name));
    }

    public string Name => _name;

    public bool Equals(UIPanelKey? other) => other is not null && string.Equals(_name, other._name, StringComparison.Ordinal);

    public override string ToString() => _name;
}
