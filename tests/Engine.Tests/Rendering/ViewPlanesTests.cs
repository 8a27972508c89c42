/*
 * Checks the planes that bound a camera's view and the box test made against them. Calculate fills
 * a span supplied by the caller, either from plain numbers or from a camera, and TestBox then
 * rejects a box that lies wholly behind one of the planes given. The plane normals point inwards,
 * so a positive distance means the inner side. The last test looks at the frame a renderer
 * receives, where shadow-only objects are missing.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Tests.Fixtures;

namespace Engine.Tests.Rendering;

public class ViewPlanesTests
{
    /// <summary>
    /// Boxes are one unit wide, so x = 18 starts at 17.5, inside the edge at about 17.8. Likewise a
    /// centre at z = 0.05 is before the near plane at 0.1, yet the box reaches 0.55.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)] // straight ahead
    [InlineData(0f, 0f, -10f, false)] // behind the eye
    [InlineData(0f, 0f, 0.05f, true)] // straddling the near plane
    [InlineData(0f, 0f, 120f, false)] // beyond the far plane
    [InlineData(30f, 0f, 10f, false)] // far out to the right
    [InlineData(-30f, 0f, 10f, false)] // far out to the left
    [InlineData(0f, 30f, 10f, false)] // far above
    [InlineData(0f, -30f, 10f, false)] // far below
    [InlineData(18f, 0f, 10f, true)] // a unit box across the right edge (tan 45° × 16/9 × 10 ≈ 17.8)
    public void ABoxPassesTheViewUnlessItLiesWhollyBehindOnePlane(float x, float y, float z, bool passes)
    {
        // The caller owns the buffer, and ViewPlanes.Count gives the size it needs.
        Span<Plane> planes = stackalloc Plane[ViewPlanes.Count];
        ViewPlanes.Calculate(Vector3.Zero, Quaternion.Identity, 90f, 16f / 9f, 0.1f, 100f, planes);

        Assert.Equal(passes, ViewPlanes.TestBox(planes, new Bounds(new Vector3(x, y, z), Vector3.One)));
    }

    [Fact]
    public void ThePlanesTurnWithTheCamera_AndTheirNormalsPointIntoTheView()
    {
        using var host = TestHost.Drawing(out _);
        var eye = new SceneObject("Eye");
        eye.Transform.Position = new Vector3(5f, 1f, 0f);
        eye.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var camera = eye.AddComponent<Camera>();
        Span<Plane> planes = stackalloc Plane[ViewPlanes.Count];
        ViewPlanes.Calculate(camera, planes);

        // Turned a quarter to the right, the camera looks along +X.
        var ahead = new Vector3(15f, 1f, 0f);
        foreach (var plane in planes)
        {
            Assert.True(ViewPlanes.Distance(plane, ahead) > 0f);
        }

        // This box would be straight ahead of an unturned camera. After the quarter turn it lies
        // 10 units to the left, so it fails if the rotation is ignored.
        Assert.False(ViewPlanes.TestBox(planes, new Bounds(new Vector3(5f, 1f, 10f), Vector3.One)));
        Assert.True(ViewPlanes.TestBox(planes, new Bounds(ahead, Vector3.One)));
    }

    [Fact]
    public void AnyPlanesServe_SoANarrowOpeningCanBeTestedAsWell()
    {
        // Two planes facing each other leave a slab 2 wide about x = 0.
        Plane[] slab = [ViewPlanes.Through(Vector3.UnitX, new Vector3(-1f, 0f, 0f)), ViewPlanes.Through(-Vector3.UnitX, new Vector3(1f, 0f, 0f))];

        // The box's second argument is its full size: centred at 1.4 it starts at 0.9, inside the
        // slab that ends at 1. Centred at 1.6 it starts at 1.1 and is out.
        Assert.True(ViewPlanes.TestBox(slab, new Bounds(new Vector3(1.4f, 0f, 0f), Vector3.One)));
        Assert.False(ViewPlanes.TestBox(slab, new Bounds(new Vector3(1.6f, 0f, 0f), Vector3.One)));
        // With no planes nothing can reject the box, so it passes wherever it is.
        Assert.True(ViewPlanes.TestBox([], new Bounds(new Vector3(100f, 0f, 0f), Vector3.One)));
    }

    [Fact]
    public void ARendererThatOnlyCastsShadowsIsLeftOutOfTheFrame()
    {
        using var host = TestHost.Drawing(out var renderer);
        var shown = new SceneObject("Shown").AddComponent<MeshRenderer>();
        var hidden = new SceneObject("Hidden").AddComponent<MeshRenderer>();
        hidden.ShadowCasting = ShadowCastingMode.ShadowsOnly;
        host.Step();
        Assert.Equal(1, renderer.LastFrame.Meshes.Count);

        // The changed mode shows in the next frame drawn, hence another step before counting.
        hidden.ShadowCasting = ShadowCastingMode.On;
        host.Step();
        Assert.Equal(2, renderer.LastFrame.Meshes.Count);
        Assert.NotNull(shown);
    }
}
