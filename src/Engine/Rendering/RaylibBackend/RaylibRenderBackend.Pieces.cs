/*
 * Draws ranges of the frame's pieces as indexed quads with a shader of their own.
 * LoadPieceResources builds the shader, vertex array and index buffer once; UploadPieces then
 * rewrites the vertex buffer from frame.Pieces and must run before DrawPieces, which finds its
 * range by byte offset alone. DrawPieces turns depth writing back on when it is done, but leaves
 * blending on and backface culling off for whatever is drawn next.
 */
using System.Numerics;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Rendering.RaylibBackend;

/// <summary>
/// The pieces (decal quads and blob shadows, particles, ribbon segments): every view's pieces are written out as
/// corners into one dynamic buffer, uploaded once per frame, and each kind is one draw over a fixed index buffer of
/// quads (split where a kind holds more quads than 16-bit indices reach). They are blended, tested against the
/// depth buffer without writing it, and drawn from both sides.
/// </summary>
public sealed unsafe partial class RaylibRenderBackend
{
    /// <summary>
    /// Whole quads that fit in MaximumIndexedVertices at four corners each. The index buffer's
    /// length and the split in DrawPieces both rest on this number.
    /// </summary>
    private const int QuadsPerDraw = MaximumIndexedVertices / 4;

    private readonly DrawList<PieceVertex> pieceVertices = new(1024);
    private StreamBuffer pieceBuffer;
    private Shader pieceShader;
    private SceneUniforms pieceUniforms;
    private uint pieceVao;
    private uint pieceEbo;

    private void LoadPieceResources()
    {
        pieceShader = Raylib.LoadShaderFromMemory(PieceShaderSource.Vertex, PieceShaderSource.Fragment);
        if (!Raylib.IsShaderValid(pieceShader))
        {
            Log.Error("The piece shader did not compile; particles, decals and lines are not drawn.");
        }

        pieceUniforms = SceneUniforms.Find(pieceShader);
        var indices = new ushort[QuadsPerDraw * 6];
        for (var q = 0; q < QuadsPerDraw; q++)
        {
            // Two triangles share the diagonal from the first corner to the third: quad 1 owns
            // corners 4 to 7 and gets 4, 5, 6 and 4, 6, 7.
            var corner = (ushort)(q * 4);
            indices[(q * 6) + 0] = corner;
            indices[(q * 6) + 1] = (ushort)(corner + 1);
            indices[(q * 6) + 2] = (ushort)(corner + 2);
            indices[(q * 6) + 3] = corner;
            indices[(q * 6) + 4] = (ushort)(corner + 2);
            indices[(q * 6) + 5] = (ushort)(corner + 3);
        }

        pieceVao = Rlgl.LoadVertexArray();
        // The vertex array records the index buffer bound while it is active, so the buffer is
        // loaded in between; DrawPieces then binds only the array to get its indices.
        Rlgl.EnableVertexArray(pieceVao);
        fixed (ushort* i = indices)
        {
            pieceEbo = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
        }

        for (var location = 0u; location < 4; location++)
        {
            Rlgl.EnableVertexAttribute(location);
        }

        Rlgl.DisableVertexArray();
        pieceBuffer = StreamBuffer.Create(1024 * PieceVertex.Stride);
    }

    private void UnloadPieceResources()
    {
        Rlgl.UnloadVertexArray(pieceVao);
        Rlgl.UnloadVertexBuffer(pieceEbo);
        pieceBuffer.Unload();
        Raylib.UnloadShader(pieceShader);
    }

    private void UploadPieces()
    {
        pieceVertices.Clear();
        var pieces = frame.Pieces.Span;
        var first = pieceVertices.AddRange(pieces.Length * 4);
        var corners = pieceVertices.Span[first..];
        for (var i = 0; i < pieces.Length; i++)
        {
            // Piece i takes corners i * 4 to i * 4 + 3, in the order of frame.Pieces; the offsets
            // in DrawPieces depend on this.
            PieceVertex.Write(pieces[i], corners.Slice(i * 4, 4));
        }

        fixed (PieceVertex* data = pieceVertices.Span)
        {
            pieceBuffer.Upload(data, pieceVertices.Count * PieceVertex.Stride);
        }
    }

    /// <summary>Draws <paramref name="count"/> pieces from <paramref name="first"/>; answers the draw calls.</summary>
    private int DrawPieces(ref ViewDraw view, in Matrix4x4 viewProjection, int first, int count)
    {
        if (count == 0)
        {
            return 0;
        }

        Rlgl.EnableShader(pieceShader.Id);
        pieceUniforms.Set(pieceShader, viewProjection, ref view, frame);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableVertexArray(pieceVao);
        Rlgl.EnableVertexBuffer(pieceBuffer.Id);
        var calls = 0;
        // A count of QuadsPerDraw + 5 makes two calls, the second with 5 quads.
        for (var start = 0; start < count; start += QuadsPerDraw)
        {
            var quads = Math.Min(QuadsPerDraw, count - start);
            // The indices start from corner 0 in every call, so the attributes are moved instead:
            // piece 10 begins 40 vertices into the buffer.
            var offset = (first + start) * 4 * PieceVertex.Stride;
            // Three floats at byte 0, two at 12, four bytes scaled to 0..1 at 20 and one float at
            // 24. These must match the field order of PieceVertex and the shader's locations 0 to
            // 3.
            Rlgl.SetVertexAttribute(0, 3, GlFloat, false, PieceVertex.Stride, offset);
            Rlgl.SetVertexAttribute(1, 2, GlFloat, false, PieceVertex.Stride, offset + 12);
            Rlgl.SetVertexAttribute(2, 4, GlUnsignedByte, true, PieceVertex.Stride, offset + 20);
            Rlgl.SetVertexAttribute(3, 1, GlFloat, false, PieceVertex.Stride, offset + 24);
            Rlgl.DrawVertexArrayElements(0, quads * 6, null);
            calls++;
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.EnableDepthMask();
        return calls;
    }
}
