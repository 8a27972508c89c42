/*
 * Holds the graphics resources of the built-in meshes (one lit shader, one material and one
 * uploaded mesh per kind) and draws a frame's mesh list with them. The constructor calls
 * LoadResources once the window is open, and Dispose calls UnloadResources before closing it,
 * because both need the graphics context. DrawFrame calls UploadLights once per frame, as its
 * views share the lights, and then reaches DrawMeshes for each view through DrawView. DrawMeshes
 * culls and orders the list, and DrawOne issues each draw after changing the shared material and
 * the emission uniform.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine;

public sealed unsafe partial class RaylibRenderBackend
{
    /// <summary>
    /// PrimitiveMesh values index the arrays of this size, so a new kind needs a larger count and a
    /// mesh in LoadResources, plus an offset if its mesh is not centred.
    /// </summary>
    private const int MeshKinds = 5;

    private readonly Mesh[] meshes = new Mesh[MeshKinds];

    // Placement of each generated mesh inside the kind's unit shape: Raylib's cylinder stands on its base.
    private readonly Matrix4x4[] meshOffsets = new Matrix4x4[MeshKinds];
    /// <summary>
    /// These five arrays are refilled by UploadLights and reused, so no frame allocates. Slots past
    /// the current count keep old values, so the count must go to the shader with them. A frame
    /// with more than MaximumLights lights would index past their end.
    /// </summary>
    private readonly int[] lightTypes = new int[Light.MaximumLights];
    private readonly Vector3[] lightPositions = new Vector3[Light.MaximumLights];
    private readonly Vector3[] lightDirections = new Vector3[Light.MaximumLights];
    private readonly Vector3[] lightColors = new Vector3[Light.MaximumLights];
    private readonly float[] lightRanges = new float[Light.MaximumLights];
    private readonly DrawList<SeeThrough> seeThrough = new(32);
    private Material material;
    private Shader shader;
    private int emissionLocation;
    private int ambientLocation;
    private int lightCountLocation;
    private int lightTypeLocation;
    private int lightPositionLocation;
    private int lightDirectionLocation;
    private int lightColorLocation;
    private int lightRangeLocation;

    private void LoadResources()
    {
        shader = Raylib.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        // A failed compile is only logged and loading goes on. A location lookup answers -1 for a
        // name the shader lacks, and Raylib ignores values set at -1.
        if (!Raylib.IsShaderValid(shader))
        {
            Log.Error("The lit shader did not compile; meshes are drawn unlit.");
        }

        emissionLocation = Raylib.GetShaderLocation(shader, "emission");
        ambientLocation = Raylib.GetShaderLocation(shader, "ambient");
        lightCountLocation = Raylib.GetShaderLocation(shader, "lightCount");
        lightTypeLocation = Raylib.GetShaderLocation(shader, "lightType");
        lightPositionLocation = Raylib.GetShaderLocation(shader, "lightPosition");
        lightDirectionLocation = Raylib.GetShaderLocation(shader, "lightDirection");
        lightColorLocation = Raylib.GetShaderLocation(shader, "lightColor");
        lightRangeLocation = Raylib.GetShaderLocation(shader, "lightRange");

        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;

        meshes[(int)PrimitiveMesh.Cube] = Raylib.GenMeshCube(1f, 1f, 1f);
        // Modest tessellation: the software renderer of a machine without a graphics card is bound by vertices.
        meshes[(int)PrimitiveMesh.Sphere] = Raylib.GenMeshSphere(0.5f, 12, 18);
        meshes[(int)PrimitiveMesh.Cylinder] = Raylib.GenMeshCylinder(0.5f, 2f, 18);
        meshes[(int)PrimitiveMesh.Plane] = Raylib.GenMeshPlane(10f, 10f, 1, 1);
        meshes[(int)PrimitiveMesh.Capsule] = UploadCapsule();
        for (var i = 0; i < MeshKinds; i++)
        {
            meshOffsets[i] = Matrix4x4.Identity;
        }

        // The cylinder is generated from y = 0 to y = 2; moving it down by 1 makes it span -1 to
        // 1, centred on its origin.
        meshOffsets[(int)PrimitiveMesh.Cylinder] = Matrix4x4.CreateTranslation(0f, -1f, 0f);
    }

    private void UnloadResources()
    {
        for (var i = 0; i < MeshKinds; i++)
        {
            // Uploading gives a mesh its vertex array id, so zero marks a slot that was never
            // filled.
            if (meshes[i].VaoId != 0)
            {
                Raylib.UnloadMesh(meshes[i]);
            }
        }

        // Unloads our shader with the material.
        Raylib.UnloadMaterial(material);
        UnloadTextures();
    }

    private static Mesh UploadCapsule()
    {
        var data = PrimitiveGeometry.Capsule(capRings: 5, slices: 18);
        // The constructor takes vertex and triangle counts, hence three indices per triangle.
        // Indices are 16-bit, so the capsule must stay within 65,536 vertices.
        var mesh = new Mesh(data.Positions.Length, data.Indices.Length / 3);

        // Raylib frees a mesh's arrays itself when it unloads it, so they come from its allocator.
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(data.Positions.Length * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(data.Normals.Length * 3 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Length * sizeof(ushort)));
        // Positions and normals are read by the same index, so both need equal lengths. They are
        // flattened to three floats each: vertex 2 fills floats 6 to 8.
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

        // Passing false asks for static buffers, as the shape does not change afterwards. The
        // upload writes the buffer ids into the struct, so the mesh is returned only after it.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private void UploadLights()
    {
        var count = frame.Lights.Count;
        for (var i = 0; i < count; i++)
        {
            ref var light = ref frame.Lights[i];
            lightTypes[i] = (int)light.Type;
            lightPositions[i] = light.Position;
            lightDirections[i] = light.Direction;
            lightColors[i] = light.Color;
            lightRanges[i] = light.Range;
        }

        Raylib.SetShaderValue(shader, ambientLocation, frame.Ambient.ToVector3(), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, lightCountLocation, count, ShaderUniformDataType.Int);
        // The zero count is already set, and there are no array elements to send.
        if (count == 0)
        {
            return;
        }

        Raylib.SetShaderValueV(shader, lightTypeLocation, lightTypes, ShaderUniformDataType.Int, count);
        Raylib.SetShaderValueV(shader, lightPositionLocation, lightPositions, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValueV(shader, lightDirectionLocation, lightDirections, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValueV(shader, lightColorLocation, lightColors, ShaderUniformDataType.Vec3, count);
        Raylib.SetShaderValueV(shader, lightRangeLocation, lightRanges, ShaderUniformDataType.Float, count);
    }

    private void DrawMeshes(ref ViewDraw view)
    {
        // Solid meshes in list order; see-through ones afterwards, farthest first, so they blend over what is behind.
        seeThrough.Clear();
        var frustum = new ViewFrustum(view, frame.Width, frame.Height);
        var all = frame.Meshes;
        for (var i = 0; i < all.Count; i++)
        {
            ref var draw = ref all[i];
            // Cheap tests come first: the layer mask, then full transparency, then the frustum. An
            // alpha of 0 or less draws nothing, between 0 and 1 is deferred, and 1 or more is
            // solid.
            if ((draw.LayerBit & view.CullingMask) == 0 || draw.Color.A <= 0f || !frustum.MayShow(draw.Mesh, draw.World))
            {
                continue;
            }

            if (draw.Color.A < 1f)
            {
                ref var entry = ref seeThrough.Add();
                entry.Index = i;
                // Measured to the mesh's origin, not its nearest surface. The squared distance
                // sorts the same way and saves a square root.
                entry.Distance = Vector3.DistanceSquared(view.Position, draw.World.Translation);
                continue;
            }

            DrawOne(ref draw);
        }

        var sorted = seeThrough.Span;
        // Comparing b with a gives descending order: meshes 3 and 5 units away hold 9 and 25, and
        // 25 is drawn first.
        sorted.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        foreach (var entry in sorted)
        {
            DrawOne(ref all[entry.Index]);
        }
    }

    private void DrawOne(ref MeshDraw draw)
    {
        var kind = (int)draw.Mesh;
        // The unsigned cast lets one comparison reject both ends: -1 becomes 4294967295, which is
        // not below 5.
        if ((uint)kind >= MeshKinds)
        {
            return;
        }

        // The material and the emission uniform are shared by all meshes and keep their last
        // values, so both are set before every draw.
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(draw.Color);
        Raylib.SetShaderValue(shader, emissionLocation, draw.Emission.ToVector3(), ShaderUniformDataType.Vec3);
        // With row vectors the left matrix applies first, so the offset acts in the mesh's own
        // space before the world transform scales and turns it. The transpose turns the result
        // into Raylib's layout.
        Raylib.DrawMesh(meshes[kind], material, Matrix4x4.Transpose(meshOffsets[kind] * draw.World));
    }

    private struct SeeThrough
    {
        public int Index;
        public float Distance;
    }
}
