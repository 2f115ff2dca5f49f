using System.Globalization;
using System.Reflection;
using Beatline.Platform;

namespace Beatline.Bench;

/// <summary>
/// A debug copy of the engine's frame that measures the managed allocations of each phase, each system and each
/// component's update, so a frame that allocates says who did. It follows Engine.Tick step by step; it is only for
/// finding allocations (play --probe), never for timing.
/// </summary>
internal sealed class PlayProbe
{
    private static readonly BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;
    private readonly Engine _engine;
    private readonly Func<EngineSystem[]> _systems;
    private readonly Action _deliverEvents;
    private readonly Action _runStarts;
    private readonly Action _flushDestroyed;
    private readonly Dictionary<string, (long Bytes, int Frames)> _byWho = new();

    public PlayProbe(Engine engine)
    {
        _engine = engine;
        var t = typeof(Engine);
        var snapshot = t.GetField("_systemsSnapshot", Private) ?? throw new MissingFieldException("Engine._systemsSnapshot");
        _systems = () => (EngineSystem[])snapshot.GetValue(engine)!;
        _deliverEvents = Bind(t, "DeliverApplicationEvents");
        _runStarts = Bind(t, "RunStarts");
        _flushDestroyed = Bind(t, "FlushDestroyed");
    }

    private Action Bind(Type t, string name) =>
        (t.GetMethod(name, Private) ?? throw new MissingMethodException(t.Name, name)).CreateDelegate<Action>(_engine);

    /// <summary>One frame, as Engine.Tick runs it, with every step's allocations booked to it.</summary>
    public void Tick(float dt)
    {
        var e = _engine;
        Measure("engine: time, input, events, main-thread queue", () =>
        {
            e.Time.Advance(dt);
            e.Input.BeginFrame();
            _deliverEvents();
            e.MainThread.Drain(e.Log);
        });
        var systems = _systems();
        foreach (var s in systems) Measure($"{s.GetType().Name}.EarlyTick", s.EarlyTick);
        Measure("engine: scene operations, starts", () =>
        {
            e.Scenes.ProcessPending();
            _runStarts();
        });
        var components = e.AllComponents;
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (!FrameSteps.Of(c.GetType()).Update || !c.Started || !c.IsActiveAndEnabled) continue;
            Measure($"{c.GetType().Name}.Update on {c.Name}", c.CallUpdate);
        }
        Measure("engine: delayed steps", e.Routines.Advance);
        foreach (var s in systems) Measure($"{s.GetType().Name}.LateTick", s.LateTick);
        count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            if (!FrameSteps.Of(c.GetType()).LateUpdate || !c.Started || !c.IsActiveAndEnabled) continue;
            Measure($"{c.GetType().Name}.LateUpdate on {c.Name}", c.CallLateUpdate);
        }
        Measure("engine: destruction", _flushDestroyed);
    }

    private void Measure(string who, Action step)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        step();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The probe's own closures and this method's bookkeeping stay outside the window above.
        if (bytes <= 0) return;
        _byWho.TryGetValue(who, out var v);
        _byWho[who] = (v.Bytes + bytes, v.Frames + 1);
    }

    public void Report(int frames)
    {
        if (_byWho.Count == 0)
        {
            Console.WriteLine($"probe: nothing allocated in {frames} steady frames");
            return;
        }
        foreach (var (who, v) in _byWho.OrderByDescending(kv => kv.Value.Bytes))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"probe: {who}: {v.Bytes} B in {v.Frames} of {frames} frames ({v.Bytes / (double)frames:0.0} B/frame)"));
    }
}
