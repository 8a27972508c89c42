/*
 * Checks three hand components on scene objects built in code, with a CoreHost but no loaded
 * scene. The pose and hint tests call the components directly and assert at once, without stepping
 * a frame. The hit-proxy test does step, because the proxy picks up its fallback target and
 * notices a destroyed item only as frames run.
 */
using System.Numerics;
using Engine.Characters;
using Engine.Logging;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Gameplay;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Gameplay;

/// <summary>
/// The hands' components on small fixtures, headless: hand poses by name on the body solver's hands, the item hit
/// proxy's box and its fallback, and the reload hint's limited showings.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class HandsTests
{
    /// <summary>
    /// Takes one controller through a missing pose, a found one, clearing and posing again, then
    /// tries a controller whose object has no body solver.
    /// </summary>
    [Fact]
    public void ANamedPosePlacesTheTargetAndPosesTheHand_AMissingOneLogsAndLeavesTheTarget()
    {
        using var core = CoreHost.Create();
        using var log = Log.Capture();
        var body = new SceneObject("Player Model");
        var solver = body.AddComponent<VRBodySolver>();
        var hand = new SceneObject("Right Hand");
        solver.rightArm.hand = hand.Transform;
        var grip = new SceneObject("Grip");
        grip.Transform.LocalPosition = new Vector3(0.01f, 0.02f, 0.03f);
        var controller = body.AddComponent<HandPoseController>();
        controller.poses.Add(grip.Transform);
        var target = new SceneObject("Right IK Target").Transform;
        // Far from the grip's position, so both a wrong move and a missing move show.
        target.LocalPosition = new Vector3(5f, 5f, 5f);

        // The arguments travel as an object array: the pose's name first, then the target
        // transform.
        controller.ApplyPoseRightHand(["Fist", target]);
        Assert.Equal(new Vector3(5f, 5f, 5f), target.LocalPosition);
        Assert.Contains(log.Messages, m => m == "Couldn't find 'Fist' in listed poses");
        Assert.Contains(log.Messages, m => m == "This script requires posenameFist");
        // The hand gets its poser only when a pose is found, so the failed call must leave none
        // behind.
        Assert.Null(hand.GetComponent<HandPoser>());

        controller.ApplyPoseRightHand(["Grip", target]);
        Assert.Equal(grip.Transform.LocalPosition, target.LocalPosition);
        var poser = hand.GetComponent<HandPoser>()!;
        Assert.Same(grip.Transform, poser.poseRoot);
        // Clearing sets the weight to 0 and keeps the poser; the next pose brings it back to 1.
        controller.ClearPose(leftHand: false);
        Assert.Equal(0f, poser.weight);
        // A null target is allowed: the hand is posed and no transform is moved.
        controller.ApplyPose(false, "Grip", null);
        Assert.Equal(1f, poser.weight);

        // Without a body solver: the error names the object, and nothing changes.
        var bare = new SceneObject("Bare").AddComponent<HandPoseController>();
        bare.ApplyPose(true, "Grip", target);
        Assert.Contains(log.Messages, m => m.Contains("'Bare' has no full-body IK component", StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows the proxy from its fallback target to an item and back, after the item is destroyed.
    /// </summary>
    [Fact]
    public void TheHitProxyTakesTheLargestBoxOrATenthOfAMetre_AndFallsBackWhenTheItemGoes()
    {
        using var core = CoreHost.Create();
        var hand = new SceneObject("Hand");
        hand.Transform.Position = new Vector3(1f, 1f, 1f);
        var proxy = new SceneObject("Hit Proxy");
        proxy.AddComponent<BoxCollider>();
        var detection = proxy.AddComponent<ItemHitDetection>();
        detection.fallBackTarget = hand.Transform;
        core.Step(2);
        Assert.Same(hand.Transform, detection.target);
        Assert.Equal(new Vector3(0.1f), detection.LocalBox!.Size);
        Assert.Equal(Vector3.Zero, detection.LocalBox.Center);

        var sword = new SceneObject("Sword");
        sword.Transform.Position = new Vector3(2f, 1f, 1f);
        var blade = new SceneObject("Blade");
        // The blade takes the sword's origin, so its collider's centre is also the centre expected
        // relative to the sword.
        blade.Transform.SetParent(sword.Transform, keepWorldPose: false);
        var small = sword.AddComponent<BoxCollider>();
        small.Size = new Vector3(0.1f, 0.1f, 0.2f);
        var large = blade.AddComponent<BoxCollider>();
        large.Size = new Vector3(0.05f, 0.05f, 1f);
        large.Center = new Vector3(0f, 0f, 0.5f);
        detection.AttachTo(sword.Transform);
        // The blade's box wins though it is thinner: its volume is 0.0025 against 0.002. The
        // proxy's box is 1.2 times its size, so 0.05 becomes 0.06 and 1 becomes 1.2, compared with
        // a tolerance for float rounding. The centre is not scaled.
        Assert.True(Vector3.Distance(new Vector3(0.06f, 0.06f, 1.2f), detection.LocalBox.Size) < 1e-5f, $"box {detection.LocalBox.Size}");
        Assert.Equal(new Vector3(0f, 0f, 0.5f), detection.LocalBox.Center);
        Assert.Equal(sword.Transform.Position, proxy.Transform.Position);

        SceneObject.DestroyImmediate(sword);
        // No call tells the proxy that its item is gone; it has to find that out within these
        // frames.
        core.Step(3);
        Assert.Same(hand.Transform, detection.target);
        Assert.Equal(new Vector3(0.1f), detection.LocalBox.Size);
    }

    [Fact]
    public void AfterThreeStopsTheReloadHintNeverShowsAgain()
    {
        using var core = CoreHost.Create();
        var hint = new SceneObject("Reload Hint").AddComponent<TutorialGunController>();
        // Adding the component is enough to hide the object; no frame has run yet.
        Assert.False(hint.SceneObject.ActiveSelf);
        for (int shown = 0; shown < 3; shown++)
        {
            hint.PlayReloadTutorial(null);
            Assert.True(hint.SceneObject.ActiveSelf, $"showing {shown + 1}");
            hint.StopReloadTutorial();
            Assert.False(hint.SceneObject.ActiveSelf);
        }

        hint.PlayReloadTutorial(null);
        Assert.False(hint.SceneObject.ActiveSelf);
        // A further stop after the limit must not make the hint available again.
        hint.StopReloadTutorial();
        hint.PlayReloadTutorial(null);
        Assert.False(hint.SceneObject.ActiveSelf);
    }
}
