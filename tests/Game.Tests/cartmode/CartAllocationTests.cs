/*
 * Drives a cart under full throttle along a generated road and requires that its frames allocate
 * no memory once warmed up. Loading, prewarming and the first frames come before the measurement,
 * since they may allocate.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Runtime;
using Engine.Splines;
using Quillfrost.Cartmode;
using Quillfrost.GameRigs;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Cartmode;

[Collection(CoreStatics.Name)]
public sealed class CartAllocationTests
{
    [Fact]
    public void FramesOfTheCartDrivingAlongTheGeneratedRoadAllocateNothingOnceThePoolsAreMade()
    {
        // No floor is made, because the generated road carries the cart.
        using var rig = new CarRig(at: new Vector3(0f, 0.6f, 3f), floor: false);
        var catalog = new ContentCatalog();
        CartStage.AddRoadTemplates(catalog);
        Assets.UseCatalog(catalog);
        // Background reads are off and a frame is run after the request, so the template is there
        // when its Result is used below.
        Assets.BackgroundReads = false;
        var straight = Assets.LoadAsync<Template>(CartStage.StraightKey);
        rig.Run();
        var road = new SceneObject("road").AddComponent<LevelGenerator>();
        road.buildOnAwake = false;
        road.levels.Add(new Level { sequences = [new SegmentSequence { segments = [straight.Result] }] });
        road.Prewarm([straight.Result]);
        road.StartGeneration();
        rig.Car.SceneObject.AddComponent<ProjectedPlayer>();
        var camera = new SceneObject("chase").AddComponent<CameraCar>();
        camera.target = rig.Car.SceneObject;
        rig.Input.accelerate = 1f;
        // 200 frames of 0.02 s give four seconds of warm-up.
        rig.Run(200);

        // Remembered to prove that the measured stretch crossed into a new segment, so that road
        // generation was measured too.
        var entered = road.playerSegment!.index;
        ThreadAllocations.AssertNone(() => rig.Run(100), "a hundred frames of driving");
        Assert.True(road.playerSegment!.index > entered, "the cart entered no new segment while measured");
    }
}
