using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Beatline.Platform;

/// <summary>
/// Behaviour attached to a game object. The engine calls, in this order over its life:
/// Awake (created), OnEnable, Start (before its first frame), Update and LateUpdate (each frame),
/// OnApplicationPause and OnApplicationFocus, OnDisable, OnDestroy.
/// </summary>
// The engine asks each component type which frame steps it overrides (FrameSteps): their methods must be kept.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    internal long Serial;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledCalled;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;
    public Engine Engine => GameObject.Engine;
    public GameTime GameTime => Engine.Time;
    public ILog Log => Engine.Log;
    public string Name => GameObject.Name;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Not destroyed: the component and its object still exist.</summary>
    public bool IsAlive => !IsDestroyed && _gameObject is { IsDestroyed: false };

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Engine.ComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject is { ActiveInHierarchy: true };

    internal void Bind(GameObject go) => _gameObject = go;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationFocus(bool focused) { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The engine calls the lifecycle through these, so every assembly overrides with plain "protected override".
    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>
    /// Starts a delayed step owned by this component. It runs at once up to its first wait and is dropped
    /// when the object is deactivated or destroyed. Yield null or Wait.Frame for one frame, Wait.Seconds for game time,
    /// a scene operation to wait for it, or another step to run it first.
    /// </summary>
    public Routine? StartRoutine(IEnumerator steps) => Engine.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Runs an action after some seconds of game time, as a delayed step of this component.</summary>
    public Routine? After(float seconds, Action action) => StartRoutine(AfterSteps(seconds, action));

    private static IEnumerator AfterSteps(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    public override string ToString() => $"{GetType().Name} on {_gameObject?.Name}";
}
