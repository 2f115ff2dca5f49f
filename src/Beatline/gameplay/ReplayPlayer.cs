namespace Beatline.Gameplay;

/// <summary>
/// Feeds a replay's inputs to the run in place of the player and the bot. At the frame time the run was
/// recorded at, each input is judged in the very frame it was; otherwise in the first frame whose clock has
/// reached its music time.
/// </summary>
public sealed class ReplayPlayer
{
    private int _next;
    private bool? _byFrame;

    public ReplayPlayer(Replay replay, string name)
    {
        Replay = replay;
        Name = name;
    }

    public Replay Replay { get; }

    /// <summary>The file it was read from, for messages.</summary>
    public string Name { get; }

    /// <summary>The finger's state the replay has reached.</summary>
    public bool FingerDown { get; private set; }

    /// <summary>Whether inputs go by recorded frame (same frame time) rather than by music time.</summary>
    public bool ByFrame => _byFrame ?? false;

    public void Restart()
    {
        _next = 0;
        _byFrame = null;
        FingerDown = false;
    }

    /// <summary>The presses due before this frame's step, judged in order.</summary>
    public void Presses(int frame, float music, float deltaTime, Action<float> judge)
    {
        _byFrame ??= Replay.FrameTime is float step && MathF.Abs(step - deltaTime) <= 1e-7f;
        var events = Replay.Events;
        while (_next < events.Count && events[_next] is { Kind: ReplayEventKind.Press } e && Due(e, frame, music))
        {
            _next++;
            judge(e.Time);
        }
    }

    /// <summary>The releases and presses due in this frame's hold judging, in order; the finger's state follows them.</summary>
    public void Holds(int frame, float music, Action<float, bool> judgeAt)
    {
        var events = Replay.Events;
        while (_next < events.Count && events[_next] is { Kind: not ReplayEventKind.Press } e && Due(e, frame, music))
        {
            _next++;
            switch (e.Kind)
            {
                case ReplayEventKind.HoldDown or ReplayEventKind.HoldUp:
                    judgeAt(MathF.Min(e.Time, music), e.Kind == ReplayEventKind.HoldDown);
                    break;
                default:
                    FingerDown = e.Kind == ReplayEventKind.FingerDown;
                    break;
            }
        }
    }

    public bool Finished => _next >= Replay.Events.Count;

    private bool Due(ReplayEvent e, int frame, float music) => ByFrame ? e.Frame <= frame : e.Time <= music;
}
