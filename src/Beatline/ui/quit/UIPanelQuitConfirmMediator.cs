using Beatline.Platform;

namespace Beatline.UI;

/// <summary>Yes quits as closing the window does; No hides the question and leaves the menu as it was.</summary>
public sealed class UIPanelQuitConfirmMediator : UIMediator
{
    public const string QuitLine = "menu: quit";

    private UIPanelQuitConfirm? _panel;

    protected override void OnPanelShowStarted() => _panel = GetPanel<UIPanelQuitConfirm>();

    protected override void OnPanelShowCompleted()
    {
        if (_panel is null) return;
        _panel.YesClicked += Panel_YesClicked;
        _panel.NoClicked += Panel_NoClicked;
    }

    protected override void OnPanelHideStarted()
    {
        if (_panel is null) return;
        _panel.YesClicked -= Panel_YesClicked;
        _panel.NoClicked -= Panel_NoClicked;
    }

    private void Panel_YesClicked()
    {
        Log.Message(QuitLine);
        Engine.RequestQuit();
    }

    private void Panel_NoClicked() => Hide();
}
