using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using GloopWorks.Engine;
using GloopWorks.Game.Minigame;
using GloopWorks.Testing;

namespace GloopWorks.Bench;

/// <summary>
/// Frames of the catch game at its floor pace: an item every 0.95 s falling in 0.9 s, a player who
/// keeps the cart under every slime (so the game never ends), catches with their burst and pop,
/// the other things landing in the grass. Reported per frame: a hundred seconds of play, and the
/// frames between two spawns alone. The host keeps no records (its lists of sounds and log lines
/// would grow with every catch), so what is measured is the game's own frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 40, invocationCount: 1)]
public class MinigameFloorPaceBench
{
    private const int FramesPerPlay = 6000;
    private HeadlessGame _game = null!;
    private SceneObject _cart = null!;

    private const int FramesBetweenSpawns = 50; // a spawn every 57 frames at the floor pace

    [IterationSetup(Target = nameof(FloorPaceFrame))]
    public void ReachFloorPace()
    {
        _game = HeadlessGame.Start(6, new HeadlessOptions { Seed = 9, KeepRecords = false });
        _cart = _game.Find("cart");
        _game.PointerDown(new Vector2(_cart.Position.X, _cart.Position.Y));
        _game.Frames(1);
        var level = _game.Script<minigame>();
        while (level.time >= 1f) Follow(1);
        Follow(120); // into the steady floor pace, past the last lowering
    }

    /// <summary>At the floor pace, and on to the frame right after the next item is made.</summary>
    [IterationSetup(Target = nameof(FloorPaceFrameBetweenSpawns))]
    public void ReachFloorPaceJustAfterSpawn()
    {
        ReachFloorPace();
        var level = _game.Script<minigame>();
        var last = level.Clone;
        while (level.Clone == last) Follow(1);
    }

    [Benchmark(OperationsPerInvoke = FramesPerPlay)]
    public void FloorPaceFrame() => Follow(FramesPerPlay);

    [Benchmark(OperationsPerInvoke = FramesBetweenSpawns)]
    public void FloorPaceFrameBetweenSpawns() => Follow(FramesBetweenSpawns);

    [IterationCleanup]
    public void Check()
    {
        if (minigame.isGameOver) throw new InvalidOperationException("the player lost: the benchmark left the floor pace");
    }

    /// <summary>Frames in which the pointer, held on the cart, carries it under the next slime to come down.</summary>
    private void Follow(int frames)
    {
        var objects = _game.Objects;
        for (int f = 0; f < frames; f++)
        {
            SceneObject? next = null;
            float cartY = _cart.Position.Y;
            for (int i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                if (o.Parent != null || o.Tag != CollisionScript.CatchableTag) continue;
                float y = o.Position.Y;
                if (y > cartY && (next == null || y < next.Position.Y)) next = o;
            }
            if (next != null) _game.PointerMove(new Vector2(Math.Clamp(next.Position.X, -3.95f, 3.95f), -2.23f));
            _game.World.Step();
        }
    }
}
