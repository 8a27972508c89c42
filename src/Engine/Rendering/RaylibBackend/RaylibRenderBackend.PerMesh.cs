using System.Numerics;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Rendering.RaylibBackend;

/// <summary>
/// The old way of drawing, kept only so the rendering benchmark can set it beside the batched one in the same run:
/// one <c>DrawMesh</c> call per mesh with its own uniforms and the per-pixel lit shader, pieces through Raylib's
/// immediate mode, no sky and no fog. Its resources load the first time it is switched on.
/// </summary>
public sealed unsafe partial class RaylibRenderBackend
{
    private readonly Mesh[] perMeshMeshes = new Mesh[RenderBatcher.MeshKinds];

    // Placement of each generated mesh inside the kind's unit shape: Raylib's cylinder stands on its base.
    private readonly Matrix4x4[] perMeshOffsets = new Matrix4x4[RenderBatcher.MeshKinds];
    private readonly DrawList<SeeThrough> seeThrough = new(32);
    private bool perMeshLoaded;
    private Material perMeshMaterial;
    private Shader perMeshShader;
    private PerMeshLightUniforms perMeshLights = null!;
    private int perMeshEmissionLocation;

    /// <summary>
    /// Whether frames are drawn the old way, one call per mesh; for the benchmark's comparison only. Main thread,
    /// between frames.
    /// </summary>
    internal bool PerMeshDrawing { get; set; }

    private void LoadPerMeshResources()
    {
        if (perMeshLoaded)
        {
            return;
        }

        perMeshLoaded = true;
        perMeshShader = Raylib.LoadShaderFromMemory(PerMeshShaderSource.Vertex, PerMeshShaderSource.Fragment);
        if (!Raylib.IsShaderValid(perMeshShader))
        {
            Log.Error("The per-mesh lit shader did not compile; meshes are drawn unlit.");
        }

        perMeshEmissionLocation = Raylib.GetShaderLocation(perMeshShader, "emission");
        perMeshLights = PerMeshLightUniforms.Find(perMeshShader);
        perMeshMaterial = Raylib.LoadMaterialDefault();
        perMeshMaterial.Shader = perMeshShader;

        perMeshMeshes[(int)PrimitiveMesh.Cube] = Raylib.GenMeshCube(1f, 1f, 1f);
        perMeshMeshes[(int)PrimitiveMesh.Sphere] = Raylib.GenMeshSphere(0.5f, 12, 18);
        perMeshMeshes[(int)PrimitiveMesh.Cylinder] = Raylib.GenMeshCylinder(0.5f, 2f, 18);
        perMeshMeshes[(int)PrimitiveMesh.Plane] = Raylib.GenMeshPlane(10f, 10f, 1, 1);
        perMeshMeshes[(int)PrimitiveMesh.Capsule] = UploadPerMeshCapsule();
        for (var i = 0; i < RenderBatcher.MeshKinds; i++)
        {
            perMeshOffsets[i] = Matrix4x4.Identity;
        }

        perMeshOffsets[(int)PrimitiveMesh.Cylinder] = Matrix4x4.CreateTranslation(0f, -1f, 0f);
    }

    private void UnloadPerMeshResources()
    {
        if (!perMeshLoaded)
        {
            return;
        }

        for (var i = 0; i < RenderBatcher.MeshKinds; i++)
        {
            if (perMeshMeshes[i].VaoId != 0)
            {
                Raylib.UnloadMesh(perMeshMeshes[i]);
            }
        }

        // Unloads the shader with the material.
        Raylib.UnloadMaterial(perMeshMaterial);
        perMeshLoaded = false;
    }

    private static Mesh UploadPerMeshCapsule()
    {
        var data = PrimitiveGeometry.Capsule(capRings: 5, slices: 18);
        var mesh = new Mesh(data.Positions.Length, data.Indices.Length / 3);

        // Raylib frees a mesh's arrays itself when it unloads it, so they come from its allocator.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(data.Positions.Length * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(data.Normals.Length * 3 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
        for (var i = 0; i < data.Positions.Length; i++)
        {
            var p = data.Positions[i];
            var n = data.Normals[i];
            mesh.Vertices[(i * 3) + 0] = p.X;
            mesh.Vertices[(i * 3) + 1] = p.Y;
            mesh.Vertices[(i * 3) + 2] = p.Z;
            mesh.Normals[(i * 3) + 0] = n.X;
            mesh.Normals[(i * 3) + 1] = n.Y;
            mesh.Normals[(i * 3) + 2] = n.Z;
        }

        for (var i = 0; i < data.Indices.Length; i++)
        {
            mesh.Indices[i] = data.Indices[i];
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>One view the old way; answers its draw calls.</summary>
    private int DrawViewPerMesh(ref ViewDraw view)
    {
        LoadPerMeshResources();
        perMeshLights.Upload(perMeshShader, frame);
        var aspect = (double)view.Viewport.Width / view.Viewport.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixPerspective(view.FieldOfView * (Math.PI / 180.0), aspect, view.NearClip, view.FarClip));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();

        // Raylib's matrices are the transposes of System.Numerics' row-vector ones.
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();

        // Our left-handed world reaches the right-handed renderer mirrored, which turns every triangle around;
        // the built-in meshes are closed, so drawing both faces shows them correctly.
        Rlgl.DisableBackfaceCulling();
        var calls = DrawMeshesPerMesh(ref view);
        Rlgl.DrawRenderBatchActive();
        calls += DrawGeometryImmediate(ref view);
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        return calls;
    }

    private int DrawMeshesPerMesh(ref ViewDraw view)
    {
        // Solid meshes in list order; see-through ones afterwards, farthest first, so they blend over what is behind.
        seeThrough.Clear();
        var frustum = new ViewFrustum(view, view.Viewport.Width, view.Viewport.Height);
        var all = frame.Meshes;
        var calls = 0;
        for (var i = 0; i < all.Count; i++)
        {
            ref var draw = ref all[i];
            if ((draw.LayerBit & view.CullingMask) == 0 || draw.Color.A <= 0f || !frustum.MayShow(draw.Mesh, draw.World))
            {
                continue;
            }

            if (draw.Color.A < 1f)
            {
                ref var entry = ref seeThrough.Add();
                entry.Index = i;
                entry.Distance = Vector3.DistanceSquared(view.Position, draw.World.Translation);
                continue;
            }

            calls += DrawOnePerMesh(ref draw);
        }

        var sorted = seeThrough.Span;
        sorted.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var entry in sorted)
        {
            calls += DrawOnePerMesh(ref all[entry.Index]);
        }

        return calls;
    }

    private int DrawOnePerMesh(ref MeshDraw draw)
    {
        var kind = (int)draw.Mesh;
        if ((uint)kind >= RenderBatcher.MeshKinds)
        {
            return 0;
        }

        perMeshMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(draw.Color);
        Raylib.SetShaderValue(perMeshShader, perMeshEmissionLocation, draw.Emission.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.DrawMesh(perMeshMeshes[kind], perMeshMaterial, Matrix4x4.Transpose(perMeshOffsets[kind] * draw.World));
        return 1;
    }

    private struct SeeThrough
    {
        public int Index;
        public float Distance;
    }
}
