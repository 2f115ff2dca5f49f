namespace Beatline.Platform.Gestures;

/// <summary>
/// Feeds its recognisers from the engine's pointer presses and releases of each frame, in the order they
/// were added. Runs as a component update, after the UI has marked the presses that landed on its
/// controls; those are ignored. Each press and release reaches the recognisers with its own time, not the frame's.
/// </summary>
public sealed class GestureHost : Component
{
    private readonly List<Gesture> _gestures = new();
    private Gesture[] _snapshot = [];
    private bool _changed;
    private bool _pressSeen;

    public IReadOnlyList<Gesture> Gestures => _gestures;

    public void Add(Gesture gesture)
    {
        ArgumentNullException.ThrowIfNull(gesture);
        if (gesture.Host == this) return;
        if (gesture.Host is not null) throw new InvalidOperationException("the gesture already belongs to another host");
        gesture.Host = this;
        _gestures.Add(gesture);
        _changed = true;
    }

    /// <summary>Removes a recogniser; what it was following fails.</summary>
    public bool Remove(Gesture gesture)
    {
        if (gesture is null || gesture.Host != this) return false;
        _gestures.Remove(gesture);
        _changed = true;
        gesture.Host = null;
        gesture.Cancel();
        return true;
    }

    public void Clear()
    {
        foreach (var g in _gestures.ToArray()) Remove(g);
    }

    private long _processedFrame = -1;

    protected override void Update() => ProcessFrame();

    /// <summary>
    /// Hands the frame's presses and releases to the recognisers, once a frame: from its own update, or earlier by a
    /// reader that must have them before it goes on, whichever component was created first.
    /// </summary>
    public void ProcessFrame()
    {
        if (GameTime.FrameCount == _processedFrame) return;
        _processedFrame = GameTime.FrameCount;
        var time = GameTime.Time;
        var input = Engine.Input;
        var events = input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Consumed) continue;
            var down = e.Phase == PointerPhase.Down;
            if (down) _pressSeen = true;
            else if (!_pressSeen) continue; // the release of a press that went to the UI
            else _pressSeen = false;
            foreach (var g in Snapshot())
            {
                if (g.Host != this) continue;
                if (down) g.PointerDown(e.Position, e.Time);
                else g.PointerUp(e.Position, e.Time);
            }
        }
        // A release can be taken by the UI or lost with the focus: a press never outlives the pointer.
        if (_pressSeen && !input.PointerPressed)
        {
            _pressSeen = false;
            foreach (var g in Snapshot())
                if (g.Host == this) g.PointerUp(input.PointerPosition, time);
        }
        foreach (var g in Snapshot())
            if (g.Host == this) g.Tick(time);
    }

    protected override void OnDisable()
    {
        _pressSeen = false;
        foreach (var g in Snapshot()) g.Cancel();
    }

    protected override void OnDestroy()
    {
        foreach (var g in Snapshot()) g.Host = null;
        _gestures.Clear();
        _changed = true;
    }

    internal bool MayRecognise(Gesture gesture)
    {
        foreach (var other in _gestures)
            if (other != gesture && other.IsRunning && !Compatible(gesture, other)) return false;
        return true;
    }

    /// <summary>A recogniser is about to begin or end recognised: the ones it excludes fail.</summary>
    internal void Recognising(Gesture gesture)
    {
        foreach (var other in Snapshot())
            if (other != gesture && other.Host == this && other.IsTracking && !Compatible(gesture, other)) other.Cancel();
    }

    private static bool Compatible(Gesture a, Gesture b) => a.SimultaneousWithAll || b.SimultaneousWithAll;

    // Handlers may add or remove recognisers while they are notified; iterate a copy made only after a change.
    private Gesture[] Snapshot()
    {
        if (_changed)
        {
            _snapshot = _gestures.ToArray();
            _changed = false;
        }
        return _snapshot;
    }
}
