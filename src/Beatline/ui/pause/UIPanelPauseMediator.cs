namespace Beatline.UI;

/// <summary>Each button hides the pause panel first and acts once the hide has completed.</summary>
public sealed class UIPanelPauseMediator : UIMediator
{
    private UIPanelPause? _panel;

    protected override void OnPanelShowStarted() => _panel = GetPanel<UIPanelPause>();

    protected override void OnPanelShowCompleted()
    {
        if (_panel is null) return;
        _panel.ResumeButtonClicked += Panel_ResumeButtonClicked;
        _panel.RestartButtonClicked += Panel_RestartButtonClicked;
        _panel.MainMenuButtonClicked += Panel_MainMenuButtonClicked;
    }

    protected override void OnPanelHideStarted()
    {
        if (_panel is null) return;
        _panel.ResumeButtonClicked -= Panel_ResumeButtonClicked;
        _panel.RestartButtonClicked -= Panel_RestartButtonClicked;
        _panel.MainMenuButtonClicked -= Panel_MainMenuButtonClicked;
    }

    private void Panel_ResumeButtonClicked() => Hide(() =>
    {
        _game.UiController.ShowHud();
        _game.ResumeGame();
    });

    private void Panel_RestartButtonClicked() => Hide(() => _game.RestartGame());

    private void Panel_MainMenuButtonClicked() => Hide(() =>
    {
        _game.ShowBackground();
        _game.UnloadCurrentLevel();
        _game.UiController.ShowSelectTrackPopup();
    });
}
