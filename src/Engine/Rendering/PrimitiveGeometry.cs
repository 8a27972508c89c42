using System.Numerics;

namespace Engine;

/// <summary>
/// Geometry of the built-in meshes that Raylib does not generate (the capsule), as plain arrays so it can be
/// built and checked without a graphics device. Any thread.
/// </summary>
internal static class PrimitiveGeometry
{
    /// <summary>Vertices, normals and triangle indices of a mesh.</summary>
    public readonly record struct MeshData(Vector3[] Positions, Vector3[] Normals, ushort[] Indices);

    /// <summary>
    /// A capsule along +Y, centred on the origin: radius <paramref name="radius"/>, total height
    /// <paramref name="height"/> (at least the diameter), each cap split into <paramref name="capRings"/> rings of
    /// <paramref name="slices"/> segments. Normals point outwards.
    /// </summary>
    public static MeshData Capsule(float radius = 0.5f, float height = 2f, int capRings = 8, int slices = 24)
    {
        capRings = Math.Max(2, capRings);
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
                var azimuth = column * (MathF.Tau / slices);
                var (sinAz, cosAz) = MathF.SinCos(azimuth);
                var normal = new Vector3(sinPolar * cosAz, cosPolar, sinPolar * sinAz);
                normals[v] = normal;
                positions[v] = new Vector3(normal.X * radius, centreY + (normal.Y * radius), normal.Z * radius);
                v++;
            }
        }

        var indices = new ushort[(ringCount - 1) * slices * 6];
        var k = 0;
        for (var ring = 0; ring < ringCount - 1; ring++)
        {
            for (var column = 0; column < slices; column++)
            {
                var a = (ushort)((ring * columns) + column);
                var b = (ushort)(a + columns);
                var c = (ushort)(a + 1);
                var d = (ushort)(b + 1);
                indices[k++] = a;
                indices[k++] = c;
                indices[k++] = b;
                indices[k++] = c;
                indices[k++] = d;
                indices[k++] = b;
            }
        }

        return new MeshData(positions, normals, indices);
    }
}
