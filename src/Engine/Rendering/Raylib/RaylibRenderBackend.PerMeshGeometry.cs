/*
 * Draws the frame's quads, billboards and lines as camera-facing or free quads in one
 * immediate-mode batch. DrawGeometryImmediate sets the depth state, opens the batch and runs the
 * three helpers, which filter by layer and emit four corners per quad through SetColor and Vertex.
 * The helpers work only between its Begin and End calls, and their order is the drawing order,
 * with no sorting by distance.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine;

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

        // The camera's own right and up axes in world space, which make billboards parallel to the
        // picture.
        var right = Vector3.Transform(Vector3.UnitX, view.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
        DrawQuads(view.CullingMask);
        DrawBillboards(view.CullingMask, right, up);
        DrawLines(view.CullingMask, view.Position);
        Rlgl.End();
        // Vertices only gather until the batch is flushed, so the flush must come before depth
        // writing is switched back on.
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
            Vertex(quad.A);
            Vertex(quad.B);
            Vertex(quad.C);
            Vertex(quad.D);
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

            var half = board.Size * 0.5f;
            var (sin, cos) = MathF.SinCos(board.Rotation);
            // The camera axes turned by the rotation in radians and scaled to half the size. With
            // size 2 and no rotation, x is right and y is up, so the corners lie 1 unit out along
            // each.
            var x = ((right * cos) + (up * sin)) * half;
            var y = ((up * cos) - (right * sin)) * half;
            SetColor(board.Color);
            // Corners go around the edge; a crossed order would fold the quad.
            Vertex(board.Position - x - y);
            Vertex(board.Position + x - y);
            Vertex(board.Position + x + y);
            Vertex(board.Position - x + y);
        }
    }

    private void DrawLines(int cullingMask, Vector3 eye)
    {
        var points = frame.LinePoints;
        for (var i = 0; i < frame.Lines.Count; i++)
        {
            ref var line = ref frame.Lines[i];
            // A line needs two points for a segment, and its whole range must lie in the shared
            // point list: first point 4 with 3 points needs at least 7 entries.
            if ((line.LayerBit & cullingMask) == 0 || line.PointCount < 2 || line.FirstPoint < 0
                || line.FirstPoint + line.PointCount > points.Count)
            {
                continue;
            }

            SetColor(line.Color);
            var half = line.Width * 0.5f;
            for (var p = line.FirstPoint; p < line.FirstPoint + line.PointCount - 1; p++)
            {
                var a = points[p];
                var b = points[p + 1];

                // Each segment faces the eye: its width runs across both the segment and the line of sight.
                var side = Vector3.Cross(b - a, eye - a);
                var length = side.Length();
                // The cross product vanishes when the points coincide or the segment aims at the
                // eye; dividing by that length would give unusable corners.
                if (length < 1e-6f)
                {
                    continue;
                }

                // Normalises and scales in one step: with length 4 and width 2, the factor is 0.25
                // and the side becomes 1 long.
                side *= half / length;
                Vertex(a - side);
                Vertex(b - side);
                Vertex(b + side);
                Vertex(a + side);
            }
        }
    }

    /// <summary>
    /// Sets the current colour, which holds for the vertices that follow, so it is called before
    /// them.
    /// </summary>
    private static void SetColor(Color c) =>
        Rlgl.Color4ub(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
