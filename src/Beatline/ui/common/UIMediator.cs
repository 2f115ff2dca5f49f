using Beatline.Gameplay;

namespace Beatline.UI;

/// <summary>
/// Follows one panel's lifecycle and turns its events into calls on the game and the controller.
/// Added to the panel's own object at registration and lives as long as the panel.
/// </summary>
public class UIMediator : Beatline.Platform.Component
{
    /// <summary>The app's flow, set at registration before the panel can be shown; a mediator takes the face it needs.</summary>
    protected IGameFlow Flow = null!;

    /// <summary>The controller that registered it, which shows and hides the panels.</summary>
    protected UIController Controller = null!;

    private UIPanel? _panel;
    private UIPanelPayload? _payload;

    public virtual void Initialize(IGameFlow game, UIController controller)
    {
        Flow = game;
        Controller = controller;
    }

    public void RegisterView(UIPanel panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        _panel = panel;
        panel.Initialize();
        panel.ShowStarted += Panel_ShowStarted;
        panel.ShowCompleted += Panel_ShowCompleted;
        panel.HideStarted += Panel_HideStarted;
        panel.HideCompleted += Panel_HideCompleted;
    }

    public void Remove()
    {
        if (_panel is null) return;
        _panel.ShowStarted -= Panel_ShowStarted;
        _panel.ShowCompleted -= Panel_ShowCompleted;
        _panel.HideStarted -= Panel_HideStarted;
        _panel.HideCompleted -= Panel_HideCompleted;
        _panel.Release();
    }

    /// <summary>Asks the controller to hide this mediator's panel.</summary>
    protected virtual void Hide(Action? completeCallback = null)
    {
        if (_panel is null) return;
        Controller.HidePopup(_panel.Key, completeCallback);
    }

    /// <summary>Runs inside Show, with the panel active and the payload stored, before any animation.</summary>
    protected virtual void OnPanelShowStarted() { }

    /// <summary>Runs when the show animation is over, before the show callback.</summary>
    protected virtual void OnPanelShowCompleted() { }

    /// <summary>Runs inside Hide.</summary>
    protected virtual void OnPanelHideStarted() { }

    /// <summary>Runs after the panel was deactivated, before the hide callback.</summary>
    protected virtual void OnPanelHideCompleted() { }

    protected T? GetPanel<T>() where T : UIPanel => _panel as T;

    /// <summary>The payload of the current showing if it is a T; none when shown without one.</summary>
    protected T? GetPayload<T>() where T : UIPanelPayload => _payload as T;

    private void Panel_ShowStarted(UIPanelPayload? payload)
    {
        _payload = payload;
        OnPanelShowStarted();
    }

    private void Panel_ShowCompleted() => OnPanelShowCompleted();

    private void Panel_HideStarted() => OnPanelHideStarted();

    private void Panel_HideCompleted() => OnPanelHideCompleted();
}

/// <summary>A mediator that reaches the game through one face of the flow (<see cref="IRunFlow"/>, <see cref="IMenuFlow"/>, …).</summary>
public class UIMediator<TFlow> : UIMediator where TFlow : class, IGameFlow
{
    protected TFlow _game = null!;

    public override void Initialize(IGameFlow game, UIController controller)
    {
        base.Initialize(game, controller);
        _game = game as TFlow ?? throw new ArgumentException($"{GetType().Name} needs the game as {typeof(TFlow).Name}", nameof(game));
    }
}
