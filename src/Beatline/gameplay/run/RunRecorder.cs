namespace Beatline.Gameplay.Run;

/// <summary>What the run's judge was fed: the one stream of presses and releases.</summary>
public enum ReplayEventKind
{
    /// <summary>A finger lands at its music time: a tap, or the start of a hold.</summary>
    Press,

    /// <summary>A finger lifts at its music time.</summary>
    Release,

    /// <summary>The finger was down as the run began (only ever the first event).</summary>
    Down,
}

/// <summary>One input of a run: the run frame it was judged in (0 is the run's first frame step) and its music time.</summary>
public readonly record struct ReplayEvent(int Frame, ReplayEventKind Kind, float Time);

/// <summary>
/// Keeps the stream a run's judge was fed (every press and every release, with the run frame and the music time
/// it was judged at) so the run can be played again from it.
/// </summary>
public sealed class RunRecorder
{
    private readonly List<ReplayEvent> _events = new();
    private float? _frameTime;
    private bool _framesVaried;

    public IReadOnlyList<ReplayEvent> Events => _events;

    /// <summary>The fixed step of every frame so far, or null once two frames took different times.</summary>
    public float? FrameTime => _framesVaried ? null : _frameTime;

    /// <summary>A new run of about this many notes: room is made now, so play never grows the list.</summary>
    public void Restart(int notes = 0)
    {
        _events.Clear();
        _events.EnsureCapacity(2 * notes + 64); // a press and a release each, and some stray ones
        _frameTime = null;
        _framesVaried = false;
    }

    public void Frame(float deltaTime)
    {
        if (_frameTime is null) _frameTime = deltaTime;
        else if (_frameTime.Value != deltaTime) _framesVaried = true;
    }

    /// <summary>The finger was already down as the run began: the first event, at its first frame.</summary>
    public void StartDown() => _events.Insert(0, new ReplayEvent(0, ReplayEventKind.Down, 0));

    public void Press(int frame, float music) => _events.Add(new ReplayEvent(frame, ReplayEventKind.Press, music));

    public void Release(int frame, float music) => _events.Add(new ReplayEvent(frame, ReplayEventKind.Release, music));
}
