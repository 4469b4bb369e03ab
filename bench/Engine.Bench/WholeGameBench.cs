using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GloopWorks.Testing;

namespace GloopWorks.Bench;

/// <summary>
/// The whole game from the menu's Play to the end-of-game Home, played by pointer input headless.
/// One operation is one whole playthrough; the game time it covers is printed once, so the times faster
/// than real time are that game time over the measured mean.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 8, invocationCount: 1)]
public class WholeGameBench
{
    private HeadlessGame _game = null!;

    [GlobalSetup]
    public void Report()
    {
        using var g = HeadlessGame.Start(0);
        Console.WriteLine($"// whole game: {WholeGame.Play(g):F1} s of game time per playthrough");
    }

    [IterationSetup]
    public void Start() => _game = HeadlessGame.Start(0);

    [Benchmark]
    public float Playthrough() => WholeGame.Play(_game);
}
