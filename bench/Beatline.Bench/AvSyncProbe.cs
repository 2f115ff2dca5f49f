using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Track;
using Beatline.UI;

namespace Beatline.Bench;

/// <summary>One frame as the game saw it: stopwatch seconds, the music clock, whether a run was going on.</summary>
internal readonly record struct AvSyncFrame(double Wall, float Position, bool Running);

/// <summary>
/// Added to the game's engine by the bench: after every frame's updates it logs the music clock against the
/// stopwatch, keeps the note times and hold sectors of the run, and pauses and resumes the run at evenly spread moments.
/// </summary>
internal sealed class AvSyncProbe : EngineSystem
{
    private const double PauseSeconds = 0.4;
    private const double ResumeRetry = 0.3;

    // A pause this near a hold sector would hold its sound over the pause and blur its stop.
    private const float SectorClearance = 0.15f;

    private double _pausedAt = -1;
    private double _resumeClickedAt;
    private int _pausesDone;
    private float[]? _pauseAt;

    public List<AvSyncFrame> Frames { get; } = new(100_000);

    /// <summary>Note times of the run, taken when it starts.</summary>
    public float[] NoteTimes { get; private set; } = Array.Empty<float>();

    /// <summary>Per note: whether the game sounds it (it has a marker).</summary>
    public bool[] NoteSounded { get; private set; } = Array.Empty<bool>();

    /// <summary>The level's hold sectors as the game judges them.</summary>
    public (float From, float To)[] HoldSectors { get; private set; } = Array.Empty<(float, float)>();

    public float ClipLength { get; private set; }

    public int Pauses { get; set; }

    /// <summary>Clip times at which a pause began (the clock's last reading before it).</summary>
    public List<float> PausedAtClip { get; } = new();

    /// <summary>Stopwatch times of each pause call and of the first frame after its resume.</summary>
    public List<(double Paused, double Resumed)> PauseWalls { get; } = new();

    public override int Order => 1000;

    protected internal override void LateTick()
    {
        var now = AvSyncRecorder.Now;
        var theme = MusicTheme.Instance;
        var game = theme?.Game as Game;
        var running = game is not null && game.IsGameStarted;
        var position = theme?.Position ?? float.MinValue;
        Frames.Add(new AvSyncFrame(now, position, running));
        if (game is null) return;

        if (NoteTimes.Length == 0 && running && game.Notes is { Count: > 0 } notes)
        {
            NoteTimes = notes.Select(n => n.TimeAppear).ToArray();
            var viewer = Engine.FindFirst<TrackPathViewer>();
            NoteSounded = Enumerable.Range(0, notes.Count).Select(i => viewer?.HasPoint(i) ?? true).ToArray();
            HoldSectors = viewer?.HoldSectors.Select(s => (s.FromTime, s.ToTime)).ToArray() ?? Array.Empty<(float, float)>();
            ClipLength = theme!.MusicSource?.Clip?.Length ?? 0;
            // Spread over the middle of the track, so the first and the last stretch run undisturbed.
            _pauseAt = Enumerable.Range(0, Pauses).Select(k => ClipLength * (0.2f + 0.6f * k / Math.Max(Pauses - 1, 1))).ToArray();
        }
        if (_pauseAt is null) return;

        if (_pausedAt < 0)
        {
            if (running && _pausesDone < _pauseAt.Length && position >= _pauseAt[_pausesDone] && !NearSector(position))
            {
                PausedAtClip.Add(position);
                game.PauseGame();
                _pausedAt = now;
                _resumeClickedAt = 0;
            }
            return;
        }
        if (!game.IsGamePaused)
        {
            PauseWalls.Add((_pausedAt, now));
            _pausedAt = -1;
            _pausesDone++;
            return;
        }
        // The pause panel listens only once it has shown, so the press is repeated until it takes.
        if (now - _pausedAt >= PauseSeconds && now - _resumeClickedAt >= ResumeRetry)
        {
            _resumeClickedAt = now;
            Engine.FindFirst<UIPanelPause>()?.OnResumeButtonClick();
        }
    }

    private bool NearSector(float position)
    {
        foreach (var (from, to) in HoldSectors)
            if (position >= from - SectorClearance && position <= to + SectorClearance) return true;
        return false;
    }

    public int PausesDone => _pausesDone;
}
