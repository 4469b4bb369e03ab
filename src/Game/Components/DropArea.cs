using System.Numerics;

namespace GloopWorks.Game.Components;

/// <summary>A drop place in world coordinates. Every edge is strict: a point on an edge is outside.</summary>
public readonly record struct DropArea(float MinX, float MaxX, float MinY, float MaxY)
{
    public bool Contains(Vector3 p) => p.X > MinX && p.X < MaxX && p.Y > MinY && p.Y < MaxY;
}
