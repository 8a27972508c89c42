using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A camera's view volume, to skip meshes that cannot appear: each mesh is tested by a sphere that holds its
/// shape at its largest scale. A conservative test (a mesh near a corner may be kept). Render step.
/// </summary>
internal readonly struct ViewFrustum
{
    // Radius of the sphere around each built-in mesh at scale 1, in the order of PrimitiveMesh.
    private static readonly float[] MeshRadius = [0.867f, 0.5f, 1f, 1.119f, 7.072f];

    private readonly Matrix4x4 view;
    private readonly float near;
    private readonly float far;
    private readonly float tanX;
    private readonly float tanY;
    private readonly float secX;
    private readonly float secY;

    /// <param name="draw">The camera's view and projection for this frame.</param>
    /// <param name="width">The target's width in pixels.</param>
    /// <param name="height">The target's height in pixels.</param>
    /// <param name="farLimit">A nearer far plane than the camera's, such as where the fog hides everything.</param>
    public ViewFrustum(in ViewDraw draw, int width, int height, float farLimit = float.PositiveInfinity)
    {
        view = draw.View;
        near = draw.NearClip;
        far = Math.Min(draw.FarClip, farLimit);
        tanY = MathF.Tan(draw.FieldOfView * (MathF.PI / 360f));
        tanX = tanY * (height > 0 ? (float)width / height : 1f);
        secX = MathF.Sqrt(1f + (tanX * tanX));
        secY = MathF.Sqrt(1f + (tanY * tanY));
    }

    /// <summary>Tan of half the vertical field of view.</summary>
    public float TanHalfHeight => tanY;

    /// <summary>Whether any of the mesh may lie inside the view.</summary>
    public bool MayShow(PrimitiveMesh mesh, in Matrix4x4 world) => MayShow(mesh, world, out _, out _);

    /// <summary>
    /// Whether any of the mesh may lie inside the view; with the depth of its centre in front of the eye and the
    /// radius of the sphere that holds it, for choosing its level of detail.
    /// </summary>
    public bool MayShow(PrimitiveMesh mesh, in Matrix4x4 world, out float depth, out float radius)
    {
        var kind = (int)mesh;
        if ((uint)kind >= (uint)MeshRadius.Length)
        {
            depth = 0f;
            radius = 0f;
            return false;
        }

        var scale = MathF.Sqrt(MathF.Max(
            MathF.Max((world.M11 * world.M11) + (world.M12 * world.M12) + (world.M13 * world.M13),
                      (world.M21 * world.M21) + (world.M22 * world.M22) + (world.M23 * world.M23)),
            (world.M31 * world.M31) + (world.M32 * world.M32) + (world.M33 * world.M33)));
        radius = MeshRadius[kind] * scale;

        // Eye space looks along −Z.
        var centre = Vector3.Transform(world.Translation, view);
        depth = -centre.Z;
        if (depth + radius < near || depth - radius > far)
        {
            return false;
        }

        // Distances outside the four side planes, each plane through the eye.
        return (MathF.Abs(centre.X) - (depth * tanX)) / secX <= radius
            && (MathF.Abs(centre.Y) - (depth * tanY)) / secY <= radius;
    }
}
