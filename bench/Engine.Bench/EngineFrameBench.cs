/*
 * Measures the cost of stepping one synthetic level. Setup registers the level builder under
 * number 0, opens a headless world on it and runs two seconds, after which each benchmark call
 * advances that same world by one step. State therefore carries over from call to call, so the
 * scripts' tweens, timed calls and sequences all repeat without end to keep the load level.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using GloopWorks.Engine;
using GloopWorks.Testing;

namespace GloopWorks.Bench;

/// <summary>
/// One engine frame of a busy level: 1,000 objects with sprites, a fifth of them under looping
/// tweens, scripts that keep timed calls and a timed sequence going. Steady play must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class EngineFrameBench
{
    private HeadlessWorld _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        var levels = new LevelCatalogue();
        levels.Add(0, BuildBusyLevel);
        _game = new HeadlessWorld(0, new HeadlessOptions { Levels = levels, Sprites = BenchSprites() });
        _game.Run(2f); // past start-up: every tween, timer and sequence is in its steady loop
    }

    private static SpriteLibrary BenchSprites()
    {
        var lib = new SpriteLibrary();
        var c = lib.GetOrAdd("bench");
        c.Add("blob", new Vector2(0.5f, 0.5f));
        // With "blob" this makes two sprites, matching the ids 0 and 1 that the level builder
        // takes from i % 2.
        c.Add("bar", new Vector2(2f, 0.3f));
        return lib;
    }

    private static void BuildBusyLevel(World w)
    {
        var col = w.Sprites["bench"];
        for (int i = 0; i < 1000; i++)
        {
            // Parenting to the object made just before gives chains of ten: 0 is a root, 1 hangs
            // from 0, 2 from 1, up to 9, and 10 starts anew.
            var parent = i % 10 == 0 ? null : w.Objects[^1];
            var o = w.CreateObject("o" + i, parent);
            // The row is an integer division: i = 85 gives column 5, row 2, so (-6, -4.2),
            // relative to the parent.
            o.LocalPosition = new Vector3(i % 40 * 0.4f - 8f, i / 40 * 0.4f - 5f, 0);
            o.AddComponent(new SpriteRenderer { Collection = col, SpriteId = i % 2, SortingOrder = i % 7 });
            if (i % 5 == 0) o.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.2f) });
            if (i % 5 == 1) o.AddComponent<Pulser>();
            if (i % 50 == 2) o.AddComponent<Ticker>();
        }
        var fx = w.CreateObject("sparks");
        fx.AddComponent(new ParticleSystem { Burst = 0, Rate = 60, Looping = true, Capacity = 128 });
        fx.AddComponent<SparkStarter>();
    }

    [Benchmark]
    public void Frame() => _game.World.Step();

    public sealed class Pulser : Script
    {
        protected override void Start()
        {
            Tween(Object, TweenRequest.ScaleX(1.1f).Over(0.5f).With(Ease.OutElastic).Looping(TweenLoop.PingPong));
            Tween(Object, TweenRequest.RotateZ(-15f).AtSpeed(45f).With(Ease.Linear).Looping(TweenLoop.PingPong));
        }
    }

    public sealed class Ticker : Script
    {
        private int _ticks;
        protected override void Start()
        {
            Invoke(nameof(tick), 0.25f);
            StartSequence(Blink());
        }

        public void tick()
        {
            _ticks++;
            // A call fires once, so each tick books the next; without this the timer load would
            // end after one.
            Invoke(nameof(tick), 0.25f);
        }

        private IEnumerator<Wait> Blink()
        {
            // Ticker is only put on objects that already have a SpriteRenderer, so this is not
            // null.
            var s = Object.GetComponent<SpriteRenderer>()!;
            while (true)
            {
                s.Color = Color4.Clear;
                yield return Wait.ForSeconds(Random.Value());
                s.Color = Color4.White;
                yield return Wait.ForSeconds(Random.Value());
            }
        }
    }

    public sealed class SparkStarter : Script
    {
        protected override void Start() => Object.GetComponent<ParticleSystem>()!.Play();
    }
}
