using System.Numerics;
using BenchmarkDotNet.Attributes;
using Beatline.Platform;
using Beatline.Platform.UI;

namespace Beatline.Bench;

/// <summary>
/// Headless cost of the demo scene's frames: the UI's layout, hit-testing and focus pass alone, and a whole engine
/// frame (UI, animators, particles, scripted motion). The window bench (fps-demo) adds drawing on top.
/// </summary>
[MemoryDiagnoser]
public class FpsUiFrameBench
{
    private Engine _engine = null!;
    private UISystem _ui = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineSettings { App = new ApplicationInfo(ApplicationInfo.LinuxDesktop, false, Path.GetTempPath(), isHeadless: true) });
        Beatline.Platform.Audio.AudioSystem.UseVirtual(_engine, "bench");
        UiDemo.Register(_engine);
        var error = _engine.Scenes.LoadNow(UiDemo.SceneName);
        if (error is not null) throw new InvalidOperationException(error);
        _ui = _engine.System<UISystem>();
        for (var i = 0; i < 120; i++) _engine.Tick(1f / 60);
    }

    [Benchmark(Description = "UI layout of the demo menu")]
    public int Layout()
    {
        _ui.Layout();
        return _ui.Nodes.Count;
    }

    [Benchmark(Description = "Whole demo frame, headless")]
    public void Frame()
    {
        // A moving pointer keeps hover and hit-testing in the measurement.
        _frame++;
        _engine.Input.MovePointer(new Vector2(200 + _frame % 900, 300));
        _engine.Tick(1f / 60);
    }
}
