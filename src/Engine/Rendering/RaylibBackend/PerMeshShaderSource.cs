namespace Engine.Rendering.RaylibBackend;

/// <summary>
/// The old path's lit shader (one draw call per mesh): a flat surface colour lit by an ambient term plus up to
/// <see cref="Light.MaximumLights"/> directional and point lights (diffuse only), plus an emission colour. The
/// attribute and uniform names are Raylib's defaults, so its mesh drawing fills the matrices and the colour.
/// </summary>
internal static class PerMeshShaderSource
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform int lightType[MAX_LIGHTS];
        uniform vec3 lightPosition[MAX_LIGHTS];
        uniform vec3 lightDirection[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float lightRange[MAX_LIGHTS];
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 light = ambient;
            for (int i = 0; i < MAX_LIGHTS; i++)
            {
                if (i >= lightCount) break;
                vec3 toLight;
                float fade = 1.0;
                if (lightType[i] == 0)
                {
                    toLight = -lightDirection[i];
                }
                else
                {
                    vec3 offset = lightPosition[i] - fragPosition;
                    float distance = length(offset);
                    toLight = offset / max(distance, 0.0001);
                    float x = clamp(1.0 - (distance * distance) / (lightRange[i] * lightRange[i]), 0.0, 1.0);
                    fade = x * x;
                }
                light += lightColor[i] * max(dot(n, normalize(toLight)), 0.0) * fade;
            }
            finalColor = vec4(colDiffuse.rgb * light + emission, colDiffuse.a);
        }
        """;
}
