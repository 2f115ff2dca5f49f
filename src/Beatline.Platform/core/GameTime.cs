namespace Beatline.Platform;

/// <summary>Game time: advanced only by the engine's Tick, never read from the wall clock.</summary>
public sealed class GameTime
{
    /// <summary>Seconds of game time since the engine started (double so long sessions stay exact).</summary>
    public double Time { get; private set; }

    /// <summary>Delta of the current frame, in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Frames ticked so far; the first Tick is frame 1.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(float dt)
    {
        DeltaTime = dt;
        Time += dt;
        FrameCount++;
    }
}
