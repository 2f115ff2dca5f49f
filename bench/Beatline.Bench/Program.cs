using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Beatline.Bench.BenchMarker).Assembly).Run(args);

namespace Beatline.Bench
{
    /// <summary>Anchors the benchmark assembly.</summary>
    public static class BenchMarker { }
}
