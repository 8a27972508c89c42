using System.Numerics;
using Raylib_cs;

namespace Engine.Rendering.RaylibBackend;

/// <summary>
/// The light uniforms of a lit shader variant: ambient, the directional lights (brightest first: the first is the
/// sun that <see cref="LightingMode.SunPerPixel"/> lights per pixel) and the point lights, found once and filled
/// from a frame's lights without allocating. Main thread, render step.
/// </summary>
internal sealed class LightUniforms
{
    private readonly Vector3[] directions = new Vector3[Light.MaximumLights];
    private readonly Vector3[] directionalColors = new Vector3[Light.MaximumLights];
    private readonly Vector3[] positions = new Vector3[Light.MaximumLights];
    private readonly Vector3[] pointColors = new Vector3[Light.MaximumLights];
    private readonly float[] ranges = new float[Light.MaximumLights];
    private int ambient;
    private int direction;
    private int directionalColor;
    private int position;
    private int pointColor;
    private int range;

    public static LightUniforms Find(Shader shader) => new()
    {
        ambient = Raylib.GetShaderLocation(shader, "ambient"),
        direction = Raylib.GetShaderLocation(shader, "directionalDirection"),
        directionalColor = Raylib.GetShaderLocation(shader, "directionalColor"),
        position = Raylib.GetShaderLocation(shader, "pointPosition"),
        pointColor = Raylib.GetShaderLocation(shader, "pointColor"),
        range = Raylib.GetShaderLocation(shader, "pointRange"),
    };

    /// <summary>How many directional and point lights the frame has.</summary>
    public static (int Directional, int Point) Count(RenderFrame frame)
    {
        var directional = 0;
        for (var i = 0; i < frame.Lights.Count; i++)
        {
            directional += frame.Lights[i].Type == LightType.Directional ? 1 : 0;
        }

        return (directional, frame.Lights.Count - directional);
    }

    /// <summary>Sets the shader's light uniforms from the frame.</summary>
    public void Upload(Shader shader, RenderFrame frame)
    {
        var d = 0;
        var p = 0;
        for (var i = 0; i < frame.Lights.Count; i++)
        {
            ref var light = ref frame.Lights[i];
            if (light.Type == LightType.Directional)
            {
                directions[d] = light.Direction;
                directionalColors[d++] = light.Color;
            }
            else
            {
                positions[p] = light.Position;
                pointColors[p] = light.Color;
                ranges[p++] = light.Range;
            }
        }

        // The brightest directional light goes first.
        for (var i = 1; i < d; i++)
        {
            if (Brightness(directionalColors[i]) > Brightness(directionalColors[0]))
            {
                (directions[0], directions[i]) = (directions[i], directions[0]);
                (directionalColors[0], directionalColors[i]) = (directionalColors[i], directionalColors[0]);
            }
        }

        Raylib.SetShaderValue(shader, ambient, frame.Ambient.ToVector3(), ShaderUniformDataType.Vec3);
        if (d > 0)
        {
            Raylib.SetShaderValueV(shader, direction, directions, ShaderUniformDataType.Vec3, d);
            Raylib.SetShaderValueV(shader, directionalColor, directionalColors, ShaderUniformDataType.Vec3, d);
        }

        if (p > 0)
        {
            Raylib.SetShaderValueV(shader, position, positions, ShaderUniformDataType.Vec3, p);
            Raylib.SetShaderValueV(shader, pointColor, pointColors, ShaderUniformDataType.Vec3, p);
            Raylib.SetShaderValueV(shader, range, ranges, ShaderUniformDataType.Float, p);
        }
    }

    private static float Brightness(Vector3 c) => MathF.Max(c.X, MathF.Max(c.Y, c.Z));
}
