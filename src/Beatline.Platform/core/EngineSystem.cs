namespace Beatline.Platform;

/// <summary>Work that runs inside the frame loop: the UI and gestures before the frame's updates, tweens after them.</summary>
public abstract class EngineSystem
{
    protected internal Engine Engine { get; internal set; } = null!;

    /// <summary>After input, before scene loads, starts and updates.</summary>
    protected internal virtual void EarlyTick() { }

    /// <summary>After updates and delayed steps, before late updates.</summary>
    protected internal virtual void LateTick() { }

    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;
}
