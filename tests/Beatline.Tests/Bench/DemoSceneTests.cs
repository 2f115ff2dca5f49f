/*
 * Runs the UI demo scene in a test engine without a window. It first checks that the scene loads
 * without warnings and holds the expected load of spheres, line points and particles, then presses
 * two controls at their screen centres and reads the animator state each press leaves.
 */
using Beatline.Platform;
using Beatline.Platform.UI;
using Beatline.Bench;
using Beatline.Tests.Support;

namespace Beatline.Tests.Bench;

public class DemoSceneTests
{
    [Fact]
    public void The_demo_scene_runs_headless_with_its_load_and_working_controls()
    {
        var t = new TestEngine();
        UiDemo.Register(t.Engine);
        Assert.Null(t.Engine.Scenes.LoadNow(UiDemo.SceneName));
        t.Seconds(3);
        Assert.Empty(t.Log.Lines(LogLevel.Error));
        Assert.Empty(t.Log.Lines(LogLevel.Warning));

        Assert.Equal(UiDemo.SphereCount, t.Engine.FindAll<MeshRenderer>().Count(m => m.Mesh == MeshKind.Sphere));
        Assert.Equal(UiDemo.LinePoints, t.Engine.FindAll<LineRenderer>().Sum(l => l.PositionCount));
        // A range, because the number of live particles changes from moment to moment.
        Assert.InRange(t.Engine.FindAll<ParticleEffect>().Sum(p => p.ParticleCount), 300, 800);

        var ui = t.Engine.System<UISystem>();
        var play = t.Engine.FindAll<UIButton>().Single(b => b.Name == "Play");
        var message = t.Engine.FindAll<Animator>().Single(a => a.Name == "Message");
        t.Seconds(1); // let the last pop finish
        var at = ui.ScreenCenterOf(play);
        t.Engine.Input.PointerDown(at);
        t.Tick();
        // Consumed shows that the UI took the press. The list is read after the tick that handled
        // it.
        Assert.True(t.Engine.Input.PointerEvents[0].Consumed);
        t.Engine.Input.PointerUp(at);
        t.Tick();
        Assert.Equal("Pop:DodgeTrigger", message.CurrentState);

        var skin = t.Engine.FindAll<Animator>().Single(a => a.Name == "Skin3");
        Assert.Equal(2, skin.GetInteger("State"));
        var skinAt = ui.ScreenCenterOf(skin);
        // Press and release go into separate ticks, so the control sees each in a frame of its
        // own.
        t.Engine.Input.PointerDown(skinAt);
        t.Tick();
        t.Engine.Input.PointerUp(skinAt);
        t.Tick();
        Assert.Equal(3, skin.GetInteger("State"));
    }
}
