using System.Numerics;

namespace Beatline.Platform.Input;

/// <summary>
/// Input of the current frame. Hosts and tests inject raw events; they take effect at the next Tick, in the order
/// injected. An event may say how long before that Tick it happened (its age, in seconds); it then carries that
/// time instead of the frame's. The primary pointer is pressed while the left mouse button, a touch, a tap key or a gamepad's tap button is down.
/// </summary>
public sealed class InputState
{
    /// <summary>The tap keys until the player binds others.</summary>
    public static readonly Key[] TapKeys = { Key.Space, Key.Z, Key.X, Key.Enter };

    public const int MaxTapKeys = 4;

    /// <summary>Gamepad buttons that may tap at once.</summary>
    public const int MaxPadTaps = 6;

    private Key[] _tapKeys = (Key[])TapKeys.Clone();
    private Key[] _padTaps = (Key[])PadKeys.DefaultTaps.Clone();

    private readonly object _gate = new();
    // Keys and pointers in one queue: a frame's presses keep the order they were made in.
    private readonly List<QueuedInput> _queued = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysPressed = new();
    private readonly HashSet<Key> _keysReleased = new();
    private readonly List<PointerEvent> _events = new();
    private Vector2 _queuedPosition;
    private bool _hasQueuedPosition;
    private float _queuedWheel;
    private Vector2 _queuedStick;
    private bool _mouseDown;
    private bool _touchDown;
    private int _tapKeysDown;

    public bool PointerPressed => _mouseDown || _touchDown || _tapKeysDown > 0;

    /// <summary>The keys that press the primary pointer now.</summary>
    public IReadOnlyList<Key> TapKeyBindings => _tapKeys;

    /// <summary>The gamepad buttons that press the primary pointer now.</summary>
    public IReadOnlyList<Key> PadTapBindings => _padTaps;

    public bool IsTapKey(Key key) => key != Key.None && (Array.IndexOf(_tapKeys, key) >= 0 || Array.IndexOf(_padTaps, key) >= 0);

    /// <summary>
    /// Binds the tap to these keys (none, duplicates and any past the fourth dropped). A key held across the change
    /// counts by its new role from here on, so the pointer is neither stuck down nor released early.
    /// </summary>
    public void SetTapKeys(IEnumerable<Key> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _tapKeys = keys.Where(k => k != Key.None && !PadKeys.IsPad(k)).Distinct().Take(MaxTapKeys).ToArray();
        _tapKeysDown = _keysDown.Count(IsTapKey);
    }

    /// <summary>Binds the tap to these gamepad buttons, as <see cref="SetTapKeys"/> does the keys.</summary>
    public void SetPadTaps(IEnumerable<Key> buttons)
    {
        ArgumentNullException.ThrowIfNull(buttons);
        _padTaps = buttons.Where(PadKeys.IsPad).Distinct().Take(MaxPadTaps).ToArray();
        _tapKeysDown = _keysDown.Count(IsTapKey);
    }

    /// <summary>Where a gamepad's left stick points (x right, y down, each −1 to 1), as of this frame.</summary>
    public Vector2 PadStick { get; private set; }

    /// <summary>Whether the pointer is pressed by a mouse button or touch (not by a key).</summary>
    public bool ScreenPointerPressed => _mouseDown || _touchDown;

    public Vector2 PointerPosition { get; private set; }
    public float WheelDelta { get; private set; }
    public IReadOnlyList<PointerEvent> PointerEvents => _events;

    public bool IsKeyDown(Key key) => _keysDown.Contains(key);
    public bool WasKeyPressed(Key key) => _keysPressed.Contains(key);
    public bool WasKeyReleased(Key key) => _keysReleased.Contains(key);

    /// <summary>Esc this frame: pause, or back in menus.</summary>
    public bool BackPressed => WasKeyPressed(Key.Escape);

    /// <summary>Consumes a key press so that only one listener acts on it.</summary>
    public bool ConsumeKeyPress(Key key) => _keysPressed.Remove(key);

    public void InjectPointer(PointerPhase phase, Vector2 position, PointerSource source = PointerSource.Mouse, double age = 0)
    {
        lock (_gate) _queued.Add(new QueuedInput(Key.None, phase == PointerPhase.Down, position, source, age));
    }

    public void PointerDown(Vector2 position, PointerSource source = PointerSource.Mouse, double age = 0) =>
        InjectPointer(PointerPhase.Down, position, source, age);

    public void PointerUp(Vector2 position, PointerSource source = PointerSource.Mouse, double age = 0) =>
        InjectPointer(PointerPhase.Up, position, source, age);

    public void MovePointer(Vector2 position)
    {
        lock (_gate)
        {
            _queuedPosition = position;
            _hasQueuedPosition = true;
        }
    }

    /// <summary>Paths of files and folders dropped on the window this frame, in the order the desktop gave them.</summary>
    public IReadOnlyList<string> DroppedFiles => _dropped;

    private readonly List<string> _dropped = new();
    private readonly List<string> _queuedDrops = new();

    /// <summary>Files dropped on the window (the host, scripts and tests); delivered with the next frame.</summary>
    public void InjectDrop(IEnumerable<string> paths)
    {
        lock (_gate) _queuedDrops.AddRange(paths);
    }

    public void InjectWheel(float delta)
    {
        lock (_gate) _queuedWheel += delta;
    }

    public void InjectStick(Vector2 at)
    {
        lock (_gate) _queuedStick = at;
    }

    public void InjectKey(Key key, bool down, double age = 0)
    {
        lock (_gate) _queued.Add(new QueuedInput(key, down, default, PointerSource.Key, age));
    }

    public void KeyDown(Key key, double age = 0) => InjectKey(key, true, age);

    public void KeyUp(Key key, double age = 0) => InjectKey(key, false, age);

    /// <summary>
    /// Applies what was injected since the last frame. An event's time is this frame's less its age, never before
    /// the previous frame's time (it cannot have happened before the frame that came first). Ages are the host's
    /// seconds; game time runs <paramref name="timeScale"/> times as fast.
    /// </summary>
    internal void BeginFrame(double frameTime = 0, double previousFrameTime = 0, float timeScale = 1f)
    {
        _events.Clear();
        _keysPressed.Clear();
        _keysReleased.Clear();
        _dropped.Clear();
        lock (_gate)
        {
            _dropped.AddRange(_queuedDrops);
            _queuedDrops.Clear();
            if (_hasQueuedPosition)
            {
                PointerPosition = _queuedPosition;
                _hasQueuedPosition = false;
            }
            WheelDelta = _queuedWheel;
            _queuedWheel = 0;
            PadStick = _queuedStick;
            foreach (var q in _queued)
            {
                var time = Math.Max(frameTime - Math.Max(q.Age, 0) * timeScale, previousFrameTime);
                if (q.Key != Key.None) ApplyKey(q.Key, q.Down, time);
                else ApplyPointer(q.Down ? PointerPhase.Down : PointerPhase.Up, q.Position, q.Source, time);
            }
            _queued.Clear();
        }
    }

    private readonly record struct QueuedInput(Key Key, bool Down, Vector2 Position, PointerSource Source, double Age);

    private void ApplyKey(Key key, bool down, double time)
    {
        if (down)
        {
            if (!_keysDown.Add(key)) return;
            _keysPressed.Add(key);
            if (IsTapKey(key) && _tapKeysDown++ == 0 && !_mouseDown && !_touchDown)
                _events.Add(new PointerEvent(PointerPhase.Down, PointerPosition, PointerSource.Key, time));
        }
        else
        {
            if (!_keysDown.Remove(key)) return;
            _keysReleased.Add(key);
            if (IsTapKey(key) && --_tapKeysDown == 0 && !_mouseDown && !_touchDown)
                _events.Add(new PointerEvent(PointerPhase.Up, PointerPosition, PointerSource.Key, time));
        }
    }

    private void ApplyPointer(PointerPhase phase, Vector2 pos, PointerSource source, double time)
    {
        PointerPosition = pos;
        var wasPressed = PointerPressed;
        ref var flag = ref source == PointerSource.Touch ? ref _touchDown : ref _mouseDown;
        var down = phase == PointerPhase.Down;
        if (flag == down) return;
        flag = down;
        // One primary pointer: a second source pressing while another holds adds no event.
        if (down && !wasPressed) _events.Add(new PointerEvent(PointerPhase.Down, pos, source, time));
        else if (!down && !PointerPressed) _events.Add(new PointerEvent(PointerPhase.Up, pos, source, time));
    }

    /// <summary>Releases everything (focus lost): no key or button stays stuck down.</summary>
    public void ReleaseAll()
    {
        lock (_gate)
        {
            foreach (var k in _keysDown.ToArray()) _queued.Add(new QueuedInput(k, false, default, PointerSource.Key, 0));
            _queued.Add(new QueuedInput(Key.None, false, _queuedPosition, PointerSource.Mouse, 0));
            _queued.Add(new QueuedInput(Key.None, false, _queuedPosition, PointerSource.Touch, 0));
            _queuedStick = Vector2.Zero;
        }
    }
}
