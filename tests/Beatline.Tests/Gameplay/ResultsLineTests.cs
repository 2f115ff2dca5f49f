using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Scenes;
using Beatline.Tests.Support;

namespace Beatline.Tests.Gameplay;

public class ResultsLineTests
{
    [Fact]
    public void Quitting_after_results_waits_until_the_earned_skin_is_stored()
    {
        using var data = new TempDir();
        var prefs = new MemoryPreferences();
        prefs.SetInt("xp", 4); // one star short of the first reward
        var t = new TestEngine(preferences: prefs, dataDir: data.Path);
        try
        {
            t.Engine.SetService(new MainSceneOptions { StartLevel = 0, Bot = true, ExitAfterResults = true });
            BeatlineGame.RegisterScenes(t.Engine);
            Assert.Null(t.Engine.Scenes.LoadNow(PreloadScene.Name));
            ResultsLine? line = null;
            t.RunUntil(() => (line = t.Engine.FindFirst<ResultsLine>()) is not null, maxFrames: 100);
            var output = new StringWriter();
            line!.Output = output;

            t.RunUntil(() => t.Engine.QuitRequested, maxFrames: 60 * 60 * 5);

            Assert.Single(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal(9, prefs.GetInt("xp"));
            Assert.Equal(1, prefs.GetInt("skin_1"));
            Assert.Equal(0, t.Engine.ExitCode);
        }
        finally
        {
            BootedGame.Finish(t.Engine);
        }
    }
}
