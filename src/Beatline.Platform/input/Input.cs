using System.Numerics;

namespace Beatline.Platform;

public enum Key
{
    None = 0,
    Space,
    Z,
    X,
    Enter,
    Escape,
    F11,
    Up,
    Down,
    Left,
    Right,
    Tab,
    Backspace,
    M,
    S,
}

public enum PointerSource
{
    Mouse,
    Touch,
    /// <summary>A tap key (Space, Z, X, Enter): a press without a screen position.</summary>
    Key,
}

public enum PointerPhase
{
    Down,
    Up,
}

/// <summary>A pointer press or release in this frame. UI controls consume presses that land on them.</summary>
public sealed class PointerEvent
{
    public PointerEvent(PointerPhase phase, Vector2 position, PointerSource source)
    {
        Phase = phase;
        Position = position;
        Source = source;
    }

    public PointerPhase Phase { get; }

    /// <summary>Screen position in window pixels (top-left origin); meaningless for key presses.</summary>
    public Vector2 Position { get; }

    public PointerSource Source { get; }

    /// <summary>Set by the UI when the press landed on an interactive control: gameplay must ignore it.</summary>
    public bool Consumed { get; set; }
}

/// <summary>
/// Input of the current frame. Hosts and tests inject raw events; they take effect at the next Tick.
/// The primary pointer is pressed while the left mouse button, a touch or a tap key is down.
/// </summary>
public sealed class InputState
{
    public static readonly Key[] TapKeys = { Key.Space, Key.Z, Key.X, Key.Enter };

    private readonly object _gate = new();
    private readonly List<(PointerPhase Phase, Vector2 Pos, PointerSource Source)> _queuedPointer = new();
    private readonly List<(Key Key, bool Down)> _queuedKeys = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysPressed = new();
    private readonly HashSet<Key> _keysReleased = new();
    private readonly List<PointerEvent> _events = new();
    private Vector2 _queuedPosition;
    private bool _hasQueuedPosition;
    private float _queuedWheel;
    private bool _mouseDown;
    private bool _touchDown;
    private int _tapKeysDown;

    public bool PointerPressed => _mouseDown || _touchDown || _tapKeysDown > 0;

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

    public void InjectPointer(PointerPhase phase, Vector2 position, PointerSource source = PointerSource.Mouse)
    {
        lock (_gate) _queuedPointer.Add((phase, position, source));
    }

    public void PointerDown(Vector2 position, PointerSource source = PointerSource.Mouse) => InjectPointer(PointerPhase.Down, position, source);

    public void PointerUp(Vector2 position, PointerSource source = PointerSource.Mouse) => InjectPointer(PointerPhase.Up, position, source);

    public void MovePointer(Vector2 position)
    {
        lock (_gate)
        {
            _queuedPosition = position;
            _hasQueuedPosition = true;
        }
    }

    public void InjectWheel(float delta)
    {
        lock (_gate) _queuedWheel += delta;
    }

    public void InjectKey(Key key, bool down)
    {
        lock (_gate) _queuedKeys.Add((key, down));
    }

    public void KeyDown(Key key) => InjectKey(key, true);

    public void KeyUp(Key key) => InjectKey(key, false);

    /// <summary>Applies what was injected since the last frame.</summary>
    internal void BeginFrame()
    {
        _events.Clear();
        _keysPressed.Clear();
        _keysReleased.Clear();
        lock (_gate)
        {
            if (_hasQueuedPosition)
            {
                PointerPosition = _queuedPosition;
                _hasQueuedPosition = false;
            }
            WheelDelta = _queuedWheel;
            _queuedWheel = 0;
            foreach (var (key, down) in _queuedKeys) ApplyKey(key, down);
            _queuedKeys.Clear();
            foreach (var (phase, pos, source) in _queuedPointer) ApplyPointer(phase, pos, source);
            _queuedPointer.Clear();
        }
    }

    private void ApplyKey(Key key, bool down)
    {
        if (down)
        {
            if (!_keysDown.Add(key)) return;
            _keysPressed.Add(key);
            if (Array.IndexOf(TapKeys, key) >= 0 && _tapKeysDown++ == 0 && !_mouseDown && !_touchDown)
                _events.Add(new PointerEvent(PointerPhase.Down, PointerPosition, PointerSource.Key));
        }
        else
        {
            if (!_keysDown.Remove(key)) return;
            _keysReleased.Add(key);
            if (Array.IndexOf(TapKeys, key) >= 0 && --_tapKeysDown == 0 && !_mouseDown && !_touchDown)
                _events.Add(new PointerEvent(PointerPhase.Up, PointerPosition, PointerSource.Key));
        }
    }

    private void ApplyPointer(PointerPhase phase, Vector2 pos, PointerSource source)
    {
        PointerPosition = pos;
        var wasPressed = PointerPressed;
        ref var flag = ref source == PointerSource.Touch ? ref _touchDown : ref _mouseDown;
        var down = phase == PointerPhase.Down;
        if (flag == down) return;
        flag = down;
        // One primary pointer: a second source pressing while another holds adds no event.
        if (down && !wasPressed) _events.Add(new PointerEvent(PointerPhase.Down, pos, source));
        else if (!down && !PointerPressed) _events.Add(new PointerEvent(PointerPhase.Up, pos, source));
    }

    /// <summary>Releases everything (focus lost): no key or button stays stuck down.</summary>
    public void ReleaseAll()
    {
        lock (_gate)
        {
            foreach (var k in _keysDown.ToArray()) _queuedKeys.Add((k, false));
            _queuedPointer.Add((PointerPhase.Up, _queuedPosition, PointerSource.Mouse));
            _queuedPointer.Add((PointerPhase.Up, _queuedPosition, PointerSource.Touch));
        }
    }
}
