using System.Numerics;
using Beatline.Gameplay.Bot;
using Beatline.Gameplay.Run;
using Beatline.Platform;
using Beatline.Platform.Timing;
using Beatline.Track;

namespace Beatline.Gameplay;

public enum PlayerInteractionResultType
{
    None = 0,
    Miss = 1,
    Good = 2,
    Perfect = 3,
}

/// <summary>
/// The frame step of a run (clocks, avatar, path window, sounds) and the stream of presses and releases, which the
/// run core judges; its judgements come back here as texts, effects and sounds.
/// </summary>
public partial class Game
{
    private GameBot? _bot;

    // The note and hold sounds of the run, made once the music component is known.
    private RunSounds Sounds => _sounds ??= new RunSounds(_musicTheme);

    private RunSounds? _sounds;
    private RunCore? _run;
    private RunDriver? _driver;
    private RunView? _view;
    private float _loggedMusic = float.MinValue;

    /// <summary>Counts of the current run (hits, misses, holds), for the results line and tests.</summary>
    public RunStats Stats => _run?.Stats ?? EmptyStats;

    private static readonly RunStats EmptyStats = new();

    /// <summary>The judge of the current run (notes, sectors, score), once a run has started.</summary>
    public RunCore? Run => _run;

    /// <summary>The bot of this run, when auto-play is on.</summary>
    public GameBot? Bot => _bot;

    /// <summary>What feeds the current run's judge: every input source, merged in time order once a frame.</summary>
    public RunDriver? Driver => _driver;

    private float MusicPosition => _musicTheme?.Position ?? float.MinValue;

    /// <summary>The frame's one reading of the run's time (music, gameplay, visual), taken right after the audio step.</summary>
    public ClockReading Time => IsGameStarted && _musicTheme is not null ? Clock.Now : ClockReading.Stopped;

    // The frame's inputs are all queued (the tap gesture's landings, the pointer's lifts, the bot, a replay), then
    // judged in time order and the run advanced, whichever component was created first.
    protected override void Update()
    {
        _gestureHost?.ProcessFrame();
        _driver?.BeginFrame(MusicPosition, Engine.Time.Time, GameTime.DeltaTime);
        ReleasesOfFrame();
        if (Running) _driver!.PlaySources();
        FrameStep();
        ApplyTimeScale();
    }

    private bool Running => _notes is not null && _driver is not null && IsGameStarted && _levelInfo is not null && _trackPathViewer is not null;

    private void FrameStep()
    {
        if (!Running)
        {
            // Stopped, a lift only sets the finger's state (its time is the stopped clock's, before anything left to judge).
            _driver?.JudgeQueued();
            return;
        }
        var run = _run!;
        var driver = _driver!;
        if (_levelInfo!.Speed != _prevSpeed)
        {
            CalculateNotePositions();
            _prevSpeed = _levelInfo.Speed;
        }

        var time = Time;
        var music = time.Music;
        driver.Recorder?.Frame(GameTime.DeltaTime);
        LogRunStart(music);
        _preciseMusicPosition = time.Gameplay;

        // What is drawn runs ahead by the player's visual offset; judging keeps the music's time.
        if (_playerMoveTween is not null && _player is not null && _musicTotalTime > 0)
            _player.Transform.Position = _playerMoveTween.PointAtFraction((time.VisualGameplay + _levelInfo.NoteTimeOffset) / _musicTotalTime);

        _trackPathViewer!.DrawPathWithDistance(time.Visual);
        driver.JudgeInputs();
        _musicTheme?.SetHoldSwitch(run.FingerDown);
        var passed = driver.Advance();
        _view!.Frame(music, passed);
        Sounds.Sound(music, _notes!, _trackPathViewer, run);
    }

    // Real releases enter the stream here (presses come from the tap gesture through OnTouched); the frame's own
    // state is the stream's, so a release between two frames fails a sector at the moment it lifted.
    private void ReleasesOfFrame()
    {
        // Stopped too: a finger lifted while the pause panel is up is up when the run goes on. Its time is then the
        // stopped clock's, before anything left to judge, so it only sets the finger's state.
        if (_driver is null) return;
        var events = Engine.Input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
            if (events[i].Phase == PointerPhase.Up) OnReleased(events[i].Time);
    }

    // An outside tool lines its clock up with the run on this line: the frame where the music clock reaches 0.
    private void LogRunStart(float music)
    {
        if (_loggedMusic < 0 && music >= 0) Log.Message($"run: level {_selectedLevelIndex} started");
        _loggedMusic = music;
    }

    // Every input source enters the run driver (the tap gesture and the pointer's lifts here, the bot and a replay as
    // its own sources) with the game time or music time it was made at; the driver turns game times into music time
    // once and judges them in time order at the frame's step. What the judge is fed is what a replay keeps.

    /// <summary>A tap now, on the music clock as it stands.</summary>
    public void OnTouched() => OnTouched(Engine.Time.Time);

    /// <summary>A press made at a game time between the previous frame and this one: judged on the clock as it stood then.</summary>
    public void OnTouched(double pressTime)
    {
        // No level, no avatar: nothing to judge and nothing to show it on. Paused (a tap on the pause panel's or the
        // settings' empty space, or the calibration's taps), the clock stands at its lowest value: no tap of the run.
        if (_replay is not null || !IsGameStarted || _levelInfo is null || _trackPathViewer is null || _driver is null) return;
        _driver.Press(InputSourceKind.PointerPresses, pressTime);
    }

    /// <summary>A release made at a game time between the previous frame and this one.</summary>
    public void OnReleased(double releaseTime)
    {
        if (_replay is not null || _driver is null || _levelInfo is null) return;
        _driver.Release(InputSourceKind.PointerReleases, releaseTime);
    }

    /// <summary>Banks the chain outside judging (run start and end) and clears the message.</summary>
    private void BankChain()
    {
        ScoreController.ResetChain();
        _screens?.HideMessage();
    }

    private void UpdateScoreUi() => ScoreUpdated?.Invoke(true);

    private void CalculateNotePositions()
    {
        _notePositions.Clear();
        var offset = _levelInfo!.NoteTimeOffset;
        var speed = _levelInfo.Speed;
        foreach (var n in _notes!) _notePositions.Add(new Vector3(0, 0, (n.TimeAppear + offset) * speed));
    }

    // Bot wiring: created after each level load, given each run's driver as a source of it, released at unload.

    private void LevelLoadedForBot()
    {
        if (!_botEnabled || _replay is not null || _trackPathViewer is null || _levelInfo is null) return;
        _bot = new GameBot();
    }

    private void RunRestartedForBot(RunDriver driver)
    {
        if (_bot is null || _trackPathViewer is null || _levelInfo is null) return;
        _bot.Release();
        _bot.Initialize(driver, _trackPathViewer, _levelInfo.NoteTimeTolerance);
        driver.Add(_bot);
    }

    private void LevelUnloadingForBot()
    {
        _bot?.Release();
        _bot = null;
    }
}
