using System.Numerics;
using Raylib_cs;

namespace Engine.Rendering.RaylibBackend;

/// <summary>
/// The per-view uniforms the instanced and piece shaders share: the view-projection matrix, the eye, and the fog
/// (start and scale, colour: the view's horizon colour). Found once per shader. Main thread, render step.
/// </summary>
internal struct SceneUniforms
{
    private int viewProjection;
    private int eye;
    private int fog;
    private int fogColor;

    public static SceneUniforms Find(Shader shader) => new()
    {
        viewProjection = Raylib.GetShaderLocation(shader, "viewProjection"),
        eye = Raylib.GetShaderLocation(shader, "eye"),
        fog = Raylib.GetShaderLocation(shader, "fog"),
        fogColor = Raylib.GetShaderLocation(shader, "fogColor"),
    };

    /// <summary>Sets them for a view; the shader must be the one they were found in.</summary>
    public readonly void Set(Shader shader, in Matrix4x4 viewProjectionMatrix, ref ViewDraw view, RenderFrame frame)
    {
        Raylib.SetShaderValueMatrix(shader, viewProjection, viewProjectionMatrix);
        Raylib.SetShaderValue(shader, eye, view.Position, ShaderUniformDataType.Vec3);

        // No fog: a scale of 0 keeps every factor at 0.
        var fogValue = frame.FogEnabled ? new Vector2(frame.FogStart, 1f / (frame.FogEnd - frame.FogStart)) : Vector2.Zero;
        Raylib.SetShaderValue(shader, fog, fogValue, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, fogColor, view.SkyHorizon.ToVector3(), ShaderUniformDataType.Vec3);
    }
}
