using System.Numerics;

namespace Beatline.Platform;

/// <summary>
/// A template: a builder that makes a fresh object each time it is instantiated, placed as the template is.
/// </summary>
public class Prefab
{
    private readonly Action<GameObject> _build;

    public Prefab(string name, Action<GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }
    public Vector3 Position { get; init; }
    public Vector3 EulerAngles { get; init; }
    public Vector3 Scale { get; init; } = Vector3.One;

    internal void BuildInto(GameObject go) => _build(go);
}

/// <summary>A template whose root carries a component of type T.</summary>
public class Prefab<T> : Prefab where T : class
{
    public Prefab(string name, Action<GameObject> build) : base(name, build) { }
}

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

/// <summary>Actions posted from any thread, run on the main thread at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly object _gate = new();
    private readonly Queue<Action> _queue = new();

    public int Pending
    {
        get { lock (_gate) return _queue.Count; }
    }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate) _queue.Enqueue(action);
    }

    internal void Drain(ILog log)
    {
        while (true)
        {
            Action next;
            lock (_gate)
            {
                if (_queue.Count == 0) return;
                next = _queue.Dequeue();
            }
            try
            {
                next();
            }
            catch (Exception e)
            {
                log.Error($"main-thread action failed: {e}");
            }
        }
    }
}

/// <summary>Size of the drawing surface in pixels.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Whether the window covers the screen now (the host keeps it).</summary>
    public bool Fullscreen { get; set; }

    /// <summary>What the game asks for; the window host follows it at the end of the frame (F11 flips it).</summary>
    public bool WantsFullscreen { get; set; }

    /// <summary>How the window paces its frames; the host sets it at start and follows a change at the end of the frame.</summary>
    public FrameLimit FrameLimit { get; set; } = FrameLimit.Display;
}
