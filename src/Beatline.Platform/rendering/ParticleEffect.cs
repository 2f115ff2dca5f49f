using System.Numerics;

namespace Beatline.Platform.Rendering;

/// <summary>
/// Particles emitted in bursts and continuously (over time and over distance travelled), each with a lifetime,
/// speed, size over life and colour over life. Simulated on game time in every host; only drawing needs a window.
/// </summary>
public sealed class ParticleEffect : Component
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private double _clock;
    private double _rateCarry;
    private double _distanceCarry;
    private Vector3 _lastEmitterPosition;
    private bool _hasLastPosition;
    private int _burstCursor;
    private uint _rng;
    private bool _rngSeeded;
    private bool _playingWhenPaused;

    // ---- settings ----

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }
    public float StartDelay { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; }

    /// <summary>Particles per world unit the effect moves while emitting (trails).</summary>
    public float RateOverDistance { get; set; }

    public List<ParticleBurst> Bursts { get; } = new();

    /// <summary>Upper bound of live particles; emission beyond it is dropped.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Seconds, a random value between the two.</summary>
    public Vector2 Lifetime { get; set; } = new(1f, 1f);

    /// <summary>Units per second, a random value between the two.</summary>
    public Vector2 Speed { get; set; } = new(1f, 2f);

    /// <summary>World size, a random value between the two.</summary>
    public Vector2 Size { get; set; } = new(0.2f, 0.3f);

    /// <summary>Size multiplier at birth and at death, linear in between.</summary>
    public Vector2 SizeOverLifetime { get; set; } = new(1f, 1f);

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiplies the start colour over the particle's life (0 at birth, 1 at death).</summary>
    public Gradient? ColorOverLifetime { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Sphere;
    public float ShapeRadius { get; set; }

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Acceleration in world units per second squared (world space: (0, -9.8, 0) falls).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Share of the velocity lost per second.</summary>
    public float Drag { get; set; }

    public ParticleSpace Space { get; set; } = ParticleSpace.World;
    public ParticleBlend Blend { get; set; } = ParticleBlend.Additive;
    public ParticleStopAction StopAction { get; set; } = ParticleStopAction.None;

    /// <summary>Fixes the random sequence; by default each object gets its own from its id.</summary>
    public uint? Seed { get; set; }

    // ---- state ----

    /// <summary>Between Play and Stop; a one-shot effect also stops by itself once its cycle and its particles are over.</summary>
    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Whether the current cycle still emits.</summary>
    public bool IsEmitting { get; private set; }

    public int ParticleCount => _count;

    /// <summary>Playing, or particles still alive after a stop.</summary>
    public bool IsAliveEffect => IsPlaying || _count > 0;

    /// <summary>Total particles emitted since the component was created.</summary>
    public long EmittedTotal { get; private set; }

    internal ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>
    /// Starts emitting. A paused effect resumes; a one-shot effect that is already playing starts its cycle again
    /// (a second hit bursts again) while its earlier particles live on; a looping one that is playing is left alone.
    /// </summary>
    public void Play()
    {
        if (IsPaused)
        {
            IsPaused = false;
            IsPlaying = _playingWhenPaused;
            if (IsPlaying) return;
        }
        if (IsPlaying && IsEmitting && Loop) return;
        IsPlaying = true;
        IsEmitting = true;
        _clock = 0;
        _burstCursor = 0;
        _rateCarry = 0;
        _distanceCarry = 0;
        _hasLastPosition = false;
    }

    /// <summary>Freezes emission and every particle where it is.</summary>
    public void Pause()
    {
        if (IsPaused || (!IsPlaying && _count == 0)) return;
        _playingWhenPaused = IsPlaying;
        IsPaused = true;
        IsPlaying = false;
    }

    /// <summary>Stops emitting; live particles fade out on their own unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        IsPaused = false;
        IsEmitting = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int count)
    {
        var origin = EmitterOrigin();
        for (var i = 0; i < count; i++) Spawn(origin);
    }

    // Room made when the effect is created, so its first bursts in play do not grow the buffer.
    private const int InitialCapacity = 256;

    protected override void Awake()
    {
        var capacity = Math.Clamp(MaxParticles, 0, InitialCapacity);
        if (_particles.Length < capacity) Array.Resize(ref _particles, capacity);
    }

    protected override void Start()
    {
        if (PlayOnStart) Play();
    }

    protected override void OnDisable()
    {
        // A pooled object that comes back must not show the particles of its last use.
        Stop(clear: true);
    }

    protected override void LateUpdate() => Simulate(GameTime.DeltaTime);

    internal void Simulate(float dt)
    {
        if (IsPaused || dt <= 0) return;
        Age(dt);
        if (IsPlaying && IsEmitting) EmitFor(dt);
        if (IsPlaying && !IsEmitting && _count == 0) Finish();
    }

    private void Age(float dt)
    {
        var keep = MathF.Max(0f, 1f - Drag * dt);
        var g = Gravity * dt;
        if (Space == ParticleSpace.Local && g != Vector3.Zero && Matrix4x4.Invert(Transform.LocalToWorld, out var inv))
            g = Vector3.TransformNormal(g, inv);
        var i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + g) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void EmitFor(float dt)
    {
        _clock += dt;
        var now = _clock - StartDelay;
        if (now < 0) return;
        var cycle = Duration > 0 ? Duration : 0.0001f;
        var origin = EmitterOrigin();
        var activeDt = Math.Min(dt, now);

        // Bursts whose time has come in this cycle, even at time 0 on the first frame.
        FireBursts(now);
        if (RateOverTime > 0)
        {
            _rateCarry += RateOverTime * activeDt;
            var n = (int)Math.Floor(_rateCarry + 1e-6);
            _rateCarry -= n;
            for (var k = 0; k < n; k++) Spawn(origin);
        }
        var world = Transform.Position;
        if (RateOverDistance > 0)
        {
            if (_hasLastPosition)
            {
                var moved = Vector3.Distance(world, _lastEmitterPosition);
                _distanceCarry += RateOverDistance * moved;
                var n = (int)Math.Floor(_distanceCarry + 1e-6);
                _distanceCarry -= n;
                for (var k = 0; k < n; k++)
                {
                    // Spread along the frame's path so a fast trail stays continuous.
                    var along = Vector3.Lerp(_lastEmitterPosition, world, (k + 1f) / n);
                    Spawn(Space == ParticleSpace.World ? along : origin);
                }
            }
        }
        _lastEmitterPosition = world;
        _hasLastPosition = true;

        if (now >= cycle)
        {
            if (Loop)
            {
                _clock -= cycle;
                _burstCursor = 0;
                FireBursts(now - cycle);
            }
            else
            {
                IsEmitting = false;
            }
        }
    }

    private void FireBursts(double now)
    {
        while (_burstCursor < Bursts.Count)
        {
            // Bursts are taken in list order; content lists them by time.
            var b = Bursts[_burstCursor];
            if (b.Time > now) break;
            var origin = EmitterOrigin();
            for (var k = 0; k < b.Count; k++) Spawn(origin);
            _burstCursor++;
        }
    }

    private void Finish()
    {
        IsPlaying = false;
        switch (StopAction)
        {
            case ParticleStopAction.Deactivate: GameObject.SetActive(false); break;
            case ParticleStopAction.Destroy: Engine.Destroy(GameObject); break;
        }
    }

    private Vector3 EmitterOrigin() => Space == ParticleSpace.World ? Transform.Position : Vector3.Zero;

    private void Spawn(Vector3 origin)
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length)
            Array.Resize(ref _particles, Math.Min(Math.Max(MaxParticles, 1), Math.Max(16, _particles.Length * 2)));
        var (offset, dir) = ShapeSample();
        if (Space == ParticleSpace.World)
        {
            var rot = Transform.Rotation;
            offset = Vector3.Transform(offset, rot);
            dir = Vector3.Transform(dir, rot);
        }
        ref var p = ref _particles[_count++];
        p.Position = origin + offset;
        p.Velocity = dir * Range(Speed);
        p.Age = 0;
        p.Lifetime = MathF.Max(0.001f, Range(Lifetime));
        p.Size = Range(Size);
        p.Spin = Next01() * MathF.Tau;
        EmittedTotal++;
    }

    private (Vector3 Offset, Vector3 Direction) ShapeSample()
    {
        switch (Shape)
        {
            case ParticleShape.Cone:
                {
                    var angle = Next01() * MathF.Tau;
                    var r = MathF.Sqrt(Next01());
                    var spread = MathF.Tan(Math.Clamp(ConeAngle, 0f, 89f) * MathF.PI / 180f) * r;
                    var dir = Vector3.Normalize(new Vector3(MathF.Cos(angle) * spread, MathF.Sin(angle) * spread, 1f));
                    var disc = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * (ShapeRadius * r);
                    return (disc, dir);
                }
            case ParticleShape.Hemisphere:
                {
                    var d = UnitVector();
                    d.Y = MathF.Abs(d.Y);
                    return (d * (ShapeRadius * MathF.Cbrt(Next01())), d);
                }
            default:
                {
                    var d = UnitVector();
                    return (d * (ShapeRadius * MathF.Cbrt(Next01())), d);
                }
        }
    }

    private Vector3 UnitVector()
    {
        var z = Next01() * 2f - 1f;
        var a = Next01() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private float Range(Vector2 r) => r.X + (r.Y - r.X) * Next01();

    private float Next01()
    {
        if (!_rngSeeded)
        {
            _rng = Seed ?? (uint)(GameObject.Id * 2654435761L) | 1u;
            if (_rng == 0) _rng = 1;
            _rngSeeded = true;
        }
        // xorshift32: cheap, and the same sequence on every run for a given seed.
        _rng ^= _rng << 13;
        _rng ^= _rng >> 17;
        _rng ^= _rng << 5;
        return (_rng >> 8) * (1f / 16777216f);
    }

    /// <summary>Colour of a particle now, start colour times the gradient at its age.</summary>
    internal Color ColorOf(in Particle p)
    {
        if (ColorOverLifetime is null) return StartColor;
        var g = ColorOverLifetime.Evaluate(p.Age / p.Lifetime);
        return new Color(StartColor.R * g.R, StartColor.G * g.G, StartColor.B * g.B, StartColor.A * g.A);
    }

    internal Vector3 WorldPositionOf(in Particle p) =>
        Space == ParticleSpace.Local ? Vector3.Transform(p.Position, Transform.LocalToWorld) : p.Position;

    internal float SizeOf(in Particle p)
    {
        var t = p.Age / p.Lifetime;
        return p.Size * (SizeOverLifetime.X + (SizeOverLifetime.Y - SizeOverLifetime.X) * t);
    }
}
