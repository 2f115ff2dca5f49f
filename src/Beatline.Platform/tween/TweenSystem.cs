using System.Numerics;

namespace Beatline.Platform.Tweening;

/// <summary>
/// Creates the engine's tweens and advances them on game time in the late tick, after updates and
/// delayed steps. Stepping allocates nothing: tweens stay in one list, finished ones are compacted away.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    private readonly List<Tween> _tweens = new();
    private bool _needsCompaction;

    /// <summary>The ease a new tween starts with.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Top-level tweens not killed, playing or paused.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _tweens)
                if (t.Registered) n++;
            return n;
        }
    }

    internal long CurrentFrame => Engine?.Time.FrameCount ?? 0;

    /// <summary>A value tween from a fixed start to an end; every value goes to <paramref name="onValue"/>.</summary>
    public FloatTween Value(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var t = new FloatTween(this, null, onValue, to, duration);
        t.ChangeStartValue(from);
        return Add(t);
    }

    /// <summary>A float read and written through a getter/setter pair, from its value at begin to <paramref name="to"/>.</summary>
    public FloatTween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new FloatTween(this, getter, setter, to, duration));
    }

    /// <summary>A colour read and written through a getter/setter pair, from its value at begin to <paramref name="to"/>.</summary>
    public ColorTween ColorTo(Func<Color> getter, Action<Color> setter, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Add(new ColorTween(this, getter, setter, to, duration));
    }

    /// <summary>Moves a transform's world position from where it is at begin to <paramref name="to"/>.</summary>
    public MoveTween Move(Transform target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Add(new MoveTween(this, target, to, duration));
    }

    /// <summary>
    /// Moves a transform along cubic Bezier segments (see <see cref="PathTween"/>). The duration argument is
    /// seconds, or units per second once <see cref="PathTween.SpeedBased"/> is set.
    /// </summary>
    public PathTween Path(Transform target, IReadOnlyList<Vector3> waypoints, float durationOrSpeed, int resolution = 10) =>
        Add(new PathTween(this, target, waypoints, durationOrSpeed, resolution));

    /// <summary>An empty sequence, playing: fill it before the next frame.</summary>
    public Sequence Sequence() => Add(new Sequence(this));

    /// <summary>Kills every tween without completing any.</summary>
    public void KillAll()
    {
        foreach (var t in _tweens.ToArray()) t.Kill();
    }

    protected internal override void LateTick() => Step(Engine.Time.DeltaTime, Engine.Time.FrameCount);

    internal void Step(float dt, long frame)
    {
        // Tweens created by callbacks during this pass are appended past the end and wait for the next frame.
        var count = _tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.Registered || t.StartFrame == frame) continue;
            try
            {
                t.Step(dt);
            }
            catch (Exception e)
            {
                Engine?.Log.Error($"tween stopped after its callback failed: {e}");
                t.Kill();
            }
        }
        if (_needsCompaction) Compact();
    }

    internal void Register(Tween t)
    {
        t.Registered = true;
        if (t.InList) return;
        t.InList = true;
        _tweens.Add(t);
    }

    internal void Unregister(Tween t)
    {
        if (!t.Registered) return;
        t.Registered = false;
        _needsCompaction = true;
    }

    private T Add<T>(T t)
        where T : Tween
    {
        Register(t);
        return t;
    }

    private void Compact()
    {
        _needsCompaction = false;
        var write = 0;
        for (var read = 0; read < _tweens.Count; read++)
        {
            var t = _tweens[read];
            if (t.Registered) _tweens[write++] = t;
            else t.InList = false;
        }
        _tweens.RemoveRange(write, _tweens.Count - write);
    }
}
