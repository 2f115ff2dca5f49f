using Beatline.Gameplay.Run;
using Beatline.Platform;
using Beatline.Platform.Audio.Stretch;
using Beatline.Scenes;
using Beatline.Storage;

namespace Beatline.Gameplay;

/// <summary>Replays: every run's inputs recorded and stored when it ends, and a replay fed to the run in place of the player.</summary>
public partial class Game
{
    // Content: set by the main scene's builder (a replay from the command line or the replay list).
    internal ReplayPlayer? _replay;
    internal bool _recordReplays = true;

    /// <summary>The speeds a replay can be watched at, slowest first.</summary>
    public static readonly float[] ReplaySpeeds = { 0.5f, 1f, 2f };

    // Content: the command line's --replay-speed, for the replay it names.
    internal float _replaySpeed = 1f;

    // Content: the command line's --rate, for every run played this session.
    internal PlaybackRate _rate;

    private readonly RunRecorder _recorder = new();

    /// <summary>The practice rate of the run: the one it is played at, or for a replay the one it was recorded at.</summary>
    public PlaybackRate Rate => _replay?.Replay.Rate ?? _rate;

    /// <summary>
    /// Whether the run just played may raise the best score and earn experience: not a replay, and at 1× (there is
    /// no setting yet to count faster runs, so they do not count either).
    /// </summary>
    public bool RunEarns => _replay is null && _rate.CountsForBest(countFasterRuns: false);

    /// <summary>The replay being played, or null when the player (or the bot) plays.</summary>
    public ReplayPlayer? Replaying => _replay;

    /// <summary>The replay of the run that ended last, as stored.</summary>
    public Replay? LastReplay { get; private set; }

    private Task<string?>? _lastReplaySave;

    /// <summary>Where the last replay was stored; null when it was not, or not yet.</summary>
    public string? LastReplayPath => _lastReplaySave is { IsCompletedSuccessfully: true } save ? save.Result : null;

    /// <summary>How fast the replay plays (1 when none does): the whole run, music and judging clock with it.</summary>
    public float ReplaySpeed => _replay is null ? 1f : _replaySpeed;

    /// <summary>Watches the replay at one of <see cref="ReplaySpeeds"/>; nothing else, and nothing without a replay.</summary>
    public void SetReplaySpeed(float speed)
    {
        if (_replay is null || Array.IndexOf(ReplaySpeeds, speed) < 0) return;
        _replaySpeed = speed;
        ApplyTimeScale();
    }

    /// <summary>The next speed up (+1) or down (−1), stopping at the ends.</summary>
    public void StepReplaySpeed(int direction)
    {
        var at = Array.IndexOf(ReplaySpeeds, ReplaySpeed);
        if (at < 0) at = Array.IndexOf(ReplaySpeeds, 1f);
        SetReplaySpeed(ReplaySpeeds[Math.Clamp(at + Math.Sign(direction), 0, ReplaySpeeds.Length - 1)]);
    }

    // A run in play goes at its practice rate, a replay at its recorded rate times its watching speed; the menus,
    // and a paused run, at 1×.
    // Presses are judged in song time, so the windows are the same in song time at any speed.
    private void ApplyTimeScale()
    {
        var scale = !IsGameStarted ? 1f : (float)Rate.Value * (_replay is not null ? _replaySpeed : 1f);
        if (scale == Engine.TimeScale) return;
        Engine.TimeScale = scale;
        Clock.Rejoin();
    }

    /// <summary>Plays a replay from now on (its level is loaded), or the player again with null.</summary>
    public void PlayReplay(ReplayPlayer? replay)
    {
        _replaySpeed = 1f;
        if (replay is null)
        {
            _replay = null;
            ApplyTimeScale();
            return;
        }
        // The unload lets go of any replay of the level before; this one belongs to the level now loading.
        var level = LevelOfReplay(replay.Replay);
        if (level < 0)
        {
            Log.Error($"replay {replay.Name}: its song ({replay.Replay.Song}) is not in the music library; not played");
            ShowBackground();
            _screens?.ShowSelectTrack();
            RunRefused?.Invoke(replay.Replay.Level);
            return;
        }
        StartLoadingGame(level);
        _replay = replay;
        replay.Restart();
    }

    /// <summary>Where a replay's level is in this session's catalogue: its song's level, or its index; -1 for a song not in the library.</summary>
    public int LevelOfReplay(Replay replay) => Catalogue.PositionOfReplay(replay);

    /// <summary>The replays folder of the data folder; null without a data folder (tests).</summary>
    public string? ReplayFolder => string.IsNullOrEmpty(Engine.App.DataDirectory) ? null : Path.Combine(Engine.App.DataDirectory, ReplayStore.FolderName);

    /// <summary>There is a run to watch again: the one that just ended, or the replay just watched.</summary>
    public bool CanWatchReplay => (_replay?.Replay ?? LastReplay) is not null && _levelInfo is not null;

    /// <summary>Plays the run that just ended (or the replay just watched) again, on the level still loaded.</summary>
    public void WatchReplay()
    {
        var replay = _replay?.Replay ?? LastReplay;
        if (replay is null || _levelInfo is null) return;
        _replay = new ReplayPlayer(replay, _replay?.Name ?? LastReplayPath ?? "of the last run");
        _replaySpeed = 1f;
        RestartGame();
    }

    /// <summary>The player plays the next run again, at 1×.</summary>
    public void EndReplay()
    {
        _replay = null;
        _replaySpeed = 1f;
        ApplyTimeScale();
    }

    private bool RecordsRun => _replay is null && _recordReplays;

    /// <summary>How the finger stands as a run starts: as the replay recorded it, or as it is.</summary>
    private bool FingerAtRunStart()
    {
        if (_replay is not null) return _replay.StartsDown;
        var down = Engine.Input.PointerPressed;
        if (down && RecordsRun) _recorder.StartDown();
        return down;
    }

    private void ReplayRunRestarted()
    {
        _recorder.Restart(_trackPathViewer?.TrackData?.NoteDatas.Count ?? 0);
        _replay?.Restart();
    }

    /// <summary>A replay judged on another level file or notes file would not be the run it recorded.</summary>
    private string? ReplayMismatch(LevelData levelData, int trackIndex)
    {
        if (_replay is null) return null;
        var recorded = _replay.Replay;
        var (levelHash, notesHash) = ContentHashes(levelData, trackIndex);
        if (recorded.LevelHash == levelHash && recorded.NotesHash == notesHash) return null;
        var what = recorded.LevelHash != levelHash ? "its level file" : "its track's notes file";
        return $"replay {_replay.Name}: {what} has changed since it was recorded (level {recorded.Level}); not played";
    }

    private (string? Level, string? Notes) ContentHashes(LevelData levelData, int trackIndex)
    {
        var level = Replay.Hash(LevelFiles.Bytes(Engine, levelData.SceneName));
        var tracks = _musicTheme?.MusicTracks;
        var notes = tracks is not null && trackIndex >= 0 && trackIndex < tracks.Length ? Replay.Hash(tracks[trackIndex].NotesData?.Bytes) : null;
        return (level, notes);
    }

    /// <summary>At the end of a run that was played (not replayed): its replay, stored in the data folder.</summary>
    private void ReplayRunEnded(int score)
    {
        if (!RecordsRun || _levelInfo?.TrackPathViewer?.TrackData is not { } trackData) return;
        var (levelHash, notesHash) = ContentHashes(_levels.Levels[_selectedLevelIndex], trackData.MusicTrackIndex);
        var settled = _run?.Settled() ?? new RunStats();
        var replay = new Replay
        {
            Level = _selectedLevelIndex,
            Song = _levels.Levels[_selectedLevelIndex].Song?.ToString(),
            LevelHash = levelHash,
            NotesHash = notesHash,
            GameVersion = Replay.VersionOfGame(),
            AudioOffsetMs = Engine.System<Platform.Audio.AudioSystem>().OffsetMs,
            FrameTime = _recorder.FrameTime,
            Rate = _rate,
            Outcome = new ReplayOutcome(score, ScoreController.CalculateMaxScore(), ScoreController.CalculateStars(score), settled.Hits, settled.Misses,
                settled.HoldSuccesses, settled.HoldFailures, settled.HitErrorsMs.ToList()),
            Events = _recorder.Events.ToList(),
        };
        LastReplay = replay;
        _lastReplaySave = ReplayFolder is { } folder ? ReplayStore.SaveInBackground(folder, replay, Log) : null;
    }

    /// <summary>The game is ending: the replay of its last run lands first.</summary>
    private void ReplaysDestroyed()
    {
        if (ReplayFolder is { } folder && !ReplayStore.WaitForSaves(folder, ReplayStore.SaveWait))
            Log.Warning($"replay: the last run's replay was still being stored in {folder} when the game ended");
    }
}
