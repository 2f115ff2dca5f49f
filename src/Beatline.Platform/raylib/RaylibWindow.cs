using System.Diagnostics;
using System.Numerics;
using System.Runtime.ExceptionServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Beatline.Platform.Raylib;

/// <summary>The desktop host: a resizable window, real frame time, mouse, touch and keyboard.</summary>
internal static class RaylibWindow
{
    // With the X keysym of each, for the raw events of the X server.
    private static readonly (KeyboardKey Raw, Key Key, ulong Keysym)[] KeyMap =
    {
        (KeyboardKey.Space, Key.Space, 0x20), (KeyboardKey.Z, Key.Z, 0x7a), (KeyboardKey.X, Key.X, 0x78),
        (KeyboardKey.Enter, Key.Enter, 0xff0d), (KeyboardKey.KpEnter, Key.Enter, 0xff8d), (KeyboardKey.Escape, Key.Escape, 0xff1b),
        (KeyboardKey.F11, Key.F11, 0xffc8), (KeyboardKey.Up, Key.Up, 0xff52), (KeyboardKey.Down, Key.Down, 0xff54),
        (KeyboardKey.Left, Key.Left, 0xff51), (KeyboardKey.Right, Key.Right, 0xff53), (KeyboardKey.Tab, Key.Tab, 0xff09),
        (KeyboardKey.Backspace, Key.Backspace, 0xff08), (KeyboardKey.M, Key.M, 0x6d), (KeyboardKey.S, Key.S, 0x73),
        // The rest of the keys a player may bind the tap to.
        (KeyboardKey.A, Key.A, 0x61), (KeyboardKey.B, Key.B, 0x62), (KeyboardKey.C, Key.C, 0x63), (KeyboardKey.D, Key.D, 0x64),
        (KeyboardKey.E, Key.E, 0x65), (KeyboardKey.F, Key.F, 0x66), (KeyboardKey.G, Key.G, 0x67), (KeyboardKey.H, Key.H, 0x68),
        (KeyboardKey.I, Key.I, 0x69), (KeyboardKey.J, Key.J, 0x6a), (KeyboardKey.K, Key.K, 0x6b), (KeyboardKey.L, Key.L, 0x6c),
        (KeyboardKey.N, Key.N, 0x6e), (KeyboardKey.O, Key.O, 0x6f), (KeyboardKey.P, Key.P, 0x70), (KeyboardKey.Q, Key.Q, 0x71),
        (KeyboardKey.R, Key.R, 0x72), (KeyboardKey.T, Key.T, 0x74), (KeyboardKey.U, Key.U, 0x75), (KeyboardKey.V, Key.V, 0x76),
        (KeyboardKey.W, Key.W, 0x77), (KeyboardKey.Y, Key.Y, 0x79), (KeyboardKey.Zero, Key.D0, 0x30), (KeyboardKey.One, Key.D1, 0x31),
        (KeyboardKey.Two, Key.D2, 0x32), (KeyboardKey.Three, Key.D3, 0x33), (KeyboardKey.Four, Key.D4, 0x34), (KeyboardKey.Five, Key.D5, 0x35),
        (KeyboardKey.Six, Key.D6, 0x36), (KeyboardKey.Seven, Key.D7, 0x37), (KeyboardKey.Eight, Key.D8, 0x38), (KeyboardKey.Nine, Key.D9, 0x39),
        (KeyboardKey.LeftShift, Key.LeftShift, 0xffe1), (KeyboardKey.RightShift, Key.RightShift, 0xffe2), (KeyboardKey.LeftControl, Key.LeftControl, 0xffe3), (KeyboardKey.RightControl, Key.RightControl, 0xffe4),
        (KeyboardKey.LeftAlt, Key.LeftAlt, 0xffe9), (KeyboardKey.RightAlt, Key.RightAlt, 0xffea), (KeyboardKey.Comma, Key.Comma, 0x2c), (KeyboardKey.Period, Key.Period, 0x2e),
        (KeyboardKey.Slash, Key.Slash, 0x2f), (KeyboardKey.Semicolon, Key.Semicolon, 0x3b), (KeyboardKey.Apostrophe, Key.Apostrophe, 0x27), (KeyboardKey.LeftBracket, Key.LeftBracket, 0x5b),
        (KeyboardKey.RightBracket, Key.RightBracket, 0x5d), (KeyboardKey.Backslash, Key.Backslash, 0x5c), (KeyboardKey.Minus, Key.Minus, 0x2d), (KeyboardKey.Equal, Key.Equal, 0x3d),
        (KeyboardKey.Grave, Key.Grave, 0x60),
        (KeyboardKey.PageUp, Key.PageUp, 0xff55), (KeyboardKey.PageDown, Key.PageDown, 0xff56),
    };

    /// <summary>The monotonic stamp (Stopwatch) at which the current frame ticked: benches line their clocks up with it.</summary>
    internal static long LastTickStamp { get; private set; }

    public static int Run(Engine engine, GameDefinition game, HostOptions options, InputScript? script = null)
    {
        var limit = FrameLimit.Resolve(options, engine.Preferences);
        var antialiasing = Antialiasing.Resolve(options, engine.Preferences);
        var lastSoftware = Antialiasing.StoredSoftware(engine.Preferences);
        var noDevice = antialiasing == AntialiasingMode.Auto && lastSoftware is null && Antialiasing.NoGraphicsDevice();
        var multisample = Antialiasing.Multisample(antialiasing, lastSoftware, noDevice);
        var flags = ConfigFlags.ResizableWindow;
        if (multisample) flags |= ConfigFlags.Msaa4xHint;
        if (limit.Kind == FrameLimitKind.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game's first scene is built while the window and its context open (a fifth of a second under software
        // OpenGL): the setup touches no graphics, and the frame loop starts only once both are done.
        RaylibAudio.Attach(engine, options);
        ExceptionDispatchInfo? setupFailed = null;
        var setup = new Thread(() =>
        {
            try
            {
                game.Setup(engine, options);
            }
            catch (Exception e)
            {
                setupFailed = ExceptionDispatchInfo.Capture(e);
            }
        }) { Name = "game setup", IsBackground = true };
        setup.Start();
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(1280, 720, "Beatline");
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            setup.Join();
            throw new GameSetupException("cannot open a window (is there a display? try --headless)");
        }
        // Asked on this thread, where the context is current; stored once the setup no longer uses the preferences.
        var glRenderer = Antialiasing.CurrentGlRenderer();
        Raylib_cs.Raylib.SetWindowMinSize(480, 270);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        // The host paces itself: EndDrawing must not wait, or no input would be read while it does.
        Raylib_cs.Raylib.SetTargetFPS(0);
        var pacer = FramePacer.For(limit, Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor()));
        engine.Screen.FrameLimit = limit;
        var renderer = new RaylibRenderer(engine, blurredGlow: RaylibRenderer.BlurredGlow ?? multisample);
        var input = new WindowInput();
        engine.Log.Message($"window: {pacer.Describe()}; mouse button read {(input.RawMouse ? "as the X server's events" : "by its state")}");
        // One delegate for the whole run: a method group passed each frame would allocate each frame.
        Action poll = input.PollNow;
        renderer.Polls.Poll = poll;
        try
        {
            setup.Join();
            setupFailed?.Throw();
            input.OpenGamepads(engine);
            RememberRenderer(engine, glRenderer, antialiasing, multisample);
            engine.SetService<IRenderStats>(renderer);
            return new WindowLoop(engine, options, script, pacer, limit, renderer, input, poll).Run();
        }
        finally
        {
            input.Close();
            engine.System<Audio.AudioSystem>().Shutdown();
            renderer.Dispose();
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    /// <summary>Stores whether this window is drawn in software, for the next launch's choice, and says what was chosen.</summary>
    private static void RememberRenderer(Engine engine, string? renderer, AntialiasingMode mode, bool multisample)
    {
        var software = Antialiasing.IsSoftwareRenderer(renderer);
        if (renderer is not null && Antialiasing.StoredSoftware(engine.Preferences) != software)
            engine.Preferences.SetInt(Antialiasing.SoftwareRendererKey, software ? 1 : 0);
        engine.Screen.Multisampled = multisample;
        engine.Log.Message($"window: OpenGL renderer {renderer ?? "unknown"}; antialiasing {(multisample ? "on" : "off")} ({mode.ToString().ToLowerInvariant()})");
    }

    /// <summary>The host loop with a window around each tick: pacing, input, focus, drawing and screenshots.</summary>
    private sealed class WindowLoop : HostLoop
    {
        private FramePacer _pacer;
        private FrameLimit _limit;
        private readonly RaylibRenderer _renderer;
        private readonly WindowInput _input;
        private readonly Action _poll;
        private bool _focused = true;
        private bool _minimized;
        private long _started;
        private long _lastTick;
        private long _tick;

        public WindowLoop(Engine engine, HostOptions options, InputScript? script, FramePacer pacer, FrameLimit limit, RaylibRenderer renderer, WindowInput input, Action poll)
            : base(engine, options, script)
        {
            _pacer = pacer;
            _limit = limit;
            _renderer = renderer;
            _input = input;
            _poll = poll;
        }

        protected override void Starting()
        {
            _started = Stopwatch.GetTimestamp();
            _lastTick = _started;
        }

        protected override bool KeepRunning() => !_input.CloseRequested;

        protected override void BeforeTick()
        {
            if (Frame > 1) _pacer.Wait(_poll);
            _input.PollNow();
            _tick = Stopwatch.GetTimestamp();
            LastTickStamp = _tick;
            Engine.Screen.Width = Raylib_cs.Raylib.GetScreenWidth();
            Engine.Screen.Height = Raylib_cs.Raylib.GetScreenHeight();
            var nowFocused = Raylib_cs.Raylib.IsWindowFocused();
            if (nowFocused != _focused) { _focused = nowFocused; Engine.ReportApplicationFocus(_focused); }
            var nowMin = Raylib_cs.Raylib.IsWindowMinimized();
            if (nowMin != _minimized) { _minimized = nowMin; Engine.ReportApplicationPause(_minimized); }
        }

        // A scripted run ignores the desk's mouse and keys: where the display's pointer rests must not change it.
        protected override void ScriptFrame(IReadOnlyList<string>? shots)
        {
            if (Script is null) _input.Deliver(Engine.Input, _tick);
            else _input.Discard();
        }

        // The frame time is the monotonic clock's between two ticks, so a press's age before a tick is on the
        // same scale as game time. A long stall (window dragged, debugger) must not turn into one giant step.
        protected override float FrameTime()
        {
            var dt = Options.FixedFrameTime || Frame == 1 ? Options.FrameTime : (float)Math.Min((_tick - _lastTick) / (double)Stopwatch.Frequency, 0.1);
            _lastTick = _tick;
            return dt;
        }

        protected override bool AfterTick(IReadOnlyList<string>? shots)
        {
            if (Engine.Input.WasKeyPressed(Key.F11)) Engine.Screen.WantsFullscreen = !Engine.Screen.WantsFullscreen;
            if (Engine.Screen.WantsFullscreen != Engine.Screen.Fullscreen) ToggleFullscreen(Engine);
            if (Engine.Screen.FrameLimit != _limit)
            {
                _limit = Engine.Screen.FrameLimit;
                _pacer = ChangePacing(_limit, Engine);
            }
            _input.PollNow();
            _renderer.Draw(_poll);
            // EndDrawing polled once more; its presses are in the queue until the next poll.
            _input.Sample();
            _pacer.Drawn(_tick);
            if (shots is not null)
                foreach (var shot in shots) _renderer.SaveScreenshot(shot);
            if (Options.Screenshot is not null && Options.Frames is long n && Frame >= n)
            {
                _renderer.SaveScreenshot(Options.Screenshot);
                return true;
            }
            return Options.Screenshot is null && Options.Frames is long m && Frame >= m;
        }

        protected override void Finishing()
        {
            var seconds = Stopwatch.GetElapsedTime(_started).TotalSeconds;
            Engine.Log.Message(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"window: {Frame} frames in {seconds:0.00} s, {(seconds > 0 ? Frame / seconds : 0):0.0} frames per second, input polled {_input.Polls / Math.Max(seconds, 1e-9):0} times a second"));
        }
    }

    // Vsync is a swap interval: it can be switched on a window that is open.
    private static FramePacer ChangePacing(FrameLimit limit, Engine engine)
    {
        if (limit.Kind == FrameLimitKind.VSync) Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        var pacer = FramePacer.For(limit, Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor()));
        engine.Log.Message($"window: {pacer.Describe()}");
        return pacer;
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
        private readonly RawInput? _raw = RawInput.TryOpen(KeyMap.Select(k => k.Keysym).ToArray());
        private readonly List<RawInput.Edge> _rawEdges = new();
        private readonly List<PadEvent> _padEvents = new();
        private readonly RaylibPads _raylibPads = new();
        private GamepadReader? _pads;
        private bool _saidRaylibPads;
        private ILog? _log;
        private float _wheel;

        public long Polls { get; private set; }

        /// <summary>Presses come as stamped events from the X server, not from Raylib's states.</summary>
        public bool RawMouse => _raw is not null;

        /// <summary>
        /// The window was asked to close (its close button, the window manager), at any poll since the start. Raylib
        /// clears its flag at every poll, and the host polls a thousand times between two frames.
        /// </summary>
        public bool CloseRequested { get; private set; }

        /// <summary>
        /// The kernel's events where the system has them (a fake folder when the engine was given one), else Raylib's
        /// state; the log says which.
        /// </summary>
        public void OpenGamepads(Engine engine)
        {
            _log = engine.Log;
            var folder = engine.GetService<IEvdevDirectory>() ?? new SystemEvdevDirectory();
            if (folder.Exists)
            {
                _pads = new GamepadReader(folder, engine.Log);
                engine.Log.Message($"input: gamepads read from the kernel's events in {folder.Describe}, stamped by the kernel (Raylib's state for pads that may not be opened)");
            }
            else
            {
                engine.Log.Message($"input: gamepads read from Raylib's state, stamped at each poll (no {SystemEvdevDirectory.Folder})");
            }
        }

        // Pads the kernel's events cannot give (none opened, some refused) are read from Raylib's state instead.
        private bool RaylibPadsInUse => _pads is null || (_pads.Connected == 0 && _pads.Refused > 0);

        public void PollNow()
        {
            Raylib_cs.Raylib.PollInputEvents();
            Sample();
        }

        private readonly List<string> _drops = new();

        // The desktop's drop lands in Raylib's list until it is read; read and let go at once, at any poll.
        private unsafe void TakeDrops()
        {
            if (!Raylib_cs.Raylib.IsFileDropped()) return;
            var list = Raylib_cs.Raylib.LoadDroppedFiles();
            try
            {
                for (uint i = 0; i < list.Count; i++)
                    if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path) _drops.Add(path);
            }
            finally
            {
                Raylib_cs.Raylib.UnloadDroppedFiles(list);
            }
        }

        /// <summary>Reads what the last poll saw; its queue of pressed keys lasts only until the next poll.</summary>
        public void Sample()
        {
            var stamp = Stopwatch.GetTimestamp();
            Polls++;
            if (Raylib_cs.Raylib.WindowShouldClose()) CloseRequested = true;
            TakeDrops();
            Array.Clear(_presses);
            int raw;
            while ((raw = Raylib_cs.Raylib.GetKeyPressed()) != 0)
                for (var i = 0; i < KeyMap.Length; i++)
                    if ((int)KeyMap[i].Raw == raw) _presses[i]++;
            // The wheel's movement is per poll: sum it up to the frame.
            _wheel += Raylib_cs.Raylib.GetMouseWheelMove();
            var mouse = Raylib_cs.Raylib.GetMousePosition();
            SamplePads(stamp);
            if (_raw is null)
            {
                for (var i = 0; i < KeyMap.Length; i++) _down[i] = Raylib_cs.Raylib.IsKeyDown(KeyMap[i].Raw);
                _poller.Sample(stamp, _down, _presses, Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left), mouse);
                return;
            }
            TakeRawEdges(mouse);
            // The samples then only repeat what the events said.
            Array.Clear(_presses);
            for (var i = 0; i < KeyMap.Length; i++) _down[i] = _poller.IsKeyDown(i);
            _poller.Sample(stamp, _down, _presses, _poller.MouseDown, mouse);
        }

        private void TakeRawEdges(Vector2 mouse)
        {
            _rawEdges.Clear();
            _raw!.Drain(_rawEdges);
            var focused = Raylib_cs.Raylib.IsWindowFocused();
            foreach (var e in _rawEdges)
            {
                // A press elsewhere on the desk is not ours; a release is, once we took its press.
                var button = e.Key == RawInput.Button;
                if (e.Down && !(focused && (!button || Inside(mouse)))) continue;
                if (button) _poller.MouseEdge(e.Stamp, e.Down, mouse);
                else _poller.KeyEdge(e.Stamp, e.Key, e.Down);
            }
        }

        // A press while another window has the focus is not ours; its release is, once the press was taken.
        private void SamplePads(long stamp)
        {
            var focused = Raylib_cs.Raylib.IsWindowFocused();
            if (RaylibPadsInUse)
            {
                if (_pads is not null && !_saidRaylibPads)
                {
                    _saidRaylibPads = true;
                    _log?.Message("input: a gamepad may not be opened here; its presses are read from Raylib's state, stamped at each poll");
                }
                _raylibPads.Sample(stamp, _poller, focused);
                return;
            }
            _padEvents.Clear();
            _pads!.Drain(_padEvents);
            foreach (var e in _padEvents)
            {
                if (e.Button == Key.None) _poller.PadStick(focused ? e.Stick : Vector2.Zero);
                else if (!e.Down || focused) _poller.PadEdge(e.Stamp, e.Button, e.Down);
            }
        }

        private static bool Inside(Vector2 p) =>
            p.X >= 0 && p.Y >= 0 && p.X < Raylib_cs.Raylib.GetScreenWidth() && p.Y < Raylib_cs.Raylib.GetScreenHeight();

        public void Close()
        {
            _raw?.Dispose();
            _pads?.Dispose();
        }

        public void Deliver(InputState input, long frameStamp)
        {
            _poller.Deliver(input, frameStamp, Stopwatch.Frequency);
            if (_wheel != 0) input.InjectWheel(_wheel);
            _wheel = 0;
            if (_drops.Count > 0) input.InjectDrop(_drops);
            _drops.Clear();
        }

        public void Discard()
        {
            _poller.Discard();
            _wheel = 0;
            _drops.Clear();
        }
    }
}

/// <summary>What the window backend reports of its drawing.</summary>
public interface IRenderStats
{
    long FramesDrawn { get; }
}
