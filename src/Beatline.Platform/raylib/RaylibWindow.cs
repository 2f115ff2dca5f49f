using System.Diagnostics;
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

    /// <summary>The monotonic stamp (Stopwatch) at which the current frame ticked: benches line their clocks up with it.</summary>
    internal static long LastTickStamp { get; private set; }

    public static int Run(Engine engine, GameDefinition game, HostOptions options, InputScript? script = null)
    {
        var limit = FrameLimit.Resolve(options, engine.Preferences);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (limit.Kind == FrameLimitKind.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(1280, 720, "Beatline");
        if (!Raylib_cs.Raylib.IsWindowReady())
            throw new GameSetupException("cannot open a window (is there a display? try --headless)");
        Raylib_cs.Raylib.SetWindowMinSize(480, 270);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        // The host paces itself: EndDrawing must not wait, or no input would be read while it does.
        Raylib_cs.Raylib.SetTargetFPS(0);
        var pacer = FramePacer.For(limit, Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor()));
        var renderer = new RaylibRenderer(engine);
        var input = new WindowInput();
        engine.Log.Message($"window: {pacer.Describe()}; mouse button read {(input.RawMouse ? "as the X server's events" : "by its state")}");
        // One delegate for the whole run: a method group passed each frame would allocate each frame.
        Action poll = input.PollNow;
        renderer.Polls.Poll = poll;
        try
        {
            engine.SetService<IRenderStats>(renderer);
            RaylibAudio.Attach(engine, options);
            game.Setup(engine, options);
            var focused = true;
            var minimized = false;
            long frame = 0;
            var started = Stopwatch.GetTimestamp();
            var lastTick = started;
            while (!engine.QuitRequested && !Raylib_cs.Raylib.WindowShouldClose())
            {
                frame++;
                if (frame > 1) pacer.Wait(poll);
                input.PollNow();
                var tick = Stopwatch.GetTimestamp();
                LastTickStamp = tick;
                engine.Screen.Width = Raylib_cs.Raylib.GetScreenWidth();
                engine.Screen.Height = Raylib_cs.Raylib.GetScreenHeight();
                var nowFocused = Raylib_cs.Raylib.IsWindowFocused();
                if (nowFocused != focused) { focused = nowFocused; engine.ReportApplicationFocus(focused); }
                var nowMin = Raylib_cs.Raylib.IsWindowMinimized();
                if (nowMin != minimized) { minimized = nowMin; engine.ReportApplicationPause(minimized); }
                // A scripted run ignores the desk's mouse and keys: where the display's pointer rests must not change it.
                var shots = script?.BeforeFrame(engine, frame);
                if (script is null) input.Deliver(engine.Input, tick);
                else input.Discard();
                // The frame time is the monotonic clock's between two ticks, so a press's age before a tick is on the
                // same scale as game time. A long stall (window dragged, debugger) must not turn into one giant step.
                var dt = options.FixedFrameTime || frame == 1 ? options.FrameTime : (float)Math.Min((tick - lastTick) / (double)Stopwatch.Frequency, 0.1);
                lastTick = tick;
                engine.Tick(dt);
                if (engine.Input.WasKeyPressed(Key.F11)) ToggleFullscreen(engine);
                input.PollNow();
                renderer.Draw(poll);
                // EndDrawing polled once more; its presses are in the queue until the next poll.
                input.Sample();
                pacer.Drawn(tick);
                if (shots is not null)
                    foreach (var shot in shots) renderer.SaveScreenshot(shot);
                if (options.Screenshot is not null && options.Frames is long n && frame >= n)
                {
                    renderer.SaveScreenshot(options.Screenshot);
                    break;
                }
                if (options.Screenshot is null && options.Frames is long m && frame >= m) break;
            }
            var seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
            engine.Log.Message(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"window: {frame} frames in {seconds:0.00} s, {(seconds > 0 ? frame / seconds : 0):0.0} frames per second, input polled {input.Polls / Math.Max(seconds, 1e-9):0} times a second"));
            engine.Shutdown();
            if (GameHost.FinishScript(engine, script, frame) is int code) return code;
        }
        finally
        {
            input.Close();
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

    /// <summary>Reads Raylib's keys and mouse into an <see cref="InputPoller"/>, stamped with the monotonic clock.</summary>
    private sealed class WindowInput
    {
        private readonly InputPoller _poller = new(KeyMap.Select(k => k.Key).ToArray());
        private readonly bool[] _down = new bool[KeyMap.Length];
        private readonly int[] _presses = new int[KeyMap.Length];
        private readonly RawButtons? _raw = RawButtons.TryOpen();
        private readonly List<(long Stamp, bool Down)> _rawEdges = new();
        private float _wheel;

        public long Polls { get; private set; }

        /// <summary>The button's presses come as stamped events from the X server, not from its state.</summary>
        public bool RawMouse => _raw is not null;

        public void PollNow()
        {
            Raylib_cs.Raylib.PollInputEvents();
            Sample();
        }

        /// <summary>Reads what the last poll saw; its queue of pressed keys lasts only until the next poll.</summary>
        public void Sample()
        {
            var stamp = Stopwatch.GetTimestamp();
            Polls++;
            Array.Clear(_presses);
            int raw;
            while ((raw = Raylib_cs.Raylib.GetKeyPressed()) != 0)
                for (var i = 0; i < KeyMap.Length; i++)
                    if ((int)KeyMap[i].Raw == raw) _presses[i]++;
            for (var i = 0; i < KeyMap.Length; i++) _down[i] = Raylib_cs.Raylib.IsKeyDown(KeyMap[i].Raw);
            // The wheel's movement is per poll: sum it up to the frame.
            _wheel += Raylib_cs.Raylib.GetMouseWheelMove();
            var mouse = Raylib_cs.Raylib.GetMousePosition();
            _poller.Sample(stamp, _down, _presses, RawMouseDown(mouse), mouse);
        }

        private bool RawMouseDown(Vector2 mouse)
        {
            if (_raw is null) return Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
            _rawEdges.Clear();
            _raw.Drain(_rawEdges);
            foreach (var (stamp, down) in _rawEdges)
            {
                // A press elsewhere on the desk is not ours; a release is, once we took its press.
                if (down && !(Raylib_cs.Raylib.IsWindowFocused() && Inside(mouse))) continue;
                _poller.MouseEdge(stamp, down, mouse);
            }
            return _poller.MouseDown;
        }

        private static bool Inside(Vector2 p) =>
            p.X >= 0 && p.Y >= 0 && p.X < Raylib_cs.Raylib.GetScreenWidth() && p.Y < Raylib_cs.Raylib.GetScreenHeight();

        public void Close() => _raw?.Dispose();

        public void Deliver(InputState input, long frameStamp)
        {
            _poller.Deliver(input, frameStamp, Stopwatch.Frequency);
            if (_wheel != 0) input.InjectWheel(_wheel);
            _wheel = 0;
        }

        public void Discard()
        {
            _poller.Discard();
            _wheel = 0;
        }
    }
}

/// <summary>What the window backend reports of its drawing.</summary>
public interface IRenderStats
{
    long FramesDrawn { get; }
}
