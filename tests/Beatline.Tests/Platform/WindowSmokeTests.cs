using Beatline.Platform;
using Beatline.Tests.Support;

namespace Beatline.Tests.Platform;

[Collection(ProcessWide.Name)]
public class WindowSmokeTests
{
    [SkippableFact]
    public void The_real_window_draws_frames_and_saves_a_screenshot()
    {
        Skip.If(Display.Name is null, Display.Reason);
        using var data = new TempDir();
        var shot = data.File("shot.png");
        var (code, _, err) = GameProcess.Run(
            new[] { "--frames", "30", "--screenshot", shot, "--data-dir", data.Path, "--content", RepoPaths.Content, "--no-vsync" },
            new Dictionary<string, string> { ["DISPLAY"] = Display.Name!, ["BEATLINE_AUDIO"] = "virtual" });
        Assert.True(code == 0, $"exit {code}: {err}");
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColors() > 20, "the screenshot is (nearly) a single colour");

        // The window asked its context what draws it, and stored the answer for the next launch's antialiasing.
        var line = File.ReadLines(data.File("beatline.log")).Single(l => l.Contains("window: OpenGL renderer ", StringComparison.Ordinal));
        var renderer = line[(line.IndexOf("renderer ", StringComparison.Ordinal) + 9)..line.LastIndexOf("; antialiasing", StringComparison.Ordinal)];
        Assert.NotEqual("unknown", renderer);
        using var prefs = SqlitePreferences.Open(data.Path, new MemoryLog());
        Assert.Equal(Antialiasing.IsSoftwareRenderer(renderer) ? 1 : 0, prefs.GetInt(Antialiasing.SoftwareRendererKey, -1));
    }
}
