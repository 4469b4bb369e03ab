using System.Numerics;

namespace GloopWorks.Engine;

// Triggers: a moving body whose collider starts to overlap a trigger collider tells both objects once,
// and again only after they have been apart.
public sealed partial class World
{
    private readonly List<(Collider Trigger, Collider Mover)> _overlaps = new(16);
    private readonly List<(Collider Trigger, Collider Mover)> _overlapsNow = new(16);

    private void RunTriggers()
    {
        _overlapsNow.Clear();
        Span<Vector2> a = stackalloc Vector2[4];
        Span<Vector2> b = stackalloc Vector2[4];
        for (int i = 0; i < _colliders.Count; i++)
        {
            var mover = _colliders[i];
            if (mover.IsTrigger || !Usable(mover) || mover.Object.GetComponent<Body>() is not { } body || !body.IsLive) continue;
            mover.WorldCorners(a);
            for (int j = 0; j < _colliders.Count; j++)
            {
                var trig = _colliders[j];
                if (!trig.IsTrigger || trig.Object == mover.Object || !Usable(trig)) continue;
                trig.WorldCorners(b);
                if (!Geometry.QuadsOverlap(a, b)) continue;
                _overlapsNow.Add((trig, mover));
                if (!WasOverlapping(trig, mover))
                {
                    ForScripts(trig.Object, Entry.TriggerEnter, mover.Object);
                    ForScripts(mover.Object, Entry.TriggerEnter, trig.Object);
                }
            }
        }
        _overlaps.Clear();
        _overlaps.AddRange(_overlapsNow);
    }

    // The pair by identity, in a plain loop: the list's own search would make the pair type's equality comparer
    // (and the colliders') the first time, in the frame of the first trigger.
    private bool WasOverlapping(Collider trigger, Collider mover)
    {
        foreach (var (t, m) in _overlaps)
            if (ReferenceEquals(t, trigger) && ReferenceEquals(m, mover)) return true;
        return false;
    }

    private static bool Usable(Collider c) => c.IsLive && !c.RemovalPending && !c.Object.RemovalPending;
}
