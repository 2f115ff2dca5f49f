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
        Switches = new[] { "--bot", "--exit-after-results" },
        ValuedOptions = new[] { "--level" },
        Usage = "game:    --level N  --bot  --exit-after-results",
        Setup = Setup,
    };

    public static void Setup(Engine engine, HostOptions options)
    {
        PlayerSettings.Resolve(engine, options);
        engine.SetService(new MainSceneOptions
        {
            StartLevel = options.GetInt("--level"),
            Bot = options.Has("--bot"),
            ExitAfterResults = options.Has("--exit-after-results"),
        });
        RegisterScenes(engine);
        var error = engine.Scenes.LoadNow(FirstScene);
        if (error is not null) throw new GameSetupException(error);
    }

    public static void RegisterScenes(Engine engine)
    {
        engine.Scenes.Register(PreloadScene.Name, PreloadScene.Build);
        engine.Scenes.Register(MainScene.Name, MainScene.Build);
        engine.Scenes.Register(PlaceholderScene.Name, PlaceholderScene.Build);
        LevelScene.Register(engine);
    }
}
