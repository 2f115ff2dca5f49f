/*
 * Setup ticks both engines once, so that work done only in a first frame stays out of the figures.
 * The benchmarks then tick by the same sixtieth of a second, with the empty engine as the baseline
 * the busy one is compared with.
 */
using BenchmarkDotNet.Attributes;
using Beatline.Platform;

namespace Beatline.Bench;

/// <summary>Cost of one headless frame: an empty engine and one with idle components.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private Engine _empty = null!;
    private Engine _busy = null!;

    private sealed class Idle : Component
    {
        public int Frames;
        protected override void Update() => Frames++;
    }

    [Params(1000)]
    public int Components { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _empty = new Engine();
        _empty.Tick(1f / 60f);
        _busy = new Engine();
        for (var i = 0; i < Components; i++) new GameObject(_busy, $"o{i}").AddComponent<Idle>();
        _busy.Tick(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => _empty.Tick(1f / 60f);

    [Benchmark]
    public void FrameWithIdleComponents() => _busy.Tick(1f / 60f);
}
