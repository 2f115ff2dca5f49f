using Beatline.Platform;
using Beatline.ServiceKit.Sdk;
using Beatline.Scenes;

namespace Beatline.Tests.Support;

/// <summary>Ends a test that booted the whole game, service kit included, so nothing of it outlives the test.</summary>
internal static class BootedGame
{
    /// <summary>Boots the game from the real content straight into a level the bot plays, as --level N --bot does.</summary>
    public static Beatline.Gameplay.Game AtLevel(TestEngine t, int level, float dt = TestEngine.FrameTime)
    {
        t.Engine.SetService(new MainSceneOptions { StartLevel = level, Bot = true });
        BeatlineGame.RegisterScenes(t.Engine);
        Xunit.Assert.Null(t.Engine.Scenes.LoadNow(PreloadScene.Name));
        Beatline.Gameplay.Game? game = null;
        t.RunUntil(() => (game = t.Engine.FindFirst<Beatline.Gameplay.Game>()) is not null, maxFrames: 100, dt: dt);
        return game!;
    }

    public static void Finish(Engine engine)
    {
        engine.Shutdown();
        Quiet(engine);
    }

    /// <summary>
    /// A stand-in's worker still running would write into the test's data folder as it is deleted: stop the inbox
    /// timer and wait for this engine's workers.
    /// </summary>
    public static void Quiet(Engine engine)
    {
        // The inbox timer would start new workers.
        if (engine.GetService<IPushMessagingSdk>() is DesktopPushMessaging push)
        {
            push.Dispose();
            push.JoinWorkers();
        }
        // Their files are in the test's data folder, which goes next.
        (engine.GetService<ICloudSdk>() as DesktopCloudSdk)?.JoinWorkers();
        (engine.GetService<IRemoteConfigSdk>() as DesktopRemoteConfig)?.JoinWorkers();
    }

    /// <summary>Runs the game through its host as the command line does; afterwards its kit is quiet too.</summary>
    public static int RunHost(string[] args)
    {
        Engine? engine = null;
        var game = BeatlineGame.Definition;
        var watched = new GameDefinition
        {
            Name = game.Name,
            Switches = game.Switches,
            ValuedOptions = game.ValuedOptions,
            ListOptions = game.ListOptions,
            Usage = game.Usage,
            Setup = (e, options) =>
            {
                engine = e;
                game.Setup(e, options);
            },
        };
        try
        {
            return GameHost.Run(args, watched);
        }
        finally
        {
            if (engine is not null) Quiet(engine);
        }
    }
}
