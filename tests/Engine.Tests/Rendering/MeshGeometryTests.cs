/*
 * Checks how the meshes of an object and its descendants are merged into one editable mesh in the
 * object's own space. Each test builds a small hierarchy, collects it and compares counts,
 * positions and indices with the primitives that went in. Parts are appended one after another, so
 * the tests slice the result by the vertex or index count of the first part. The helpers at the
 * end reduce vertices to bounds or edge sets that can be compared.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Tests.Fixtures;

namespace Engine.Tests.Rendering;

public class MeshGeometryTests
{
    [Fact]
    public void TheMeshesOfAnObjectAndItsDescendantsAreGatheredInItsOwnSpace_InactiveOnesToo()
    {
        using var host = TestHost.Create();
        var root = new SceneObject("Block");
        // The root is moved, turned and switched off so that a world pose leaking into the result,
        // or a skipped inactive object, would show.
        root.Transform.Position = new Vector3(10f, 0f, 0f);
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        root.SetActive(false);
        var slab = new SceneObject("Slab");
        slab.Transform.SetParent(root.Transform, keepWorldPose: false);
        slab.Transform.LocalPosition = new Vector3(0f, -0.75f, 0f);
        slab.Transform.LocalScale = new Vector3(2f, 0.5f, 2f);
        slab.AddComponent<MeshRenderer>();
        var post = new SceneObject("Post");
        // The post hangs under the scaled slab, so its vertices pass through two parents. It is
        // placed in the world from the root's point (0, 0.5, 0), which the last check must find
        // again.
        post.Transform.SetParent(slab.Transform, keepWorldPose: true);
        post.Transform.Position = root.Transform.TransformPoint(new Vector3(0f, 0.5f, 0f));
        post.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Sphere;

        var mesh = MeshGeometry.Collect(root);

        var cube = PrimitiveGeometry.Cached(PrimitiveMesh.Cube, 0);
        var sphere = PrimitiveGeometry.Cached(PrimitiveMesh.Sphere, 0);
        Assert.Equal(cube.Positions.Length + sphere.Positions.Length, mesh.vertexCount);
        Assert.Equal(cube.Indices.Length + sphere.Indices.Length, mesh.GetTriangles(0).Length);
        var vertices = mesh.vertices;

        // The slab spans the block's lower quarter whatever the root's pose; its top faces up.
        var slabPart = vertices[..cube.Positions.Length];
        // The slab is 2 wide and 0.5 high around Y −0.75, so it runs from −1 to −0.5 in height and
        // from −1 to 1 across.
        Assert.Equal(new Vector3(-1f, -1f, -1f), Min(slabPart), new Tolerance());
        Assert.Equal(new Vector3(1f, -0.5f, 1f), Max(slabPart), new Tolerance());
        // The slab comes first in the merged mesh, so an index into the cube's own normals is
        // valid there too. The normal must keep unit length despite the uneven scale.
        var up = Array.FindIndex(cube.Normals, n => n == Vector3.UnitY);
        Assert.Equal(Vector3.UnitY, mesh.normals[up], new Tolerance());

        // The sphere's indices follow the slab's vertices.
        Assert.All(mesh.GetTriangles(0)[cube.Indices.Length..], i => Assert.InRange(i, cube.Positions.Length, mesh.vertexCount - 1));
        // The midpoint of the sphere's bounds is its centre, whatever its size.
        Assert.Equal(new Vector3(0f, 0.5f, 0f), (Min(vertices[cube.Positions.Length..]) + Max(vertices[cube.Positions.Length..])) / 2f, new Tolerance());
    }

    [Fact]
    public void AFiltersMeshIsTakenBeforeItsRenderersBuiltInMesh()
    {
        using var host = TestHost.Create();
        var root = new SceneObject("Root");
        root.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Sphere;
        // A square with four corners and two triangles: a vertex count of 4 can only come from the
        // filter, not from the sphere on the same object.
        var square = new EditableMesh { vertices = [Vector3.Zero, Vector3.UnitX, new Vector3(1f, 1f, 0f), Vector3.UnitY] };
        square.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        root.AddComponent<MeshFilter>().sharedMesh = square;

        var mesh = MeshGeometry.Collect(root);

        Assert.Equal(4, mesh.vertexCount);
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.GetTriangles(0));
    }

    [Fact]
    public void CuttingQuadsBothWaysGivesEachCubeFaceItsOtherDiagonal_SoTwoTouchingFacesShareTheirEdges()
    {
        using var host = TestHost.Create();
        var root = new SceneObject("Pair");
        // Two unit cubes centred at X −0.5 and 0.5 share the plane X = 0.
        foreach (var x in (ReadOnlySpan<float>)[-0.5f, 0.5f])
        {
            var cube = new SceneObject("Cube");
            cube.Transform.SetParent(root.Transform, keepWorldPose: false);
            cube.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            cube.AddComponent<MeshRenderer>();
        }

        var once = MeshGeometry.Collect(root);
        var both = MeshGeometry.Collect(root, cutQuadsBothWays: true);

        // A cube has 6 faces of 2 triangles, 36 indices. Cut both ways, each face gets 2 triangles
        // for either diagonal, which doubles that to 72.
        Assert.Equal(2 * 36, once.GetTriangles(0).Length);
        Assert.Equal(2 * 72, both.GetTriangles(0).Length);

        // The faces where the cubes touch (x = 0): cut once, their diagonals cross; cut both ways, they are the same.
        Assert.NotEqual(FaceEdges(once, 0, 0), FaceEdges(once, 1, 0));
        Assert.Equal(FaceEdges(both, 0, 0), FaceEdges(both, 1, 0));
    }

    /// <summary>The edges of the triangles of one cube of the pair that lie in the plane x = <paramref name="plane"/>, as unordered point pairs.</summary>
    private static string[] FaceEdges(EditableMesh mesh, int cubeIndex, float plane)
    {
        var vertices = mesh.vertices;
        var triangles = mesh.GetTriangles(0);
        // Both cubes give the same number of indices and are stored one after the other, so half
        // the array belongs to each.
        var perCube = triangles.Length / 2;
        // The set drops edges that several triangles share, and its fixed order lets two faces be
        // compared as plain arrays.
        var edges = new SortedSet<string>(StringComparer.Ordinal);
        for (var k = cubeIndex * perCube; k < (cubeIndex + 1) * perCube; k += 3)
        {
            for (var e = 0; e < 3; e++)
            {
                var a = vertices[triangles[k + e]];
                var b = vertices[triangles[k + ((e + 1) % 3)]];
                // Both ends must lie in the plane; an edge that only touches it with one end
                // belongs to another face.
                if (MathF.Abs(a.X - plane) < 1e-4f && MathF.Abs(b.X - plane) < 1e-4f)
                {
                    var (p, q) = (Key(a), Key(b));
                    // The lesser key goes first, so an edge walked from either end gives the same
                    // text. Touching faces wind in opposite directions and would otherwise never
                    // match.
                    edges.Add(string.CompareOrdinal(p, q) < 0 ? p + "-" + q : q + "-" + p);
                }
            }
        }

        return [.. edges];

        // X is left out because it is the same across the plane. One decimal is enough to tell
        // corners at ±0.5 apart.
        static string Key(Vector3 v) => FormattableString.Invariant($"{v.Y:0.0},{v.Z:0.0}");
    }

    /// <summary>
    /// Starting from the largest float lets the first point replace it on each axis; an empty array
    /// would return that start value.
    /// </summary>
    private static Vector3 Min(Vector3[] points) => points.Aggregate(new Vector3(float.MaxValue), Vector3.Min);

    private static Vector3 Max(Vector3[] points) => points.Aggregate(new Vector3(float.MinValue), Vector3.Max);

    /// <summary>
    /// Compares points by distance, since turning and scaling leave small rounding errors. Points
    /// that count as equal must share a hash code, and a constant is the simple way to ensure that.
    /// </summary>
    private sealed class Tolerance : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        public int GetHashCode(Vector3 v) => 0;
    }
}
