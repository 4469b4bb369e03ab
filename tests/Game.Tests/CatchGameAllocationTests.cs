using System.Numerics;
using GloopWorks.Engine;
using GloopWorks.Game.Minigame;
using GloopWorks.Testing;

namespace GloopWorks.Game.Tests;

/// <summary>
/// The catch game's frames make nothing, from its first seconds on: the items' spawns, falls, catches and misses, the
/// hearts shrinking, the end of the game, and a minute at the fastest pace. The host keeps no records (its lists would
/// grow with every line and sound), so what is measured is the game's own frame. Each play is played once before in
/// another game, so the code it runs has been compiled.
/// </summary>
[Collection("games")]
public class CatchGameAllocationTests
{
    private static HeadlessGame Start() => HeadlessGame.Start(6, new HeadlessOptions { Seed = 3, KeepRecords = false });

    private static CollisionScript Zone(HeadlessGame g, string name) => g.Find(name).GetComponent<CollisionScript>()!;

    [Fact]
    public void A_game_nobody_plays_allocates_nothing_through_its_misses_and_its_end()
    {
        Play();
        var (allocated, misses, over) = Play();
        Assert.Equal((3, true), (misses, over));
        Assert.Equal(0, allocated);

        static (long, int, bool) Play()
        {
            using var g = Start();
            g.Run(1f);
            var slide = Zone(g, "slide");
            var before = GC.GetAllocatedBytesForCurrentThread();
            // Slime that misses the resting cart lands in the grass; the third miss ends the game. Then on a while.
            for (int f = 0; f < 60 * 60 && !minigame.isGameOver; f++) g.World.Step();
            for (int f = 0; f < 60 * 10; f++) g.World.Step();
            return (GC.GetAllocatedBytesForCurrentThread() - before, slide.misCounter, minigame.isGameOver);
        }
    }

    [Fact]
    public void Play_up_to_the_fastest_pace_and_a_minute_at_it_with_the_cart_under_every_slime_allocates_nothing()
    {
        Play();
        var (allocated, over, score) = Play();
        Assert.False(over);
        Assert.True(int.Parse(score) > 40, $"only {score} caught");
        Assert.Equal(0, allocated);

        static (long, bool, string) Play()
        {
            using var g = Start();
            var cart = g.Find("cart");
            g.PointerDown(new Vector2(cart.Position.X, cart.Position.Y));
            g.Frames(1);
            g.Run(1f);
            var level = g.Script<minigame>();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0, atPace = 0; atPace < 60 * 60 && f < 60 * 600; f++)
            {
                if (level.time < 1f) atPace++;
                // The pointer, held on the cart, carries it under the lowest slime still above it.
                var objects = g.Objects;
                SceneObject? next = null;
                for (int i = 0; i < objects.Count; i++)
                {
                    var o = objects[i];
                    if (o.Parent != null || o.Tag != CollisionScript.CatchableTag) continue;
                    if (o.Position.Y > cart.Position.Y && (next == null || o.Position.Y < next.Position.Y)) next = o;
                }
                if (next != null) g.PointerMove(new Vector2(Math.Clamp(next.Position.X, -3.95f, 3.95f), -2.23f));
                g.World.Step();
            }
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            return (allocated, minigame.isGameOver, g.Find("score").GetComponent<TextMesh>()!.Text);
        }
    }
}
