using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Editable geometry: vertices, their normals and the triangles of each sub-mesh (three vertex indices each). Tools
/// and effects read and change it (flip a mesh inside out, take a decal's corners); <see cref="MeshRenderer"/> still
/// draws its built-in mesh. The arrays handed out are copies, so a change takes effect only when written back with
/// the matching setter. Main thread.
/// </summary>
public sealed class EditableMesh
{
    private readonly List<int[]> subMeshes = [];
    private Vector3[] vertexArray = [];
    private Vector3[] normalArray = [];

    public string name { get; set; } = string.Empty;

    /// <summary>The vertex positions (a copy); setting replaces them.</summary>
    public Vector3[] vertices
    {
        get => (Vector3[])vertexArray.Clone();
        set => vertexArray = value is null ? [] : (Vector3[])value.Clone();
    }

    /// <summary>One normal per vertex (a copy); setting replaces them.</summary>
    public Vector3[] normals
    {
        get => (Vector3[])normalArray.Clone();
        set => normalArray = value is null ? [] : (Vector3[])value.Clone();
    }

    public int vertexCount => vertexArray.Length;

    public int subMeshCount => subMeshes.Count;

    /// <summary>One vertex without copying; an index outside the vertices throws.</summary>
    public Vector3 GetVertex(int index) => vertexArray[index];

    /// <summary>The triangles of a sub-mesh as index triples (a copy); an unknown sub-mesh gives none.</summary>
    public int[] GetTriangles(int subMesh) =>
        (uint)subMesh < (uint)subMeshes.Count ? (int[])subMeshes[subMesh].Clone() : [];

    /// <summary>
    /// Replaces a sub-mesh's triangles, adding empty sub-meshes up to it when needed. A count that is not a multiple
    /// of three, or an index outside the vertices, is refused with <see cref="ArgumentException"/>.
    /// </summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException($"{triangles.Length} indices do not make whole triangles.", nameof(triangles));
        }

        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)vertexArray.Length)
            {
                throw new ArgumentException($"Index {index} is outside the {vertexArray.Length} vertices.", nameof(triangles));
            }
        }

        while (subMeshes.Count <= subMesh)
        {
            subMeshes.Add([]);
        }

        subMeshes[subMesh] = (int[])triangles.Clone();
    }

    /// <summary>A copy with its own arrays.</summary>
    public EditableMesh Clone()
    {
        var copy = new EditableMesh { name = name, vertexArray = (Vector3[])vertexArray.Clone(), normalArray = (Vector3[])normalArray.Clone() };
        foreach (var triangles in subMeshes)
        {
            copy.subMeshes.Add((int[])triangles.Clone());
        }

        return copy;
    }

    /// <summary>The finest geometry of a built-in mesh as one sub-mesh.</summary>
    public static EditableMesh FromPrimitive(PrimitiveMesh kind)
    {
        var data = PrimitiveGeometry.Build(kind, 0);
        var mesh = new EditableMesh { name = kind.ToString(), vertexArray = data.Positions, normalArray = data.Normals };
        mesh.subMeshes.Add(Array.ConvertAll(data.Indices, static i => (int)i));
        return mesh;
    }
}
