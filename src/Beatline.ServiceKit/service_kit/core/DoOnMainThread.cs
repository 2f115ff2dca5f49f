using Beatline.Platform;

namespace Tavimor.Lumenkit.Core;

/// <summary>
/// Runs work handed over from other threads on the main thread: the kit's name for the engine's own main-thread
/// queue, which the engine drains at the start of every frame and this component once more in its update.
/// </summary>
[InjectService(Order = -10000)]
public sealed class DoOnMainThread : Component
{
    /// <summary>Any thread: queued on the engine the caller's work belongs to; dropped when there is none.</summary>
    public static void QueueOnMainThread(Action task)
    {
        ArgumentNullException.ThrowIfNull(task);
        Engine.Current?.MainThread.Post(task);
    }

    internal static int Pending => Engine.Current?.MainThread.Pending ?? 0;

    public void Initial() { }

    protected override void Start() => Engine.DontDestroyOnLoad(GameObject);

    // Also after the frame's start-ups, so work they queue (the launch count) is done within their own frame.
    protected override void Update() => HandleTasks();

    /// <summary>Runs what is queued now; the engine does the same at the start of every frame.</summary>
    public void HandleTasks() => Engine.MainThread.Drain(Engine.Log);
}
