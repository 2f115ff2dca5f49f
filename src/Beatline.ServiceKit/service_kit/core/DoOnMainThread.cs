using Beatline.Platform;

namespace Tavimor.Lumenkit.Core;

/// <summary>Runs work handed over from other threads on the main thread, once per frame.</summary>
[InjectService(Order = -10000)]
public sealed class DoOnMainThread : Component
{
    private static readonly Queue<Action> tasks = new();

    /// <summary>Any thread.</summary>
    public static void QueueOnMainThread(Action task)
    {
        ArgumentNullException.ThrowIfNull(task);
        lock (tasks) tasks.Enqueue(task);
    }

    internal static int Pending
    {
        get { lock (tasks) return tasks.Count; }
    }

    /// <summary>Drops work left from an earlier engine (tests run many in one process).</summary>
    internal static void Clear()
    {
        lock (tasks) tasks.Clear();
    }

    public void Initial() { }

    protected override void Start() => Engine.DontDestroyOnLoad(GameObject);

    protected override void Update() => HandleTasks();

    /// <summary>Runs until the queue is empty, so work queued while draining runs in this drain too.</summary>
    public void HandleTasks()
    {
        while (true)
        {
            Action task;
            lock (tasks)
            {
                if (tasks.Count == 0) return;
                task = tasks.Dequeue();
            }
            try
            {
                task();
            }
            catch (Exception e)
            {
                Log.Error($"DoOnMainThread task failed: {e.Message}");
            }
        }
    }
}
