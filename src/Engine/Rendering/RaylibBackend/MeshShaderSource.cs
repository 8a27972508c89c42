using System.Globalization;
using System.Text;

namespace Engine.Rendering.RaylibBackend;

/// <summary>Where the lit shader evaluates the lights.</summary>
internal enum LightingMode
{
    /// <summary>Every light at every vertex; the pixels only blend what the corners bring.</summary>
    PerVertex = 0,

    /// <summary>Every light at every pixel (what the one-call-per-mesh shader does).</summary>
    PerPixel = 1,

    /// <summary>Ambient and the brightest directional light per pixel, every other light per vertex.</summary>
    SunPerPixel = 2,
}

/// <summary>How a batch's vertices reach the lit shader.</summary>
internal enum BatchFeed
{
    /// <summary>
    /// The mesh's own vertices, and per instance its transform (three rows), colour and emission as attributes
    /// that advance once per instance: one instanced draw per batch.
    /// </summary>
    Instanced = 0,

    /// <summary>
    /// The batch's instances written out on the processor, already in world space with their colours, as one
    /// stream of vertices: one plain draw per batch.
    /// </summary>
    Merged = 1,
}

/// <summary>
/// What a variant of the lit shader is made for: its feed, where it lights, where it fogs, and how many
/// directional and point lights it takes.
/// </summary>
internal readonly record struct MeshShaderKey(BatchFeed Feed, LightingMode Lighting, bool FogPerVertex, int Directional, int Point);

/// <summary>
/// Our lit shader for the built-in meshes: an ambient term plus the frame's directional and point lights (diffuse
/// only), evaluated where <see cref="LightingMode"/> says, plus emission; then distance fog towards the sky's
/// horizon colour, per pixel or per vertex. Fed as <see cref="BatchFeed"/> says; in the instanced form normals are
/// carried by the cofactors of the transform, which keeps them right under uneven scales (the merged form has them
/// worked out the same way beforehand). Each variant is written for an exact number of lights, one line per
/// light with fixed array indices: a software rasteriser's shader compiler turns a loop over a uniform array into
/// a gather per light and lane, which made the lights cost more than everything else.
/// </summary>
internal static class MeshShaderSource
{
    /// <summary>Attribute locations of the instanced form: the mesh's own, then the instance's.</summary>
    public const int PositionLocation = 0;
    public const int NormalLocation = 1;
    public const int Row0Location = 2;
    public const int EmissionLocation = 6;

    /// <summary>Attribute locations of the merged form.</summary>
    public const int MergedColorLocation = 2;
    public const int MergedEmissionLocation = 3;

    /// <summary>The vertex and fragment sources of a variant.</summary>
    public static (string Vertex, string Fragment) Build(MeshShaderKey key)
    {
        var c = CultureInfo.InvariantCulture;
        var head = new StringBuilder("#version 330\n");
        if (key.Feed == BatchFeed.Merged)
        {
            head.Append("#define MERGED\n");
        }

        head.Append(key.Lighting switch
        {
            LightingMode.PerPixel => "#define LIGHT_PER_PIXEL\n",
            LightingMode.SunPerPixel => "#define SUN_PER_PIXEL\n",
            _ => "#define LIGHT_PER_VERTEX\n",
        });
        if (key.FogPerVertex)
        {
            head.Append("#define FOG_PER_VERTEX\n");
        }

        if (!key.FogPerVertex || key.Lighting == LightingMode.PerPixel)
        {
            head.Append("#define NEEDS_POSITION\n");
        }

        if (key.FogPerVertex && key.Lighting != LightingMode.PerVertex)
        {
            head.Append("#define FOG_FACTOR\n");
        }

        var directional = Math.Clamp(key.Directional, 0, Light.MaximumLights);
        var point = Math.Clamp(key.Point, 0, Light.MaximumLights - directional);
        head.Append(c, $"uniform vec3 directionalDirection[{Math.Max(1, directional)}];\n");
        head.Append(c, $"uniform vec3 directionalColor[{Math.Max(1, directional)}];\n");
        head.Append(c, $"uniform vec3 pointPosition[{Math.Max(1, point)}];\n");
        head.Append(c, $"uniform vec3 pointColor[{Math.Max(1, point)}];\n");
        head.Append(c, $"uniform float pointRange[{Math.Max(1, point)}];\n");
        head.Append(Common);

        // The sums, with fixed indices: all lights, and all but the sun (directional light 0) for SUN_PER_PIXEL.
        var all = new StringBuilder("vec3 allLights(vec3 p, vec3 n)\n{\n    vec3 light = ambient;\n");
        var rest = new StringBuilder("vec3 otherLights(vec3 p, vec3 n)\n{\n    vec3 light = vec3(0.0);\n");
        for (var i = 0; i < directional; i++)
        {
            var line = string.Create(c, $"    light += directionalColor[{i}] * max(dot(n, -directionalDirection[{i}]), 0.0);\n");
            all.Append(line);
            if (i > 0)
            {
                rest.Append(line);
            }
        }

        for (var i = 0; i < point; i++)
        {
            var line = string.Create(c, $"    light += pointLight(pointPosition[{i}], pointColor[{i}], pointRange[{i}], p, n);\n");
            all.Append(line);
            rest.Append(line);
        }

        all.Append("    return light;\n}\n");
        rest.Append("    return light;\n}\n");
        var sun = directional > 0
            ? "vec3 sunLight(vec3 n) { return directionalColor[0] * max(dot(n, -directionalDirection[0]), 0.0); }\n"
            : "vec3 sunLight(vec3 n) { return vec3(0.0); }\n";
        var functions = all.ToString() + rest + sun;
        return (head + functions + VertexBody, head + functions + FragmentBody);
    }

    private const string Common = """
        uniform vec3 eye;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform vec2 fog; // start, 1 / (end - start); 0 scale: no fog

        vec3 pointLight(vec3 position, vec3 color, float range, vec3 p, vec3 n)
        {
            vec3 offset = position - p;
            float distanceSquared = dot(offset, offset);
            float x = clamp(1.0 - distanceSquared / (range * range), 0.0, 1.0);
            return color * (max(dot(n, offset), 0.0) * inversesqrt(max(distanceSquared, 1e-8)) * x * x);
        }

        float fogAt(vec3 position)
        {
            return clamp((length(position - eye) - fog.x) * fog.y, 0.0, 1.0);
        }

        """;

    private const string VertexBody = """
        #ifdef MERGED
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec3 vertexNormal;
        layout(location = 2) in vec4 instanceColor;
        layout(location = 3) in vec3 instanceEmission;
        #else
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec3 vertexNormal;
        layout(location = 2) in vec4 row0;
        layout(location = 3) in vec4 row1;
        layout(location = 4) in vec4 row2;
        layout(location = 5) in vec4 instanceColor;
        layout(location = 6) in vec3 instanceEmission;
        #endif
        uniform mat4 viewProjection;
        flat out float alpha;
        #ifdef LIGHT_PER_VERTEX
        out vec3 shade;
        #else
        flat out vec3 baseColor;
        flat out vec3 emission;
        out vec3 normal;
        #endif
        #ifdef SUN_PER_PIXEL
        out vec3 vertexLight;
        #endif
        #ifdef FOG_FACTOR
        out float fogFactor;
        #endif
        #ifdef NEEDS_POSITION
        out vec3 worldPosition;
        #endif
        void main()
        {
        #ifdef MERGED
            vec3 world = vertexPosition;
            vec3 n = normalize(vertexNormal);
        #else
            vec4 p = vec4(vertexPosition, 1.0);
            vec3 world = vec3(dot(row0, p), dot(row1, p), dot(row2, p));

            // The inverse transpose of the transform's linear part is its cofactor matrix over its determinant;
            // the determinant's size drops out when normalising, its sign is kept for mirrored instances.
            vec3 a = row0.xyz;
            vec3 b = row1.xyz;
            vec3 c = row2.xyz;
            vec3 ab = cross(a, b);
            vec3 n = vec3(dot(cross(b, c), vertexNormal), dot(cross(c, a), vertexNormal), dot(ab, vertexNormal));
            n = normalize(n) * sign(dot(ab, c));
        #endif
            alpha = instanceColor.a;
        #ifdef LIGHT_PER_VERTEX
            shade = instanceColor.rgb * allLights(world, n) + instanceEmission;
        #ifdef FOG_PER_VERTEX
            // Everything is worked out here: the pixels only blend what the corners bring.
            shade = mix(shade, fogColor, fogAt(world));
        #endif
        #else
            baseColor = instanceColor.rgb;
            emission = instanceEmission;
            normal = n;
        #endif
        #ifdef SUN_PER_PIXEL
            vertexLight = otherLights(world, n);
        #endif
        #ifdef FOG_FACTOR
            fogFactor = fogAt(world);
        #endif
        #ifdef NEEDS_POSITION
            worldPosition = world;
        #endif
            gl_Position = viewProjection * vec4(world, 1.0);
        }
        """;

    private const string FragmentBody = """
        flat in float alpha;
        #ifdef LIGHT_PER_VERTEX
        in vec3 shade;
        #else
        flat in vec3 baseColor;
        flat in vec3 emission;
        in vec3 normal;
        #endif
        #ifdef SUN_PER_PIXEL
        in vec3 vertexLight;
        #endif
        #ifdef FOG_FACTOR
        in float fogFactor;
        #endif
        #ifdef NEEDS_POSITION
        in vec3 worldPosition;
        #endif
        out vec4 finalColor;
        void main()
        {
        #if defined(LIGHT_PER_VERTEX) && defined(FOG_PER_VERTEX)
            finalColor = vec4(shade, alpha);
        #else
        #ifdef FOG_FACTOR
            float f = fogFactor;
        #else
            float f = fogAt(worldPosition);
        #endif
        #ifdef LIGHT_PER_VERTEX
            vec3 color = shade;
        #else
            vec3 n = normalize(normal);
        #ifdef SUN_PER_PIXEL
            vec3 color = baseColor * (ambient + vertexLight + sunLight(n)) + emission;
        #else
            vec3 color = baseColor * allLights(worldPosition, n) + emission;
        #endif
        #endif
            finalColor = vec4(mix(color, fogColor, f), alpha);
        #endif
        }
        """;
}
