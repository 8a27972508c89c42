namespace Engine.Rendering.RaylibBackend;

/// <summary>
/// The shader of small particles drawn as point sprites: each vertex is a particle, its size on the screen its
/// edge length over its distance; each pixel fades towards the rim of the round spot, and the fog fades the
/// particle out with distance, as it does the pieces.
/// </summary>
internal static class PointShaderSource
{
    public const string Vertex = """
        #version 330
        layout(location = 0) in vec3 position;
        layout(location = 1) in float size;
        layout(location = 2) in vec4 pointColor;
        uniform mat4 viewProjection;
        uniform vec3 eye;
        uniform vec2 fog;
        uniform float pixelsPerUnit; // at a distance of one
        flat out vec4 color;
        void main()
        {
            float f = clamp((length(position - eye) - fog.x) * fog.y, 0.0, 1.0);
            color = vec4(pointColor.rgb, pointColor.a * (1.0 - f));
            gl_Position = viewProjection * vec4(position, 1.0);
            gl_PointSize = max(size * pixelsPerUnit / gl_Position.w, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        flat in vec4 color;
        out vec4 finalColor;
        void main()
        {
            float a = color.a * clamp((1.0 - length(gl_PointCoord * 2.0 - 1.0)) / 0.6, 0.0, 1.0);
            if (a < 0.004) discard;
            finalColor = vec4(color.rgb, a);
        }
        """;
}
