using Beatline.Gameplay;
using Beatline.Platform.UI;

namespace Beatline.UI;

/// <summary>
/// Keeps the registered panels and shows or hides them by key. Every change of screen goes through here;
/// a key no panel has is ignored and its callback never runs.
/// </summary>
public sealed class UIController
{
    private IGameFlow? _game;
    private List<UIPanel> _registeredViews = new();

    public void Initialize(IGameFlow game)
    {
        _game = game;
        _registeredViews = new List<UIPanel>();
    }

    /// <summary>Attaches a new mediator of type T to the panel's object and registers the panel after those before it.</summary>
    public T Register<T>(UIPanel panel) where T : UIMediator, new()
    {
        ArgumentNullException.ThrowIfNull(panel);
        var mediator = panel.GameObject.AddComponent<T>();
        mediator.Initialize(_game!, this);
        mediator.RegisterView(panel);
        _registeredViews.Add(panel);
        return mediator;
    }

    public void ShowPopup(UIPanelKey key, UIPanelPayload? payload = null, Action? completeCallback = null) =>
        Find(key)?.Show(payload, completeCallback);

    public void HidePopup(UIPanelKey key, Action? completeCallback = null) => Find(key)?.Hide(completeCallback);

    public void ShowSelectTrackPopup(Action? completeCallback = null) => ShowPopup(UIPanelKey.TrackSelect, null, completeCallback);

    public void ShowSkinSelectPopup(Action? completeCallback = null) => ShowPopup(UIPanelKey.SkinSelect, null, completeCallback);

    public void ShowHud(Action? completeCallback = null) => ShowPopup(UIPanelKey.Hud, null, completeCallback);

    public void HideHud(Action? completeCallback = null) => HidePopup(UIPanelKey.Hud, completeCallback);

    public void ShowResultsPopop(int score, int levelIndex, Action? completeCallback = null) =>
        ShowResultsPopop(score, levelIndex, null, completeCallback);

    public void ShowResultsPopop(int score, int levelIndex, RunSummary? summary, Action? completeCallback = null) =>
        ShowPopup(UIPanelKey.Results, new UIPanelResultsPayload { Score = score, LevelIndex = levelIndex, Summary = summary },
            completeCallback);

    public void ShowRewardPopup(Sprite? rewardSprite, Action? completeCallback = null) =>
        ShowPopup(UIPanelKey.Reward, new UIPanelRewardPayload { RewardSprite = rewardSprite }, completeCallback);

    public void ShowLoadingPopup(Action? completeCallback = null) => ShowPopup(UIPanelKey.Loading, null, completeCallback);

    public void HideLoadingPopup(Action? completeCallback = null) => HidePopup(UIPanelKey.Loading, completeCallback);

    public void ShowPausePopup(Action? completeCallback = null) => ShowPopup(UIPanelKey.Pause, null, completeCallback);

    /// <summary>The settings, which go back to <paramref name="returnTo"/> (the track selection or the pause panel).</summary>
    public void ShowSettingsPopup(UIPanelKey returnTo, Action? completeCallback = null) =>
        ShowPopup(UIPanelKey.Settings, new UIPanelSettingsPayload { ReturnTo = returnTo }, completeCallback);

    public void ShowCalibrationPopup(bool visual, UIPanelKey settingsReturnTo, Action? completeCallback = null) =>
        ShowPopup(UIPanelKey.Calibration, new UIPanelCalibrationPayload { Visual = visual, SettingsReturnTo = settingsReturnTo }, completeCallback);

    public void ShowQuitConfirmPopup(Action? completeCallback = null) => ShowPopup(UIPanelKey.QuitConfirm, null, completeCallback);

    /// <summary>Shows a panel that a panel left for another goes back to: the track selection or the pause panel.</summary>
    public void ShowReturnPopup(UIPanelKey key, Action? completeCallback = null) => ShowPopup(key, null, completeCallback);

    // First match in registration order; keys compare by name only.
    private UIPanel? Find(UIPanelKey key)
    {
        if (key is null) return null;
        foreach (var panel in _registeredViews)
            if (panel.Key.Equals(key)) return panel;
        return null;
    }
}
