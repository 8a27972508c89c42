using System.Numerics;
using Engine.Animation;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Gameplay;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The camera shake on a camera below a turned head: ground shakes only with a fall-off curve, hits away from the
/// hit point in the world (none from the camera's own place), and the camera back where the scene put it at rest.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class CameraShakeTests
{
    private static readonly Vector3 Base = new(0.1f, 0.2f, 0.3f);

    /// <summary>Cases: the shake, where it comes from (relative to the camera), whether the camera has a fall-off curve, whether it shakes.</summary>
    public static TheoryData<string, string, Vector3, bool, bool> Shakes => new()
    {
        { "a ground shake without a fall-off curve does nothing", MiscParamMessage.GroundShake, new Vector3(0, -1.6f, 1), false, false },
        { "a ground shake with one kicks the camera", MiscParamMessage.GroundShake, new Vector3(0, -1.6f, 1), true, true },
        { "a hit shakes with or without the curve", MiscParamMessage.HitShake, new Vector3(0, 0, 1), false, true },
        { "a hit at the camera's own place gives no push", MiscParamMessage.HitShake, Vector3.Zero, false, false },
    };

    [Theory]
    [MemberData(nameof(Shakes))]
    public void EachShakeMovesTheCameraOrNotAndTheCameraComesBackToWhereTheSceneHadIt(string why, string type, Vector3 from, bool curve, bool shakes)
    {
        using var core = CoreHost.Create();
        var (camera, fx) = Camera(curve);
        core.Step(2);
        Assert.Equal(Base, camera.LocalPosition);

        MiscParamMessage.Send(type, camera.Position + from, 10f);
        float most = 0f;
        for (int i = 0; i < 60; i++)
        {
            core.Step();
            most = MathF.Max(most, Vector3.Distance(Base, camera.LocalPosition));
        }

        Assert.Equal(shakes, most > 0.01f);
        core.Step(240);
        Assert.True(Vector3.Distance(Base, camera.LocalPosition) < 1e-5f, $"{why}: the camera stays at {camera.LocalPosition}");
        Assert.True(fx.Offset.Length() < 1e-4f, $"{why}: the springs rest at {fx.Offset}");
    }

    [Fact]
    public void AHitPushesTheCameraAwayFromTheHitInTheWorldWhicheverWayTheHeadLooksAndAGroundShakeKicksItDown()
    {
        using var core = CoreHost.Create();
        var (camera, fx) = Camera(curve: true);
        core.Step(2);

        // The head looks 90 degrees to the right, so its own axes are not the world's: a hit from the world's +X
        // pushes the camera toward -X first, and hardly along Z.
        var start = camera.Position;
        MiscParamMessage.Send(MiscParamMessage.HitShake, start + Vector3.UnitX, 10f);
        core.Step();
        var first = camera.Position - start;
        Assert.True(first.X < -0.01f && MathF.Abs(first.Z) < 0.2f * -first.X && MathF.Abs(first.Y) < 1e-4f, $"the camera moved by {first}");
        core.Step(240);

        // A ground shake first kicks it down.
        start = camera.Position;
        MiscParamMessage.Send(MiscParamMessage.GroundShake, start - Vector3.UnitY, 10f);
        core.Step();
        Assert.True(camera.Position.Y < start.Y - 0.01f && Vector3.Distance(new Vector3(start.X, 0, start.Z), new Vector3(camera.Position.X, 0, camera.Position.Z)) < 1e-4f, $"the camera is at {camera.Position}, from {start}");
    }

    /// <summary>A head turned to the right with the camera below it at <see cref="Base"/>; with a fall-off curve of 0.05 at 0 m to 0 at 8 m.</summary>
    private static (Transform Camera, VRCameraFX Fx) Camera(bool curve)
    {
        var head = new SceneObject("Head");
        head.Transform.Position = new Vector3(0, 1.6f, 0);
        head.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var eyes = new SceneObject("Eyes");
        eyes.Transform.SetParent(head.Transform, false);
        eyes.Transform.LocalPosition = Base;
        var fx = eyes.AddComponent<VRCameraFX>();
        if (curve)
        {
            fx.forceDistanceFalloff = AnimationCurve.Linear(0f, 0.05f, 8f, 0f);
        }

        return (eyes.Transform, fx);
    }
}
