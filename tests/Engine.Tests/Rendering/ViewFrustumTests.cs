/*
 * Checks which meshes a view frustum lets through when each is judged by a sphere around it. Each
 * case places a cube by scale and position, builds the frustum from a fixed view and compares the
 * answer of MayShow.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ViewFrustumTests
{
    /// <summary>
    /// At depth 10 the view reaches 10 units to each side. A centre at x = 10.5 is 0.5 / √2 ≈ 0.35
    /// past the side plane, within the sphere's radius, so it may show; x = 20 is about 7.07 past
    /// and is skipped.
    /// </summary>
    public static TheoryData<float, float, float, float, bool> Cases => new()
    {
        // mesh position, uniform scale, may show — for a camera at the origin looking along +Z, 90° on a square screen
        { 0f, 0f, 10f, 1f, true },
        { 0f, 0f, -10f, 1f, false },
        { 0f, 0f, -0.5f, 1f, true },
        { 20f, 0f, 10f, 1f, false },
        { 10.5f, 0f, 10f, 1f, true },
        { 0f, -10.5f, 10f, 1f, true },
        { 0f, 0f, 120f, 1f, false },
        { 0f, 0f, 120f, 50f, true },
        { 30f, 0f, 10f, 30f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void MeshesOutsideTheViewAreSkipped_ByASphereAroundThem(float x, float y, float z, float scale, bool shows)
    {
        var view = new ViewDraw
        {
            View = ViewMath.ViewMatrix(Vector3.Zero, Quaternion.Identity),
            FieldOfView = 90f,
            NearClip = 0.1f,
            FarClip = 100f,
        };
        var frustum = new ViewFrustum(view, 500, 500);
        // Scale comes before translation, so the scale enlarges the cube without moving its
        // centre.
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x, y, z);
        Assert.Equal(shows, frustum.MayShow(PrimitiveMesh.Cube, world));
    }
}
