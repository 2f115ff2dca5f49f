namespace Beatline.Platform;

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

    /// <summary>Runs until the queue is empty, so work queued while draining runs in this drain too.</summary>
    public void Drain(ILog log)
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
