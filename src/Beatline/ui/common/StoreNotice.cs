using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.UI;

/// <summary>
/// One line at the foot of the menus and results while the store refuses writes: progress is kept in memory
/// and retried, but the player should know it is not on disk yet. Hidden during play.
/// </summary>
public sealed class StoreNotice : Component
{
    public const string Prefix = "Progress is not being saved: ";

    internal IGameFlow? _game;
    internal UIText? _text;
    private string? _shown;

    protected override void Update()
    {
        if (_text is null) return;
        var problem = Engine.Preferences.WriteProblem;
        var visible = problem is not null && _game is not { IsGameStarted: true };
        if (_text.GameObject.ActiveSelf != visible) _text.GameObject.SetActive(visible);
        if (!visible || ReferenceEquals(problem, _shown)) return;
        _shown = problem;
        _text.Text = Prefix + OneLine(problem!) + " (kept until it can be written)";
    }

    private static string OneLine(string s)
    {
        var line = s.ReplaceLineEndings(" ").Trim();
        return line.Length <= 90 ? line : line[..89] + "…";
    }
}
