using Beatline.Platform.UI;

namespace Beatline.UI;

/// <summary>"Quit Beatline?" above the track selection: Yes ends the game, No (or Esc) goes back to the menu.</summary>
public sealed class UIPanelQuitConfirm : UIPanel
{
    public const string Question = "Quit Beatline?";

    public UIButton? _yesButton;
    public UIButton? _noButton;

    public event Action? YesClicked;
    public event Action? NoClicked;

    public override UIPanelKey Key => UIPanelKey.QuitConfirm;

    protected override void Awake()
    {
        if (_yesButton is not null) _yesButton.Clicked += () => YesClicked?.Invoke();
        if (_noButton is not null) _noButton.Clicked += () => NoClicked?.Invoke();
    }
}
