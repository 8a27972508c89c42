using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A collider made from a triangle mesh in the object's local space. A convex one uses the hull of the vertices
/// and may move with a dynamic body; an open (non-convex) one collides with every triangle and only static or
/// kinematic bodies can carry it: on a dynamic body it falls back to its hull, with a warning. A triangle's front
/// is the side its normal (b − a) × (c − a) points to; rays hit triangles from the front only. Main thread.
/// </summary>
[ContentType]
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] triangles = [];
    private bool convex;
    private bool warnedOpenOnDynamic;

    /// <summary>Whether the collider uses the convex hull of its vertices.</summary>
    public bool Convex
    {
        get => convex;
        set
        {
            convex = value;
            GeometryChanged();
        }
    }

    /// <summary>The mesh's vertices in local space; a copy of what was set.</summary>
    public ReadOnlySpan<Vector3> Vertices => vertices;

    /// <summary>The mesh's triangles as vertex indices, three per triangle.</summary>
    public ReadOnlySpan<int> Triangles => triangles;

    /// <summary>
    /// Sets the mesh: vertices in local space and three vertex indices per triangle. The data is copied; a bad
    /// index or an incomplete triangle is refused with an error and leaves the mesh as it was. Main thread.
    /// </summary>
    public void SetMesh(ReadOnlySpan<Vector3> meshVertices, ReadOnlySpan<int> meshTriangles)
    {
        if (meshTriangles.Length % 3 != 0)
        {
            Log.Error($"Mesh collider '{Name}': {meshTriangles.Length} indices do not make whole triangles.");
            return;
        }

        foreach (var index in meshTriangles)
        {
            if ((uint)index >= (uint)meshVertices.Length)
            {
                Log.Error($"Mesh collider '{Name}': index {index} is outside the {meshVertices.Length} vertices.");
                return;
            }
        }

        vertices = meshVertices.ToArray();
        triangles = meshTriangles.ToArray();
        GeometryChanged();
    }

    internal override void CreateShapes(in ShapePlacement placement, bool dynamicBody, List<RigidBodyShape> results)
    {
        if (vertices.Length == 0)
        {
            return;
        }

        var placed = new JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            placed[i] = placement.ToBody(vertices[i]);
        }

        var useHull = convex || triangles.Length == 0;
        if (!useHull && dynamicBody)
        {
            if (!warnedOpenOnDynamic)
            {
                warnedOpenOnDynamic = true;
                Log.Warning($"Mesh collider '{Name}' is not convex but moves with a dynamic body; its convex hull is used instead.");
            }

            useHull = true;
        }

        try
        {
            if (useHull)
            {
                results.Add(new ColliderShape(this, new PointCloudShape(placed), JVector.Zero, JMatrix.Identity));
                return;
            }

            var mesh = new TriangleMesh(placed, triangles, ignoreDegenerated: true);
            for (var i = 0; i < mesh.Indices.Length; i++)
            {
                results.Add(new MeshTriangleShape(this, mesh, i));
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or TriangleMesh.DegenerateTriangleException)
        {
            Log.Error($"Mesh collider '{Name}' has no usable shape: {e.Message}");
        }
    }
}
