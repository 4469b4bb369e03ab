using System.Numerics;

namespace GloopWorks.Engine;

/// <summary>A ray into the scene, as the pointer casts it through the camera.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction);

/// <summary>A collider that a ray hit, and how far along the ray.</summary>
public readonly record struct RayHit(Collider Collider, float Distance)
{
    public SceneObject Object => Collider.Object;
}
