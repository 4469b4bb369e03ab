// No level places this yet; it is kept because the game's rules ask for a mesh turned inside out.

using GloopWorks.Engine;

namespace GloopWorks.Game.Components;

/// <summary>
/// Turns its object's mesh inside out once, at start: every normal flipped, every triangle's winding
/// reversed, and the changed mesh handed to the mesh collider. An object without a mesh filter is
/// left alone; one without a collider keeps its inverted mesh.
/// </summary>
public sealed class ReverseNormals : Script
{
    protected override void Start()
    {
        var filter = Object.GetComponent<MeshFilter>();
        if (filter == null) return;
        // The object's own instance of the mesh, not the one shared with the content.
        var mesh = filter.Mesh;
        if (mesh == null) return;

        var normals = mesh.Normals;
        for (int i = 0; i < normals.Length; i++) normals[i] = -normals[i];
        mesh.Normals = normals;

        for (int m = 0; m < mesh.SubMeshCount; m++)
        {
            var triangles = mesh.GetTriangles(m);
            // Whole triangles only: swapping the first two corners reverses the winding.
            for (int i = 0; i + 2 < triangles.Length; i += 3)
                (triangles[i], triangles[i + 1]) = (triangles[i + 1], triangles[i]);
            mesh.SetTriangles(triangles, m);
        }

        Object.Require<MeshCollider>().SharedMesh = mesh;
    }
}
