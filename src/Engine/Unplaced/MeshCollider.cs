// Only ReverseNormals uses this, and no level places ReverseNormals yet; it is kept for it.

namespace GloopWorks.Engine;

public sealed class MeshCollider : Component
{
    public Mesh? SharedMesh { get; set; }
}
