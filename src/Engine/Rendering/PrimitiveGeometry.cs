using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Geometry of the built-in meshes at each level of detail, as plain arrays so it can be built and checked without
/// a graphics device. Every mesh is centred as <see cref="PrimitiveMesh"/> describes, its normals point outwards
/// and its triangles wind so that (b − a) × (c − a) points along the outward normal. Any thread.
/// </summary>
internal static class PrimitiveGeometry
{
    /// <summary>The most levels of detail any built-in mesh has.</summary>
    public const int MaximumLods = 5;

    // Rings and slices per level of detail, finest first. The finest levels match what the meshes had before
    // levels of detail existed; the coarser ones are for shapes a few tens of pixels across and the coarsest for
    // those a few pixels across, where a rounded prism cannot be told from a capsule.
    private static readonly (int Rings, int Slices)[] SphereLods = [(12, 18), (8, 12), (5, 8), (3, 6), (2, 4)];
    private static readonly (int CapRings, int Slices)[] CapsuleLods = [(5, 18), (3, 12), (2, 8), (1, 6), (1, 4)];
    private static readonly int[] CylinderLods = [18, 12, 8, 6, 4];

    /// <summary>
    /// Cells along each side of the plane. The plane is lit at its vertices like every mesh, so it is cut into
    /// cells small enough for a point light's pool to look round on a floor scaled up tenfold.
    /// </summary>
    public const int PlaneCells = 24;

    /// <summary>Vertices, normals and triangle indices of a mesh.</summary>
    public readonly record struct MeshData(Vector3[] Positions, Vector3[] Normals, ushort[] Indices)
    {
        public int TriangleCount => Indices.Length / 3;
    }

    private static MeshData[]? cache;

    /// <summary>The mesh of a kind at a level of detail, built once and shared; never change its arrays.</summary>
    public static MeshData Cached(PrimitiveMesh mesh, int lod)
    {
        cache ??= BuildAll();
        var index = ((int)mesh * MaximumLods) + Math.Clamp(lod, 0, MaximumLods - 1);
        return (uint)index < (uint)cache.Length ? cache[index] : cache[0];
    }

    private static MeshData[] BuildAll()
    {
        var all = new MeshData[5 * MaximumLods];
        for (var i = 0; i < all.Length; i++)
        {
            all[i] = Build((PrimitiveMesh)(i / MaximumLods), i % MaximumLods);
        }

        return all;
    }

    /// <summary>Triangles of a mesh kind at a level of detail (0 for an unknown kind).</summary>
    public static int TriangleCount(PrimitiveMesh mesh, int lod) =>
        (uint)mesh < 5u ? Cached(mesh, lod).TriangleCount : 0;

    /// <summary>How many levels of detail the mesh kind has (1 for the cube and the plane).</summary>
    public static int LodCount(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Sphere => SphereLods.Length,
        PrimitiveMesh.Capsule => CapsuleLods.Length,
        PrimitiveMesh.Cylinder => CylinderLods.Length,
        _ => 1,
    };

    /// <summary>The mesh of a kind at a level of detail (0 the finest; beyond the last, the last).</summary>
    public static MeshData Build(PrimitiveMesh mesh, int lod)
    {
        lod = Math.Clamp(lod, 0, LodCount(mesh) - 1);
        return mesh switch
        {
            PrimitiveMesh.Sphere => Sphere(SphereLods[lod].Rings, SphereLods[lod].Slices),
            PrimitiveMesh.Capsule => Capsule(capRings: CapsuleLods[lod].CapRings, slices: CapsuleLods[lod].Slices),
            PrimitiveMesh.Cylinder => Cylinder(CylinderLods[lod]),
            PrimitiveMesh.Plane => Plane(PlaneCells),
            _ => Cube(),
        };
    }

    /// <summary>
    /// A capsule along +Y, centred on the origin: radius <paramref name="radius"/>, total height
    /// <paramref name="height"/> (at least the diameter), each cap split into <paramref name="capRings"/> rings of
    /// <paramref name="slices"/> segments. Normals point outwards.
    /// </summary>
    public static MeshData Capsule(float radius = 0.5f, float height = 2f, int capRings = 8, int slices = 24)
    {
        capRings = Math.Max(1, capRings);
        slices = Math.Max(3, slices);
        height = Math.Max(height, radius * 2f);
        var halfCylinder = (height * 0.5f) - radius;

        // Rings from the top pole to the bottom pole: the top cap's rings, then the bottom cap's. The cylinder is
        // the band between the last top ring and the first bottom ring, which share the equator's normal.
        var ringCount = (capRings + 1) * 2;
        var columns = slices + 1;
        var positions = new Vector3[ringCount * columns];
        var normals = new Vector3[positions.Length];
        var v = 0;
        for (var ring = 0; ring < ringCount; ring++)
        {
            var top = ring <= capRings;
            var step = top ? ring : ring - (capRings + 1);
            // Polar angle from +Y: the top cap goes 0..90°, the bottom cap 90..180°.
            var polar = (top ? step : capRings + step) * (MathF.PI * 0.5f / capRings);
            var (sinPolar, cosPolar) = MathF.SinCos(polar);
            var centreY = top ? halfCylinder : -halfCylinder;
            for (var column = 0; column < columns; column++)
            {
                var normal = RingNormal(sinPolar, cosPolar, column, slices);
                normals[v] = normal;
                positions[v] = new Vector3(normal.X * radius, centreY + (normal.Y * radius), normal.Z * radius);
                v++;
            }
        }

        return new MeshData(positions, normals, GridIndices(ringCount, columns, poles: true));
    }

    /// <summary>A sphere of diameter 1 centred on the origin: <paramref name="rings"/> bands of <paramref name="slices"/> segments.</summary>
    public static MeshData Sphere(int rings, int slices)
    {
        rings = Math.Max(2, rings);
        slices = Math.Max(3, slices);
        var columns = slices + 1;
        var positions = new Vector3[(rings + 1) * columns];
        var normals = new Vector3[positions.Length];
        var v = 0;
        for (var ring = 0; ring <= rings; ring++)
        {
            var (sinPolar, cosPolar) = MathF.SinCos(ring * MathF.PI / rings);
            for (var column = 0; column < columns; column++)
            {
                var normal = RingNormal(sinPolar, cosPolar, column, slices);
                normals[v] = normal;
                positions[v] = normal * 0.5f;
                v++;
            }
        }

        return new MeshData(positions, normals, GridIndices(rings + 1, columns, poles: true));
    }

    /// <summary>A closed cylinder of diameter 1 and height 2 along +Y, centred on the origin.</summary>
    public static MeshData Cylinder(int slices)
    {
        slices = Math.Max(3, slices);
        var columns = slices + 1;

        // The side (two rings sharing outward normals), then each cap: a centre and its own rim facing along ±Y.
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();
        for (var ring = 0; ring < 2; ring++)
        {
            var y = ring == 0 ? 1f : -1f;
            for (var column = 0; column < columns; column++)
            {
                var normal = RingNormal(1f, 0f, column, slices);
                normals.Add(normal);
                positions.Add(new Vector3(normal.X * 0.5f, y, normal.Z * 0.5f));
            }
        }

        indices.AddRange(GridIndices(2, columns, poles: false));
        foreach (var up in (ReadOnlySpan<bool>)[true, false])
        {
            var normal = up ? Vector3.UnitY : -Vector3.UnitY;
            var centre = (ushort)positions.Count;
            positions.Add(normal);
            normals.Add(normal);
            for (var column = 0; column < slices; column++)
            {
                var rim = RingNormal(1f, 0f, column, slices) * 0.5f;
                positions.Add(new Vector3(rim.X, normal.Y, rim.Z));
                normals.Add(normal);
            }

            for (var column = 0; column < slices; column++)
            {
                var a = (ushort)(centre + 1 + column);
                var b = (ushort)(centre + 1 + ((column + 1) % slices));
                AddOriented(indices, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions), centre, a, b, normal);
            }
        }

        return new MeshData([.. positions], [.. normals], [.. indices]);
    }

    /// <summary>A cube of side 1 centred on the origin, each face with its own four vertices.</summary>
    public static MeshData Cube()
    {
        var positions = new Vector3[24];
        var normals = new Vector3[24];
        var indices = new List<ushort>(36);
        ReadOnlySpan<Vector3> faces = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (var f = 0; f < faces.Length; f++)
        {
            var n = faces[f];

            // Two axes across the face; the corners go round it.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            var first = (ushort)(f * 4);
            for (var c = 0; c < 4; c++)
            {
                var su = c is 0 or 3 ? -0.5f : 0.5f;
                var sw = c is 0 or 1 ? -0.5f : 0.5f;
                positions[first + c] = (n * 0.5f) + (u * su) + (w * sw);
                normals[first + c] = n;
            }

            AddOriented(indices, positions, first, (ushort)(first + 1), (ushort)(first + 2), n);
            AddOriented(indices, positions, first, (ushort)(first + 2), (ushort)(first + 3), n);
        }

        return new MeshData(positions, normals, [.. indices]);
    }

    /// <summary>A 10 by 10 plane in X and Z facing +Y, cut into <paramref name="cells"/> by <paramref name="cells"/> squares.</summary>
    public static MeshData Plane(int cells)
    {
        cells = Math.Clamp(cells, 1, 200);
        var columns = cells + 1;
        var positions = new Vector3[columns * columns];
        var normals = new Vector3[positions.Length];
        for (var row = 0; row < columns; row++)
        {
            for (var column = 0; column < columns; column++)
            {
                // Rows run from +Z to −Z so that the shared grid winding faces +Y.
                positions[(row * columns) + column] = new Vector3((column * 10f / cells) - 5f, 0f, 5f - (row * 10f / cells));
                normals[(row * columns) + column] = Vector3.UnitY;
            }
        }

        return new MeshData(positions, normals, GridIndices(columns, columns, poles: false));
    }

    private static Vector3 RingNormal(float sinPolar, float cosPolar, int column, int slices)
    {
        var (sinAz, cosAz) = MathF.SinCos(column * (MathF.Tau / slices));
        return new Vector3(sinPolar * cosAz, cosPolar, sinPolar * sinAz);
    }

    /// <summary>
    /// Two triangles per cell of a grid of rows by columns of vertices, wound so that they face outwards for
    /// rings that run from +Y down and columns that turn from +X towards +Z. With <paramref name="poles"/> the
    /// first and last rows are single points (a sphere's poles), and the cells there get one triangle each: the
    /// other would have no area, and every triangle costs the software rasteriser alike.
    /// </summary>
    private static ushort[] GridIndices(int rows, int columns, bool poles)
    {
        var indices = new List<ushort>((rows - 1) * (columns - 1) * 6);
        for (var row = 0; row < rows - 1; row++)
        {
            for (var column = 0; column < columns - 1; column++)
            {
                var a = (ushort)((row * columns) + column);
                var b = (ushort)(a + columns);
                var c = (ushort)(a + 1);
                var d = (ushort)(b + 1);
                if (!(poles && row == 0))
                {
                    indices.Add(a);
                    indices.Add(c);
                    indices.Add(b);
                }

                if (!(poles && row == rows - 2))
                {
                    indices.Add(c);
                    indices.Add(d);
                    indices.Add(b);
                }
            }
        }

        return [.. indices];
    }

    /// <summary>Adds the triangle a, b, c, turned round when needed so that it faces along the normal.</summary>
    private static void AddOriented(List<ushort> indices, ReadOnlySpan<Vector3> positions, ushort a, ushort b, ushort c, Vector3 normal)
    {
        var facing = Vector3.Dot(Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]), normal);
        indices.Add(a);
        indices.Add(facing >= 0f ? b : c);
        indices.Add(facing >= 0f ? c : b);
    }
}
