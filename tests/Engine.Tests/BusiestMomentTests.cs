using GloopWorks.Engine;
using GloopWorks.Testing;

namespace GloopWorks.Engine.Tests;

/// <summary>
/// The most a world ever runs at once comes in the middle of play (the catch game at its fastest pace, every item
/// falling under a tween of its own). Each round is played in a fresh world, so it is that world's busiest moment
/// ever; the same round is played once before in another world, so the code it runs has been compiled.
/// </summary>
public class BusiestMomentTests
{
    private const int Objects = 40;

    private static (HeadlessWorld Game, SceneObject[] Things) Fresh()
    {
        var g = TestLevels.Start(w =>
        {
            for (int i = 0; i < Objects; i++) w.CreateObject("thing");
        });
        return (g, g.Objects.Where(o => o.Name == "thing").ToArray());
    }

    [Fact]
    public void Forty_tweens_at_once_in_a_fresh_world_allocate_nothing_and_all_arrive()
    {
        Round();
        var (allocated, things) = Round();
        Assert.Equal(0, allocated);
        Assert.All(things, t => Assert.Equal(2f, t.Position.X, 4));

        static (long, SceneObject[]) Round()
        {
            var (g, things) = Fresh();
            using (g)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                foreach (var t in things) g.World.Tweens.Add(t, TweenRequest.MoveX(2f).Over(0.25f).With(Ease.Linear));
                g.Frames(30);
                return (GC.GetAllocatedBytesForCurrentThread() - before, things);
            }
        }
    }

    [Fact]
    public void Thirty_sequences_at_once_in_a_fresh_world_allocate_nothing_and_all_run_out()
    {
        Round();
        var (allocated, bodies) = Round();
        Assert.Equal(0, allocated);
        Assert.All(bodies, b => Assert.Equal(2, b.Steps));

        static (long, TwoWaits[]) Round()
        {
            var (g, things) = Fresh();
            using (g)
            {
                var starter = things[0].AddComponent<Starter>();
                var bodies = Enumerable.Range(0, 30).Select(_ => new TwoWaits()).ToArray();
                g.Frames(1);
                var before = GC.GetAllocatedBytesForCurrentThread();
                starter.StartAll(bodies);
                g.Frames(30);
                return (GC.GetAllocatedBytesForCurrentThread() - before, bodies);
            }
        }
    }

    public sealed class Starter : Script
    {
        public void StartAll(TwoWaits[] bodies)
        {
            foreach (var b in bodies) StartSequence(b);
        }
    }

    /// <summary>A sequence made beforehand: two short waits, then it ends.</summary>
    public sealed class TwoWaits : IEnumerator<Wait>
    {
        public int Steps { get; private set; }
        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (Steps == 2) return false;
            Steps++;
            Current = Wait.ForSeconds(0.1f);
            return true;
        }

        public void Reset() => Steps = 0;
        public void Dispose() { }
    }
}
