/*
 * Lets iterators pause across frames: an iterator yields a Wait, an operation, another iterator or
 * null, and is resumed when that is over. RoutineRunner.Start wraps the iterator in a Routine and
 * runs it to its first pause. Each later Advance asks Ready, which tests the pending wait or
 * operation, and calls Step if it is over. Step begins the next wait, so Begin runs before IsOver
 * is asked.
 */
using System.Collections;

namespace Beatline.Platform;

/// <summary>What a delayed step waits for.</summary>
public abstract class Wait
{
    /// <summary>
    /// One instance can serve all routines because it holds no state; the one-frame delay comes
    /// from the routine's _readyFrame.
    /// </summary>
    public static readonly Wait Frame = new FrameWait();

    /// <summary>
    /// Zero or negative seconds still pause until the next frame, since Ready checks the frame
    /// before the time.
    /// </summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal virtual void Begin(Engine engine) { }

    internal abstract bool IsOver(Engine engine);

    private sealed class FrameWait : Wait
    {
        internal override bool IsOver(Engine engine) => true;
    }

    private sealed class SecondsWait : Wait
    {
        private readonly float _seconds;
        /// <summary>
        /// Set by Begin and kept in this instance, so routines that wait on it at the same time
        /// share the deadline of the latest Begin.
        /// </summary>
        private double _until;

        public SecondsWait(float seconds) => _seconds = seconds;

        internal override void Begin(Engine engine) => _until = engine.Time.Time + _seconds;

        // A hair of tolerance so 0.3 s at a fixed step of 0.1 s ends on the third frame, not the fourth.
        internal override bool IsOver(Engine engine) => engine.Time.Time >= _until - 1e-6;
    }

    private sealed class UntilWait : Wait
    {
        private readonly Func<bool> _condition;
        public UntilWait(Func<bool> condition) => _condition = condition;
        /// <summary>
        /// Polled on each Ready from the frame after the yield until it returns true.
        /// </summary>
        internal override bool IsOver(Engine engine) => _condition();
    }
}

/// <summary>Something a delayed step can wait on until it is done (scene loads).</summary>
public interface IAwaitableOperation
{
    bool IsDone { get; }
}

/// <summary>A running delayed step.</summary>
public sealed class Routine
{
    /// <summary>
    /// The top is the iterator now running; those beneath wait for it to end.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();
    private Wait? _wait;
    /// <summary>
    /// At most one of _wait and _operation is set, because Ready clears the pending one before Step
    /// can record another.
    /// </summary>
    private IAwaitableOperation? _operation;
    private long _readyFrame;

    internal Routine(Component owner, IEnumerator steps)
    {
        Owner = owner;
        _stack.Push(steps);
    }

    public Component Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Runs until the next wait, or to the end.</summary>
    internal void Step(Engine engine)
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // A throw from a nested iterator ends the whole routine; the iterators beneath it
                // never get to catch it.
                IsRunning = false;
                engine.Log.Error($"delayed step of {Owner} failed: {e}");
                return;
            }
            if (!IsRunning) return;
            if (!moved)
            {
                // The iterator beneath continues in this same call; when the last one is popped,
                // the loop ends and the routine is finished.
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    _wait = Wait.Frame;
                    _readyFrame = engine.Time.FrameCount + 1;
                    return;
                case Wait w:
                    _wait = w;
                    w.Begin(engine);
                    _readyFrame = engine.Time.FrameCount + 1;
                    return;
                // Tested before IEnumerator, so an object that is both is waited on, not run.
                case IAwaitableOperation op:
                    _operation = op;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                // Any other yielded value, such as a number, counts as a one-frame wait.
                default:
                    _wait = Wait.Frame;
                    _readyFrame = engine.Time.FrameCount + 1;
                    return;
            }
        }
        IsRunning = false;
    }

    internal bool Ready(Engine engine)
    {
        if (_operation is not null)
        {
            if (!_operation.IsDone) return false;
            _operation = null;
            return true;
        }
        if (_wait is null) return true;
        // Never resume in the frame that started the wait.
        if (engine.Time.FrameCount < _readyFrame) return false;
        if (!_wait.IsOver(engine)) return false;
        _wait = null;
        return true;
    }
}

/// <summary>All delayed steps, advanced once per frame in the order they were started.</summary>
public sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(Engine engine) => _engine = engine;

    public int Count => _routines.Count;

    internal Routine? Start(Component owner, IEnumerator steps)
    {
        if (!owner.IsAlive || !owner.GameObject.ActiveInHierarchy)
        {
            _engine.Log.Warning($"delayed step refused: {owner} is not active");
            return null;
        }
        var r = new Routine(owner, steps);
        _routines.Add(r);
        // A routine that never pauses is already finished when the caller receives it, yet it
        // stays in the list until the next Advance.
        r.Step(_engine);
        return r;
    }

    internal void StopAll(Component owner)
    {
        // Stopping only clears a flag, so this can be called from inside a step without disturbing
        // the list Advance is walking.
        foreach (var r in _routines)
            if (r.Owner == owner) r.Stop();
    }

    internal void DropFor(GameObject go)
    {
        foreach (var r in _routines)
            if (r.Owner.GameObject == go) r.Stop();
    }

    internal void Advance()
    {
        var count = _routines.Count;
        // Indexed because a step may start routines and grow the list, which would make a foreach
        // throw.
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (!r.Owner.IsAlive || !r.Owner.GameObject.ActiveInHierarchy)
            {
                r.Stop();
                continue;
            }
            if (r.Ready(_engine)) r.Step(_engine);
        }
        // RemoveAll keeps the order of the rest, so routines go on advancing in starting order.
        _routines.RemoveAll(r => !r.IsRunning);
    }
}
