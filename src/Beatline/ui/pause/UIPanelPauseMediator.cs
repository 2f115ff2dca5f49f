/*
 * Carries the pause panel's events to the game and to the other panels. The stored setting is put
 * on the toggle as the show starts. Handlers are attached once the show completes and removed as
 * the hide starts, so a second press during the hide reaches none of them.
 */
using Beatline.Gameplay;
namespace Beatline.UI;

/// <summary>Each button hides the pause panel first and acts once the hide has completed.</summary>
public sealed class UIPanelPauseMediator : UIMediator<IRunFlow>
{
    private UIPanelPause? _panel;

    protected override void OnPanelShowStarted()
    {
        _panel = GetPanel<UIPanelPause>();
        _panel?.SetReducedMotionToggle(_game.Settings.ReducedMotion);
    }

    protected override void OnPanelShowCompleted()
    {
        if (_panel is null) return;
        // Each line here needs its match in OnPanelHideStarted: a handler left on would run twice
        // per press after the next show.
        _panel.ResumeButtonClicked += Panel_ResumeButtonClicked;
        _panel.RestartButtonClicked += Panel_RestartButtonClicked;
        _panel.MainMenuButtonClicked += Panel_MainMenuButtonClicked;
        _panel.SettingsButtonClicked += Panel_SettingsButtonClicked;
        _panel.ReducedMotionToggled += Panel_ReducedMotionToggled;
    }

    protected override void OnPanelHideStarted()
    {
        if (_panel is null) return;
        _panel.ResumeButtonClicked -= Panel_ResumeButtonClicked;
        _panel.RestartButtonClicked -= Panel_RestartButtonClicked;
        _panel.MainMenuButtonClicked -= Panel_MainMenuButtonClicked;
        _panel.SettingsButtonClicked -= Panel_SettingsButtonClicked;
        _panel.ReducedMotionToggled -= Panel_ReducedMotionToggled;
    }

    // Stored and applied at once, the paused run included.
    private void Panel_ReducedMotionToggled(bool on) => _game.Settings.ReducedMotion = on;

    private void Panel_ResumeButtonClicked() => Hide(() =>
    {
        Controller.ShowHud();
        _game.ResumeGame();
    });

    private void Panel_RestartButtonClicked() => Hide(() => _game.RestartGame());

    // The run stays paused; the settings come back here.
    private void Panel_SettingsButtonClicked() => Hide(() => Controller.ShowSettingsPopup(UIPanelKey.Pause));

    private void Panel_MainMenuButtonClicked() => Hide(() =>
    {
        // The background returns and the level goes before the track selection opens, so the menu
        // does not come up over the abandoned run.
        _game.ShowBackground();
        _game.UnloadCurrentLevel();
        Controller.ShowSelectTrackPopup();
    });
}
