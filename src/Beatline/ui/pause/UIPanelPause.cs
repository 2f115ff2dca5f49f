/*
 * Turns the pause panel's clicks and its toggle into events and leaves what they do to the
 * subscriber. Awake wires the controls once, while the mediator subscribes when a show completes
 * and unsubscribes when a hide starts, so a click with no subscriber does nothing.
 */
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

    /// <summary>
    /// A control left unset is skipped and the others still work.
    /// </summary>
    protected override void Awake()
    {
        if (ResumeButton is not null) ResumeButton.Clicked += OnResumeButtonClick;
        if (RestartButton is not null) RestartButton.Clicked += OnRestartButtonClick;
        if (MainMenuButton is not null) MainMenuButton.Clicked += OnReturnToMainMenuClicked;
        if (SettingsButton is not null) SettingsButton.Clicked += () => SettingsButtonClicked?.Invoke();
        if (ReducedMotionToggle is not null) ReducedMotionToggle.ValueChanged += on => ReducedMotionToggled?.Invoke(on);
    }

    /// <summary>
    /// Bypasses the toggle's change notification, so displaying the stored preference is not
    /// reported as a change by the player.
    /// </summary>
    public void SetReducedMotionToggle(bool on) => ReducedMotionToggle?.SetIsOnWithoutNotify(on);

    /// <summary>
    /// Raises the same event as a real click, even when no button is set.
    /// </summary>
    public void OnResumeButtonClick() => ResumeButtonClicked?.Invoke();

    public void OnRestartButtonClick() => RestartButtonClicked?.Invoke();

    public void OnReturnToMainMenuClicked() => MainMenuButtonClicked?.Invoke();
}
