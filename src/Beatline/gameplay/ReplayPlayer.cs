using Beatline.Gameplay.Run;

namespace Beatline.Gameplay;

/// <summary>
/// Feeds a replay's inputs to the run in place of the player and the bot. While every frame has taken the frame
/// time the run was recorded at, each input is judged in the very frame it was; otherwise (another frame time, a
/// window, another speed) in the first frame whose clock has reached its music time.
/// </summary>
public sealed class ReplayPlayer : IRunInputSource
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

    /// <summary>Whether the finger was down as the run began.</summary>
    public bool StartsDown => Replay.Events.Count > 0 && Replay.Events[0].Kind == ReplayEventKind.Down;

    /// <summary>Whether inputs go by recorded frame (same frame time so far) rather than by music time.</summary>
    public bool ByFrame => _byFrame ?? false;

    public void Restart()
    {
        _next = StartsDown ? 1 : 0;
        _byFrame = null;
    }

    /// <summary>The presses and releases due before this frame's step, queued in the order they were judged.</summary>
    void IRunInputSource.Feed(RunDriver driver)
    {
        // Once a frame has taken another time (the speed switched), the frame numbers no longer match the music.
        _byFrame = (_byFrame ?? true) && Replay.FrameTime is float step && MathF.Abs(step - driver.DeltaTime) <= 1e-7f;
        var events = Replay.Events;
        while (_next < events.Count && Due(events[_next], driver.Frame, driver.Music))
        {
            var e = events[_next++];
            if (e.Kind == ReplayEventKind.Press) driver.PressAtMusic(InputSourceKind.Replay, e.Time);
            else if (e.Kind == ReplayEventKind.Release) driver.ReleaseAtMusic(InputSourceKind.Replay, e.Time);
        }
    }

    void IRunInputSource.Restart() => Restart();

    public bool Finished => _next >= Replay.Events.Count;

    private bool Due(ReplayEvent e, int frame, float music) => ByFrame ? e.Frame <= frame : e.Time <= music;
}
