using System.Collections.Concurrent;

namespace Beatline.Platform;

/// <summary>
/// The frame loop and everything that lives in it. One Tick(dt) is one frame:
/// input, main-thread actions, early systems (UI, gestures), scene loads, pending starts, updates,
/// delayed steps, late systems (tweens), late updates, deferred destruction.
/// Drawing is the host's, after Tick.
/// </summary>
public sealed class Engine
{
    private readonly List<Component> _components = new();

    // The components whose type has an Update (LateUpdate) of its own, in creation order: a frame calls only
    // these, so objects that merely hold data (a level's hold sector lines) cost nothing per frame.
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _pendingCreation = new();
    private readonly List<GameObject> _pendingDestroy = new();
    private readonly List<EngineSystem> _systems = new();
    private EngineSystem[] _systemsSnapshot = Array.Empty<EngineSystem>();
    // Read from worker threads too (the kit's statics resolve through it), so it takes concurrent writes.
    private readonly ConcurrentDictionary<Type, object> _services = new();
    private static readonly AsyncLocal<Engine?> s_current = new();
    private readonly List<bool> _pendingPause = new();
    private readonly List<bool> _pendingFocus = new();
    private long _nextObjectId;
    private long _nextSerial;
    private int _buildDepth;
    private bool _componentsDirty;

    public Engine(EngineSettings? settings = null)
    {
        settings ??= new EngineSettings();
        Log = settings.Log;
        Content = settings.Content ?? new ContentResources(ContentResources.DefaultRoot);
        Preferences = settings.Preferences ?? new MemoryPreferences();
        App = settings.App ?? new ApplicationInfo();
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        s_current.Value = this;
    }

    /// <summary>
    /// The engine this flow of work belongs to: the one last made or ticked on it. Threads and tasks started from
    /// there inherit it, so statics that resolve through it never see another engine of the same process.
    /// </summary>
    public static Engine? Current => s_current.Value;

    public GameTime Time { get; } = new();
    public ILog Log { get; }
    public ContentResources Content { get; }
    public IPreferences Preferences { get; }
    public ApplicationInfo App { get; }
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public SceneManager Scenes { get; }
    public RoutineRunner Routines { get; }
    public MainThreadQueue MainThread { get; } = new();

    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }

    /// <summary>Whether the application is paused (minimised) as last reported by the host.</summary>
    public bool IsApplicationPaused { get; private set; }

    public bool HasFocus { get; private set; } = true;

    /// <summary>Live components in creation order.</summary>
    public IReadOnlyList<Component> AllComponents => _components;

    internal long NextObjectId() => ++_nextObjectId;

    public void RequestQuit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>A shared object of the platform (audio device, renderer settings), set by the host.</summary>
    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service in the slot of T, put there first if the slot is empty; safe from any thread.</summary>
    public T GetOrAddService<T>(Func<T> create) where T : class => (T)_services.GetOrAdd(typeof(T), _ => create());

    /// <summary>Empties the slot of T if it still holds this service.</summary>
    public void RemoveService<T>(T service) where T : class =>
        _services.TryRemove(new KeyValuePair<Type, object>(typeof(T), service));

    /// <summary>The engine's instance of a system, created and registered on first use.</summary>
    public T System<T>() where T : EngineSystem, new()
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        var created = new T { Engine = this };
        _systems.Add(created);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        _systemsSnapshot = _systems.ToArray();
        return created;
    }

    public bool HasSystem<T>() where T : EngineSystem => _systems.Any(s => s is T);

    /// <summary>Reported by the host: the application was paused (minimised) or resumed.</summary>
    public void ReportApplicationPause(bool paused) => _pendingPause.Add(paused);

    /// <summary>Reported by the host: the window gained or lost focus.</summary>
    public void ReportApplicationFocus(bool focused) => _pendingFocus.Add(focused);

    /// <summary>
    /// How fast game time runs against the host's frame time (1: as it comes; 2: twice as fast). Read as each frame
    /// starts, so a change takes effect from the next frame; the audio backend plays its tracks at it.
    /// </summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0 ? Math.Clamp(value, MinTimeScale, MaxTimeScale) : 1f;
    }

    public const float MinTimeScale = 0.125f;
    public const float MaxTimeScale = 8f;

    private float _timeScale = 1f;

    public void Tick(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        if (s_current.Value != this) s_current.Value = this;
        var previous = Time.Time;
        var scale = _timeScale;
        Time.Advance(scale == 1f ? dt : dt * scale);
        Input.BeginFrame(Time.Time, previous, scale);
        DeliverApplicationEvents();
        MainThread.Drain(Log);
        var systems = _systemsSnapshot;
        foreach (var s in systems)
        {
            try { s.EarlyTick(); }
            catch (Exception e) { Failed(s, e); }
        }
        Scenes.ProcessPending();
        RunStarts();
        // Indexed loops over the live list: components added this frame are past the count and wait for next frame.
        var count = _updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.CallUpdate(); }
            catch (Exception e) { Failed(c, e); }
        }
        Routines.Advance();
        foreach (var s in systems)
        {
            try { s.LateTick(); }
            catch (Exception e) { Failed(s, e); }
        }
        count = _lateUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _lateUpdaters[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            try { c.CallLateUpdate(); }
            catch (Exception e) { Failed(c, e); }
        }
        FlushDestroyed();
    }

    private void Guard(Action step, object who)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Failed(who, e);
        }
    }

    // For the lifecycle calls, with static lambdas: a method group would make a delegate on every activation.
    private void Guard(Component c, Action<Component> step)
    {
        try
        {
            step(c);
        }
        catch (Exception e)
        {
            Failed(c, e);
        }
    }

    // One failing component must not take the frame loop down with it.
    private void Failed(object who, Exception e) => Log.Error($"{who} failed: {e}");

    private void DeliverApplicationEvents()
    {
        if (_pendingPause.Count == 0 && _pendingFocus.Count == 0) return;
        foreach (var paused in _pendingPause.ToArray())
        {
            IsApplicationPaused = paused;
            foreach (var c in _components.ToArray())
                if (c.IsActiveAndEnabled) Guard(() => c.CallOnApplicationPause(paused), c);
        }
        _pendingPause.Clear();
        foreach (var focused in _pendingFocus.ToArray())
        {
            HasFocus = focused;
            if (!focused) Input.ReleaseAll();
            foreach (var c in _components.ToArray())
                if (c.IsActiveAndEnabled) Guard(() => c.CallOnApplicationFocus(focused), c);
        }
        _pendingFocus.Clear();
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0) return;
        var batch = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var c in batch)
        {
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // queued again when it is next enabled
            c.Started = true;
            Guard(c, static x => x.CallStart());
        }
    }

    /// <summary>Runs a build (scene, template) with creation steps held until every component of it exists.</summary>
    internal void Build(Action build)
    {
        _buildDepth++;
        try
        {
            build();
        }
        finally
        {
            _buildDepth--;
            if (_buildDepth == 0) FlushCreation();
        }
    }

    private void FlushCreation()
    {
        while (_pendingCreation.Count > 0)
        {
            var batch = _pendingCreation.ToArray();
            _pendingCreation.Clear();
            foreach (var c in batch) Create(c);
        }
    }

    internal void ComponentAdded(Component c)
    {
        c.Serial = ++_nextSerial;
        _components.Add(c);
        var steps = FrameSteps.Of(c.GetType());
        if (steps.Update) _updaters.Add(c);
        if (steps.LateUpdate) _lateUpdaters.Add(c);
        if (_buildDepth > 0) _pendingCreation.Add(c);
        else Create(c);
    }

    private void Create(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return; // awakened when first activated
        Awaken(c);
        if (c.Enabled) Enable(c);
    }

    private void Awaken(Component c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        Guard(c, static x => x.CallAwake());
    }

    private void Enable(Component c)
    {
        if (c.EnabledCalled || c.IsDestroyed) return;
        c.EnabledCalled = true;
        Guard(c, static x => x.CallOnEnable());
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    private void Disable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Guard(c, static x => x.CallOnDisable());
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.Awoken || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Enable(c);
        else Disable(c);
    }

    internal void ObjectActivated(GameObject go)
    {
        if (_buildDepth > 0) return; // the pending creation pass handles it
        using var components = new PooledCopy<Component>(go.ComponentList);
        foreach (var c in components.Items)
        {
            if (c.IsDestroyed) continue;
            Awaken(c);
            if (c.Enabled && go.ActiveInHierarchy) Enable(c);
        }
    }

    internal void ObjectDeactivated(GameObject go)
    {
        Routines.DropFor(go);
        using var components = new PooledCopy<Component>(go.ComponentList);
        foreach (var c in components.Items)
            if (c.Awoken) Disable(c);
    }

    /// <summary>Marks an object and its subtree for destruction at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go is null || go.IsDestroyed || _pendingDestroy.Contains(go)) return;
        _pendingDestroy.Add(go);
        foreach (var d in go.SelfAndDescendants()) Routines.DropFor(d);
    }

    public void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        if (c.Awoken) Disable(c);
        Routines.StopAll(c);
        c.IsDestroyed = true;
        TargetEpoch.Advance();
        Guard(c, static x => x.CallOnDestroy());
        _componentsDirty = true;
    }

    /// <summary>Destroys an object and its subtree at once.</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        TargetEpoch.Advance();
        var all = go.SelfAndDescendants().ToList();
        foreach (var d in all)
        {
            Routines.DropFor(d);
            foreach (var c in d.Components.ToArray())
                if (c.Awoken && !c.IsDestroyed) Disable(c);
        }
        foreach (var d in all)
        {
            foreach (var c in d.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                c.IsDestroyed = true;
                if (c.Awoken) Guard(c, static x => x.CallOnDestroy());
            }
            d.IsDestroyed = true;
        }
        if (go.Transform.Parent is not null) go.Transform.SetParent(null, false);
        go.Scene.RemoveRoot(go);
        _componentsDirty = true;
    }

    private void FlushDestroyed()
    {
        if (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var go in batch) DestroyImmediate(go);
        }
        if (_componentsDirty)
        {
            _componentsDirty = false;
            _components.RemoveAll(c => c.IsDestroyed);
            _updaters.RemoveAll(c => c.IsDestroyed);
            _lateUpdaters.RemoveAll(c => c.IsDestroyed);
            foreach (var go in _components.Select(c => c.GameObject).Distinct()) go.RemoveDestroyedComponents();
        }
    }

    /// <summary>Keeps an object (its top-level ancestor) alive across single scene loads.</summary>
    public void DontDestroyOnLoad(GameObject go) => Scenes.MakePersistent(go);

    public GameObject Instantiate(Prefab prefab, Transform? parent = null)
    {
        GameObject? go = null;
        Build(() =>
        {
            go = new GameObject(this, prefab.Name, parent);
            go.Transform.LocalPosition = prefab.Position;
            go.Transform.LocalEulerAngles = prefab.EulerAngles;
            go.Transform.LocalScale = prefab.Scale;
            prefab.BuildInto(go);
        });
        return go!;
    }

    public T Instantiate<T>(Prefab<T> prefab, Transform? parent = null) where T : class
    {
        var go = Instantiate((Prefab)prefab, parent);
        return go.GetComponent<T>() ?? throw new InvalidOperationException($"template '{prefab.Name}' has no {typeof(T).Name}");
    }

    /// <summary>Builds objects in code with creation steps held until the whole group exists, as a scene load does.</summary>
    public void BuildGroup(Action build) => Build(build);

    /// <summary>The first live component of a kind in the loaded scenes, in creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && c.GameObject.ActiveInHierarchy) return t;
        return null;
    }

    public IEnumerable<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components.ToArray())
            if (c is T t && !c.IsDestroyed && (includeInactive || c.GameObject.ActiveInHierarchy)) yield return t;
    }

    /// <summary>Destroys everything and flushes the preferences: the orderly end of the application.</summary>
    public void Shutdown()
    {
        foreach (var scene in Scenes.AllScenes().ToArray())
            foreach (var root in scene.Roots.ToArray()) DestroyImmediate(root);
        FlushDestroyed();
        try
        {
            Preferences.Save();
        }
        catch (Exception e)
        {
            Log.Error($"saving preferences failed: {e.Message}");
        }
    }
}
