/*
 * Checks the meshes PrimitiveGeometry builds, both for sound triangles and for agreed sizes.
 * Meshes feeds the first theory with a row per kind and level, so a new enum value or level is
 * tested without touching this class. The other tests compare triangle counts between levels and
 * pin the outer dimensions. No test steps a host; the geometry is built or fetched directly and
 * compared.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class PrimitiveGeometryTests
{
    /// <summary>
    /// LodCount sets the inner loop, so a kind with one level yields just the row (mesh, 0).
    /// </summary>
    public static TheoryData<PrimitiveMesh, int> Meshes()
    {
        var data = new TheoryData<PrimitiveMesh, int>();
        foreach (var mesh in Enum.GetValues<PrimitiveMesh>())
        {
            for (var lod = 0; lod < PrimitiveGeometry.LodCount(mesh); lod++)
            {
                data.Add(mesh, lod);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void EveryLevelFacesOutwards_HasNoFlatTriangles_AndFitsTheCullingSphere(PrimitiveMesh kind, int lod)
    {
        var mesh = PrimitiveGeometry.Build(kind, lod);
        Assert.Equal(mesh.Positions.Length, mesh.Normals.Length);
        // With at most 65535 vertices the highest index is 65534, so each index fits in a ushort.
        Assert.True(mesh.Positions.Length <= ushort.MaxValue);
        Assert.Equal(0, mesh.Indices.Length % 3);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.Positions.Length - 1));
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 4));

        // The culling sphere of the kind (the frustum's) holds every vertex.
        var frustum = new ViewFrustum(new ViewDraw { View = ViewMath.ViewMatrix(new Vector3(0f, 0f, -50f), Quaternion.Identity), FieldOfView = 1f, NearClip = 0.1f, FarClip = 1000f }, 100, 100);
        // Distance of the farthest vertex from the mesh origin, which is where the sphere is
        // centred under an identity world matrix.
        var radius = mesh.Positions.Max(p => p.Length());
        Assert.True(frustum.MayShow(kind, Matrix4x4.Identity, out _, out var sphere));
        Assert.True(radius <= sphere + 1e-4f, $"{kind} {lod}: a vertex lies {radius} out, the sphere holds {sphere}");

        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Positions[mesh.Indices[t]], mesh.Positions[mesh.Indices[t + 1]], mesh.Positions[mesh.Indices[t + 2]]);
            // The cross product is twice the triangle's area long and points to the side from
            // which a, b, c wind positively, so one vector serves both checks.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, $"{kind} {lod}: triangle {t / 3} has no area");
            // The sum is left unnormalised because only the sign of the dot product matters.
            var normal = mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{kind} {lod}: triangle {t / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData(PrimitiveMesh.Sphere)]
    [InlineData(PrimitiveMesh.Capsule)]
    [InlineData(PrimitiveMesh.Cylinder)]
    public void EachCoarserLevelHasFewerTriangles_AndTheFinestMatchesTheMeshBeforeLevels(PrimitiveMesh kind)
    {
        var counts = Enumerable.Range(0, PrimitiveGeometry.LodCount(kind)).Select(l => PrimitiveGeometry.TriangleCount(kind, l)).ToArray();
        Assert.Equal(PrimitiveGeometry.MaximumLods, counts.Length);
        // Pairs each level with the next, so two levels with equal counts fail too.
        Assert.True(counts.Zip(counts.Skip(1)).All(p => p.First > p.Second), string.Join(", ", counts));

        // The capsule's finest level is what the capsule always had, less the flat triangles at its poles.
        if (kind == PrimitiveMesh.Capsule)
        {
            Assert.Equal(PrimitiveGeometry.Capsule(capRings: 5, slices: 18).TriangleCount, counts[0]);
        }
    }

    [Fact]
    public void ThePlaneIsCutIntoCellsForVertexLighting_AndShapesKeepTheirSizes()
    {
        var plane = PrimitiveGeometry.Cached(PrimitiveMesh.Plane, 0);
        // Each square cell is split into two triangles.
        Assert.Equal(PrimitiveGeometry.PlaneCells * PrimitiveGeometry.PlaneCells * 2, plane.TriangleCount);
        Assert.Equal(5f, plane.Positions.Max(p => p.X), 5);
        Assert.All(plane.Positions, p => Assert.Equal(0f, p.Y));

        var cylinder = PrimitiveGeometry.Cached(PrimitiveMesh.Cylinder, 0);
        Assert.Equal((-1f, 1f), (cylinder.Positions.Min(p => p.Y), cylinder.Positions.Max(p => p.Y)));
        Assert.Equal(0.5f, cylinder.Positions.Max(p => new Vector2(p.X, p.Z).Length()), 5);
        // A coarse level must still reach radius 0.5, or a sphere would shrink when its level
        // changes.
        Assert.Equal(0.5f, PrimitiveGeometry.Cached(PrimitiveMesh.Sphere, 4).Positions.Max(p => p.Length()), 5);
        Assert.Equal(0.5f, PrimitiveGeometry.Cached(PrimitiveMesh.Cube, 0).Positions.Max(p => p.X), 5);
    }
}
