using BenchmarkDotNet.Attributes;
using Beatline.Content;
using Beatline.Gameplay;
using Beatline.Music;
using Beatline.Platform;
using Beatline.Platform.Audio;
using Beatline.Scenes;
using Beatline.Track;
using Beatline.Track.Generation;

namespace Beatline.Bench;

/// <summary>
/// Cost of a frame of play against the length of the level: synthetic levels of 1,000 to 100,000 notes made by
/// the level generator, played by the bot on the real main scene. "Game step" is the gameplay component's frame
/// alone (bot, clocks, avatar, path window, hold judging, note walk) with the music clock it reads; "whole frame"
/// is the engine's frame around it (UI, tweens with the camera sequence, particles). Each iteration restarts the
/// run, moves it to its place in the level (the start, or nine tenths in but a good minute before the end), lets it
/// settle and then plays
/// <see cref="FramesPerIteration"/> frames.
/// </summary>
[MemoryDiagnoser]
public class FrameStepBench
{
    public const int FramesPerIteration = 3000;
    private const float Dt = 1f / 60;
    private const float NoteSpacing = 0.25f;

    private Engine _engine = null!;
    private Game _game = null!;
    private MusicTheme _music = null!;
    private AudioSystem _audio = null!;
    private float _lateTime;

    [Params(1_000, 10_000, 100_000)]
    public int Notes { get; set; }

    [Params(Place.Start, Place.Late)]
    public Place Where { get; set; }

    public enum Place
    {
        Start,
        Late,
    }

    /// <summary>Notes every quarter second over four lanes; every tenth holds for half a second.</summary>
    public static LevelFile MakeLevel(int count)
    {
        var notes = new List<GameNoteData>(count);
        for (var i = 0; i < count; i++)
            notes.Add(new GameNoteData { TimeAppear = 1f + NoteSpacing * i, StringIndex = i % 4, Duration = i % 10 == 9 ? 0.5f : 0f });
        var end = notes[^1].TimeAppear + 2f;
        return LevelGenerator.Generate(new LevelGenerator.Song(notes, end, 120, 0));
    }

    [GlobalSetup]
    public void Setup()
    {
        var level = MakeLevel(Notes);
        var length = level.TrackData!.NoteDatas![^1].TimeAppear + 2f;
        // Late, but with a whole iteration of play still ahead before the run ends.
        _lateTime = MathF.Max(10f, MathF.Min(0.9f * length, length - 2 * FramesPerIteration * Dt));
        _engine = new Engine(new EngineSettings
        {
            Content = new ContentResources(Path.Combine(FindRoot(), "content")),
            Preferences = new MemoryPreferences(),
            App = new ApplicationInfo(ApplicationInfo.LinuxDesktop, false, Path.GetTempPath(), isHeadless: true),
        });
        AudioSystem.UseVirtual(_engine, "bench");
        _audio = _engine.System<AudioSystem>();
        var root = new GameObject(_engine, "MusicTheme");
        root.AddComponent<AudioSource>();
        var sounds = new GameObject(_engine, "Sounds", root.Transform).AddComponent<AudioSource>();
        var loop = new GameObject(_engine, "Loop", root.Transform).AddComponent<AudioSource>(s => s.Loop = true);
        _music = root.AddComponent<MusicTheme>(m =>
        {
            m.MusicTracks = new[] { new MusicTrack { Title = "Bench", Author = "Bench", AudioClip = AudioClip.Silent("bench", length) } };
            m.SoundAudioSource = sounds;
            m.LoopedAudioSource = loop;
            m.NoteSoundClip = AudioClip.Silent("note", 0.2f);
            m.PerfectNoteSoundClip = AudioClip.Silent("perfect", 0.2f);
            m.HoldSoundClip = AudioClip.Silent("hold", 1f);
        });
        var levels = new GameLevelsData();
        levels.Levels.Add(new LevelData { SceneName = "BenchLevel", LevelName = "BenchLevel" });
        _engine.Scenes.Register("BenchLevel", e => LevelScene.Build(e, level));
        _engine.SetService(new MainSceneOptions { StartLevel = 0, Bot = true, Levels = levels });
        _engine.Scenes.Register(MainScene.Name, MainScene.Build);
        var error = _engine.Scenes.LoadNow(MainScene.Name);
        if (error is not null) throw new InvalidOperationException(error);
        for (var i = 0; i < 1000 && _engine.FindFirst<Game>() is not { IsGameStarted: true }; i++) _engine.Tick(Dt);
        _game = _engine.FindFirst<Game>() ?? throw new InvalidOperationException("no game");
        if (!_game.IsGameStarted) throw new InvalidOperationException("the run did not start");
    }

    [IterationSetup]
    public void Restart()
    {
        _game.RestartGame();
        // Past the lead-in, so the music clock is the audio's.
        for (var i = 0; i < 180; i++) _engine.Tick(Dt);
        if (Where == Place.Late)
        {
            // As if the run had been played up to here: the audio and the camera jump, the rest catches up.
            _music.MusicSource!.Time = _lateTime;
            var sequence = _game.CurrentLevel!.CameraDirector!.CurrentSequence;
            sequence?.GotoTime(_lateTime + _game.CurrentLevel.NoteTimeOffset);
        }
        for (var i = 0; i < 30; i++) _engine.Tick(Dt);
    }

    [Benchmark(Description = "Game step", OperationsPerInvoke = FramesPerIteration)]
    [InvocationCount(1)]
    public void GameStep()
    {
        var time = _engine.Time;
        var backend = _audio.Backend;
        for (var i = 0; i < FramesPerIteration; i++)
        {
            time.Advance(Dt);
            backend.Update(Dt);
            _music.CallUpdate();
            _game.CallUpdate();
        }
    }

    [Benchmark(Description = "Whole frame", OperationsPerInvoke = FramesPerIteration)]
    [InvocationCount(1)]
    public void WholeFrame()
    {
        for (var i = 0; i < FramesPerIteration; i++) _engine.Tick(Dt);
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Beatline.sln"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }
}
