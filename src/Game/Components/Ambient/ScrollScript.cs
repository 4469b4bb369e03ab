using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Game.Components;

/// <summary>
/// Drifts its object every frame along the object's own axes (its own rotation, not the world's):
/// by <see cref="speed"/> times <see cref="direction"/>, component by component, in world units a
/// second. Nothing brings it back or wraps it round: it drifts on for as long as it exists, so it
/// belongs on things that may drift away or on a strip long enough for the level.
/// </summary>
public sealed class ScrollScript : Script
{
    public Vector2 speed = new(3f, 0f);
    public Vector2 direction = new(-1f, 0f);

    protected override void Update()
    {
        var d = new Vector3(speed.X * direction.X, speed.Y * direction.Y, 0f);
        if (d == Vector3.Zero) return;
        Object.Translate(d * DeltaTime);
    }
}
