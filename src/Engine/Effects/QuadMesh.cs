using System.Numerics;

namespace Engine.Effects;

/// <summary>
/// A flat four-cornered mesh in its object's local XY plane, facing the object's forward axis: its first four
/// vertices are its corners in order around its edge, from (−x, −y) through (−x, +y) and (+x, +y) to (+x, −y).
/// The decal placement tests a decal's corners against the surface through them. Main thread.
/// </summary>
public sealed class QuadMesh
{
    private readonly Vector3[] vertices = new Vector3[4];

    public QuadMesh(Vector2 size) => Resize(size);

    /// <summary>The corners (a copy).</summary>
    public Vector3[] Vertices => (Vector3[])vertices.Clone();

    public int vertexCount => vertices.Length;

    /// <summary>One corner, 0 to 3, without copying.</summary>
    public Vector3 GetVertex(int index) => vertices[index];

    internal void Resize(Vector2 size)
    {
        var x = size.X * 0.5f;
        var y = size.Y * 0.5f;
        vertices[0] = new Vector3(-x, -y, 0f);
        vertices[1] = new Vector3(-x, y, 0f);
        vertices[2] = new Vector3(x, y, 0f);
        vertices[3] = new Vector3(x, -y, 0f);
    }
}
