using System.Numerics;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Rendering.RaylibBackend;

/// <summary>
/// Small particles as point sprites: every view's points go into one dynamic buffer, uploaded once per frame, and
/// each view's are one draw. Blended, tested against the depth buffer without writing it.
/// </summary>
public sealed unsafe partial class RaylibRenderBackend
{
    private StreamBuffer pointBuffer;
    private Shader pointShader;
    private SceneUniforms pointUniforms;
    private int pointPixelsPerUnit;
    private uint pointVao;

    private void LoadPointResources()
    {
        pointShader = Raylib.LoadShaderFromMemory(PointShaderSource.Vertex, PointShaderSource.Fragment);
        var usable = Raylib.IsShaderValid(pointShader) && GlDirect.HasPoints;
        if (!usable)
        {
            Log.Warning("Point sprites are not available; every particle is drawn as a quad.");
        }

        frame.PointSprites = usable;
        pointUniforms = SceneUniforms.Find(pointShader);
        pointPixelsPerUnit = Raylib.GetShaderLocation(pointShader, "pixelsPerUnit");
        pointVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(pointVao);
        for (var location = 0u; location < 3; location++)
        {
            Rlgl.EnableVertexAttribute(location);
        }

        Rlgl.DisableVertexArray();
        pointBuffer = StreamBuffer.Create(1024 * PointPiece.Stride);
    }

    private void UnloadPointResources()
    {
        Rlgl.UnloadVertexArray(pointVao);
        pointBuffer.Unload();
        Raylib.UnloadShader(pointShader);
    }

    private void UploadPoints()
    {
        fixed (PointPiece* data = frame.Points.Span)
        {
            pointBuffer.Upload(data, frame.Points.Count * PointPiece.Stride);
        }
    }

    /// <summary>Draws a view's point sprites in one call; answers the draw calls.</summary>
    private int DrawPoints(ref ViewDraw view, in Matrix4x4 viewProjection)
    {
        if (view.PointCount == 0)
        {
            return 0;
        }

        Rlgl.EnableShader(pointShader.Id);
        pointUniforms.Set(pointShader, viewProjection, ref view, frame);
        var pixelsPerUnit = view.Viewport.Height * 0.5f / MathF.Tan(view.FieldOfView * (MathF.PI / 360f));
        Raylib.SetShaderValue(pointShader, pointPixelsPerUnit, pixelsPerUnit, ShaderUniformDataType.Float);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.EnableVertexArray(pointVao);
        Rlgl.EnableVertexBuffer(pointBuffer.Id);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, PointPiece.Stride, 0);
        Rlgl.SetVertexAttribute(1, 1, GlFloat, false, PointPiece.Stride, 12);
        Rlgl.SetVertexAttribute(2, 4, GlUnsignedByte, true, PointPiece.Stride, 16);
        GlDirect.Enable(GlDirect.ProgramPointSize);
        GlDirect.DrawPoints(view.FirstPoint, view.PointCount);
        GlDirect.Disable(GlDirect.ProgramPointSize);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.EnableDepthMask();
        return 1;
    }
}
