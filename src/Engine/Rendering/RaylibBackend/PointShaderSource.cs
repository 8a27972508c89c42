namespace Engine.Rendering.RaylibBackend;

/// <summary>
/// The shader of small particles drawn as point sprites: each vertex is a particle, its size on the screen its
/// edge length over its distance; each pixel fades towards the rim of the round spot, and the fog fades the
/// particle out with distance, as it does the pieces. With the scene's depth at hand (a copy taken after the opaque
/// geometry) a pixel also fades as the particle comes within half its size of what lies behind it, so a particle
/// that meets the ground or a wall melts into it rather than being cut by a straight edge (the sprite's one depth
/// would otherwise let the surface in front hide its lower part at a hard line).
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
        flat out float halfSize;
        void main()
        {
            float f = clamp((length(position - eye) - fog.x) * fog.y, 0.0, 1.0);
            color = vec4(pointColor.rgb, pointColor.a * (1.0 - f));
            halfSize = max(size * 0.5, 0.005);
            gl_Position = viewProjection * vec4(position, 1.0);
            gl_PointSize = max(size * pixelsPerUnit / gl_Position.w, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        flat in vec4 color;
        flat in float halfSize;
        uniform sampler2D sceneDepth;
        uniform vec2 depthTexel; // 1 / the screen's size in pixels
        uniform vec3 clip;       // near, far, and 1 when the scene's depth is there
        out vec4 finalColor;
        float distanceAt(float depth)
        {
            float z = depth * 2.0 - 1.0;
            return 2.0 * clip.x * clip.y / (clip.y + clip.x - z * (clip.y - clip.x));
        }
        void main()
        {
            float a = color.a * clamp((1.0 - length(gl_PointCoord * 2.0 - 1.0)) / 0.6, 0.0, 1.0);
            if (clip.z > 0.5)
            {
                float behind = distanceAt(texture(sceneDepth, gl_FragCoord.xy * depthTexel).r) - distanceAt(gl_FragCoord.z);
                a *= clamp(behind / halfSize, 0.0, 1.0);
            }
            if (a < 0.004) discard;
            finalColor = vec4(color.rgb, a);
        }
        """;
}
