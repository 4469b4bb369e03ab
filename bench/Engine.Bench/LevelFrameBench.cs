using BenchmarkDotNet.Attributes;
using GloopWorks.Testing;

namespace GloopWorks.Bench;

/// <summary>One engine frame of a real level in steady play (its effects, music and idle timers running).</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class LevelFrameBench
{
    private HeadlessGame _game = null!;

    [Params(0)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _game = HeadlessGame.Start(Level);
        _game.Run(3f);
    }

    [Benchmark]
    public void Frame() => _game.World.Step();
}
