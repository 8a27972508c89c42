namespace Engine.Rendering.RaylibBackend;

/// <summary>
/// The sky's shader: screen-space vertices that bring their colour, worked out on the processor for a grid over
/// the part of the screen above the horizon (see <see cref="SkyGrid"/>). The pixels only blend the corners'
/// colours, the cheapest work a software rasteriser can do for them.
/// </summary>
internal static class SkyShaderSource
{
    public const string Vertex = """
        #version 330
        layout(location = 0) in vec2 position;
        layout(location = 1) in vec3 color;
        out vec3 skyColor;
        void main()
        {
            skyColor = color;
            gl_Position = vec4(position, 0.0, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 skyColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(skyColor, 1.0);
        }
        """;
}
