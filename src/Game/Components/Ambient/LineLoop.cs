using System.Numerics;
using GloopWorks.Engine;

namespace GloopWorks.Game.Components;

/// <summary>
/// Keeps a drifting line of things coming: a child that has passed <see cref="leftEdge"/> (world x) goes to
/// the back of the line, <see cref="length"/> further on in the line's own x. The line itself drifts on.
/// </summary>
public sealed class LineLoop : Script
{
    public float leftEdge = -10f;
    public float length = 22f;

    protected override void Update()
    {
        for (int i = 0; i < Object.ChildCount; i++)
        {
            var c = Object.GetChild(i);
            if (c.Position.X >= leftEdge) continue;
            var p = c.LocalPosition;
            c.LocalPosition = new Vector3(p.X + length, p.Y, p.Z);
        }
    }
}
