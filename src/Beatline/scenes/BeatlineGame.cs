using Beatline.Gameplay;
using Beatline.Platform;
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
        ValuedOptions = new[] { "--level", "--replay", "--replay-speed", "--scenery" },
        Usage = "game:    --level N  --bot  --exit-after-results  --replay FILE  --replay-speed 0.5|1|2  --scenery full|simple|off",
        Setup = Setup,
    };

    public static void Setup(Engine engine, HostOptions options)
    {
        var replay = ReadReplay(options);
        var speed = ReplaySpeed(options, replay);
        // A replay plays its own level with its own presses: no bot, and headless at the frame time it was played at.
        if (replay?.Replay.FrameTime is float step && options.Headless) options.PreferFrameTime(step);
        PlayerSettings.Resolve(engine, options);
        engine.SetService(new MainSceneOptions
        {
            StartLevel = replay?.Replay.Level ?? options.GetInt("--level"),
            Bot = replay is null && options.Has("--bot"),
            ExitAfterResults = options.Has("--exit-after-results"),
            Replay = replay,
            ReplaySpeed = speed,
        });
        RegisterScenes(engine);
        var error = engine.Scenes.LoadNow(FirstScene);
        if (error is not null) throw new GameSetupException(error);
    }

    /// <summary>--replay-speed: one of the speeds the switch offers, and only for a replay.</summary>
    private static float ReplaySpeed(HostOptions options, ReplayPlayer? replay)
    {
        if (!options.Extras.TryGetValue("--replay-speed", out var text)) return 1f;
        if (!float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var speed)
            || Array.IndexOf(Game.ReplaySpeeds, speed) < 0)
            throw new OptionException($"--replay-speed needs one of {string.Join(", ", Game.ReplaySpeeds.Select(s => s.ToString(System.Globalization.CultureInfo.InvariantCulture)))}, got '{text}'");
        if (replay is null) throw new OptionException("--replay-speed needs --replay: only a replay changes speed");
        return speed;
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
