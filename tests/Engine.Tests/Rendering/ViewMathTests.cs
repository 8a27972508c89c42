/*
 * Pins down the conventions that link world, view and screen space. A world point projects to
 * pixels with its depth in Z, a screen point turns back into a ray, and the view matrix carries
 * the camera to the origin. The projection tests need a live host, because the size of its
 * renderer sets the pixel range; the matrix test is plain arithmetic and needs none.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Runtime;

namespace Engine.Tests.Rendering;

public class ViewMathTests
{
    public static TheoryData<float, float, float, string> Points => new()
    {
        { 0f, 0f, 5f, "centre" },
        { 1f, 0f, 5f, "right" },
        { -1f, 0f, 5f, "left" },
        { 0f, 1f, 5f, "up" },
        { 0f, -1f, 5f, "down" },
        { 0f, 0f, -5f, "behind" },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void APointLandsOnTheScreenWhereTheAxesSay(float x, float y, float z, string where)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Renderer = new NullRenderBackend(1280, 720) });
        var camera = new SceneObject("camera").AddComponent<Camera>();
        var p = camera.WorldToScreenPoint(new Vector3(x, y, z));
        switch (where)
        {
            case "centre":
                // Half of 1280 × 720 is (640, 360), and Z is the distance ahead of the camera,
                // here 5.
                Assert.Equal(new Vector3(640f, 360f, 5f), p);
                break;
            case "right":
                Assert.True(p.X > 640f && p.Y == 360f);
                break;
            case "left":
                Assert.True(p.X < 640f && p.Y == 360f);
                break;
            case "up":
                // Screen Y grows downwards, so a point above the centre has a smaller Y.
                Assert.True(p.Y < 360f && p.X == 640f);
                break;
            case "down":
                Assert.True(p.Y > 360f && p.X == 640f);
                break;
            default:
                // A point behind the camera has no place on the screen: X is NaN and the negative
                // Z tells why. Callers must look at Z before using X.
                Assert.True(p.Z < 0f && float.IsNaN(p.X));
                break;
        }
    }

    [Fact]
    public void TheScreenEdgeLiesAtHalfTheFieldOfView_AndTheCameraPoseApplies()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Renderer = new NullRenderBackend(800, 800) });
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.FieldOfView = 90f;

        // At 90° a point as far up as it is ahead sits on the top edge.
        Assert.Equal(0f, camera.WorldToScreenPoint(new Vector3(0f, 3f, 3f)).Y, 3);

        // Turned to face +X from (0, 0, -10): +X lies ahead, and +Z (the world's forward) to its left.
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 0f, -10f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        Assert.True(Vector3.Distance(Vector3.UnitX, camera.Transform.Forward) < 1e-5f);
        // Seen from the camera this point is 10 ahead and 5 to the left, so at 90° on 800 pixels
        // it lands near 400 - 400 × 5 / 10 = 200.
        Assert.True(camera.WorldToScreenPoint(new Vector3(10f, 0f, -5f)).X < 400f);
        var ahead = camera.WorldToScreenPoint(new Vector3(10f, 0f, -10f));
        Assert.Equal(400f, ahead.X, 3);
        Assert.Equal(10f, ahead.Z, 3);
    }

    [Fact]
    public void AScreenRayPassesThroughThePointThatProjectsThere()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Renderer = new NullRenderBackend(1280, 720) });
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(new Vector3(1f, 2f, 3f), Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0f));
        var world = new Vector3(2f, 1.5f, 9f);
        var screen = camera.WorldToScreenPoint(world);
        // Only X and Y go back in. The depth is lost, so the test compares directions and not
        // points.
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = Vector3.Normalize(world - origin);
        // A dot product of 0.99999 between unit vectors allows an angle of about 0.26°, which
        // leaves room for float rounding.
        Assert.True(Vector3.Dot(toPoint, direction) > 0.99999f);
    }

    [Fact]
    public void TheViewMatrixTakesTheCameraToTheOriginLookingDownMinusZ()
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 0f);
        var position = new Vector3(4f, 5f, 6f);
        var view = ViewMath.ViewMatrix(position, rotation);
        // Rounded to thousandths, since the rotation and translation leave small float errors.
        Assert.Equal(Vector3.Zero, Vector3.Round(Vector3.Transform(position, view) * 1000f) / 1000f);
        var ahead = Vector3.Transform(position + Vector3.Transform(Vector3.UnitZ, rotation), view);
        // One unit ahead of the camera becomes Z = -1, while the camera's right stays +X: view
        // space is right-handed although the camera itself faces +Z.
        Assert.Equal(-1f, ahead.Z, 4);
        var right = Vector3.Transform(position + Vector3.Transform(Vector3.UnitX, rotation), view);
        Assert.Equal(1f, right.X, 4);
    }
}
