/*
 * Keeps the HUD in step with the run: the score is written as the panel starts to show, then on
 * each ScoreUpdated between the end of the show and the start of the hide.
 */
using Beatline.Gameplay;
namespace Beatline.UI;

/// <summary>Follows the score during a run and turns the home button into a pause.</summary>
public sealed class UIPanelHudMediator : UIMediator<IRunFlow>
{
    private UIPanelHud? _panel;

    protected override void OnPanelShowStarted()
    {
        _panel = GetPanel<UIPanelHud>();
        _panel?.SetHitErrorMeter(_game, _game.Settings.HitErrorMeter);
        // Not animated, so a score left on the panel by an earlier run is replaced at once instead
        // of being counted from.
        UpdateScore(false);
    }

    protected override void OnPanelShowCompleted()
    {
        if (_panel is not null) _panel.HomeButtonClicked += Panel_HomeButtonClicked;
        _game.ScoreUpdated += Game_ScoreUpdated;
    }

    protected override void OnPanelHideStarted()
    {
        if (_panel is not null) _panel.HomeButtonClicked -= Panel_HomeButtonClicked;
        _game.ScoreUpdated -= Game_ScoreUpdated;
    }

    private void Game_ScoreUpdated(bool isAnimated) => UpdateScore(isAnimated);

    private void UpdateScore(bool isAnimated) => _panel?.SetScore(_game.ScoreController.Score, isAnimated);

    private void Panel_HomeButtonClicked()
    {
        _game.PauseGame();
        Controller.HideHud();
        Controller.ShowPausePopup();
    }
}
