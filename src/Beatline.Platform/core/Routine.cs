/*
 * Runs an iterator in stretches, resuming it once whatever it last yielded is over. The caller
 * asks Ready first and calls Step only on a true answer. Step then records either a wait or an
 * operation, which a later Ready tests and clears. Nested iterators sit on a stack, so the
 * innermost one runs to its end and then hands back to the one beneath.
 */
using System.Collections;

namespace Beatline.Platform;

/// <summary>A running delayed step.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private Wait? _wait;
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
                IsRunning = false;
                engine.Log.Error($"delayed step of {Owner} failed: {e}");
                return;
            }
            // The step may have stopped its own routine while it ran; what it yielded is then
            // ignored and no wait begins.
            if (!IsRunning) return;
            if (!moved)
            {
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
                    // A wait begun in frame 10 cannot resume before frame 11, even if it is over
                    // at once.
                    _readyFrame = engine.Time.FrameCount + 1;
                    return;
                case IAwaitableOperation op:
                    _operation = op;
                    return;
                case IEnumerator nested:
                    // The nested iterator starts within this same call, so nesting costs no frame.
                    _stack.Push(nested);
                    continue;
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
            // Operations skip the frame check: one that is already done resumes at the next Ready.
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
