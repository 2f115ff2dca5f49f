namespace Beatline.Gameplay;

/// <summary>
/// Keeps what a run's judging was fed (every press and every change of the finger's state, with the run frame
/// and the music time it was judged at) so the run can be played again from it.
/// </summary>
public sealed class RunRecorder
{
    private readonly List<ReplayEvent> _events = new();
    private bool _fingerDown;
    private float? _frameTime;
    private bool _framesVaried;

    public IReadOnlyList<ReplayEvent> Events => _events;

    /// <summary>The fixed step of every frame so far, or null once two frames took different times.</summary>
    public float? FrameTime => _framesVaried ? null : _frameTime;

    /// <summary>A new run of about this many notes and sectors: room is made now, so play never grows the list.</summary>
    public void Restart(int notes = 0, int sectors = 0)
    {
        _events.Clear();
        _events.EnsureCapacity(6 * notes + 4 * sectors + 64); // a tap is a press and a finger down and up, each maybe between frames
        _fingerDown = false;
        _frameTime = null;
        _framesVaried = false;
    }

    public void Frame(float deltaTime)
    {
        if (_frameTime is null) _frameTime = deltaTime;
        else if (_frameTime.Value != deltaTime) _framesVaried = true;
    }

    public void Press(int frame, float music) => _events.Add(new ReplayEvent(frame, ReplayEventKind.Press, music));

    public void HoldEvent(int frame, float music, bool down) =>
        _events.Add(new ReplayEvent(frame, down ? ReplayEventKind.HoldDown : ReplayEventKind.HoldUp, music));

    /// <summary>The finger's state as the frame judges it; only changes are kept.</summary>
    public void Finger(int frame, float music, bool down)
    {
        if (down == _fingerDown) return;
        _fingerDown = down;
        _events.Add(new ReplayEvent(frame, down ? ReplayEventKind.FingerDown : ReplayEventKind.FingerUp, music));
    }
}
