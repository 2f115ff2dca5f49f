using System.Collections;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.UI;

/// <summary>
/// A screen panel: shows and hides itself with an animation of fixed length and raises the lifecycle events
/// its mediator follows. It knows nothing of the game.
/// </summary>
/// <remarks>
/// Hidden → Showing on an accepted show; Showing → Shown 0.33 s later; Showing or Shown → Hiding on a hide;
/// Hiding → Hidden when the hide completes. The waits are delayed steps of this object, so deactivating
/// it drops them: a hide that completes at once cancels a pending show completion.
/// </remarks>
public abstract class UIPanel : Component
{
    /// <summary>Length of the show and hide animations, in seconds of game time.</summary>
    public const float ANIMATION_DURATION = 0.33f;

    public const string DefaultShowAnimationKey = "Show";

    private Action? _showCompletedCallback;
    private Action? _hideCompletedCallback;
    private Animator? _animator;
    private bool _isShown;
    private bool _showing;
    private bool _hiding;
    private Action? _pressedWhileShowing;

    /// <summary>Raised when an accepted show begins, with its payload (none for most panels).</summary>
    public event Action<UIPanelPayload?>? ShowStarted;

    public event Action? ShowCompleted;
    public event Action? HideStarted;
    public event Action? HideCompleted;

    public abstract UIPanelKey Key { get; }

    /// <summary>Between an accepted show and its completion: the panel is on screen, its mediator does not listen yet.</summary>
    public bool IsShowing => _showing;

    /// <summary>Shown and neither showing nor hiding: the span in which its mediator listens to it.</summary>
    public bool IsListening => _isShown && !_showing && !_hiding;

    /// <summary>
    /// Runs a press of one of the panel's controls now or, made during the show animation, once the show has completed
    /// and the mediator listens: for the controls a player reaches for as the panel appears (resume a pause, answer a
    /// question), whose press must not be lost. The last such press wins; a hide drops it.
    /// </summary>
    protected void WhenShown(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_showing) _pressedWhileShowing = action;
        else action();
    }

    /// <summary>The animation controller's boolean parameter that plays the show animation (true) and the hide (false).</summary>
    protected virtual string ShowAnimationKey => DefaultShowAnimationKey;

    protected virtual bool CanShow() => !_isShown;

    /// <summary>A panel left active in the layout may be hidden before it was ever shown.</summary>
    protected virtual bool CanHide() => _isShown || GameObject.ActiveInHierarchy;

    public virtual void Initialize()
    {
        _animator = GetComponent<Animator>();
        _isShown = false;
    }

    public virtual void Release()
    {
        _animator = null;
        _isShown = false;
    }

    /// <summary>Shows the panel; refused, with its callback, unless the panel is hidden.</summary>
    /// <param name="completeCallback">Runs once this show completes, after the ShowCompleted handlers.</param>
    public virtual void Show(UIPanelPayload? payload, Action? completeCallback = null)
    {
        if (!CanShow()) return;
        GameObject.SetActive(true);
        _isShown = true;
        _showing = true;
        _hiding = false;
        _pressedWhileShowing = null;
        _showCompletedCallback = completeCallback;
        ShowStarted?.Invoke(payload);
        // Read after the show-start handlers: a mediator may pick the animation variant there.
        _animator?.SetBool(ShowAnimationKey, true);
        StartRoutine(ShowWithDelay(ANIMATION_DURATION));
    }

    /// <summary>Hides the panel; without an animation controller the hide completes inside this call.</summary>
    /// <param name="completeCallback">Runs once the hide completes, after the HideCompleted handlers.</param>
    public virtual void Hide(Action? completeCallback = null)
    {
        if (!CanHide()) return;
        _showing = false;
        _hiding = true;
        _pressedWhileShowing = null;
        _hideCompletedCallback = completeCallback;
        HideStarted?.Invoke();
        if (_animator is null)
        {
            OnHideCompleted();
            return;
        }
        _animator.SetBool(ShowAnimationKey, false);
        // A hide during hiding adds a wait, but the first completion deactivates the object and drops it:
        // one completion runs, with the newest callback.
        StartRoutine(HideWithDelay(ANIMATION_DURATION));
    }

    private IEnumerator ShowWithDelay(float delay)
    {
        yield return Wait.Seconds(delay);
        _showing = false;
        ShowCompleted?.Invoke();
        var callback = _showCompletedCallback;
        _showCompletedCallback = null;
        callback?.Invoke();
        var pressed = _pressedWhileShowing;
        _pressedWhileShowing = null;
        pressed?.Invoke();
    }

    private IEnumerator HideWithDelay(float delay)
    {
        yield return Wait.Seconds(delay);
        OnHideCompleted();
    }

    private void OnHideCompleted()
    {
        GameObject.SetActive(false);
        _isShown = false;
        _showing = false;
        _hiding = false;
        HideCompleted?.Invoke();
        // Taken after the handlers so a callback handed over during them is the one that runs.
        var callback = _hideCompletedCallback;
        _hideCompletedCallback = null;
        callback?.Invoke();
    }
}
