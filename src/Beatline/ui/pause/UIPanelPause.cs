using Beatline.Platform.UI;

namespace Beatline.UI;

/// <summary>Resume, restart or leave a paused run; open the settings; switch "Reduced motion".</summary>
public sealed class UIPanelPause : UIPanel
{
    public UIButton? ResumeButton;
    public UIButton? RestartButton;
    public UIButton? MainMenuButton;
    public UIButton? SettingsButton;
    public UIToggle? ReducedMotionToggle;

    public event Action? ResumeButtonClicked;
    public event Action? RestartButtonClicked;
    public event Action? MainMenuButtonClicked;
    public event Action? SettingsButtonClicked;
    public event Action<bool>? ReducedMotionToggled;

    public override UIPanelKey Key => UIPanelKey.Pause;

    protected override void Awake()
    {
        if (ResumeButton is not null) ResumeButton.Clicked += OnResumeButtonClick;
        if (RestartButton is not null) RestartButton.Clicked += OnRestartButtonClick;
        if (MainMenuButton is not null) MainMenuButton.Clicked += OnReturnToMainMenuClicked;
        if (SettingsButton is not null) SettingsButton.Clicked += () => WhenShown(() => SettingsButtonClicked?.Invoke());
        if (ReducedMotionToggle is not null) ReducedMotionToggle.ValueChanged += on => WhenShown(() => ReducedMotionToggled?.Invoke(on));
    }

    /// <summary>
    /// Bypasses the toggle's change notification, so displaying the stored preference is not
    /// reported as a change by the player.
    /// </summary>
    public void SetReducedMotionToggle(bool on) => ReducedMotionToggle?.SetIsOnWithoutNotify(on);

    // A player pauses and at once reaches for a button: a press during the fade-in is answered as it ends.
    public void OnResumeButtonClick() => WhenShown(() => ResumeButtonClicked?.Invoke());

    public void OnRestartButtonClick() => WhenShown(() => RestartButtonClicked?.Invoke());

    public void OnReturnToMainMenuClicked() => WhenShown(() => MainMenuButtonClicked?.Invoke());
}
