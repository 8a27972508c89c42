/*
 * Turns a frame's lights, held as one record per light, into one array per field, because the
 * fragment shader declares a separate uniform array for each field. `Find` looks up the locations,
 * and `Upload` must then be given that same shader, since locations belong to one linked program.
 * The arrays are overwritten on each upload, and just their first `n` entries are sent.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Rendering.RaylibBackend;

/// <summary>
/// The light uniforms of the old path's lit shader (ambient, count, and per light its type, position, direction,
/// colour and range), found once and filled from a frame's lights without allocating. Main thread, render step.
/// </summary>
internal sealed class PerMeshLightUniforms
{
    /// <summary>
    /// The capacity is a hard limit: a frame with more than `Light.MaximumLights` lights would
    /// index past the end in `Upload`.
    /// </summary>
    private readonly int[] types = new int[Light.MaximumLights];
    private readonly Vector3[] positions = new Vector3[Light.MaximumLights];
    private readonly Vector3[] directions = new Vector3[Light.MaximumLights];
    private readonly Vector3[] colors = new Vector3[Light.MaximumLights];
    private readonly float[] ranges = new float[Light.MaximumLights];
    private int ambient;
    private int count;
    private int type;
    private int position;
    private int direction;
    private int color;
    private int range;

    public static PerMeshLightUniforms Find(Shader shader) => new()
    {
        ambient = Raylib.GetShaderLocation(shader, "ambient"),
        count = Raylib.GetShaderLocation(shader, "lightCount"),
        type = Raylib.GetShaderLocation(shader, "lightType"),
        position = Raylib.GetShaderLocation(shader, "lightPosition"),
        direction = Raylib.GetShaderLocation(shader, "lightDirection"),
        color = Raylib.GetShaderLocation(shader, "lightColor"),
        range = Raylib.GetShaderLocation(shader, "lightRange"),
    };

    /// <summary>Sets the shader's light uniforms from the frame.</summary>
    public void Upload(Shader shader, RenderFrame frame)
    {
        var n = frame.Lights.Count;
        for (var i = 0; i < n; i++)
        {
            ref var light = ref frame.Lights[i];
            // The number itself reaches the shader, which treats 0 as directional and any other
            // value as a point light, so the enum's values matter.
            types[i] = (int)light.Type;
            positions[i] = light.Position;
            directions[i] = light.Direction;
            colors[i] = light.Color;
            ranges[i] = light.Range;
        }

        Raylib.SetShaderValue(shader, ambient, frame.Ambient.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, count, n, ShaderUniformDataType.Int);
        // The count has already been sent, so the shader's loop stops at its first light and never
        // reads the arrays.
        if (n == 0)
        {
            return;
        }

        Raylib.SetShaderValueV(shader, type, types, ShaderUniformDataType.Int, n);
        Raylib.SetShaderValueV(shader, position, positions, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(shader, direction, directions, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(shader, color, colors, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(shader, range, ranges, ShaderUniformDataType.Float, n);
    }
}
