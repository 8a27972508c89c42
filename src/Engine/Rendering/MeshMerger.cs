using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// One vertex of a merged batch as the merged lit shader takes it (40 bytes): world position, world normal (not
/// normalised), colour bytes (red lowest) and emission.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct MergedVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public uint Rgba;
    public Vector3 Emission;

    public const int Stride = 40;
}

/// <summary>
/// Writes a frame's batches out as world-space vertex streams, for drawing each batch with one plain draw call:
/// every instance's copy of its mesh, its positions through the instance's transform, its normals through the
/// transform's cofactors (right under uneven scales, turned for mirrored instances), its colour and emission on
/// every vertex. Each batch's <see cref="MeshBatch.FirstVertex"/> tells where its vertices start. Allocates
/// nothing once the stream has grown. Main thread, render step.
/// </summary>
internal static class MeshMerger
{
    public static void Merge(RenderFrame frame, DrawList<MergedVertex> stream)
    {
        stream.Clear();
        for (var b = 0; b < frame.Batches.Count; b++)
        {
            ref var batch = ref frame.Batches[b];
            var mesh = PrimitiveGeometry.Cached(batch.Mesh, batch.Lod);
            var count = mesh.Positions.Length;
            batch.FirstVertex = stream.AddRange(batch.InstanceCount * count);
            var output = stream.Span.Slice(batch.FirstVertex, batch.InstanceCount * count);
            for (var i = 0; i < batch.InstanceCount; i++)
            {
                Write(ref frame.Instances[batch.FirstInstance + i], mesh, output.Slice(i * count, count));
            }
        }
    }

    private static void Write(ref MeshInstance instance, PrimitiveGeometry.MeshData mesh, Span<MergedVertex> output)
    {
        var r0 = new Vector3(instance.Row0.X, instance.Row0.Y, instance.Row0.Z);
        var r1 = new Vector3(instance.Row1.X, instance.Row1.Y, instance.Row1.Z);
        var r2 = new Vector3(instance.Row2.X, instance.Row2.Y, instance.Row2.Z);
        var t = new Vector3(instance.Row0.W, instance.Row1.W, instance.Row2.W);
        var c0 = Vector3.Cross(r1, r2);
        var c1 = Vector3.Cross(r2, r0);
        var c2 = Vector3.Cross(r0, r1);
        if (Vector3.Dot(r0, c0) < 0f)
        {
            c0 = -c0;
            c1 = -c1;
            c2 = -c2;
        }

        var c = instance.Color;
        var rgba = Piece.Pack(new Color(c.X, c.Y, c.Z, c.W));
        var emission = new Vector3(instance.Emission.X, instance.Emission.Y, instance.Emission.Z);
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        for (var v = 0; v < output.Length; v++)
        {
            var p = positions[v];
            var n = normals[v];
            ref var vertex = ref output[v];
            vertex.Position = new Vector3(Vector3.Dot(r0, p), Vector3.Dot(r1, p), Vector3.Dot(r2, p)) + t;
            vertex.Normal = new Vector3(Vector3.Dot(c0, n), Vector3.Dot(c1, n), Vector3.Dot(c2, n));
            vertex.Rgba = rgba;
            vertex.Emission = emission;
        }
    }
}
