/*
 * Starts the real game as a separate process on a real display and judges it from outside, by exit
 * code, screenshot, log and stored preferences. Each test has its own temporary data folder, so
 * the log and preferences it reads come from its own launch. Without a display the tests are
 * skipped. The log also serves as the signal that the game is ready to be closed.
 */
using System.Diagnostics;
using Beatline.Platform;
using Beatline.Tests.Support;

namespace Beatline.Tests.Platform;

/// <summary>
/// Tests in one collection do not run in parallel with each other.
/// </summary>
[Collection(ProcessWide.Name)]
public class WindowSmokeTests
{
    [SkippableFact]
    public void The_real_window_draws_frames_and_saves_a_screenshot()
    {
        Skip.If(Display.Name is null, Display.Reason);
        using var data = new TempDir();
        var shot = data.File("shot.png");
        // The frame limit makes the game end by itself, and the virtual audio setting goes in
        // through the environment.
        var (code, _, err) = GameProcess.Run(
            new[] { "--frames", "30", "--screenshot", shot, "--data-dir", data.Path, "--content", RepoPaths.Content, "--no-vsync" },
            new Dictionary<string, string> { ["DISPLAY"] = Display.Name!, ["BEATLINE_AUDIO"] = "virtual" });
        Assert.True(code == 0, $"exit {code}: {err}");
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // A window that opened but drew nothing would still give a picture of the right size;
        // counting colours catches that.
        Assert.True(png.DistinctColors() > 20, "the screenshot is (nearly) a single colour");

        // The window asked its context what draws it, and stored the answer for the next launch's antialiasing.
        var line = File.ReadLines(data.File("beatline.log")).Single(l => l.Contains("window: OpenGL renderer ", StringComparison.Ordinal));
        // The 9 is the length of "renderer " with its space. The cut ends at the last ";
        // antialiasing", so a semicolon inside the renderer's name does no harm.
        var renderer = line[(line.IndexOf("renderer ", StringComparison.Ordinal) + 9)..line.LastIndexOf("; antialiasing", StringComparison.Ordinal)];
        Assert.NotEqual("unknown", renderer);
        using var prefs = SqlitePreferences.Open(data.Path, new MemoryLog());
        // The default of -1 matches neither outcome, so a preference that was never stored fails
        // the test.
        Assert.Equal(Antialiasing.IsSoftwareRenderer(renderer) ? 1 : 0, prefs.GetInt(Antialiasing.SoftwareRendererKey, -1));
    }

    // The window manager's close button: one request quits, whether the menu or a run is up, and nothing is lost.
    [SkippableTheory]
    [InlineData("menu", "window: OpenGL renderer ")]
    [InlineData("run", "run: level 0 started")]
    public void A_close_request_from_the_window_manager_quits_the_game(string where, string readyLine)
    {
        Skip.If(Display.Name is null, Display.Reason);
        using var x = WindowManagerClient.Open(Display.Name!);
        Skip.If(x is null, $"cannot open the display {Display.Name} for a client of our own");
        using var data = new TempDir();
        var args = new List<string> { GameProcess.GameDll, "--data-dir", data.Path, "--content", RepoPaths.Content };
        if (where == "run") args.AddRange(new[] { "--level", "0" });
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display.Name!;
        psi.Environment["BEATLINE_AUDIO"] = "virtual";
        using var game = Process.Start(psi)!;
        // Both outputs are read all the while; a full pipe would block the game and look like a
        // hang.
        var stderr = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            var log = data.File("beatline.log");
            var ready = Stopwatch.StartNew();
            // Polls the log until the line for this case appears, failing early with the error
            // output if the game dies first.
            while (!(File.Exists(log) && File.ReadAllText(log).Contains(readyLine, StringComparison.Ordinal)))
            {
                if (game.HasExited) Assert.Fail($"the game ended before it was ready: {stderr.Result}");
                Assert.True(ready.Elapsed < TimeSpan.FromSeconds(60), "the game was not ready within 60 s");
                Thread.Sleep(50);
            }
            // Some frames into the loop, polling input between them as it always does.
            Thread.Sleep(1000);
            var window = x!.FindWindow("Beatline");
            // Zero means no window was found, and a close request would then have no target.
            Assert.NotEqual(0UL, window);
            x.RequestClose(window);
            Assert.True(game.WaitForExit(15_000), $"one close request did not end the game ({where})");
            Assert.Equal(0, game.ExitCode);
            // It shut down as a quit does: the frame loop said goodbye in the log.
            Assert.Contains(File.ReadLines(log), l => l.Contains(" frames per second, input polled ", StringComparison.Ordinal));
        }
        finally
        {
            // A failed check above would otherwise leave the game running after the test.
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }
}
