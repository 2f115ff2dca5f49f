namespace Beatline.Gameplay.Run;

/// <summary>Where a press or release comes from. Each source keeps its own order; the driver merges them by time.</summary>
public enum InputSourceKind
{
    /// <summary>A finger's lifts (the window's or an input script's pointer), at their game time.</summary>
    PointerReleases,

    /// <summary>A finger's landings, from the tap gesture, at their game time.</summary>
    PointerPresses,

    /// <summary>The auto-play bot, at the game times it stamps.</summary>
    Bot,

    /// <summary>A replay, at the music times it recorded, in the order they were judged.</summary>
    Replay,
}

/// <summary>
/// Feeds one run's judge. Every input source (a finger, the bot, an input script, a replay) queues its presses and
/// releases as the frame goes; once a frame, at the frame's reading of the clock, the driver merges them in time order
/// (each source's own order kept, a lift before a landing at the same moment), turns game times into music times once,
/// records what the judge is fed, judges, then advances the judge to the frame's music time.
/// </summary>
public sealed class RunDriver
{
    private readonly record struct Pending(bool Press, double Time, bool OnGameClock);

    // A move this much past the frame time is the clock's own, not float rounding of a steady clock.
    private const float JumpBeyondRounding = 0.001f;

    private readonly List<Pending>[] _queues;
    private readonly int[] _heads;
    private float _previousMusic = float.MinValue;
    private float _music = float.MinValue;
    private double _gameNow;
    private float _dt;

    private readonly List<IRunInputSource> _sources = new(2);
    private int _passedBefore;

    public RunDriver(RunCore core, RunRecorder? recorder)
    {
        Core = core;
        Recorder = recorder;
        var kinds = Enum.GetValues<InputSourceKind>().Length;
        _queues = new List<Pending>[kinds];
        for (var i = 0; i < kinds; i++) _queues[i] = new List<Pending>(8);
        _heads = new int[kinds];
    }

    public RunCore Core { get; }

    /// <summary>Keeps what the judge is fed, for the replay of the run; null when the run is not recorded (a replay plays).</summary>
    public RunRecorder? Recorder { get; }

    /// <summary>Run frames stepped so far: the frame number inputs are recorded with.</summary>
    public int Frame { get; private set; }

    /// <summary>The music time of the latest frame stepped.</summary>
    public float Music => _music;

    /// <summary>A landing made at this game time (between the previous frame and this one).</summary>
    public void Press(InputSourceKind source, double gameTime) => _queues[(int)source].Add(new Pending(true, gameTime, true));

    public void Release(InputSourceKind source, double gameTime) => _queues[(int)source].Add(new Pending(false, gameTime, true));

    /// <summary>A landing already on the music's time line (a replay's).</summary>
    public void PressAtMusic(InputSourceKind source, float music) => _queues[(int)source].Add(new Pending(true, music, false));

    public void ReleaseAtMusic(InputSourceKind source, float music) => _queues[(int)source].Add(new Pending(false, music, false));

    /// <summary>Inputs not yet judged are dropped: the run stopped, or restarts.</summary>
    public void Clear()
    {
        foreach (var q in _queues) q.Clear();
    }

    /// <summary>
    /// The music time at an earlier game time of this frame, never before the previous frame's reading. A device's
    /// clock can move on by more than a frame time in one frame (a frame longer than the window's 0.1 s cap, or its
    /// estimate of the lead stepping up), so the previous frame's reading bounds it, not one frame time back.
    /// </summary>
    public float MusicAt(double gameTime)
    {
        var now = _music;
        if (now == float.MinValue) return now;
        var moved = now - _previousMusic;
        var span = _previousMusic != float.MinValue && moved > _dt + JumpBeyondRounding ? moved : _dt;
        var age = Math.Clamp(_gameNow - gameTime, 0, span);
        return (float)(now - age);
    }

    /// <summary>
    /// Takes the frame's reading: from here on until the step, game times turn into music times against it. Called
    /// as the frame's inputs are about to be judged; the previous frame's reading stays the lower bound.
    /// </summary>
    public void BeginFrame(float music, double gameNow, float dt)
    {
        _music = music;
        _gameNow = gameNow;
        _dt = dt;
    }

    /// <summary>The sources that play by themselves (the bot, a replay): each frame they queue what they do.</summary>
    public void Add(IRunInputSource source) => _sources.Add(source);

    public void Remove(IRunInputSource source) => _sources.Remove(source);

    public IReadOnlyList<IRunInputSource> Sources => _sources;

    /// <summary>The game time at which the frame's clock stood at this music time: how a source stamps what it answers.</summary>
    public double GameTimeAtMusic(float music) => _gameNow - Math.Max(0, _music - music);

    /// <summary>The sources that play by themselves queue this frame's inputs.</summary>
    public void PlaySources()
    {
        for (var i = 0; i < _sources.Count; i++) _sources[i].Feed(this);
    }

    /// <summary>The frame's queued inputs, judged in time order.</summary>
    public void JudgeInputs()
    {
        _passedBefore = Core.PassedNotes;
        Judge();
    }

    /// <summary>
    /// The judge advanced to the frame's music time, ending the frame. Returns how many notes passed in the frame,
    /// in its presses and releases as well as in the advance.
    /// </summary>
    public int Advance()
    {
        Core.Advance(_music);
        _previousMusic = _music;
        Frame++;
        return Core.PassedNotes - _passedBefore;
    }

    /// <summary>One whole frame: the reading, the sources, the inputs in time order, the advance.</summary>
    public int Step(float music, double gameNow, float dt)
    {
        BeginFrame(music, gameNow, dt);
        PlaySources();
        JudgeInputs();
        return Advance();
    }

    /// <summary>Judges what is queued without a frame (the run has stopped): a lift only sets the finger's state.</summary>
    public void JudgeQueued() => Judge();

    /// <summary>The frame time of the latest reading.</summary>
    public float DeltaTime => _dt;

    private void Judge()
    {
        Array.Clear(_heads);
        while (true)
        {
            var source = -1;
            var at = double.PositiveInfinity;
            for (var s = 0; s < _queues.Length; s++)
            {
                if (_heads[s] >= _queues[s].Count) continue;
                var t = MusicOf(_queues[s][_heads[s]]);
                if (t < at) (source, at) = (s, t);
            }
            if (source < 0) break;
            var input = _queues[source][_heads[source]++];
            var music = (float)at;
            if (input.Press)
            {
                Recorder?.Press(Frame, music);
                Core.Press(music);
            }
            else
            {
                Recorder?.Release(Frame, music);
                Core.Release(music);
            }
        }
        Clear();
    }

    // A lift is never after the frame's own reading: an edge stamped just after the tick is still this frame's.
    private double MusicOf(Pending p)
    {
        if (!p.OnGameClock) return p.Time;
        var music = MusicAt(p.Time);
        return p.Press ? music : Math.Min(music, _music);
    }

    /// <summary>A new run on the same judge: the frame count and the previous reading start again.</summary>
    public void Restart()
    {
        Clear();
        Frame = 0;
        _previousMusic = float.MinValue;
        _music = float.MinValue;
        foreach (var source in _sources) source.Restart();
    }
}

/// <summary>An input source that plays by itself: each frame, before the frame is judged, it queues what it does.</summary>
public interface IRunInputSource
{
    void Feed(RunDriver driver);

    /// <summary>The run starts again from its beginning.</summary>
    void Restart();
}
