// Only ReverseNormals uses this, and no level places ReverseNormals yet; it is kept for it.

using System.Numerics;

namespace GloopWorks.Engine;

/// <summary>Meshes with normals and sub-mesh triangle lists.</summary>
public sealed class Mesh
{
    private readonly List<int[]> _subMeshes = new();

    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public int SubMeshCount => _subMeshes.Count;

    public int[] GetTriangles(int subMesh) => (int[])_subMeshes[subMesh].Clone();

    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        while (_subMeshes.Count <= subMesh) _subMeshes.Add(Array.Empty<int>());
        _subMeshes[subMesh] = (int[])triangles.Clone();
    }

    public Mesh Clone()
    {
        var m = new Mesh { Vertices = (Vector3[])Vertices.Clone(), Normals = (Vector3[])Normals.Clone() };
        for (int i = 0; i < _subMeshes.Count; i++) m.SetTriangles(_subMeshes[i], i);
        return m;
    }
}
