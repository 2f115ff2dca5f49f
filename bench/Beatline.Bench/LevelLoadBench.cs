using BenchmarkDotNet.Attributes;
using Beatline.Platform;
using Beatline.Scenes;
using Beatline.Track;

namespace Beatline.Bench;

/// <summary>
/// Loading a level against its length: the level file of a synthetic level (made as in <see cref="FrameStepBench"/>)
/// parsed, its scene objects built and its curve's arc-length table made, as the first frame of play would.
/// </summary>
[MemoryDiagnoser]
public class LevelLoadBench
{
    private string _json = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Notes { get; set; }

    [GlobalSetup]
    public void Setup() => _json = FrameStepBench.MakeLevel(Notes).Serialize();

    [Benchmark(Description = "Level load")]
    public float Load()
    {
        var engine = new Engine();
        var info = LevelScene.Build(engine, LevelFile.Parse(_json, "bench.json"));
        // The first frame starts the path view, which places every note and hold sector on the curve.
        engine.Tick(1f / 60);
        return info.Curve!.Length;
    }
}
