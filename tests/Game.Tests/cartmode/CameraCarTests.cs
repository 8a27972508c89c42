/*
 * Checks how the chase camera places, aims and zooms itself behind a cart, and how it restarts
 * after a jump. Most tests build a ChaseRig, which makes a fresh headless host, a cart held still
 * and a camera already bound to it. They then set the camera or the cart's speed by hand, step the
 * host and compare the resulting transform or lens. The rig rests on process-wide statics, so it
 * must be disposed before another one is built.
 */
using System.Numerics;
using Engine.Cameras;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Scenes;
using Quillfrost.Cartmode;
using Quillfrost.GameRigs;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Cartmode;

/// <summary>
/// Sharing one xUnit collection keeps these tests from running in parallel with others that reset
/// the same core statics.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class CameraCarTests
{
    /// <summary>
    /// The start points lie 30, 25 and 5 units from the cart across the ground. The first two are
    /// pulled in to the base distance of 10; the third, (3, -4), is already nearer than that and
    /// must stay at 5.
    /// </summary>
    [Theory]
    [InlineData(0f, -30f, 10f)]
    [InlineData(20f, 15f, 10f)]
    [InlineData(3f, -4f, 5f)]
    public void TheCameraIsDraggedToItsDistanceAcrossTheGround_NeverPushed(float x, float z, float expected)
    {
        using var rig = new ChaseRig();
        rig.Camera.Transform.Position = new Vector3(x, 7f, z);
        // Restarts the follow from the position just set; otherwise the step would go on from
        // where the rig's first frame left the camera.
        rig.Camera.OnTeleport();
        rig.Host.Step();

        var at = rig.Camera.Transform.Position;
        var cart = rig.Car.Transform.Position;
        Assert.Equal(expected, Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(cart.X, cart.Z)), 4);
        // The camera must stay on its own side of the cart. With x = 0 the sign is 0, so the
        // camera may not drift sideways at all.
        Assert.Equal(Math.Sign(x), Math.Sign(at.X));
        Assert.Equal(cart.Y + 3f, at.Y, 4);

        // It looks at the point a metre above the cart.
        var look = Vector3.Normalize(cart + new Vector3(0f, 1f, 0f) - at);
        Assert.Equal(1f, Vector3.Dot(look, rig.Camera.Transform.Forward), 4);
        Assert.Equal(at, rig.Camera.curPos);
    }

    [Fact]
    public void ACameraLevelWithItsLookAtPointStraightBehindTheCartLooksAlongTheRoad()
    {
        // Looking straight along +Z is the identity rotation: the camera must take it, not keep its old turn.
        using var rig = new ChaseRig();
        (rig.Camera.current_cameraHeightOffset, rig.Camera.current_targetHeightOffset) = (1f, 1f);
        // The cart stands at height 0.5, so both offsets of 1 put the camera and its look-at point
        // at 1.5. Six units behind is inside the base distance of 10, so nothing drags the camera
        // and the view direction is exactly +Z.
        rig.Camera.Transform.SetPositionAndRotation(new Vector3(0f, 1.5f, -6f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f));
        // The follow position is set directly because OnTeleport would also put the two height
        // offsets back to 3 and 1.
        rig.Camera.curPos = rig.Camera.Transform.Position;
        rig.Host.Step();

        Assert.Equal(1f, Vector3.Dot(Vector3.UnitZ, rig.Camera.Transform.Forward), 5);
    }

    [Fact]
    public void TheFieldOfViewTendsToSixtyAtRestAndFortyFromAHundredAndTwentyKilometresAnHour_TimesTheScreensFactor()
    {
        using var rig = new ChaseRig();
        // The field of view approaches its target over many frames, so 600 are run before it is
        // compared, to one decimal.
        rig.Host.Step(600);
        Assert.Equal(60f, rig.Lens.Lens.FieldOfView, 1);

        // The speed is in metres per second: 130 km/h is about 36.1, past the 120 km/h where the
        // narrowing ends, so the target is the full 40 degrees.
        rig.Car.speedThisFrame = 130f / 3.6f;
        rig.Host.Step(600);
        Assert.Equal(40f, rig.Lens.Lens.FieldOfView, 1);

        // Landscape on a 1280 × 720 screen: 0.8 × 720 / 1280.
        rig.Camera.OnOrientationDetected(ScreenOrientation.Landscape);
        Assert.Equal(0.45f, rig.Camera.aspectRatio, 5);
        rig.Host.Step(600);
        Assert.Equal(40f * 0.45f, rig.Lens.Lens.FieldOfView, 1);
        rig.Car.speedThisFrame = 0f;
        rig.Host.Step(600);
        Assert.Equal(60f * 0.45f, rig.Lens.Lens.FieldOfView, 1);
        rig.Camera.OnOrientationDetected(ScreenOrientation.Portrait);
        Assert.Equal(1f, rig.Camera.aspectRatio);
    }

    /// <summary>
    /// Landscape and Undetected both give 0.8 × 720 / 1280 = 0.45. A width of 0 cannot be divided
    /// by, so the previous 0.7 is returned, while Portrait gives 1 whatever the width.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Landscape, 1280, 720, 0.45f)]
    [InlineData(ScreenOrientation.Undetected, 1280, 720, 0.45f)]
    [InlineData(ScreenOrientation.Portrait, 720, 1280, 1f)]
    [InlineData(ScreenOrientation.Landscape, 0, 720, 0.7f)]
    [InlineData(ScreenOrientation.Portrait, 0, 720, 1f)]
    public void TheScreensFactorIsOneUpright_ElseTheLandscapeRatioOfItsSides_AndAScreenOfNoWidthKeepsTheOldOne(
        ScreenOrientation orientation, int width, int height, float factor) =>
        Assert.Equal(factor, CameraCar.FieldOfViewFactor(orientation, width, height, 0.8f, previous: 0.7f), 5);

    [Fact]
    public void AfterATeleportTheDistanceAndHeightsAreTheirBaseValuesAgain_AndTheFollowStartsFromTheCamera()
    {
        using var rig = new ChaseRig();
        var pile = new SceneObject("pile").AddComponent<PileHeightDetector>();
        pile.currentPileHeight = 10f;
        rig.Camera.heightDetector = pile;
        rig.Camera.UpdatePileHeight();
        // A pile height of 10 doubles the base values of 10, 3 and 1.
        Assert.Equal((20f, 6f, 2f), (rig.Camera.currentDistance, rig.Camera.current_cameraHeightOffset, rig.Camera.current_targetHeightOffset));
        rig.Camera.ModifyCameraDistance(3f);
        // The factor applies to the base distance: 3 × 10 = 30, not 3 × the raised 20.
        Assert.Equal(30f, rig.Camera.currentDistance);

        rig.Camera.Transform.Position = new Vector3(5f, 2f, 5f);
        rig.Camera.OnTeleport();
        Assert.Equal((10f, 3f, 1f), (rig.Camera.currentDistance, rig.Camera.current_cameraHeightOffset, rig.Camera.current_targetHeightOffset));
        Assert.Equal(new Vector3(5f, 2f, 5f), rig.Camera.curPos);

        // The floating origin moves the camera back with the world and restarts the follow there.
        rig.Camera.manualMode = true;
        rig.Camera.UpdatePileHeight();
        // The pile is still 10 high, yet in manual mode the update leaves the distance alone.
        Assert.Equal(10f, rig.Camera.currentDistance);
        // The offset is subtracted: (5, 2, 5) less (1, 0, 1) is (4, 2, 4).
        rig.Camera.OnOriginReset(new Vector3(1f, 0f, 1f));
        Assert.Equal(new Vector3(4f, 2f, 4f), rig.Camera.curPos);
    }

    /// <summary>A stage cart at rest (its logic idle: the game clock stands) and its chase camera with a virtual camera.</summary>
    private sealed class ChaseRig : IDisposable
    {
        /// <summary>
        /// The camera object stays inactive until its target and lens are assigned, so activation
        /// finds both set. One frame is then run, so a test starts from a camera that has already
        /// followed once.
        /// </summary>
        public ChaseRig()
        {
            CoreHost.ResetStatics();
            Host = new HeadlessHost();
            SceneManager.CreateScene("chase");
            Car = CartStage.Cart(new Vector3(0f, 0.5f, 0f), Quaternion.Identity, visuals: false);
            // There is no floor here; a kinematic body keeps gravity from pulling the cart down
            // while hundreds of frames run.
            Car.GetComponent<Engine.Physics.Rigidbody>()!.IsKinematic = true;
            var eye = new SceneObject("Chase camera");
            eye.SetActive(false);
            eye.Transform.Position = new Vector3(0f, 5f, -8f);
            Lens = eye.AddComponent<VirtualCamera>();
            Camera = eye.AddComponent<CameraCar>();
            Camera.target = Car.SceneObject;
            Camera.cameraComponent = Lens;
            eye.SetActive(true);
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public ArcadeCar Car { get; }

        public CameraCar Camera { get; }

        public VirtualCamera Lens { get; }

        public void Dispose()
        {
            Host.Dispose();
            CoreHost.ResetStatics();
        }
    }
}
