using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GloopWorks.Game.Delivery;
using GloopWorks.Testing;

namespace GloopWorks.Bench;

/// <summary>
/// Frames of a truck level while the steering wheel is held and the truck drives: the drive and the
/// tyres' tweens, the camera and wheel riding along, the far hills following, the engine purr and
/// the held press. The loading places are moved out of the way so that the drive runs on. Reported per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 12, invocationCount: 1)]
public class TruckDriveBench
{
    // 2.3 s of driving: both levels' drives are longer (5.08 and 9 units at 2 units a second).
    private const int FramesPerDrive = 140;
    private HeadlessGame _game = null!;

    [Params(7, 8)]
    public int Level { get; set; }

    [IterationSetup]
    public void HoldTheWheel()
    {
        _game = HeadlessGame.Start(Level);
        var round = _game.Script<LoadingRound>();
        round.stop1X = round.stop2X = 1000f;
        _game.Run(2.2f);
        var wheel = _game.Find(TruckDrive.SteeringWheel).Position;
        _game.PointerDown(new Vector2(wheel.X, wheel.Y));
        _game.Frames(3); // the press frame: the drive asked for, the purr started
    }

    [Benchmark(OperationsPerInvoke = FramesPerDrive)]
    public void DrivingFrame() => _game.Frames(FramesPerDrive);
}
