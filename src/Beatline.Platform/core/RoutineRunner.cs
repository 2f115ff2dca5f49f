/*
 * Keeps started routines in one list and resumes the ready ones on each Advance. Start runs a
 * routine's first stretch before returning it, while StopAll and DropFor only mark routines as
 * stopped. Removal waits for the end of Advance, so indexes hold during the pass and Count can
 * include finished routines.
 */
using System.Collections;

namespace Beatline.Platform;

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
        r.Step(_engine);
        return r;
    }

    internal void StopAll(Component owner)
    {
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
        // Routines started during this pass land past count; they have run their first stretch and
        // wait for the next Advance.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (!r.Owner.IsAlive || !r.Owner.GameObject.ActiveInHierarchy)
            {
                // An inactive owner ends its routine for good; activating it again resumes
                // nothing.
                r.Stop();
                continue;
            }
            if (r.Ready(_engine)) r.Step(_engine);
        }
        _routines.RemoveAll(r => !r.IsRunning);
    }
}
