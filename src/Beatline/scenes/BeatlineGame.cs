using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Platform.Audio.Stretch;
using Beatline.Storage;

namespace Beatline.Scenes;

/// <summary>How the game sets itself up in a fresh engine: its options, its scenes and the first scene.</summary>
public static class BeatlineGame
{
    public const string FirstScene = PreloadScene.Name;

    public static readonly GameDefinition Definition = new()
    {
        Name = "beatline",
        Title = "Beatline",
        Summary = "Roll the ball along the path in time with the music",
        DesktopCategories = "Game;ArcadeGame;",
        Switches = new[] { "--bot", "--exit-after-results" },
        ValuedOptions = new[] { "--level", "--replay", "--replay-speed", "--rate", "--scenery" },
        ListOptions = new[] { HeadlessImport.Option },
        Usage = "game:    --level N|SONG:easy|normal|hard  --bot  --exit-after-results  --replay FILE  --replay-speed 0.5|1|2\n" +
                "         --rate 0.5..1.5 (by 0.05; below 1 is practice: no best score)\n" +
                "         --scenery full|simple|off  --import FILE|FOLDER...",
        Setup = Setup,
    };

    public static void Setup(Engine engine, HostOptions options)
    {
        if (options.Lists.TryGetValue(HeadlessImport.Option, out var imports))
        {
            HeadlessImport.Run(engine, imports, Console.Out);
            return;
        }
        var (startLevel, startSong) = StartLevel(options);
        var replay = ReadReplay(options);
        var speed = ReplaySpeed(options, replay);
        var rate = Rate(options, replay);
        // A replay plays its own level with its own presses: no bot, and headless at the frame time it was played at.
        if (replay?.Replay.FrameTime is float step && options.Headless) options.PreferFrameTime(step);
        PlayerSettings.Resolve(engine, options);
        engine.SetService(new MainSceneOptions
        {
            // A replay of a player's song finds its level by the song's id: its place differs between sessions.
            StartLevel = replay is { Replay.Song: null } ? replay.Replay.Level : replay is null ? startLevel : null,
            StartSong = replay is null ? startSong : ReplaySong(replay.Replay),
            Bot = replay is null && options.Has("--bot"),
            ExitAfterResults = options.Has("--exit-after-results"),
            Replay = replay,
            ReplaySpeed = speed,
            Rate = rate,
        });
        RegisterScenes(engine);
        var error = engine.Scenes.LoadNow(FirstScene);
        if (error is not null) throw new GameSetupException(error);
    }

    /// <summary>--level: a level's index in the catalogue, or a player's song's level as "ID:hard" (the id or its first 8 digits or more).</summary>
    private static (int? Level, (string Id, LevelDifficulty Difficulty)? Song) StartLevel(HostOptions options)
    {
        if (!options.Extras.TryGetValue("--level", out var text)) return (null, null);
        if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)) return (n, null);
        if (Music.Library.SongLevelId.TryParse(text, out var id, out var difficulty)) return (null, (id, difficulty));
        throw new OptionException($"--level needs a level's number or a song's level as ID:easy, ID:normal or ID:hard, got '{text}'");
    }

    private static (string Id, LevelDifficulty Difficulty)? ReplaySong(Replay replay)
    {
        if (replay.Song is null) return null;
        if (Music.Library.SongLevelId.TryParse(replay.Song, out var id, out var difficulty)) return (id, difficulty);
        throw new GameSetupException($"replay: its song '{replay.Song}' is not a song's level (ID:easy, ID:normal or ID:hard)");
    }

    /// <summary>--replay-speed: one of the speeds the switch offers, and only for a replay.</summary>
    private static float ReplaySpeed(HostOptions options, ReplayPlayer? replay)
    {
        if (!options.Extras.TryGetValue("--replay-speed", out var text)) return 1f;
        // The invariant culture reads 0.5 alike under any locale, and numbers are compared rather
        // than text, so 0.50 passes as 0.5. A bad speed is reported before a missing replay.
        if (!float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var speed)
            || Array.IndexOf(Game.ReplaySpeeds, speed) < 0)
            throw new OptionException($"--replay-speed needs one of {string.Join(", ", Game.ReplaySpeeds.Select(s => s.ToString(System.Globalization.CultureInfo.InvariantCulture)))}, got '{text}'");
        if (replay is null) throw new OptionException("--replay-speed needs --replay: only a replay changes speed");
        return speed;
    }

    /// <summary>--rate: one of the practice rates, for a run that is played (a replay keeps the rate it was played at).</summary>
    internal static PlaybackRate Rate(HostOptions options, ReplayPlayer? replay)
    {
        if (!options.Extras.TryGetValue("--rate", out var text)) return PlaybackRate.Normal;
        if (!PlaybackRate.TryParse(text, out var rate))
            throw new OptionException($"--rate needs {PlaybackRate.Slowest.Invariant} to {PlaybackRate.Fastest.Invariant} in steps of 0.05, got '{text}'");
        if (replay is not null) throw new OptionException("--rate does not go with --replay: a replay plays at the rate it was played at");
        return rate;
    }

    private static ReplayPlayer? ReadReplay(HostOptions options)
    {
        if (!options.Extras.TryGetValue("--replay", out var path)) return null;
        try
        {
            return new ReplayPlayer(ReplayStore.Read(path), path);
        }
        catch (ReplayFormatException e)
        {
            throw new GameSetupException(e.Message);
        }
    }

    public static void RegisterScenes(Engine engine)
    {
        engine.Scenes.Register(PreloadScene.Name, PreloadScene.Build);
        engine.Scenes.Register(MainScene.Name, MainScene.Build);
        engine.Scenes.Register(PlaceholderScene.Name, PlaceholderScene.Build);
        LevelScene.Register(engine);
    }
}
