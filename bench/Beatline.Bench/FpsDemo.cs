/*
 * Run keeps its own options, passes the others to GameHost, and gives the host a game whose setup
 * loads the demo scene and adds a MeterComponent on an object that outlives scene loads. Run and
 * the component share one Meter: after the warm-up Update fills it frame by frame, then takes the
 * totals and asks the engine to quit. Only once the host has returned 0 does Run read the Meter
 * and print the figures.
 */
using System.Diagnostics;
using System.Globalization;
using Beatline.Platform;

namespace Beatline.Bench;

/// <summary>
/// Frame-rate bench: runs the UI demo scene in the real window without vsync for a number of seconds and prints
/// frames per second, frame time percentiles and managed allocations per frame.
/// Usage: fps-demo [--seconds N] [--warmup S] [--no-menu] [--tab N] [--screenshot FILE --frames N]
/// </summary>
public static class FpsDemo
{
    public static int Run(string[] args)
    {
        var seconds = 10.0;
        var warmup = 1.0;
        var noMenu = false;
        var tabs = 0;
        var host = new List<string> { "--no-vsync" };
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // An option that needs a value but comes last fails its guard and falls to the
                // default case, so the host receives it.
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--warmup" when i + 1 < args.Length: warmup = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--no-menu": noMenu = true; break;
                case "--tab" when i + 1 < args.Length: tabs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: host.Add(args[i]); break;
            }
        }
        var root = FindRoot();
        if (!host.Contains("--content")) host.AddRange(new[] { "--content", Path.Combine(root, "content") });
        // The process id keeps the data of runs going on at the same time apart.
        var dataDir = Path.Combine(Path.GetTempPath(), "beatline-fps-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        if (!host.Contains("--data-dir")) host.AddRange(new[] { "--data-dir", dataDir });
        var screenshotRun = host.Contains("--screenshot");

        var meter = new Meter { Seconds = seconds, Warmup = warmup, Enabled = !screenshotRun };
        var game = new GameDefinition
        {
            Name = "fps-demo",
            Setup = (engine, _) =>
            {
                UiDemo.Register(engine);
                var error = engine.Scenes.LoadNow(UiDemo.SceneName);
                if (error is not null) throw new GameSetupException(error);
                if (noMenu) engine.FindFirst<Beatline.Platform.UI.Canvas>()?.GameObject.SetActive(false);
                var go = new GameObject(engine, "FpsMeter");
                engine.DontDestroyOnLoad(go);
                go.AddComponent<MeterComponent>(c => c.Meter = meter);
                if (tabs > 0) go.AddComponent<TabPresser>(c => c.Count = tabs);
            },
        };
        var code = GameHost.Run(host, game);
        // A screenshot run leaves the meter disabled with zero frames, so it has to return before
        // the check below.
        if (code != 0 || screenshotRun) return code;
        if (meter.Frames == 0)
        {
            Console.Error.WriteLine("fps-demo: no frames measured");
            return 1;
        }
        var fps = meter.Frames / meter.Elapsed;
        // Take drops the unused zero entries, which would otherwise sort first and pull the
        // percentiles down.
        var sorted = meter.FrameTimes.Take(meter.Frames).Order().ToArray();
        // With 250 frames, P(0.99) cuts 247.5 down to index 247; the Min keeps q = 1 inside the
        // array. Seconds become milliseconds.
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))] * 1000;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fps-demo: {meter.Frames} frames in {meter.Elapsed:0.00} s = {fps:0.0} fps; frame ms p50 {P(0.5):0.00}, p95 {P(0.95):0.00}, p99 {P(0.99):0.00}; " +
            $"{meter.Allocated / (double)meter.Frames:0} bytes allocated per frame; window {meter.Width}x{meter.Height}; " +
            $"{meter.Spheres} spheres, {meter.LinePoints} line points, {meter.Particles} particles"));
        return 0;
    }

    private static string FindRoot()
    {
        // Climbs from the binary's directory to the one holding the solution, else settles for the
        // current directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Beatline.sln"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }

    private sealed class Meter
    {
        public double Seconds;
        public double Warmup;
        public bool Enabled;
        public int Frames;
        public double Elapsed;
        public long Allocated;
        /// <summary>
        /// Allocated up front, so that storing a frame time adds nothing to the allocations being
        /// measured. Frames past 1,048,576 still count towards the rate but not the percentiles.
        /// </summary>
        public double[] FrameTimes = new double[1 << 20];
        public int Width;
        public int Height;
        public int Spheres;
        public int LinePoints;
        public int Particles;
    }

    /// <summary>Moves keyboard focus a few steps once the menu is up, to show the focus ring.</summary>
    private sealed class TabPresser : Component
    {
        public int Count;
        private int _frame;

        protected override void Update()
        {
            _frame++;
            // Acts on even frames from 40 on: with Count 2, Tab goes down at 40, up at 42 and down
            // again at 44.
            if (Count <= 0 || _frame < 40 || _frame % 2 != 0) return;
            if (Engine.Input.IsKeyDown(Key.Tab)) Engine.Input.KeyUp(Key.Tab);
            else
            {
                Engine.Input.KeyDown(Key.Tab);
                Count--;
            }
        }
    }

    private sealed class MeterComponent : Component
    {
        public Meter Meter = null!;
        /// <summary>
        /// Real time from the component's creation; the warm-up is counted from here.
        /// </summary>
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _start = -1;
        private double _last;
        private long _allocStart;

        protected override void Update()
        {
            if (!Meter.Enabled) return;
            var now = _clock.Elapsed.TotalSeconds;
            if (_start < 0)
            {
                // The first frame past the warm-up only sets the starting marks and is not
                // counted, so N counted frames span N whole intervals.
                if (now < Meter.Warmup) return;
                _start = now;
                _last = now;
                _allocStart = GC.GetAllocatedBytesForCurrentThread();
                return;
            }
            if (Meter.Frames < Meter.FrameTimes.Length) Meter.FrameTimes[Meter.Frames] = now - _last;
            _last = now;
            Meter.Frames++;
            if (now - _start < Meter.Seconds) return;
            Meter.Elapsed = now - _start;
            // Covers the thread that runs Update, and is read before the component walk below so
            // that the walk's own allocations stay out.
            Meter.Allocated = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
            Meter.Width = Engine.Screen.Width;
            Meter.Height = Engine.Screen.Height;
            foreach (var c in Engine.AllComponents)
            {
                switch (c)
                {
                    case MeshRenderer { Mesh: MeshKind.Sphere }: Meter.Spheres++; break;
                    case LineRenderer l: Meter.LinePoints += l.PositionCount; break;
                    case ParticleEffect p: Meter.Particles += p.ParticleCount; break;
                }
            }
            Engine.RequestQuit();
        }
    }
}
