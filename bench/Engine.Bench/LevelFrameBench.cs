using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GloopWorks.Testing;

namespace GloopWorks.Bench;

/// <summary>One engine frame of a real level in steady play (its effects, music and idle timers running).</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class LevelFrameBench
{
    private HeadlessGame _game = null!;

    [Params(0, 1, 2, 3, 4, 5, 6, 7, 8)]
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

/// <summary>
/// Frames of a station while it works: an item has just been dropped and pours (tweens, sprays,
/// timed stages, the fill layer rising), then the machine steps run. Reported per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 12, invocationCount: 1)]
public class StationPlayBench
{
    private const int FramesPerPlay = 600;
    private HeadlessGame _game = null!;

    [Params(1, 2)]
    public int Level { get; set; }

    [IterationSetup]
    public void Drop()
    {
        _game = HeadlessGame.Start(Level);
        _game.Run(1f);
        if (Level == 1) _game.DragTo("Glue", new Vector2(0.75f, -0.5f));
        else _game.DragTo("Color1", new Vector2(-3.2f, 0.4f));
        _game.Frames(2); // the drop's own frame: components removed, the pour's first stage started
    }

    [Benchmark(OperationsPerInvoke = FramesPerPlay)]
    public void PouringFrame() => _game.Frames(FramesPerPlay);
}
