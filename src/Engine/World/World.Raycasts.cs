namespace GloopWorks.Engine;

// Raycasts: what a ray through the scene hits, nearest first.
public sealed partial class World
{
    private readonly List<RayHit> _hits = new(16);

    /// <summary>Every live collider hit by the ray, nearest first (the list is reused).</summary>
    public IReadOnlyList<RayHit> RaycastAll(in Ray ray, float maxDistance = 100000000f)
    {
        _hits.Clear();
        foreach (var c in _colliders)
        {
            if (!c.IsLive || c.RemovalPending || c.Object.RemovalPending) continue;
            var d = c.Raycast(ray, maxDistance);
            if (d.HasValue) _hits.Add(new RayHit(c, d.Value));
        }
        // Insertion sort: few hits, no allocation. Ties: the sprite drawn on top first.
        for (int i = 1; i < _hits.Count; i++)
        {
            var h = _hits[i];
            int j = i - 1;
            while (j >= 0 && Before(h, _hits[j])) { _hits[j + 1] = _hits[j]; j--; }
            _hits[j + 1] = h;
        }
        return _hits;
    }

    private static bool Before(in RayHit a, in RayHit b)
    {
        if (a.Distance != b.Distance) return a.Distance < b.Distance;
        int sa = a.Object.GetComponent<SpriteRenderer>()?.SortingOrder ?? int.MinValue;
        int sb = b.Object.GetComponent<SpriteRenderer>()?.SortingOrder ?? int.MinValue;
        if (sa != sb) return sa > sb;
        return a.Object.CreationIndex > b.Object.CreationIndex;
    }
}
