using System.Numerics;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Rendering.RaylibBackend;

/// <summary>
/// Small particles as point sprites: every view's points go into one dynamic buffer, uploaded once per frame, and
/// each view's are one draw. Blended, tested against the depth buffer without writing it. Before a view's points
/// the screen's depth, which holds the opaque geometry by then, is copied into a depth texture the shader reads to
/// fade particles where they meet a surface; without the copy (a driver that cannot) they are cut as before.
/// </summary>
public sealed unsafe partial class RaylibRenderBackend
{
    private StreamBuffer pointBuffer;
    private Shader pointShader;
    private SceneUniforms pointUniforms;
    private int pointPixelsPerUnit;
    private int pointSceneDepth;
    private int pointDepthTexel;
    private int pointClip;
    private uint pointVao;
    private uint depthTexture;
    private int depthWidth;
    private int depthHeight;
    private bool depthRefused;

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
        pointSceneDepth = Raylib.GetShaderLocation(pointShader, "sceneDepth");
        pointDepthTexel = Raylib.GetShaderLocation(pointShader, "depthTexel");
        pointClip = Raylib.GetShaderLocation(pointShader, "clip");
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
        if (depthTexture != 0)
        {
            Rlgl.UnloadTexture(depthTexture);
            depthTexture = 0;
        }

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

        var pixelsPerUnit = view.Viewport.Height * 0.5f / MathF.Tan(view.FieldOfView * (MathF.PI / 360f));
        bool soft = CopySceneDepth(ref view, viewProjection, pixelsPerUnit);
        Rlgl.EnableShader(pointShader.Id);
        pointUniforms.Set(pointShader, viewProjection, ref view, frame);
        Raylib.SetShaderValue(pointShader, pointPixelsPerUnit, pixelsPerUnit, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(pointShader, pointClip, new Vector3(view.NearClip, view.FarClip, soft ? 1f : 0f), ShaderUniformDataType.Vec3);
        if (soft)
        {
            Raylib.SetShaderValue(pointShader, pointSceneDepth, 1, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(pointShader, pointDepthTexel, new Vector2(1f / depthWidth, 1f / depthHeight), ShaderUniformDataType.Vec2);
        }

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
        if (soft)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }

        return 1;
    }

    /// <summary>
    /// Copies the screen's depth under the view's points into the depth texture on unit 1 (made, or made again at a
    /// new size, first) and leaves it bound there; answers false, changing nothing, when the driver cannot. Only the
    /// rectangle the points cover on the screen is copied: a software rasteriser pays for every pixel of the copy,
    /// and a frame's particles seldom cover much of the screen.
    /// </summary>
    private bool CopySceneDepth(ref ViewDraw view, in Matrix4x4 viewProjection, float pixelsPerUnit)
    {
        // A view drawn off the screen has a target of its own size, which the screen-sized depth copy does not
        // match: its particles keep their hard edges.
        if (view.Offscreen || depthRefused || !GlDirect.HasTextureCopy || pointSceneDepth < 0 || frame.Width <= 0 || frame.Height <= 0)
        {
            return false;
        }

        if (depthTexture == 0 || depthWidth != frame.Width || depthHeight != frame.Height)
        {
            if (depthTexture != 0)
            {
                Rlgl.UnloadTexture(depthTexture);
            }

            depthTexture = Rlgl.LoadTextureDepth(frame.Width, frame.Height, false);
            (depthWidth, depthHeight) = (frame.Width, frame.Height);
            if (depthTexture == 0)
            {
                // Asked once: a driver without depth textures keeps the particles' hard edges.
                depthRefused = true;
                Log.Warning("Depth textures are not available; particles are cut where they meet a surface.");
                return false;
            }
        }

        if (!ScreenRectangle(ref view, viewProjection, pixelsPerUnit, out var left, out var bottom, out var right, out var top))
        {
            // Nothing of the points is on the screen; the texture is bound all the same, and no pixel reads it.
            left = bottom = right = top = 0;
        }

        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(depthTexture);
        if (right > left && top > bottom)
        {
            GlDirect.CopyScreenToTexture(left, bottom, right - left, top - bottom);
        }

        Rlgl.ActiveTextureSlot(0);
        return true;
    }

    /// <summary>
    /// The screen rectangle, in pixels from the lower left corner, that the view's point sprites cover; false when
    /// none lies in front of the eye. Main thread, render step.
    /// </summary>
    private bool ScreenRectangle(ref ViewDraw view, in Matrix4x4 viewProjection, float pixelsPerUnit, out int left, out int bottom, out int right, out int top)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;

        // The shader's matrix is the transpose of the one that takes row vectors here.
        var toClip = Matrix4x4.Transpose(viewProjection);
        var points = frame.Points.Span.Slice(view.FirstPoint, view.PointCount);
        for (int i = 0; i < points.Length; i++)
        {
            ref readonly var point = ref points[i];
            var clip = Vector4.Transform(new Vector4(point.Position, 1f), toClip);
            if (!(clip.W > 1e-4f))
            {
                continue;
            }

            float x = ((clip.X / clip.W) + 1f) * 0.5f * frame.Width;
            float y = ((clip.Y / clip.W) + 1f) * 0.5f * frame.Height;
            float half = (MathF.Max(point.Size * pixelsPerUnit / clip.W, 1f) * 0.5f) + 1f;
            minX = MathF.Min(minX, x - half);
            maxX = MathF.Max(maxX, x + half);
            minY = MathF.Min(minY, y - half);
            maxY = MathF.Max(maxY, y + half);
        }

        left = (int)Math.Clamp(MathF.Floor(minX), 0f, frame.Width);
        right = (int)Math.Clamp(MathF.Ceiling(maxX), 0f, frame.Width);
        bottom = (int)Math.Clamp(MathF.Floor(minY), 0f, frame.Height);
        top = (int)Math.Clamp(MathF.Ceiling(maxY), 0f, frame.Height);
        return minX <= maxX;
    }
}
