using System.Diagnostics;
using System.Globalization;
using Beatline.Gameplay;
using Beatline.Platform;
using Beatline.Scenes;

namespace Beatline.Bench;

/// <summary>
/// play --window: the same run in the real window without vsync, measured frame to frame (update and drawing):
/// frames per second, frame time percentiles and managed allocations per frame of steady play (from 2 s after the
/// run starts, for --seconds or until the camera finishes). With --bare the window shows a scene with only a
/// camera for the same time: the cost of the loop and of clearing the screen, to set the game against.
/// With --menu it measures the track selection instead, from 3 s after launch; with --results the results panel of
/// the level, 3 s after it shows (the run plays on a fixed frame step, so it ends in seconds); with --replay FILE (and
/// --replay-speed X) the replay instead of the bot. --leave-out PART,... draws frames without those parts (opaque,
/// transparent, lines, glow, particles, ui, uitext, uitextured, text), to take a frame's cost apart; --no-ui-cache
/// draws every canvas every frame instead of showing a still one's last picture; --draw-hidden draws the cameras a
/// screen-covering canvas hides; --no-instancing draws every box on its own; --allocations lists the first frames that allocated; --glow blur|sprites
/// draws the glow as the blurred picture or as sprites whatever the antialiasing.
/// Usage: play --window [--level N] [--seconds S] [--bare] [--menu] [--results] [--replay FILE [--replay-speed X]] [--leave-out PARTS] [--no-ui-cache] [--draw-hidden] [--no-instancing] [--allocations] [--glow blur|sprites] [other host options]
/// </summary>
public static class PlayWindow
{
    private const string BareScene = "Bare";

    public static int Run(string[] args, string content)
    {
        var seconds = 30.0;
        var bare = false;
        var menu = false;
        var results = false;
        var allocations = false;
        var level = "0";
        string? replay = null;
        var host = new List<string> { "--no-vsync", "--content", content };
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--level" when i + 1 < args.Length: level = args[++i]; break;
                case "--bare": bare = true; break;
                case "--menu": menu = true; break;
                case "--results": results = true; break;
                case "--allocations": allocations = true; break;
                case "--glow" when i + 1 < args.Length:
                    Beatline.Platform.Raylib.RaylibRenderer.BlurredGlow = args[++i] switch
                    {
                        "blur" => true,
                        "sprites" => false,
                        var other => throw new ArgumentException($"--glow needs blur or sprites, got '{other}'"),
                    };
                    break;
                case "--no-ui-cache": Beatline.Platform.Raylib.RaylibUiRenderer.Cached = false; break;
                case "--draw-hidden": Beatline.Platform.Raylib.RaylibRenderer.SkipHidden = false; break;
                case "--no-instancing": Beatline.Platform.Raylib.RaylibRenderer.Instanced = false; break;
                case "--leave-out" when i + 1 < args.Length:
                    foreach (var part in args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        Beatline.Platform.Raylib.RaylibRenderer.Drawn &= ~Enum.Parse<Beatline.Platform.Raylib.RaylibRenderer.Parts>(part, ignoreCase: true);
                    break;
                case "--replay" when i + 1 < args.Length:
                    replay = args[++i];
                    host.AddRange(new[] { "--replay", replay });
                    break;
                default: host.Add(args[i]); break;
            }
        }
        var data = Path.Combine(Path.GetTempPath(), "beatline-play-window-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        host.AddRange(new[] { "--data-dir", data });
        if (!bare && !menu && replay is null) host.AddRange(new[] { "--level", level, "--bot" });
        // The run on a fixed step plays out in seconds, and the results panel is measured once still.
        if (results) host.AddRange(new[] { "--frame-time", "1/60" });

        var meter = new Meter { Seconds = seconds, Bare = bare, Menu = menu, Results = results };
        var definition = new GameDefinition
        {
            Name = "play-window",
            Switches = BeatlineGame.Definition.Switches,
            ValuedOptions = BeatlineGame.Definition.ValuedOptions,
            Setup = (engine, options) =>
            {
                if (bare)
                {
                    engine.Scenes.Register(BareScene, e => new GameObject(e, "Camera").AddComponent<Camera>());
                    var error = engine.Scenes.LoadNow(BareScene);
                    if (error is not null) throw new GameSetupException(error);
                }
                else
                {
                    BeatlineGame.Setup(engine, options);
                }
                var go = new GameObject(engine, "PlayMeter");
                engine.DontDestroyOnLoad(go);
                go.AddComponent<MeterComponent>(c => c.Meter = meter);
            },
        };
        var code = GameHost.Run(host, definition);
        if (code != 0) return code;
        if (meter.Frames == 0)
        {
            Console.Error.WriteLine("play --window: no frames measured");
            return 1;
        }
        var sorted = meter.FrameTimes.Take(meter.Frames).Order().ToArray();
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))] * 1000;
        var speed = host.IndexOf("--replay-speed") is var k and >= 0 && k + 1 < host.Count ? host[k + 1] : "1";
        var what = bare ? "bare loop (camera only)" : menu ? "track selection" : results ? $"results of level {level}"
            : replay is not null ? $"replay {Path.GetFileName(replay)} at {speed}x" : $"level {level} played by the bot";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"play --window, {what}: {meter.Frames} frames in {meter.Elapsed:0.00} s = {meter.Frames / meter.Elapsed:0.0} fps; " +
            $"frame ms p50 {P(0.5):0.000}, p95 {P(0.95):0.000}, p99 {P(0.99):0.000}, max {sorted[^1] * 1000:0.000}; " +
            $"{meter.Allocated / (double)meter.Frames:0.0} bytes allocated per frame ({meter.Allocated} B, {meter.AllocatingFrames} frames allocated), " +
            $"{meter.Gen0} gen0 collections; {meter.Cpu * 1000 / meter.Frames:0.000} ms of CPU a frame (all threads, the software rasteriser's among them); " +
            $"window {meter.Width}x{meter.Height}; last frame drew {meter.Drawn}"));
        if (allocations && meter.AllocatingFrames > 0)
            Console.WriteLine("frames that allocated (s into the measurement: bytes): " + string.Join(", ",
                meter.Allocations.Take(Math.Min(meter.AllocatingFrames, meter.Allocations.Length)).Select(a => string.Create(CultureInfo.InvariantCulture, $"{a.At:0.000}: {a.Bytes}"))));
        return 0;
    }

    private sealed class Meter
    {
        public double Seconds;
        public bool Bare;
        public bool Menu;
        public bool Results;
        public int Frames;
        public double Elapsed;
        public long Allocated;
        public int AllocatingFrames;
        public int Gen0;
        /// <summary>The process's CPU time over the measured frames, in seconds: what the frames cost whatever else runs.</summary>
        public double Cpu;
        public double[] FrameTimes = new double[1 << 21];
        /// <summary>The first frames that allocated: seconds into the measurement and bytes, for finding what did.</summary>
        public readonly (double At, long Bytes)[] Allocations = new (double, long)[64];
        public int Width;
        public int Height;
        public string Drawn = "";
    }

    /// <summary>Measures from one of its updates to the next, so a frame's drawing is inside the measurement.</summary>
    private sealed class MeterComponent : Component
    {
        public Meter Meter = null!;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private Game? _game;
        private double _runStart = -1;
        private double _measureStart = -1;
        private double _last;
        private long _lastBytes;
        private int _gen0;
        private bool _cameraDone;
        private double _resultsAt = -1;
        private double _cpuStart;

        protected override void Update()
        {
            var now = _clock.Elapsed.TotalSeconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            if (!Ready(now))
            {
                _last = now;
                _lastBytes = bytes;
                return;
            }
            if (_measureStart < 0)
            {
                _measureStart = now;
                _gen0 = GC.CollectionCount(0);
                _cpuStart = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
            }
            else
            {
                var m = Meter;
                if (m.Frames < m.FrameTimes.Length) m.FrameTimes[m.Frames] = now - _last;
                m.Frames++;
                var allocated = bytes - _lastBytes;
                m.Allocated += allocated;
                if (allocated > 0)
                {
                    if (m.AllocatingFrames < m.Allocations.Length) m.Allocations[m.AllocatingFrames] = (now - _measureStart, allocated);
                    m.AllocatingFrames++;
                }
                if (now - _measureStart >= m.Seconds || _cameraDone) Finish(now);
            }
            _last = now;
            // The meter's own reading above allocates nothing; take the count after it.
            _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        }

        private bool Ready(double now)
        {
            if (Meter.Bare) return now >= 2.0;
            if (Meter.Menu) return now >= 3.0;
            if (Meter.Results)
            {
                if (_resultsAt < 0)
                {
                    if (Engine.FindFirst<Beatline.UI.UIPanelResults>() is not { IsActiveAndEnabled: true }) return false;
                    _resultsAt = now;
                }
                return now - _resultsAt >= 3.0;
            }
            if (_game is null)
            {
                _game = Engine.FindFirst<Game>();
                if (_game is null) return false;
            }
            if (!_game.IsGameStarted || _game.CurrentLevel?.CameraDirector is not { } camera) return false;
            if (_runStart < 0)
            {
                _runStart = now;
                camera.MovementCompleted += () => _cameraDone = true;
            }
            return now - _runStart >= 2.0;
        }

        private void Finish(double now)
        {
            var m = Meter;
            m.Elapsed = now - _measureStart;
            m.Gen0 = GC.CollectionCount(0) - _gen0;
            m.Cpu = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - _cpuStart;
            m.Width = Engine.Screen.Width;
            m.Height = Engine.Screen.Height;
            if (Engine.GetService<Beatline.Platform.Raylib.IRenderStats>() is Beatline.Platform.Raylib.RaylibRenderer r)
                m.Drawn = $"{r.MeshesDrawn} meshes, {r.LineVerticesDrawn} line points, {r.ParticlesDrawn} particles, {r.UiElementsDrawn} UI elements";
            Engine.RequestQuit();
        }
    }
}
