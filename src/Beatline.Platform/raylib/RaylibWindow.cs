using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Beatline.Platform.Raylib;

/// <summary>The desktop host: a resizable window, real frame time, mouse, touch and keyboard.</summary>
internal static class RaylibWindow
{
    private static readonly (KeyboardKey Raw, Key Key)[] KeyMap =
    {
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Z, Key.Z), (KeyboardKey.X, Key.X),
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.F11, Key.F11), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.M, Key.M), (KeyboardKey.S, Key.S),
    };

    public static int Run(Engine engine, GameDefinition game, HostOptions options, InputScript? script = null)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(1280, 720, "Beatline");
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new GameSetupException("cannot open a window (is there a display? try --headless)");
        Raylib_cs.Raylib.SetWindowMinSize(480, 270);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        var renderer = new RaylibRenderer(engine);
        try
        {
            engine.SetService<IRenderStats>(renderer);
            RaylibAudio.Attach(engine, options);
            game.Setup(engine, options);
            var focused = true;
            var minimized = false;
            long frame = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!engine.QuitRequested && !Raylib_cs.Raylib.WindowShouldClose())
            {
                frame++;
                engine.Screen.Width = Raylib_cs.Raylib.GetScreenWidth();
                engine.Screen.Height = Raylib_cs.Raylib.GetScreenHeight();
                var nowFocused = Raylib_cs.Raylib.IsWindowFocused();
                if (nowFocused != focused) { focused = nowFocused; engine.ReportApplicationFocus(focused); }
                var nowMin = Raylib_cs.Raylib.IsWindowMinimized();
                if (nowMin != minimized) { minimized = nowMin; engine.ReportApplicationPause(minimized); }
                // A scripted run ignores the desk's mouse and keys: where the display's pointer rests must not change it.
                var shots = script?.BeforeFrame(engine, frame);
                if (script is null) PollInput(engine);
                if (engine.Input.WasKeyPressed(Key.F11) || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen(engine);
                // A long stall (window dragged, debugger) must not turn into one giant step.
                var dt = options.FixedFrameTime || frame == 1 ? options.FrameTime : Math.Min(Raylib_cs.Raylib.GetFrameTime(), 0.1f);
                engine.Tick(dt);
                renderer.Draw();
                if (shots is not null)
                    foreach (var shot in shots) renderer.SaveScreenshot(shot);
                if (options.Screenshot is not null && options.Frames is long n && frame >= n)
                {
                    renderer.SaveScreenshot(options.Screenshot);
                    break;
                }
                if (options.Screenshot is null && options.Frames is long m && frame >= m) break;
            }
            var seconds = clock.Elapsed.TotalSeconds;
            engine.Log.Message(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"window: {frame} frames in {seconds:0.00} s, {(seconds > 0 ? frame / seconds : 0):0.0} frames per second"));
            engine.Shutdown();
            if (GameHost.FinishScript(engine, script, frame) is int code) return code;
        }
        finally
        {
            engine.System<Audio.AudioSystem>().Shutdown();
            renderer.Dispose();
            Raylib_cs.Raylib.CloseWindow();
        }
        return engine.ExitCode;
    }

    private static void ToggleFullscreen(Engine engine)
    {
        Raylib_cs.Raylib.ToggleBorderlessWindowed();
        engine.Screen.Fullscreen = !engine.Screen.Fullscreen;
    }

    private static void PollInput(Engine engine)
    {
        var input = engine.Input;
        var mouse = Raylib_cs.Raylib.GetMousePosition();
        input.MovePointer(mouse);
        if (Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PointerDown(mouse, PointerSource.Mouse);
        if (Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PointerUp(mouse, PointerSource.Mouse);
        var wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (wheel != 0) input.InjectWheel(wheel);
        foreach (var (raw, key) in KeyMap)
        {
            if (Raylib_cs.Raylib.IsKeyPressed(raw)) input.KeyDown(key);
            if (Raylib_cs.Raylib.IsKeyReleased(raw)) input.KeyUp(key);
        }
    }
}

/// <summary>What the window backend reports of its drawing.</summary>
public interface IRenderStats
{
    long FramesDrawn { get; }
}
