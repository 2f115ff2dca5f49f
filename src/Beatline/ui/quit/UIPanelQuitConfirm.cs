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
        if (_yesButton is not null) _yesButton.Clicked += () => WhenShown(() => YesClicked?.Invoke());
        if (_noButton is not null) _noButton.Clicked += () => WhenShown(() => NoClicked?.Invoke());
    }

    /// <summary>
    /// Yes has the focus as the question appears: it was asked for, so Enter answers it; Esc still says No. Given
    /// again each frame of the fade-in, since a control nearly transparent takes no focus yet.
    /// </summary>
    protected override void Update()
    {
        if (_yesButton is null || !(IsShowing || _focusUntilListening)) return;
        _focusUntilListening = !IsListening;
        var ui = Engine.System<UISystem>();
        if (!ReferenceEquals(ui.FocusedControl, _yesButton)) ui.Focus(_yesButton);
    }

    private bool _focusUntilListening;

    public override void Show(UIPanelPayload? payload, Action? completeCallback = null)
    {
        base.Show(payload, completeCallback);
        _focusUntilListening = IsShowing;
    }
}
