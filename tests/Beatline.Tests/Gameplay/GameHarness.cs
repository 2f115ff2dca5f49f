/*
 * Boots the main scene around a given level and lets a test drive it frame by frame. Start builds
 * the music theme and level list by hand, registers the scenes, loads the main one and, when
 * direct, ticks until the run has started. After that the test moves time itself through Tick,
 * Frames, Seconds or RunUntil, which all step by the same Dt. Input is queued on the engine and
 * takes effect in the tick that follows, so PressAt and Release each advance the music clock.
 * Dispose shuts the engine down.
 */
using System.Numerics;
using Beatline.Content;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Scenes;
using Beatline.Tests.Support;
using Beatline.Track;
using Beatline.Track.Generation;

namespace Beatline.Tests.Gameplay;

/// <summary>
/// The real main scene with a small level, headless on a fixed frame time. The music is a silent clip on the
/// virtual clock, so music time advances exactly with the frames.
/// </summary>
public sealed class GameHarness : IDisposable
{
    /// <summary>
    /// Prefix of the registered scene names (TestLevel0, TestLevel1). It hides the scene class of
    /// the same name in here, which is why Start writes that one out in full.
    /// </summary>
    public const string LevelScene = "TestLevel";

    private GameHarness(TestEngine t, float dt)
    {
        T = t;
        Dt = dt;
    }

    public TestEngine T { get; }
    public Engine Engine => T.Engine;
    public float Dt { get; }
    /// <summary>
    /// Null until Start has loaded the main scene and ticked once, so a beforeMain callback has to
    /// work from the engine it is handed.
    /// </summary>
    public Game Game { get; private set; } = null!;
    public MusicTheme Music { get; private set; } = null!;
    public LevelFile Level { get; private set; } = null!;

    public float Clock => Music.Position;

    /// <summary>A level of these notes (time, hold length) on a generated curve.</summary>
    public static LevelFile MakeLevel(params (float Time, float Hold)[] notes) =>
        LevelGenerator.Generate(new LevelGenerator.Song(
            notes.Select(n => new GameNoteData { TimeAppear = n.Time, Duration = n.Hold }).ToList(),
            AudioLength: notes.Max(n => n.Time + n.Hold) + 1f, Bpm: 120, MusicTrackIndex: 0));

    public static GameHarness Start(LevelFile level, bool bot = false, bool direct = true, int levelCount = 1,
        IPreferences? preferences = null, float dt = 0.01f, float audioLength = -1, int startLevel = 0,
        string? contentRoot = null, Action<Engine>? beforeMain = null, IAudioBackend? audio = null, bool difficulties = false)
    {
        var t = new TestEngine(contentRoot, preferences);
        // Swapped in before the audio sources below are created and before the main scene loads.
        if (audio is not null) t.Engine.System<AudioSystem>().SetBackend(audio);
        var h = new GameHarness(t, dt) { Level = level };
        var engine = t.Engine;
        // Without an explicit length the clip outlasts the last note's end by a second: notes at 2
        // s held for 1 s and at 4 s give 5 s.
        var length = audioLength > 0 ? audioLength : level.TrackData!.NoteDatas!.Max(n => n.TimeAppear + n.Duration) + 1f;
        var root = new GameObject(engine, "MusicTheme");
        root.AddComponent<AudioSource>();
        var sounds = new GameObject(engine, "Sounds", root.Transform).AddComponent<AudioSource>();
        var loop = new GameObject(engine, "Loop", root.Transform).AddComponent<AudioSource>(s => s.Loop = true);
        h.Music = root.AddComponent<MusicTheme>(m =>
        {
            m.MusicTracks = Enumerable.Range(0, levelCount)
                .Select(i => new MusicTrack { Title = $"Track {i}", Author = "Test", AudioClip = AudioClip.Silent($"t{i}", length) }).ToArray();
            m.SoundAudioSource = sounds;
            m.LoopedAudioSource = loop;
            m.NoteSoundClip = AudioClip.Silent("note", 0.2f);
            m.PerfectNoteSoundClip = AudioClip.Silent("perfect", 0.2f);
            m.HoldSoundClip = AudioClip.Silent("hold", 1f);
        });
        var levels = new GameLevelsData();
        // With difficulties and two tracks the list runs Easy 0, Easy 1, Normal 0, Hard 0, Normal
        // 1, Hard 1, so startLevel 2 is track 0 on Normal.
        for (var i = 0; i < levelCount; i++) levels.Levels.Add(new LevelData { Track = difficulties ? i : null });
        // As shipped: the Easy levels first at their track's position, then each track's Normal and Hard.
        for (var i = 0; difficulties && i < levelCount; i++)
        {
            levels.Levels.Add(new LevelData { Track = i, Difficulty = LevelDifficulty.Normal });
            levels.Levels.Add(new LevelData { Track = i, Difficulty = LevelDifficulty.Hard });
        }
        // Each entry gets its own scene name, but all of them build the same level.
        for (var i = 0; i < levels.Levels.Count; i++)
        {
            var name = $"{LevelScene}{i}";
            levels.Levels[i].SceneName = levels.Levels[i].LevelName = name;
            engine.Scenes.Register(name, e => Beatline.Scenes.LevelScene.Build(e, level));
        }
        engine.SetService(new MainSceneOptions { StartLevel = direct ? startLevel : null, Bot = bot, Levels = levels });
        engine.Scenes.Register(MainScene.Name, MainScene.Build);
        // Last chance to change the theme, for instance to replace a silent clip with a decoded
        // one, before the main scene loads.
        beforeMain?.Invoke(engine);
        Assert.Null(engine.Scenes.LoadNow(MainScene.Name));
        t.Tick(dt);
        h.Game = engine.FindFirst<Game>()!;
        Assert.NotNull(h.Game);
        // Without direct no start level is set, so the harness returns with no run begun.
        if (direct) h.RunUntil(() => h.Game.IsGameStarted);
        return h;
    }

    public void Tick() => T.Tick(Dt);

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) T.Tick(Dt);
    }

    /// <summary>
    /// Rounded, not truncated, so a quotient that lands just under a whole number does not lose a
    /// frame.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    public int RunUntil(Func<bool> condition, int maxFrames = 200_000) => T.RunUntil(condition, maxFrames, Dt);

    /// <summary>Runs until the next frame's music clock will be at (or just past) time t.</summary>
    public void RunToJustBefore(float t) => RunUntil(() => Clock >= t - Dt - 1e-4f);

    /// <summary>A real touch in an empty part of the screen, judged on the next frame.</summary>
    public void PressAt(float musicTime)
    {
        RunToJustBefore(musicTime);
        // The pointer stays down after the tick, so a hold continues until Release is called.
        Engine.Input.PointerDown(EmptySpot);
        Tick();
    }

    public void Release()
    {
        Engine.Input.PointerUp(EmptySpot);
        Tick();
    }

    /// <summary>
    /// Must stay clear of the HUD's controls: a press on the home button pauses the game and is not
    /// judged as a tap.
    /// </summary>
    public static readonly Vector2 EmptySpot = new(640, 520);

    /// <summary>
    /// An inactive panel reads as empty, so text left from an earlier judgement is not reported
    /// once the panel is hidden.
    /// </summary>
    public string Message => Engine.FindAll<Beatline.UI.UIPanelMessage>(includeInactive: true).FirstOrDefault() is { } m
        && m.GameObject.ActiveSelf ? m.CurrentText : "";

    public void Dispose() => Engine.Shutdown();
}
