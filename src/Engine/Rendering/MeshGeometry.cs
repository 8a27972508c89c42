using System.Numerics;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// The triangles an object and its descendants are drawn with, gathered into one mesh in the object's own space:
/// for tools that read geometry (the faces of a building block, say) rather than draw it. Main thread.
/// </summary>
public static class MeshGeometry
{
    /// <summary>
    /// The meshes of <paramref name="root"/> and of every descendant, inactive ones included, in the space of
    /// <paramref name="root"/>, as one sub-mesh: an object's <see cref="MeshFilter"/> mesh when it has one, else the
    /// finest level of its <see cref="MeshRenderer"/>'s built-in mesh. Normals follow each object's turn and scale.
    /// With <paramref name="cutQuadsBothWays"/> every face of a built-in cube also carries its other diagonal: the
    /// cube cuts each face by one diagonal turned the same way round every face, so two cubes side by side meet with
    /// crossing diagonals, and a tool that compares the edges of faces lying on each other would tell them apart.
    /// The result is for reading, not drawing: those extra triangles overlap the others.
    /// </summary>
    public static EditableMesh Collect(SceneObject root, bool cutQuadsBothWays = false)
    {
        ArgumentNullException.ThrowIfNull(root);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        var rootInverse = Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;
        Append(root, rootInverse, cutQuadsBothWays, positions, normals, indices);
        var mesh = new EditableMesh { name = root.Name, vertices = [.. positions], normals = [.. normals] };
        mesh.SetTriangles([.. indices], 0);
        return mesh;
    }

    private static void Append(SceneObject obj, in Matrix4x4 rootInverse, bool bothWays, List<Vector3> positions, List<Vector3> normals, List<int> indices)
    {
        var toRoot = obj.Transform.LocalToWorldMatrix * rootInverse;
        if (obj.GetComponent<MeshFilter>() is { } filter && (filter.sharedMesh ?? (filter.primitive is { } kind ? EditableMesh.FromPrimitive(kind) : null)) is { } own)
        {
            var first = positions.Count;
            var vertexNormals = own.normals;
            for (var i = 0; i < own.vertexCount; i++)
            {
                positions.Add(Vector3.Transform(own.GetVertex(i), toRoot));
                normals.Add(TransformNormal(i < vertexNormals.Length ? vertexNormals[i] : Vector3.Zero, toRoot));
            }

            for (var s = 0; s < own.subMeshCount; s++)
            {
                foreach (var index in own.GetTriangles(s))
                {
                    indices.Add(first + index);
                }
            }
        }
        else if (obj.GetComponent<MeshRenderer>() is { } renderer)
        {
            var data = PrimitiveGeometry.Cached(renderer.Mesh, 0);
            var first = positions.Count;
            for (var i = 0; i < data.Positions.Length; i++)
            {
                positions.Add(Vector3.Transform(data.Positions[i], toRoot));
                normals.Add(TransformNormal(data.Normals[i], toRoot));
            }

            foreach (var index in data.Indices)
            {
                indices.Add(first + index);
            }

            if (bothWays && renderer.Mesh == PrimitiveMesh.Cube)
            {
                // The cube's faces are its vertices in fours, going round each face; the other diagonal joins 1 and 3.
                for (var face = 0; face < data.Positions.Length / 4; face++)
                {
                    var c = first + (face * 4);
                    indices.AddRange([c + 1, c + 2, c + 3, c + 1, c + 3, c]);
                }
            }
        }

        var transform = obj.Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            Append(transform.GetChild(i).SceneObject, rootInverse, bothWays, positions, normals, indices);
        }
    }

    private static Vector3 TransformNormal(Vector3 normal, in Matrix4x4 matrix)
    {
        // The inverse transpose keeps normals square to their surfaces under uneven scale.
        if (!Matrix4x4.Invert(matrix, out var inverse))
        {
            return normal;
        }

        var n = Vector3.TransformNormal(normal, Matrix4x4.Transpose(inverse));
        var length = n.Length();
        return length > 1e-12f ? n / length : normal;
    }
}
