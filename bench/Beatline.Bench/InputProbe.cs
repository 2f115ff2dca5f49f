using System.Diagnostics;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.Raylib;

namespace Beatline.Bench;

/// <summary>
/// Added to the game's engine by the input-latency bench: keeps each frame's tick stamp against the music clock,
/// picks the notes to aim taps at, counts presses the engine delivered, and can block each frame without reading
/// input (a swap that waits for vsync).
/// </summary>
internal sealed class InputProbe : EngineSystem
{
    private const int MaxTargets = 100;
    private readonly List<(long Tick, double Music)> _frames = new(100_000);
    private long _firstTick;
    private long _blockedUntil;

    public override int Order => 1000;

    public long BlockingPeriod { get; set; }

    /// <summary>Note times to aim at: separated from the note before, outside hold sectors.</summary>
    public List<double> Targets { get; } = new();

    public volatile bool Ready;
    public volatile bool Done;
    public volatile bool RequestQuit;
    public PointerSource? CountFrom;
    public int Downs;
    public int KeyDowns;
    public int MouseDowns;

    public List<double> HitErrorsMs { get; private set; } = new();

    /// <summary>The monotonic stamps the host gave the presses it delivered.</summary>
    public List<long> PressStamps { get; } = new();

    public double FramesPerSecond { get; private set; }

    protected internal override void LateTick()
    {
        var tick = RaylibWindow.LastTickStamp;
        if (_firstTick == 0) _firstTick = tick;
        if (Engine.Time.FrameCount > 1) FramesPerSecond = (Engine.Time.FrameCount - 1) * (double)Stopwatch.Frequency / (tick - _firstTick);
        foreach (var e in Engine.Input.PointerEvents)
            if (e.Phase == PointerPhase.Down)
                lock (_frames) PressStamps.Add(tick - (long)((Engine.Time.Time - e.Time) * Stopwatch.Frequency));
        if (CountFrom is { } source)
            foreach (var e in Engine.Input.PointerEvents)
                if (e.Phase == PointerPhase.Down && e.Source == source) Downs++;

        var theme = MusicTheme.Instance;
        var game = theme?.Game as Beatline.Gameplay.Game;
        if (game is not null && game.IsGameStarted)
        {
            var music = theme!.Position;
            lock (_frames) _frames.Add((tick, music));
            if (!Ready && music >= 0.3f && game.Notes is { } notes && game.CurrentLevel?.TrackPathViewer is { } viewer)
            {
                for (var i = 1; i < notes.Count && Targets.Count < MaxTargets; i++)
                {
                    var t = notes[i].TimeAppear;
                    if (t < music + 0.5f || t - notes[i - 1].TimeAppear < 0.25f || viewer.GetHoldSectorByTime(t, 0.25f) is not null) continue;
                    if (i + 1 < notes.Count && notes[i + 1].TimeAppear - t < 0.06f) continue;
                    Targets.Add(t);
                }
                Ready = true;
            }
            if (Done && Ready)
            {
                HitErrorsMs = game.Stats.HitErrorsMs.ToList();
                Engine.RequestQuit(0);
            }
        }
        else if (game is not null && Engine.Time.FrameCount > 120 && !Ready)
        {
            Ready = true; // the menu: nothing to aim at
        }
        if (RequestQuit) Engine.RequestQuit(0);

        if (BlockingPeriod > 0)
        {
            _blockedUntil = Math.Max(_blockedUntil + BlockingPeriod, tick);
            while (Stopwatch.GetTimestamp() < _blockedUntil) Thread.SpinWait(50);
        }
    }

    /// <summary>The monotonic stamp at which the music clock will read <paramref name="music"/>, from the latest frame.</summary>
    public long? MonotonicAtMusic(double music)
    {
        lock (_frames)
        {
            if (_frames.Count == 0) return null;
            var (tick, at) = _frames[^1];
            return tick + (long)((music - at) * Stopwatch.Frequency);
        }
    }

    /// <summary>The monotonic stamp at which the music clock read <paramref name="music"/>: back from the first frame past it.</summary>
    public long MonotonicAtMusicFromFrames(double music)
    {
        lock (_frames)
        {
            foreach (var (tick, at) in _frames)
                if (at >= music) return tick - (long)((at - music) * Stopwatch.Frequency);
            var (lastTick, lastAt) = _frames[^1];
            return lastTick + (long)((music - lastAt) * Stopwatch.Frequency);
        }
    }
}
