namespace Engine.Rendering.RaylibBackend;

/// <summary>
/// The shader of the pieces (decal quads, blob shadows, particles, ribbon segments), drawn from a stream of their
/// corners. Unlit; a soft piece is the round spot inside its corners fading towards its rim; the fog fades pieces
/// out with distance, as the surfaces they lie on fade into it.
/// </summary>
internal static class PieceShaderSource
{
    public const string Vertex = """
        #version 330
        layout(location = 0) in vec3 position;
        layout(location = 1) in vec2 corner;
        layout(location = 2) in vec4 pieceColor;
        layout(location = 3) in float pieceSoftness;
        uniform mat4 viewProjection;
        uniform vec3 eye;
        uniform vec2 fog;
        out vec2 spot;
        flat out vec4 color;
        flat out float softness;
        void main()
        {
            spot = corner;
            float f = clamp((length(position - eye) - fog.x) * fog.y, 0.0, 1.0);
            color = vec4(pieceColor.rgb, pieceColor.a * (1.0 - f));
            softness = pieceSoftness;
            gl_Position = viewProjection * vec4(position, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 spot;
        flat in vec4 color;
        flat in float softness;
        out vec4 finalColor;
        void main()
        {
            float a = color.a;
            if (softness > 0.0) a *= clamp((1.0 - length(spot)) / softness, 0.0, 1.0);
            if (a < 0.004) discard;
            finalColor = vec4(color.rgb, a);
        }
        """;
}
