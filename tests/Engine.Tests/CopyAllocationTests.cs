using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Engine.Tests;

/// <summary>
/// A copy of an object allocates only the objects it makes: the same template built again by hand (its objects, their
/// components, the script's array) allocates as much. Nothing else goes with a copy: no lists, closures, names or
/// boxed values of the copying itself. Both are measured after a few copies, once the world's map of a copy's parts
/// has grown and the code has been compiled.
/// </summary>
public class CopyAllocationTests
{
    public sealed class Holder : Script
    {
        public SceneObject? child;
        public SceneObject[]? parts;
    }

    private static SceneObject ByHand(World w)
    {
        var o = w.CreateObject("item");
        o.Tag = "jally";
        o.AddComponent(new SpriteRenderer());
        o.AddComponent(new BoxCollider());
        o.AddComponent(new Body());
        var child = w.CreateObject("shine", o);
        child.AddComponent(new SpriteRenderer());
        var holder = o.AddComponent(new Holder());
        holder.child = child;
        holder.parts = [child, o];
        return o;
    }

    [Fact]
    public void A_copy_allocates_no_more_than_building_the_same_object_by_hand()
    {
        SceneObject? template = null;
        using var g = TestLevels.Start(w => template = ByHand(w));
        var w = g.World;
        for (int i = 0; i < 8; i++)
        {
            w.Copy(template!, Vector3.Zero);
            ByHand(w);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        var copy = w.Copy(template!, new Vector3(1f, 2f, 0f));
        var copied = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        ByHand(w);
        var built = GC.GetAllocatedBytesForCurrentThread() - before;

        // The copy is whole, and its script points into it.
        var holder = copy.GetComponent<Holder>()!;
        Assert.Same(copy.GetChild(0), holder.child);
        Assert.Equal(new[] { copy.GetChild(0), copy }, holder.parts);
        Assert.True(copied <= built, $"a copy allocated {copied} bytes, the same object built by hand {built}");
    }
}
