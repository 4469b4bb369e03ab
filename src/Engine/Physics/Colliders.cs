using System.Numerics;

namespace GloopWorks.Engine;

public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps with moving bodies instead of blocking.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Distance along the ray to the first hit, or null.</summary>
    public abstract float? Raycast(in Ray ray, float maxDistance);

    /// <summary>The collider's outline in world space (x, y), as four corners.</summary>
    internal abstract void WorldCorners(Span<Vector2> corners);
}

/// <summary>A box in the object's local space: a centre and a size, whose z is the depth.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = new(1f, 1f, 0.2f);

    public override float? Raycast(in Ray ray, float maxDistance)
    {
        var world = Object.WorldMatrix;
        if (!Matrix4x4.Invert(world, out var inv)) return null;
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var half = Size / 2f;
        var min = Center - Abs(half);
        var max = Center + Abs(half);
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = Get(o, axis), da = Get(d, axis), mn = Get(min, axis), mx = Get(max, axis);
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < mn || oa > mx) return null;
                continue;
            }
            float t1 = (mn - oa) / da, t2 = (mx - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return null;
        }
        if (tmax < 0f) return null;
        float tLocal = MathF.Max(tmin, 0f);
        // The parameter is the same in both spaces; measure it in world units.
        float dist = tLocal * ray.Direction.Length();
        return dist <= maxDistance ? dist : null;
    }

    internal override void WorldCorners(Span<Vector2> corners)
    {
        var m = Object.WorldMatrix;
        var h = Size / 2f;
        corners[0] = Flat(Vector3.Transform(Center + new Vector3(-h.X, -h.Y, 0), m));
        corners[1] = Flat(Vector3.Transform(Center + new Vector3(h.X, -h.Y, 0), m));
        corners[2] = Flat(Vector3.Transform(Center + new Vector3(h.X, h.Y, 0), m));
        corners[3] = Flat(Vector3.Transform(Center + new Vector3(-h.X, h.Y, 0), m));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>True when the world point (x, y) lies inside the box's outline.</summary>
    public bool ContainsPoint(Vector2 p)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        WorldCorners(c);
        return Geometry.PointInQuad(p, c);
    }
}

/// <summary>Marks an object as a moving body: its colliders report entering triggers.</summary>
public sealed class Body : Component
{
}

internal static class Geometry
{
    public static bool PointInQuad(Vector2 p, ReadOnlySpan<Vector2> q)
    {
        bool pos = false, neg = false;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (cross > 0) pos = true;
            if (cross < 0) neg = true;
            if (pos && neg) return false;
        }
        return true;
    }

    /// <summary>Separating-axis test of two convex quads.</summary>
    public static bool QuadsOverlap(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b) =>
        !Separated(a, b) && !Separated(b, a);

    private static bool Separated(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        for (int i = 0; i < 4; i++)
        {
            var e = a[(i + 1) % 4] - a[i];
            var axis = new Vector2(-e.Y, e.X);
            if (axis.LengthSquared() < 1e-12f) continue;
            Project(a, axis, out float amin, out float amax);
            Project(b, axis, out float bmin, out float bmax);
            if (amax < bmin || bmax < amin) return true;
        }
        return false;
    }

    private static void Project(ReadOnlySpan<Vector2> q, Vector2 axis, out float min, out float max)
    {
        min = max = Vector2.Dot(q[0], axis);
        for (int i = 1; i < 4; i++)
        {
            float d = Vector2.Dot(q[i], axis);
            if (d < min) min = d;
            if (d > max) max = d;
        }
    }
}
