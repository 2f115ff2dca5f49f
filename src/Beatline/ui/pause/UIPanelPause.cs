using Beatline.Platform.UI;

namespace Beatline.UI;

/// <summary>Resume, restart or leave a paused run.</summary>
public sealed class UIPanelPause : UIPanel
{
    public UIButton? ResumeButton;
    public UIButton? RestartButton;
    public UIButton? MainMenuButton;

    public event Action? ResumeButtonClicked;
    public event Action? RestartButtonClicked;
    public event Action? MainMenuButtonClicked;

    public override UIPanelKey Key => UIPanelKey.Pause;

    protected override void Awake()
    {
        if (ResumeButton is not null) ResumeButton.Clicked += OnResumeButtonClick;
        if (RestartButton is not null) RestartButton.Clicked += OnRestartButtonClick;
        if (MainMenuButton is not null) MainMenuButton.Clicked += OnReturnToMainMenuClicked;
    }

    public void OnResumeButtonClick() => ResumeButtonClicked?.Invoke();

    public void OnRestartButtonClick() => RestartButtonClicked?.Invoke();

    public void OnReturnToMainMenuClicked() => MainMenuButtonClicked?.Invoke();
}
