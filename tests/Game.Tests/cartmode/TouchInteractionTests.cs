/*
 * Drives TouchInteraction with scripted fingers and checks which items a touch takes hold of, how
 * its motion becomes a push, and when it lets go. Each test builds its own TouchRig, queues finger
 * events on Script and then calls Run, because the events only take effect as frames run. Results
 * are read from Touch.States, which is keyed by finger id, and from the items' velocities and
 * magnets. Screen positions are projected from world points through the rig's camera, so a change
 * to the camera or to an item's place moves what a finger hits.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Physics;
using Engine.Rendering;
using Engine.Rendering.Overlay;
using Engine.Runtime;
using Quillfrost.Cartmode;
using Quillfrost.Core;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.Cartmode;

/// <summary>
/// Grab and throw with scripted fingers (ids 1 and up; the mouse is finger 0) on the items rig: a camera 4 m behind
/// the cart looking along the road, items on the floor beside the cart on their own layer, the floor and the cart the
/// background.
/// </summary>
[Collection(CoreStatics.Name)]
public sealed class TouchInteractionTests
{
    /// <summary>
    /// The rig's masks are 1 &lt;&lt; 10 for what can be grabbed and 1 &lt;&lt; 0 for the
    /// background, so a ray cast for one cannot stop at the other.
    /// </summary>
    private const int ItemLayer = 10;

    /// <summary>
    /// The right half's pattern begins (0, 0), (5, 0), and its first offset with a negative X is
    /// the seventh, about (-7, 7). A finger 2 px left of an item there is 3 px inside it at the
    /// second probe; a finger 2 px to its right is inside only at the seventh. The left half
    /// mirrors this, which gives the counts 2 and 7.
    /// </summary>
    [Fact]
    public void ATouchOverAnItemOnTheRightHalfProbesRightwardsFirst_OnTheLeftHalfLeftwards()
    {
        // Item on the right (+1) or left half; the finger just beside it towards the middle (+1) or the edge; probes made.
        foreach (var (side, towards, probesMade) in new[] { (1f, 1f, 2), (1f, -1f, 7), (-1f, 1f, 2), (-1f, -1f, 7) })
        {
            using var rig = new TouchRig();
            var item = rig.Item(new Vector3(side * 1.2f, 0.12f, 0f));
            var probes = new List<Vector2>();
            rig.Touch.onTouchedScreenPos.AddListener(probes.Add);

            // Just outside the item's silhouette: the first probe misses; the right half probes rightwards next, the
            // left half leftwards, so the item is found at once or after six more.
            var corners = new List<float>();
            // Perspective makes the nearer corners spread wider on the screen than the farther
            // ones, so all eight are projected and the outermost X on either side is the
            // silhouette's edge.
            foreach (var x in new[] { -0.12f, 0.12f })
            {
                foreach (var y in new[] { -0.12f, 0.12f })
                {
                    foreach (var z in new[] { -0.12f, 0.12f })
                    {
                        corners.Add(rig.Camera.WorldToScreenPoint(item.Transform.Position + new Vector3(x, y, z)).X);
                    }
                }
            }

            // True puts the finger left of the silhouette, false right of it. For side 1 and
            // towards 1, left is the side facing the middle; for side -1 and towards -1, left is
            // the outer side, since the middle lies to that item's right.
            var middleward = side * towards > 0f;
            var at = new Vector2(middleward ? corners.Min() - 2f : corners.Max() + 2f, rig.ScreenOf(item).Y);
            rig.Script.Touch(1, at);
            rig.Run();

            Assert.True(rig.Touch.States.ContainsKey(1), $"side {side}: no grab");
            // Probe 0 is the touch itself, so probe 1 is the first to tell the halves apart: 5 px
            // right or 5 px left.
            Assert.Equal(at + new Vector2(side * 5f, 0f), probes[1]);
            Assert.Equal(probesMade, probes.Count);
            Assert.Equal(item, Assert.Single(rig.Touch.States[1].controllingPOs).item);
            Assert.True(item.GetComponent<Magnet>()!.magnetIsOn);
        }
    }

    /// <summary>
    /// The near item and the crate each lie 0.3 m from the touched floor point, the far item 1.1 m.
    /// The crate has a Rigidbody on the item layer but is no PhysicalObject, so it could only show
    /// up in controllingRbs, which has to stay empty while an item is in reach.
    /// </summary>
    [Fact]
    public void ATouchOverTheBackgroundGrabsWhatLiesWithinHalfAMetreOfTheHit_AndOnlyItemsWhenAPlainBodyIsThereToo()
    {
        using var rig = new TouchRig();
        var near = rig.Item(new Vector3(0.9f, 0.12f, 0.8f));
        var far = rig.Item(new Vector3(2.3f, 0.12f, 0.8f));
        var plain = new SceneObject("plain crate");
        plain.Layer = ItemLayer;
        plain.Transform.Position = new Vector3(1.5f, 0.12f, 0.8f);
        plain.Transform.LocalScale = new Vector3(0.24f, 0.24f, 0.24f);
        plain.AddComponent<Rigidbody>();
        plain.AddComponent<BoxCollider>();
        rig.Run();

        // On the floor between the item and the crate, 0.3 m from each: the probes around the finger find no item.
        var floorPoint = new Vector3(1.2f, 0f, 0.8f);
        rig.Script.Touch(1, Flat(rig.Camera.WorldToScreenPoint(floorPoint)));
        rig.Run();

        var state = rig.Touch.States[1];
        Assert.Equal([near], state.controllingPOs.Select(c => c.item));
        Assert.Empty(state.controllingRbs);
        Assert.DoesNotContain(far, state.controllingPOs.Select(c => c.item));
        Assert.True(Vector3.Distance(floorPoint, state.startWorldPos) < 0.05f, $"grab point {state.startWorldPos}");
    }

    [Fact]
    public void AFingerDraggedAcrossThePathPushesTheItem_LiftedItStopsPushingAtOnceAndTheItemKeepsItsSpeed()
    {
        using var rig = new TouchRig();
        var item = rig.Item(new Vector3(1.2f, 0.12f, 0f));
        var at = Flat(rig.Camera.WorldToScreenPoint(item.Transform.Position));
        rig.Script.Touch(1, at);
        rig.Run();
        for (var i = 1; i <= 6; i++)
        {
            rig.Script.Touch(1, at + new Vector2(-25f * i, -10f * i));
            rig.Run();
        }

        // The finger moved on both screen axes, 25 px and 10 px a frame, yet only the sideways
        // part may become force: Z has to stay at zero.
        var force = rig.Touch.States[1].forceToApply;
        Assert.True(force.X < 0f && Math.Abs(force.Z) < 1e-4f, $"force {force} (across the path, leftwards)");
        Assert.True(item.rb!.Velocity.X < -0.5f, $"velocity {item.rb.Velocity}");

        rig.Script.Lift(1);
        rig.Run();
        Assert.Empty(rig.Touch.States);
        // Taken in the frame of the lift, to compare with the next one. From -0.6 the item may
        // reach -0.61 but no lower, or it is still being pushed; ending above -0.2 would mean the
        // release had braked it.
        var speed = item.rb.Velocity.X;
        rig.Run();
        Assert.True(item.rb.Velocity.X < -0.2f && item.rb.Velocity.X >= speed - 0.01f, $"after the lift {speed}, then {item.rb.Velocity.X}");
    }

    [Fact]
    public void AFingerThatStopsOnTheScreenStopsPushing_ItsLastMotionDoesNotPushOnForTheRestOfTheHold()
    {
        using var rig = new TouchRig();
        var item = rig.Item(new Vector3(1.2f, 0.12f, 0f));
        var at = rig.ScreenOf(item);
        rig.Script.Touch(1, at);
        rig.Run();
        var to = at + new Vector2(-60f, 0f);
        rig.Script.Touch(1, at + new Vector2(-30f, 0f));
        rig.Run();
        rig.Script.Touch(1, to);
        rig.Run();
        // Without a push at this point, the zero at the end would prove nothing.
        Assert.NotEqual(Vector3.Zero, rig.Touch.States[1].forceToApply);

        // The finger stays down and reports the same position, so it has no motion in these frames
        // although its state lives on.
        for (var i = 0; i < 4; i++)
        {
            rig.Script.Touch(1, to);
            rig.Run();
        }

        Assert.Equal(Vector3.Zero, rig.Touch.States[1].forceToApply);
    }

    [Fact]
    public void WithOneTouchAFrame_ASecondTouchBeganInTheSameFrameStartsNothing_ButALaterReleaseIsStillProcessed()
    {
        using var rig = new TouchRig();
        var a = rig.Item(new Vector3(1.2f, 0.12f, 0f));
        var b = rig.Item(new Vector3(-1.2f, 0.12f, 0f));
        var c = rig.Item(new Vector3(1.2f, 0.12f, 2f));
        rig.Script.Touch(1, rig.ScreenOf(a));
        rig.Run();
        Assert.True(rig.Touch.States.ContainsKey(1));

        // One frame: two fingers come down, and the first lifts after them in the platform's order.
        rig.Script.Touch(2, rig.ScreenOf(b)).Touch(3, rig.ScreenOf(c)).Lift(1);
        rig.Run();
        // Finger 2 was taken, finger 3 was turned away, and the release of finger 1, last in the
        // order, was still read after the frame's one start was used up.
        Assert.Equal([2], rig.Touch.States.Keys);
    }

    [Fact]
    public void ATouchThatEndsOutsideTheAreaIsReleasedToo_AsIsACancelledOne()
    {
        using var rig = new TouchRig();
        var area = new SceneObject("touch area").AddComponent<OverlayPanel>();
        area.Anchor = OverlayAnchor.TopRight;
        area.Size = new Vector2(640f, 720f);
        rig.Touch.physicsTouchArea = area;
        var item = rig.Item(new Vector3(1.2f, 0.12f, 0f));
        var other = rig.Item(new Vector3(2f, 0.12f, 1f));
        rig.Script.Touch(1, rig.ScreenOf(item)).Touch(2, rig.ScreenOf(other));
        // Both fingers come down in the same frame, so the limit has to be raised before Run reads
        // them.
        rig.Touch.maxTouch = 2;
        rig.Run();
        Assert.Equal(2, rig.Touch.States.Count);

        // The panel is 640 px wide and anchored on the right, so x = 100 lies left of it: finger 1
        // leaves the area while holding and is lifted out there.
        rig.Script.Touch(1, new Vector2(100f, 400f));
        rig.Run();
        rig.Script.Lift(1).CancelTouch(2);
        rig.Run();
        Assert.Empty(rig.Touch.States);
        Assert.False(item.GetComponent<Magnet>()!.magnetIsOn);

        // A touch that begins outside the area starts nothing.
        rig.Script.Touch(3, new Vector2(100f, 400f));
        rig.Run();
        Assert.Empty(rig.Touch.States);
    }

    [Fact]
    public void ATouchOnStaticCollidersOnlyMakesAnEmptyState()
    {
        using var rig = new TouchRig();
        // With every layer grabbable the floor itself is hit, but it has no Rigidbody, so the
        // touch gets a state with nothing in it to push.
        rig.Touch.interactableObjectLayer = Physics.AllLayers;
        rig.Script.Touch(1, Flat(rig.Camera.WorldToScreenPoint(new Vector3(-3f, 0f, 3f))));
        rig.Run();
        var state = rig.Touch.States[1];
        Assert.Empty(state.controllingPOs);
        Assert.Empty(state.controllingRbs);
    }

    [Fact]
    public void AnItemHandedBackToItsPoolAndOutAgainIsNoLongerPushedByTheTouchThatHeldIt()
    {
        using var rig = new TouchRig();
        var item = rig.Item(new Vector3(1.2f, 0.12f, 0f));
        var at = rig.ScreenOf(item);
        rig.Script.Touch(1, at);
        rig.Run();
        rig.Script.Touch(1, at + new Vector2(-30f, 0f));
        rig.Run();
        rig.Script.Touch(1, at + new Vector2(-60f, 0f));
        rig.Run();
        Assert.NotEqual(Vector3.Zero, rig.Touch.States[1].forceToApply);

        ObjectPoolManager.Despawn(item.SceneObject);
        var again = rig.Item(new Vector3(-2f, 0.12f, 3f));
        // The rest of the test depends on the pool giving back the very same object; a different
        // one would be left alone by the old touch anyway.
        Assert.Same(item, again);
        rig.Run(10);
        Assert.False(rig.Touch.States[1].controllingPOs[0].StillExists);
        Assert.True(again.rb!.Velocity.Length() < 0.05f, $"the reused item moves at {again.rb.Velocity}");

        // Its new holder's magnet stays on when the old touch lifts.
        var magnet = again.GetComponent<Magnet>()!;
        magnet.TurnOn();
        rig.Script.Lift(1);
        rig.Run();
        Assert.True(magnet.magnetIsOn);
    }

    [Fact]
    public void TheTouchEffectStepListensToThePlayersTouchAndPlaysItsEffectWhereAGrabBegins()
    {
        using var rig = new TouchRig();
        var runTime = new SceneObject("run time").AddComponent<CartwhirlGameRunTime>();
        runTime.scenePlayerAsset = new SceneObject("player asset").AddComponent<ScenePlayerAsset>();
        runTime.scenePlayerAsset.touchInteraction = rig.Touch;
        var step = new SceneObject("touch effect").AddComponent<TouchFXHandler>();
        step.fx = new AssetReferenceResID { ResIDKey = ItemRig.PuffId };
        Assert.False(step.IsDone());
        step.Load();
        // Loaded twice on purpose: a second subscription would spawn a second puff or reuse the
        // first, and the last assertion would see either.
        step.Load();
        Assert.True(step.IsDone());

        var item = rig.Item(new Vector3(1.2f, 0.12f, 0f));
        rig.Script.Touch(1, rig.ScreenOf(item));
        rig.Run(2);
        var puffs = ObjectPoolManager.Instance!.Pools["Puff"].pool;
        Assert.Equal(1, ObjectPoolManager.GetSpawnGeneration(Assert.Single(puffs)));
    }

    [Fact]
    public void TheProbePatternsAreTheFingerRadiusAroundTheTouch()
    {
        using var rig = new TouchRig();
        // The diagonal offsets are (√50, √50), about 7.07 on each axis and so 10 px from the
        // touch, while the straight ones are 5 px away.
        var a = MathF.Sqrt(50f);
        Assert.Equal([new(0, 0), new(5, 0), new(a, a), new(a, -a), new(0, 5), new(0, -5), new(-a, a), new(-a, -a), new(-5, 0)], rig.Touch.RightHalfPattern);
        Assert.Equal(rig.Touch.RightHalfPattern.Select(p => p with { X = -p.X }), rig.Touch.LeftHalfPattern);
    }

    private static Vector2 Flat(Vector3 screen) => new(screen.X, screen.Y);

    /// <summary>The items rig with a camera, the touch interaction and items (with magnets) on their own layer.</summary>
    private sealed class TouchRig : IDisposable
    {
        private readonly ItemRig items = new();

        public TouchRig()
        {
            var eye = new SceneObject("Main camera");
            eye.Transform.Position = new Vector3(0f, 1.6f, -4f);
            eye.Transform.Rotation = Engine.Runtime.EulerAngles.ToRotation(new Vector3(12f, 0f, 0f));
            Camera = eye.AddComponent<Camera>();
            Camera.FieldOfView = 60f;
            var holder = new SceneObject("Touch");
            // The holder stays inactive until the camera, masks and force curve are set, so that
            // the component does not start up without them.
            holder.SetActive(false);
            Touch = holder.AddComponent<TouchInteraction>();
            Touch.maincam = Camera;
            Touch.interactableObjectLayer = 1 << ItemLayer;
            Touch.backgroundLayer = 1 << 0;
            // A constant curve keeps the push independent of distance, so the tests' velocity
            // limits do not hang on where an item lies.
            Touch.forceStrengthByDistance = AnimationCurve.Constant(1500f);
            holder.SetActive(true);
        }

        public Camera Camera { get; }

        public TouchInteraction Touch { get; }

        public Engine.Input.ScriptedInputSource Script => items.Script;

        public PhysicalObject Item(Vector3 at)
        {
            var item = items.Spawn(at);
            item.SceneObject.Layer = ItemLayer;
            // A pooled item comes back with the Magnet it got the first time, so one is added only
            // when missing; a second would leave GetComponent and the touch with two to choose
            // from.
            if (item.GetComponent<Magnet>() is null)
            {
                var magnet = item.SceneObject.AddComponent<Magnet>();
                magnet.RigidBody = item.rb;
            }

            return item;
        }

        public Vector2 ScreenOf(PhysicalObject item) => Flat(Camera.WorldToScreenPoint(item.Transform.Position));

        public void Run(int frames = 1) => items.Run(frames);

        public void Dispose() => items.Dispose();
    }
}
