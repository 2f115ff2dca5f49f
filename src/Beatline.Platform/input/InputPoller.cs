using System.Numerics;

namespace Beatline.Platform.Input;

/// <summary>
/// Turns samples of the keyboard and mouse, taken many times between two frames, into presses and releases in the
/// order they were seen, each stamped with the clock of its sample. A key's count of presses since the previous
/// sample catches a tap whose press and release both fell between two samples, which the down state alone misses.
/// </summary>
public sealed class InputPoller
{
    private readonly Key[] _keys;
    private readonly bool[] _down;
    private readonly List<InputEdge> _edges = new();
    private bool _mouseDown;
    private Vector2 _mouse;
    private Vector2 _stick;
    private bool _stickMoved;

    /// <param name="keys">What each followed key index stands for (several raw keys may stand for one).</param>
    public InputPoller(IReadOnlyList<Key> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = keys.ToArray();
        _down = new bool[_keys.Length];
    }

    /// <summary>What was seen since the last delivery, oldest first.</summary>
    public IReadOnlyList<InputEdge> Edges => _edges;

    /// <summary>
    /// One sample. <paramref name="keyDown"/>[i]: key i is down now; <paramref name="pressesSince"/>[i]: how many times it
    /// went down since the previous sample (0 when unknown).
    /// </summary>
    public void Sample(long stamp, ReadOnlySpan<bool> keyDown, ReadOnlySpan<int> pressesSince, bool mouseDown, Vector2 mouse)
    {
        for (var i = 0; i < _keys.Length; i++)
        {
            var was = _down[i];
            var now = i < keyDown.Length && keyDown[i];
            var presses = i < pressesSince.Length ? Math.Max(pressesSince[i], 0) : 0;
            if (was && (!now || presses > 0)) Add(stamp, _keys[i], false);
            var endsDown = now && (!was || presses > 0);
            var taps = endsDown ? Math.Max(presses - 1, 0) : presses;
            for (var t = 0; t < taps; t++)
            {
                Add(stamp, _keys[i], true);
                Add(stamp, _keys[i], false);
            }
            if (endsDown) Add(stamp, _keys[i], true);
            _down[i] = now;
        }
        _mouse = mouse;
        if (mouseDown != _mouseDown)
        {
            _mouseDown = mouseDown;
            _edges.Add(new InputEdge(stamp, Key.None, mouseDown, mouse));
        }
    }

    /// <summary>Whether key <paramref name="index"/> is down as far as this poller has seen.</summary>
    public bool IsKeyDown(int index) => _down[index];

    /// <summary>A press or release of key <paramref name="index"/> reported as an event with a stamp of its own, as <see cref="MouseEdge"/>.</summary>
    public void KeyEdge(long stamp, int index, bool down)
    {
        if (_down[index] == down) return;
        _down[index] = down;
        Add(stamp, _keys[index], down);
    }

    /// <summary>Whether the mouse button is down as far as this poller has seen.</summary>
    public bool MouseDown => _mouseDown;

    /// <summary>
    /// A press or release of the mouse button reported as an event with a stamp of its own (rather than seen in a
    /// sample's state); a host that has them passes <see cref="MouseDown"/> as the samples' state.
    /// </summary>
    public void MouseEdge(long stamp, bool down, Vector2 position)
    {
        _mouse = position;
        if (down == _mouseDown) return;
        _mouseDown = down;
        _edges.Add(new InputEdge(stamp, Key.None, down, position));
    }

    /// <summary>
    /// A gamepad's press or release with the stamp of its own event. Read on another thread and drained late, it may
    /// be older than edges already here: it goes in at its time, so the frame's presses stay in the order made.
    /// </summary>
    public void PadEdge(long stamp, Key button, bool down)
    {
        var at = _edges.Count;
        while (at > 0 && _edges[at - 1].Stamp > stamp) at--;
        _edges.Insert(at, new InputEdge(stamp, button, down, _mouse));
    }

    /// <summary>Where a gamepad's left stick points now (x right, y down, −1 to 1).</summary>
    public void PadStick(Vector2 at)
    {
        _stickMoved |= at != _stick;
        _stick = at;
    }

    private void Add(long stamp, Key key, bool down) => _edges.Add(new InputEdge(stamp, key, down, _mouse));

    /// <summary>
    /// Hands what was seen to the engine's input, each edge aged by how long before the frame's stamp it was seen, and
    /// forgets it. <paramref name="stampsPerSecond"/> is the clock's rate.
    /// </summary>
    public void Deliver(InputState input, long frameStamp, double stampsPerSecond)
    {
        ArgumentNullException.ThrowIfNull(input);
        foreach (var e in _edges)
        {
            var age = (frameStamp - e.Stamp) / stampsPerSecond;
            if (e.Key != Key.None) input.InjectKey(e.Key, e.Down, age);
            else input.InjectPointer(e.Down ? PointerPhase.Down : PointerPhase.Up, e.Position, PointerSource.Mouse, age);
        }
        _edges.Clear();
        input.MovePointer(_mouse);
        if (_stickMoved) input.InjectStick(_stick);
        _stickMoved = false;
    }

    /// <summary>Forgets what was seen (a scripted run ignores the desk's keys and mouse).</summary>
    public void Discard() => _edges.Clear();
}

/// <summary>A press (Down) or release seen by a sample: of a key, or of the mouse button when the key is None.</summary>
public readonly record struct InputEdge(long Stamp, Key Key, bool Down, Vector2 Position);
