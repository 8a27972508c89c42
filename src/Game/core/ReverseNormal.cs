using Engine.Assets;
using Engine.Rendering;
using Engine.Runtime;

namespace Quillfrost.Core;

/// <summary>
/// Turns its object's mesh inside out: a tool entry for content that shows a mesh from within (a dome seen from
/// inside). Works on the object's own copy of the mesh, so other objects sharing it keep theirs. Main thread.
/// </summary>
[ContentType]
public sealed class ReverseNormal : Component
{
    /// <summary>
    /// Negates every normal and swaps the first two corners of every triangle of every sub-mesh, so each faces the
    /// other way, and writes both back. Without a mesh filter (or a mesh in it) nothing happens.
    /// </summary>
    public void DoIT()
    {
        if (GetComponent<MeshFilter>()?.mesh is not { } mesh)
        {
            return;
        }

        var normals = mesh.normals;
        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = -normals[i];
        }

        mesh.normals = normals;
        for (var sub = 0; sub < mesh.subMeshCount; sub++)
        {
            var triangles = mesh.GetTriangles(sub);
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                (triangles[i], triangles[i + 1]) = (triangles[i + 1], triangles[i]);
            }

            mesh.SetTriangles(triangles, sub);
        }
    }
}
