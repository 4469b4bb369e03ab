using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GloopWorks.Testing;

namespace GloopWorks.Bench;

/// <summary>
/// Frames of the bowl stations while a machine works. Level 3: the first mini machine has run and
/// unlocked the second, which has just been pressed (both animate; its spray, the bowl's layer
/// rising, the next unlock). Level 4: the bowl has gone into the cup machine and the crank has just
/// been turned (the turn, the next unlock, the lamps). Reported per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 12, invocationCount: 1)]
public class BowlStationPlayBench
{
    private const int FramesPerPlay = 300;
    private HeadlessGame _game = null!;

    [Params(3, 4)]
    public int Level { get; set; }

    [IterationSetup]
    public void Press()
    {
        _game = HeadlessGame.Start(Level);
        _game.Run(1f);
        if (Level == 3)
        {
            _game.Tap("miniMachine1");
            _game.Run(4f);
            _game.Tap("miniMachine2");
        }
        else
        {
            _game.Tap("btn1");
            _game.Run(1f);
            _game.Tap("btn2");
        }
        _game.Frames(2);
    }

    [Benchmark(OperationsPerInvoke = FramesPerPlay)]
    public void MachineFrame() => _game.Frames(FramesPerPlay);
}
