using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Turns a built frame's draw list into what a backend draws in few calls, view by view. Meshes: those the view
/// cannot show are left out (layers outside the culling mask, fully clear colours, outside the frustum or wholly
/// beyond the fog), each remaining one gets a level of detail by its size on the screen, and the solid ones are
/// grouped by mesh and level (one <see cref="MeshBatch"/> per group, its instances together in
/// <see cref="RenderFrame.Instances"/>); see-through ones follow, farthest first, with neighbours of the same mesh
/// and level sharing a batch. Pieces: every quad, billboard (turned to face the view) and ribbon segment of the
/// view's layers becomes a <see cref="Piece"/>, except billboards small on the screen, which become point sprites
/// (<see cref="PointPiece"/>). Works in O(n) per view plus the sort of the see-through
/// meshes, and allocates nothing once the frame's lists have grown. Main thread, render step.
/// </summary>
internal static class RenderBatcher
{
    /// <summary>Kinds of built-in mesh.</summary>
    public const int MeshKinds = 5;

    private const int Keys = MeshKinds * PrimitiveGeometry.MaximumLods;

    /// <summary>
    /// The smallest radius on the screen, in pixels, at which a mesh still takes each of its finer levels of
    /// detail, per quality level (low, medium, high).
    /// </summary>
    private static readonly float[][] LodThresholds = [[100f, 40f, 16f, 8f], [60f, 24f, 10f, 5f], [36f, 14f, 6f, 3f]];

    /// <summary>The most pixels across a billboard may cover and still be drawn as a point sprite.</summary>
    public const float LargestPointPixels = 48f;

    [ThreadStatic]
    private static Scratch? scratch;

    public static void Batch(RenderFrame frame)
    {
        var s = scratch ??= new Scratch();
        for (var v = 0; v < frame.Views.Count; v++)
        {
            ref var view = ref frame.Views[v];
            if (view.Viewport.Width <= 0 || view.Viewport.Height <= 0)
            {
                // A view made without a viewport (by hand) draws over the whole frame.
                view.Viewport = new PixelRect(0, 0, Math.Max(1, frame.Width), Math.Max(1, frame.Height));
            }

            BatchMeshes(frame, ref view, s);
            AddPieces(frame, ref view);
        }
    }

    /// <summary>The level of detail for a mesh of the given radius on the screen (pixels) at a quality level.</summary>
    public static int LodFor(PrimitiveMesh mesh, float screenRadius, QualityLevel quality)
    {
        var levels = PrimitiveGeometry.LodCount(mesh);
        if (levels == 1)
        {
            return 0;
        }

        var thresholds = LodThresholds[Math.Clamp((int)quality, 0, LodThresholds.Length - 1)];
        var lod = 0;
        while (lod < thresholds.Length && screenRadius < thresholds[lod])
        {
            lod++;
        }

        return Math.Min(lod, levels - 1);
    }

    private static void BatchMeshes(RenderFrame frame, ref ViewDraw view, Scratch s)
    {
        var meshes = frame.Meshes;
        s.Prepare(meshes.Count);
        var frustum = new ViewFrustum(view, view.Viewport.Width, view.Viewport.Height, frame.FogEnabled ? frame.FogEnd : float.PositiveInfinity);
        var pixelsPerUnit = view.Viewport.Height * 0.5f / frustum.TanHalfHeight;
        Span<int> counts = stackalloc int[Keys];
        counts.Clear();
        s.SeeThrough.Clear();
        for (var i = 0; i < meshes.Count; i++)
        {
            ref var draw = ref meshes[i];
            s.KeyOf[i] = -1;
            if ((draw.LayerBit & view.CullingMask) == 0 || draw.Color.A <= 0f
                || !frustum.MayShow(draw.Mesh, draw.World, out var depth, out var radius))
            {
                continue;
            }

            var screenRadius = depth > view.NearClip ? radius * pixelsPerUnit / depth : float.MaxValue;
            var key = ((int)draw.Mesh * PrimitiveGeometry.MaximumLods) + LodFor(draw.Mesh, screenRadius, frame.Quality);
            if (draw.Color.A < 1f)
            {
                ref var entry = ref s.SeeThrough.Add();
                entry.Index = i;
                entry.Key = key;
                entry.Distance = Vector3.DistanceSquared(view.Position, draw.World.Translation);
                continue;
            }

            s.KeyOf[i] = key;
            counts[key]++;
        }

        // Solid meshes: each group's instances together, in list order within the group.
        view.FirstBatch = frame.Batches.Count;
        var total = 0;
        Span<int> cursor = stackalloc int[Keys];
        for (var key = 0; key < Keys; key++)
        {
            cursor[key] = total;
            total += counts[key];
        }

        var first = frame.Instances.AddRange(total);
        for (var i = 0; i < meshes.Count; i++)
        {
            var key = s.KeyOf[i];
            if (key >= 0)
            {
                Fill(ref frame.Instances[first + cursor[key]++], ref meshes[i]);
            }
        }

        var start = first;
        for (var key = 0; key < Keys; key++)
        {
            if (counts[key] == 0)
            {
                continue;
            }

            ref var batch = ref frame.Batches.Add();
            batch.Mesh = (PrimitiveMesh)(key / PrimitiveGeometry.MaximumLods);
            batch.Lod = key % PrimitiveGeometry.MaximumLods;
            batch.Material = MaterialKind.Opaque;
            batch.FirstInstance = start;
            batch.InstanceCount = counts[key];
            start += counts[key];
        }

        view.OpaqueBatchCount = frame.Batches.Count - view.FirstBatch;

        // See-through meshes, farthest first so each blends over what lies behind it.
        var sorted = s.SeeThrough.Span;
        sorted.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        var lastKey = -1;
        foreach (var entry in sorted)
        {
            var index = frame.Instances.AddRange(1);
            Fill(ref frame.Instances[index], ref meshes[entry.Index]);
            if (entry.Key == lastKey)
            {
                frame.Batches[frame.Batches.Count - 1].InstanceCount++;
                continue;
            }

            ref var batch = ref frame.Batches.Add();
            batch.Mesh = (PrimitiveMesh)(entry.Key / PrimitiveGeometry.MaximumLods);
            batch.Lod = entry.Key % PrimitiveGeometry.MaximumLods;
            batch.Material = MaterialKind.SeeThrough;
            batch.FirstInstance = index;
            batch.InstanceCount = 1;
            lastKey = entry.Key;
        }

        view.SeeThroughBatchCount = frame.Batches.Count - view.FirstBatch - view.OpaqueBatchCount;
    }

    private static void Fill(ref MeshInstance instance, ref MeshDraw draw)
    {
        instance.SetWorld(draw.World);
        instance.Color = draw.Color.ToVector4();
        instance.Emission = new Vector4(draw.Emission.R, draw.Emission.G, draw.Emission.B, 0f);
    }

    private static void AddPieces(RenderFrame frame, ref ViewDraw view)
    {
        var pieces = frame.Pieces;
        var mask = view.CullingMask;
        view.FirstPiece = pieces.Count;
        for (var i = 0; i < frame.Quads.Count; i++)
        {
            ref var quad = ref frame.Quads[i];
            if ((quad.LayerBit & mask) == 0 || quad.Color.A <= 0f)
            {
                continue;
            }

            ref var piece = ref pieces.Add();
            piece.A = quad.A;
            piece.B = quad.B;
            piece.C = quad.C;
            piece.D = quad.D;
            piece.Rgba = Piece.Pack(quad.Color);
            piece.Softness = Math.Clamp(quad.Softness, 0f, 1f);
        }

        view.QuadPieceCount = pieces.Count - view.FirstPiece;

        var right = Vector3.Transform(Vector3.UnitX, view.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        var pixelsPerUnit = view.Viewport.Height * 0.5f / MathF.Tan(view.FieldOfView * (MathF.PI / 360f));
        view.FirstPoint = frame.Points.Count;
        for (var i = 0; i < frame.Billboards.Count; i++)
        {
            ref var board = ref frame.Billboards[i];
            if ((board.LayerBit & mask) == 0 || !(board.Size > 0f) || board.Color.A <= 0f)
            {
                continue;
            }

            // A small one is a point sprite: one vertex instead of four, one primitive instead of two. A point
            // sprite cannot turn; round particles need not.
            var depth = Vector3.Dot(board.Position - view.Position, forward);
            if (frame.PointSprites && depth > view.NearClip && board.Size * pixelsPerUnit / depth <= LargestPointPixels)
            {
                ref var point = ref frame.Points.Add();
                point.Position = board.Position;
                point.Size = board.Size;
                point.Rgba = Piece.Pack(board.Color);
                continue;
            }

            pieces.Add() = Piece.Billboard(board, right, up);
        }

        view.BillboardPieceCount = pieces.Count - view.FirstPiece - view.QuadPieceCount;
        view.PointCount = frame.Points.Count - view.FirstPoint;
        AddRibbons(frame, ref view);
        view.LinePieceCount = pieces.Count - view.FirstPiece - view.QuadPieceCount - view.BillboardPieceCount;
    }

    private static void AddRibbons(RenderFrame frame, ref ViewDraw view)
    {
        var points = frame.LinePoints;
        var eye = view.Position;
        for (var i = 0; i < frame.Lines.Count; i++)
        {
            ref var line = ref frame.Lines[i];
            if ((line.LayerBit & view.CullingMask) == 0 || line.PointCount < 2 || line.FirstPoint < 0
                || line.FirstPoint + line.PointCount > points.Count || line.Color.A <= 0f)
            {
                continue;
            }

            var half = line.Width * 0.5f;
            var rgba = Piece.Pack(line.Color);
            for (var p = line.FirstPoint; p < line.FirstPoint + line.PointCount - 1; p++)
            {
                if (Piece.TrySegment(points[p], points[p + 1], eye, half, rgba, out var segment))
                {
                    frame.Pieces.Add() = segment;
                }
            }
        }
    }

    private struct SeeThroughEntry
    {
        public int Index;
        public int Key;
        public float Distance;
    }

    /// <summary>Working lists reused from frame to frame.</summary>
    private sealed class Scratch
    {
        public int[] KeyOf = new int[256];

        public DrawList<SeeThroughEntry> SeeThrough { get; } = new(32);

        public void Prepare(int meshes)
        {
            if (KeyOf.Length < meshes)
            {
                KeyOf = new int[Math.Max(meshes, KeyOf.Length * 2)];
            }
        }
    }
}
