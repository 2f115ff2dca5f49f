/*
 * Turns the game's requests for screens into calls on the panels of the main scene. The keyed
 * panels go through the controller: Initialize registers a mediator for each one present, and
 * later shows and hides find the panel by its key. The message line and the backdrop have no
 * mediator here and are called directly. A panel left null is tolerated throughout, so a request
 * for it does nothing.
 */
using Beatline.Gameplay;
using Beatline.Platform;

namespace Beatline.UI;

/// <summary>
/// The main scene's panels and their controller, as the app's flow reaches them: the game says what to show, this
/// knows which panel that is. Built by the main scene; the game registers the mediators through it at start-up.
/// </summary>
public sealed class UIScreens : IGameScreens
{
    internal PanelBackground? _background;
    internal UIPanelMessage? _messagePanel;
    internal UIPanelSelectTrack? _selectTrackPanel;
    internal UIPanelResults? _resultsPanel;
    internal UIPanelHud? _panelHud;
    internal UIPanelLoading? _loadingPanel;
    internal UIPanelSkinSelect? _skinSelectPanel;
    internal UIPanelReward? _rewardPanel;
    internal UIPanelPause? _pausePanel;
    internal UIPanelSettings? _settingsPanel;
    internal UIPanelCalibration? _calibrationPanel;
    internal UIPanelQuitConfirm? _quitConfirmPanel;

    public UIController Controller { get; } = new();

    /// <summary>
    /// Meant to run once, after the panel fields are set: a second call would attach another
    /// mediator to each panel while the first still listens, so its events would be handled twice.
    /// </summary>
    public void Initialize(Game game)
    {
        // Comes before the registrations, because it empties the controller's panel list and
        // stores the game that Register hands to each mediator.
        Controller.Initialize(game);
        // One mediator per panel, in this order (the settings' three after the seven).
        if (_selectTrackPanel is not null) Controller.Register<UIPanelSelectTrackMediator>(_selectTrackPanel);
        if (_loadingPanel is not null) Controller.Register<UIPanelLoadingMediator>(_loadingPanel);
        if (_skinSelectPanel is not null) Controller.Register<UIPanelSkinSelectMediator>(_skinSelectPanel);
        if (_resultsPanel is not null) Controller.Register<UIPanelResultsMediator>(_resultsPanel);
        if (_rewardPanel is not null) Controller.Register<UIPanelRewardMediator>(_rewardPanel);
        if (_panelHud is not null) Controller.Register<UIPanelHudMediator>(_panelHud);
        if (_pausePanel is not null) Controller.Register<UIPanelPauseMediator>(_pausePanel);
        if (_settingsPanel is not null) Controller.Register<UIPanelSettingsMediator>(_settingsPanel);
        if (_calibrationPanel is not null) Controller.Register<UIPanelCalibrationMediator>(_calibrationPanel);
        if (_quitConfirmPanel is not null) Controller.Register<UIPanelQuitConfirmMediator>(_quitConfirmPanel);
    }

    public void ShowSelectTrack() => Controller.ShowSelectTrackPopup();

    public void ShowHud() => Controller.ShowHud();

    public void HideHud() => Controller.HideHud();

    public void ShowPause() => Controller.ShowPausePopup();

    public void ShowResults(int score, int levelIndex, RunSummary summary) => Controller.ShowResultsPopop(score, levelIndex, summary);

    public void ShowMessage(string text) => _messagePanel?.ShowText(text);

    public void ShowMessage(ReadOnlySpan<char> text) => _messagePanel?.ShowText(text);

    public void HideMessage() => _messagePanel?.HideText();

    public void SetReducedMotion(bool on)
    {
        if (_messagePanel is not null) _messagePanel.ReducedMotion = on;
    }

    /// <summary>
    /// The two fades run one after the other: the backdrop switches on at 0.15 s and is uncovered
    /// by 0.30 s, just inside a panel's 0.33 s show animation.
    /// </summary>
    public void ShowBackground() => _background?.Show(0.15f, 0.15f);

    public void HideBackground() => _background?.Hide(0.15f, 0.15f);

    public void ChangeBackgroundColor(Color outlineColor, Color frontFaceColor, float duration) =>
        _background?.ChangeColor(outlineColor, frontFaceColor, duration);

    public bool HasResults => _resultsPanel is not null;

    /// <summary>
    /// Handlers are passed straight to the results panel and not kept here, so one added while that
    /// panel is null is dropped; HasResults tells beforehand.
    /// </summary>
    public event Action? RewardProgressCompleted
    {
        add { if (_resultsPanel is not null) _resultsPanel.RewardProgressCompleted += value; }
        remove { if (_resultsPanel is not null) _resultsPanel.RewardProgressCompleted -= value; }
    }
}
