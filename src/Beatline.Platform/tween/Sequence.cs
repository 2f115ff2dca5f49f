namespace Beatline.Platform.Tweening;

/// <summary>
/// Tweens and callbacks on one time line. <see cref="Append"/> places after everything so far,
/// <see cref="Join"/> beside the last appended item. Each tween takes its start values when its turn
/// comes, so it starts from what the steps before it left. A tween whose owner is destroyed stops the
/// whole sequence quietly.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private double _end;
    private double _lastStart;

    // Entries before this one are over (fired, completed or killed), so a frame starts its pass here.
    private int _firstOpen;

    // The target epoch at which no open entry's target was gone; the check is repeated only after it moves.
    private long _targetsCheckedAt = -1;

    internal Sequence(TweenSystem system)
        : base(system)
    {
    }

    public override float Duration => (float)_end;

    public Sequence Append(Tween tween)
    {
        if (!Adopt(tween)) return this;
        _lastStart = _end;
        Place(_end, tween, null);
        return this;
    }

    /// <summary>Runs beside the last appended item (from the start when nothing is appended yet).</summary>
    public Sequence Join(Tween tween)
    {
        if (!Adopt(tween)) return this;
        Place(_lastStart, tween, null);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _lastStart = _end;
        Place(_end, null, callback);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastStart = _end;
        _end += Sanitize(seconds);
        return this;
    }

    internal override bool TargetGone
    {
        get
        {
            if (base.TargetGone) return true;
            var epoch = TargetEpoch.Current;
            if (epoch == _targetsCheckedAt) return false;
            foreach (var e in _entries)
                if (e.Tween is { IsKilled: false, IsComplete: false } t && t.TargetGone) return true;
            _targetsCheckedAt = epoch;
            return false;
        }
    }

    private bool Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (tween.IsKilled) return false;
        if (tween.System != System) throw new InvalidOperationException("a sequence can only hold tweens of its own engine");
        if (tween.Parent is not null) throw new InvalidOperationException("the tween already belongs to a sequence");
        for (Tween? p = this; p is not null; p = p.Parent)
            if (p == tween) throw new InvalidOperationException("a sequence cannot contain itself");
        tween.Adopted(this);
        return true;
    }

    private void Place(double start, Tween? tween, Action? callback)
    {
        _entries.Add(new Entry { Start = start, Tween = tween, Callback = callback });
        TargetEpoch.Advance();
        if (tween is not null) _end = Math.Max(_end, start + tween.Delay + tween.Duration);
    }

    private protected override void OnBegin() { }

    private protected override void ApplyLocal(double local)
    {
        // Items are placed in order of their start, so one pass in that order keeps cause before effect
        // even when a long frame crosses several of them.
        var entries = _entries;
        // Skipping the finished prefix changes nothing: the pass would pass over those entries anyway.
        while (_firstOpen < entries.Count && entries[_firstOpen].IsOver) _firstOpen++;
        for (var i = _firstOpen; i < entries.Count; i++)
        {
            if (IsKilled) return;
            var e = entries[i];
            if (local < e.Start) break;
            if (e.Callback is not null)
            {
                if (e.Fired) continue;
                e.Fired = true;
                e.Callback();
                continue;
            }
            var t = e.Tween!;
            if (t.IsKilled || t.IsComplete) continue;
            if (t.GotoTime(local - e.Start) && !t.IsKilled) t.Finish();
        }
    }

    private protected override void OnKilled()
    {
        foreach (var e in _entries) e.Tween?.Kill();
    }

    internal override void Rewind()
    {
        base.Rewind();
        _firstOpen = 0;
        TargetEpoch.Advance();
        foreach (var e in _entries)
        {
            e.Fired = false;
            e.Tween?.Rewind();
        }
    }

    private sealed class Entry
    {
        public double Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;

        public bool IsOver => Callback is not null ? Fired : Tween is null || Tween.IsKilled || Tween.IsComplete;
    }
}
