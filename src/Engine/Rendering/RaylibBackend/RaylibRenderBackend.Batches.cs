using System.Numerics;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Rendering.RaylibBackend;

/// <summary>
/// The mesh batches. Every built-in mesh at every level of detail sits on the device twice: as its own vertices
/// with an instanced vertex array (the instance attributes point into the frame's instance buffer), and as an
/// index buffer repeated for as many copies as 16-bit indices reach, for merged streams (see
/// <see cref="MeshMerger"/>). Each frame either the instances or the merged vertices are uploaded once, and each
/// batch is one draw: instanced, or plain over its merged vertices (split where a batch holds more vertices than
/// 16-bit indices reach). Raylib's <c>DrawMeshInstanced</c> is not used: it carries transforms only and makes and
/// frees a buffer on every call.
/// </summary>
public sealed unsafe partial class RaylibRenderBackend
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int CullFront = 0;
    private const int CullBack = 1;
    private const int MaximumIndexedVertices = 65536;

    private readonly GpuMesh[] gpuMeshes = new GpuMesh[RenderBatcher.MeshKinds * PrimitiveGeometry.MaximumLods];
    private readonly DrawList<MergedVertex> merged = new(4096);
    private readonly List<LitVariant> litVariants = [];
    private StreamBuffer instanceBuffer;
    private StreamBuffer mergedBuffer;
    private LitVariant? frameVariant;
    private LightingMode lighting = LightingMode.PerVertex;
    private BatchFeed feed;

    /// <summary>
    /// Where the lit shader evaluates the lights; per vertex by default (the measured winner, see the folder's
    /// README). The benchmark sets the others to compare them. Main thread, between frames.
    /// </summary>
    internal LightingMode Lighting
    {
        get => lighting;
        set
        {
            lighting = value;
        }
    }

    /// <summary>
    /// How batches reach the device: merged on a software rasteriser (the measured winner there), instanced on
    /// anything else. The benchmark sets both to compare them. Main thread, between frames.
    /// </summary>
    internal BatchFeed Feed
    {
        get => feed;
        set
        {
            feed = value;
        }
    }

    /// <summary>Whether the device is a software rasteriser (Mesa's llvmpipe or softpipe, or another such).</summary>
    internal static bool IsSoftwareRasteriser(GraphicsDeviceInfo device) =>
        device.Name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || device.Name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || device.Name.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || device.Name.Contains("software", StringComparison.OrdinalIgnoreCase);

    private void LoadMeshResources()
    {
        feed = IsSoftwareRasteriser(GraphicsDevice) ? BatchFeed.Merged : BatchFeed.Instanced;
        for (var kind = 0; kind < RenderBatcher.MeshKinds; kind++)
        {
            for (var lod = 0; lod < PrimitiveGeometry.MaximumLods; lod++)
            {
                // Kinds with fewer levels repeat their coarsest mesh; it is uploaded again, which costs little.
                gpuMeshes[(kind * PrimitiveGeometry.MaximumLods) + lod] = UploadMesh(PrimitiveGeometry.Cached((PrimitiveMesh)kind, lod));
            }
        }

        instanceBuffer = StreamBuffer.Create(256 * MeshInstance.Stride);
        mergedBuffer = StreamBuffer.Create(4096 * MergedVertex.Stride);
    }

    private void UnloadMeshResources()
    {
        foreach (var mesh in gpuMeshes)
        {
            mesh.Unload();
        }

        instanceBuffer.Unload();
        mergedBuffer.Unload();
        UnloadLitShaders();
    }

    /// <summary>
    /// The lit shader variant for this frame (its feed, its lighting mode, and its counts of directional and point
    /// lights), compiled the first time it is needed and kept; with its lights set. Fog is worked out per vertex,
    /// as the lights are, except when they are lit per pixel (the old path's way, kept for comparison).
    /// </summary>
    private void PrepareLitShader()
    {
        var (directional, point) = LightUniforms.Count(frame);
        var key = new MeshShaderKey(feed, lighting, lighting != LightingMode.PerPixel, directional, point);
        LitVariant? variant = null;
        foreach (var known in litVariants)
        {
            if (known.Key == key)
            {
                variant = known;
                break;
            }
        }

        if (variant is null)
        {
            var (vertex, fragment) = MeshShaderSource.Build(key);
            var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (!Raylib.IsShaderValid(shader))
            {
                Log.Error($"The lit shader for {key} did not compile; meshes are drawn with Raylib's default shader.");
            }

            variant = new LitVariant(key, shader, LightUniforms.Find(shader), SceneUniforms.Find(shader));
            litVariants.Add(variant);
        }

        variant.Lights.Upload(variant.Shader, frame);
        frameVariant = variant;
    }

    private void UnloadLitShaders()
    {
        foreach (var variant in litVariants)
        {
            Raylib.UnloadShader(variant.Shader);
        }

        litVariants.Clear();
    }

    private static GpuMesh UploadMesh(PrimitiveGeometry.MeshData data)
    {
        var vertices = new float[data.Positions.Length * 6];
        for (var i = 0; i < data.Positions.Length; i++)
        {
            var p = data.Positions[i];
            var n = data.Normals[i];
            vertices[(i * 6) + 0] = p.X;
            vertices[(i * 6) + 1] = p.Y;
            vertices[(i * 6) + 2] = p.Z;
            vertices[(i * 6) + 3] = n.X;
            vertices[(i * 6) + 4] = n.Y;
            vertices[(i * 6) + 5] = n.Z;
        }

        var mesh = new GpuMesh
        {
            Vao = Rlgl.LoadVertexArray(),
            IndexCount = data.Indices.Length,
            VertexCount = data.Positions.Length,
            CopiesPerDraw = MaximumIndexedVertices / data.Positions.Length,
        };
        Rlgl.EnableVertexArray(mesh.Vao);
        fixed (float* v = vertices)
        {
            mesh.Vbo = Rlgl.LoadVertexBuffer(v, vertices.Length * sizeof(float), false);
        }

        Rlgl.SetVertexAttribute(MeshShaderSource.PositionLocation, 3, GlFloat, false, 24, 0);
        Rlgl.EnableVertexAttribute(MeshShaderSource.PositionLocation);
        Rlgl.SetVertexAttribute(MeshShaderSource.NormalLocation, 3, GlFloat, false, 24, 12);
        Rlgl.EnableVertexAttribute(MeshShaderSource.NormalLocation);
        fixed (ushort* indices = data.Indices)
        {
            mesh.Ebo = Rlgl.LoadVertexBufferElement(indices, data.Indices.Length * sizeof(ushort), false);
        }

        // The instance attributes advance once per instance; where they point is set at each draw.
        for (var location = MeshShaderSource.Row0Location; location <= MeshShaderSource.EmissionLocation; location++)
        {
            Rlgl.EnableVertexAttribute((uint)location);
            Rlgl.SetVertexAttributeDivisor((uint)location, 1);
        }

        Rlgl.DisableVertexArray();

        // The merged form: the indices once for every copy a draw can hold, each copy's shifted past the last.
        var repeated = new ushort[mesh.CopiesPerDraw * data.Indices.Length];
        for (var copy = 0; copy < mesh.CopiesPerDraw; copy++)
        {
            for (var i = 0; i < data.Indices.Length; i++)
            {
                repeated[(copy * data.Indices.Length) + i] = (ushort)((copy * data.Positions.Length) + data.Indices[i]);
            }
        }

        mesh.MergedVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(mesh.MergedVao);
        fixed (ushort* indices = repeated)
        {
            mesh.MergedEbo = Rlgl.LoadVertexBufferElement(indices, repeated.Length * sizeof(ushort), false);
        }

        for (var location = 0u; location <= MeshShaderSource.MergedEmissionLocation; location++)
        {
            Rlgl.EnableVertexAttribute(location);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return mesh;
    }

    /// <summary>Uploads every view's batches at once, so no view's drawing waits on another's upload.</summary>
    private void UploadBatches()
    {
        if (feed == BatchFeed.Merged)
        {
            MeshMerger.Merge(frame, merged);
            var vertices = merged.Span;
            fixed (MergedVertex* data = vertices)
            {
                mergedBuffer.Upload(data, vertices.Length * MergedVertex.Stride);
            }

            return;
        }

        var instances = frame.Instances.Span;
        fixed (MeshInstance* data = instances)
        {
            instanceBuffer.Upload(data, instances.Length * MeshInstance.Stride);
        }
    }

    /// <summary>Draws a range of the frame's batches with the lit shader; answers the draw calls.</summary>
    private int DrawBatches(ref ViewDraw view, in Matrix4x4 viewProjection, int first, int count, bool seeThrough)
    {
        if (count == 0 || frameVariant is not { } variant)
        {
            return 0;
        }

        Rlgl.EnableShader(variant.Shader.Id);
        variant.Uniforms.Set(variant.Shader, viewProjection, ref view, frame);
        if (seeThrough)
        {
            Rlgl.EnableColorBlend();
            Rlgl.DisableDepthMask();
        }
        else
        {
            // Solid surfaces need no blending; leaving it off spares the software rasteriser a read per pixel.
            Rlgl.DisableColorBlend();
            Rlgl.EnableDepthMask();
        }

        // Our left-handed world reaches the right-handed renderer mirrored, which turns every triangle around:
        // the faces that look away from the eye are the ones the renderer takes for front faces.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        var calls = 0;
        for (var i = first; i < first + count; i++)
        {
            ref var batch = ref frame.Batches[i];
            ref var mesh = ref gpuMeshes[((int)batch.Mesh * PrimitiveGeometry.MaximumLods) + batch.Lod];
            calls += feed == BatchFeed.Merged ? DrawMerged(ref batch, ref mesh) : DrawInstanced(ref batch, ref mesh);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableColorBlend();
        Rlgl.EnableDepthMask();
        return calls;
    }

    private int DrawInstanced(ref MeshBatch batch, ref GpuMesh mesh)
    {
        Rlgl.EnableVertexArray(mesh.Vao);
        Rlgl.EnableVertexBuffer(instanceBuffer.Id);
        var offset = batch.FirstInstance * MeshInstance.Stride;
        for (var row = 0; row < 5; row++)
        {
            Rlgl.SetVertexAttribute((uint)(MeshShaderSource.Row0Location + row), 4, GlFloat, false, MeshInstance.Stride, offset + (row * 16));
        }

        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.IndexCount, null, batch.InstanceCount);
        return 1;
    }

    private int DrawMerged(ref MeshBatch batch, ref GpuMesh mesh)
    {
        Rlgl.EnableVertexArray(mesh.MergedVao);
        Rlgl.EnableVertexBuffer(mergedBuffer.Id);
        var calls = 0;
        for (var start = 0; start < batch.InstanceCount; start += mesh.CopiesPerDraw)
        {
            var copies = Math.Min(mesh.CopiesPerDraw, batch.InstanceCount - start);
            var offset = (batch.FirstVertex + (start * mesh.VertexCount)) * MergedVertex.Stride;
            Rlgl.SetVertexAttribute(MeshShaderSource.PositionLocation, 3, GlFloat, false, MergedVertex.Stride, offset);
            Rlgl.SetVertexAttribute(MeshShaderSource.NormalLocation, 3, GlFloat, false, MergedVertex.Stride, offset + 12);
            Rlgl.SetVertexAttribute(MeshShaderSource.MergedColorLocation, 4, GlUnsignedByte, true, MergedVertex.Stride, offset + 24);
            Rlgl.SetVertexAttribute(MeshShaderSource.MergedEmissionLocation, 3, GlFloat, false, MergedVertex.Stride, offset + 28);
            Rlgl.DrawVertexArrayElements(0, copies * mesh.IndexCount, null);
            calls++;
        }

        return calls;
    }

    /// <summary>
    /// The view's projection after its view matrix, in the column-vector form the shaders take: the view matrix
    /// (row-vector, eye looking along −Z) times OpenGL's perspective with depth from −1 to 1, transposed.
    /// </summary>
    private static Matrix4x4 ViewProjection(ref ViewDraw view, int width, int height)
    {
        var aspect = height > 0 ? (float)width / height : 1f;
        var f = 1f / MathF.Tan(view.FieldOfView * (MathF.PI / 360f));
        var near = view.NearClip;
        var far = view.FarClip;
        var projection = new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
        return Matrix4x4.Transpose(view.View * projection);
    }

    /// <summary>A compiled lit shader variant with its uniforms.</summary>
    private sealed record LitVariant(MeshShaderKey Key, Shader Shader, LightUniforms Lights, SceneUniforms Uniforms);

    /// <summary>
    /// A mesh on the device: its vertex array, vertex and index buffers and index count for instanced drawing;
    /// its repeated index buffer and vertex array for merged drawing, with how many copies one draw holds.
    /// </summary>
    private struct GpuMesh
    {
        public uint Vao;
        public uint Vbo;
        public uint Ebo;
        public int IndexCount;
        public int VertexCount;
        public uint MergedVao;
        public uint MergedEbo;
        public int CopiesPerDraw;

        public readonly void Unload()
        {
            if (Vao == 0)
            {
                return;
            }

            Rlgl.UnloadVertexArray(Vao);
            Rlgl.UnloadVertexBuffer(Vbo);
            Rlgl.UnloadVertexBuffer(Ebo);
            Rlgl.UnloadVertexArray(MergedVao);
            Rlgl.UnloadVertexBuffer(MergedEbo);
        }
    }
}
