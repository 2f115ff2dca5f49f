/*
 * Picks what the benchmark executable runs from its first argument. A known name hands the
 * remaining arguments to that bench's Run, and Run's result becomes the process exit code. The
 * names match exactly and case matters, so a misspelt one falls through to the BenchmarkDotNet
 * switcher at the end, as does an empty command line.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "audio-clock") return Beatline.Bench.AudioClockBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "av-sync") return Beatline.Bench.AvSyncBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "fps-demo") return Beatline.Bench.FpsDemo.Run(args[1..]);
if (args.Length > 0 && args[0] == "held-store") return Beatline.Bench.HeldStoreBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "kill-test") return Beatline.Bench.KillTest.Run(args[1..]);
if (args.Length > 0 && args[0] == "soak") return Beatline.Bench.SoakTest.Run(args[1..]);
if (args.Length > 0 && args[0] == "device-loss-probe") return Beatline.Bench.DeviceLossProbe.Run(args[1..]);
if (args.Length > 0 && args[0] == "launch") return Beatline.Bench.LaunchBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "input-latency") return Beatline.Bench.InputLatencyBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "decode") return Beatline.Bench.DecodeBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "resampler-quality") return Beatline.Bench.ResamplerQuality.Run(args[1..]);
if (args.Length > 0 && args[0] == "import") return Beatline.Bench.ImportBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "analysis") return Beatline.Bench.Analysis.AnalysisBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "stretch") return Beatline.Bench.StretchBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "play") return Beatline.Bench.PlayBench.Run(args[1..]);
// Gets args whole, first word included, because no name was consumed and the switcher parses its
// own options such as --filter.
BenchmarkSwitcher.FromAssembly(typeof(Beatline.Bench.BenchMarker).Assembly).Run(args);
// The switcher's summaries are dropped, so this path exits with 0 whatever they hold.
return 0;

namespace Beatline.Bench
{
    /// <summary>Anchors the benchmark assembly.</summary>
    public static class BenchMarker { }
}
