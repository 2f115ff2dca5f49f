/*
 * Loads the placeholder scene on a test engine, runs ten frames, then expects a camera to exist
 * and the log to hold no errors.
 */
using Beatline.Platform;
using Beatline.Tests.Support;

namespace Beatline.Tests.Platform;

public class EngineSmokeTests
{
    [Fact]
    public void Placeholder_scene_runs_headless()
    {
        var t = new TestEngine();
        Beatline.Scenes.BeatlineGame.RegisterScenes(t.Engine);
        Assert.Null(t.Engine.Scenes.LoadNow(Beatline.Scenes.PlaceholderScene.Name));
        t.Frames(10);
        Assert.NotNull(t.Engine.FindFirst<Camera>());
        Assert.Empty(t.Log.Lines(LogLevel.Error));
    }
}
