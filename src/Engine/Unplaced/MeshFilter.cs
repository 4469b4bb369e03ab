// Only ReverseNormals uses this, and no level places ReverseNormals yet; it is kept for it.

namespace GloopWorks.Engine;

public sealed class MeshFilter : Component
{
    private Mesh? _own;

    /// <summary>The mesh shared with the content.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>The object's own instance of the mesh (copied from the shared one on first use).</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_own == null && SharedMesh != null) _own = SharedMesh.Clone();
            return _own;
        }
        set => _own = value;
    }

    protected internal override Component CloneForCopy()
    {
        var c = (MeshFilter)base.CloneForCopy();
        c._own = _own?.Clone();
        return c;
    }
}
