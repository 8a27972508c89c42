/*
 * Sends the frame's quads, billboards and ribbons to Rlgl as flat coloured corners, four to a
 * piece. DrawGeometryImmediate sets the depth state and opens one quad batch; DrawQuads,
 * DrawBillboards and DrawLines fill it and only work between its Begin and End. The projection and
 * view matrices must already be loaded, as DrawViewPerMesh does before calling it.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Rendering.RaylibBackend;

public sealed partial class RaylibRenderBackend
{
    /// <summary>
    /// The old path's pieces: the geometry sources' billboards, quads and ribbons unlit through Raylib's immediate
    /// mode, after the solid meshes, tested against the depth buffer but not writing it. Raylib gathers these
    /// vertices into its own dynamic batch; answers one draw call for them.
    /// </summary>
    private int DrawGeometryImmediate(ref ViewDraw view)
    {
        if (frame.Billboards.Count == 0 && frame.Quads.Count == 0 && frame.Lines.Count == 0)
        {
            return 0;
        }

        // The view's own right and up axes in world space, worked out once here so that every
        // billboard lies parallel to the view plane.
        var right = Vector3.Transform(Vector3.UnitX, view.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        // Depth writing stays off until the batch is flushed: End only queues the vertices, so
        // turning the mask on before DrawRenderBatchActive would let the pieces write depth after
        // all.
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
        DrawQuads(view.CullingMask);
        DrawBillboards(view.CullingMask, right, up);
        DrawLines(view.CullingMask, view.Position);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        return 1;
    }

    private void DrawQuads(int cullingMask)
    {
        for (var i = 0; i < frame.Quads.Count; i++)
        {
            ref var quad = ref frame.Quads[i];
            if ((quad.LayerBit & cullingMask) == 0)
            {
                continue;
            }

            SetColor(quad.Color);
            Corners(new Piece { A = quad.A, B = quad.B, C = quad.C, D = quad.D });
        }
    }

    private void DrawBillboards(int cullingMask, Vector3 right, Vector3 up)
    {
        for (var i = 0; i < frame.Billboards.Count; i++)
        {
            ref var board = ref frame.Billboards[i];
            if ((board.LayerBit & cullingMask) == 0 || board.Size <= 0f)
            {
                continue;
            }

            SetColor(board.Color);
            Corners(Piece.Billboard(board, right, up));
        }
    }

    private void DrawLines(int cullingMask, Vector3 eye)
    {
        var points = frame.LinePoints;
        for (var i = 0; i < frame.Lines.Count; i++)
        {
            ref var line = ref frame.Lines[i];
            // A ribbon needs two points and a range inside LinePoints, or the whole line is
            // skipped: FirstPoint 6 with PointCount 4 needs at least 10 points.
            if ((line.LayerBit & cullingMask) == 0 || line.PointCount < 2 || line.FirstPoint < 0
                || line.FirstPoint + line.PointCount > points.Count)
            {
                continue;
            }

            SetColor(line.Color);
            var half = line.Width * 0.5f;
            // Stops one short because p + 1 is read too: four points from 6 give the segments 6-7,
            // 7-8 and 8-9.
            for (var p = line.FirstPoint; p < line.FirstPoint + line.PointCount - 1; p++)
            {
                if (Piece.TrySegment(points[p], points[p + 1], eye, half, 0, out var segment))
                {
                    Corners(segment);
                }
            }
        }
    }

    /// <summary>
    /// Rlgl keeps this colour for the vertices that follow, so it must be set before Corners.
    /// </summary>
    private static void SetColor(Color c) =>
        Rlgl.Color4ub(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    private static void Corners(in Piece piece)
    {
        Vertex(piece.A);
        Vertex(piece.B);
        Vertex(piece.C);
        Vertex(piece.D);
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
