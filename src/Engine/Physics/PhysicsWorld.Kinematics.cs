using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Kinematic bodies placed through their transforms or poses, as an animated ragdoll places hundreds of muscles
/// every frame. The engine's pose setters move each shape in the broad phase at once, leaving it no margin so that
/// it must be moved again at its next placing, and wake the body, which the step then carries along; at microseconds
/// a body that is most of a crowd's frame. Here a placed body takes the raw pose and refreshes its shapes' boxes;
/// shapes that left the margin the broad phase holds for them move together in one pass before the next step or
/// query; and the body is woken only where that matters, when it holds or may touch a dynamic body (two bodies that
/// are kinematic or static never touch, and trigger overlaps are found apart). Otherwise it may sleep while it moves,
/// and the step spends nothing on it.
/// </summary>
public sealed partial class PhysicsWorld
{
    // The broad phase widens a box it moves by a tenth of a second of the body's velocity. A kinematic body placed
    // through its transform has none, so for the pass it lends the speed of its last placing, up to this, and its
    // new margin lasts it a few placings.
    private const float MaxMarginSpeed = 5f;

    private readonly List<PhysicsBody> escapedBodies = [];
    private readonly List<RigidBodyShape> lentActivity = [];
    private readonly List<PhysicsBody> placedAsleep = [];
    private Action<IDynamicTreeProxy, IDynamicTreeProxy>? wakeOnPair;

    // The last step's length, by which the broad phase widens the boxes of moving bodies between steps.
    private float lastStep = 0.02f;

    /// <summary>Puts a kinematic body's centre at <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    internal void PlaceKinematic(PhysicsBody body, Vector3 center, Quaternion rotation)
    {
        var native = body.Native;
        ref var data = ref native.Data;
        Vector3 from = data.Position;
        data.Position = center;
        data.Orientation = rotation;
        var tree = world.DynamicTree;
        var shapes = native.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            shape.UpdateWorldBoundingBox();
            var box = shape.WorldBoundingBox;
            var node = ((IDynamicTreeProxy)shape).NodePtr;
            if (node == DynamicTree.NullNode || tree.Nodes[node].ExpandedBox.Contains(box))
            {
                continue;
            }

            // The pass moves only active shapes; a sleeping body's shape is made active for it alone.
            if (!tree.IsActive(shape))
            {
                tree.ActivateProxy(shape);
                lentActivity.Add(shape);
            }

            if (!body.Escaped)
            {
                body.Escaped = true;
                body.EscapeMotion = center - from;
                escapedBodies.Add(body);
            }
        }

        if (jointLinksDirty)
        {
            RefreshJointLinks();
        }

        // Bodies that are both kinematic or static never make contacts, so one the body has is with a dynamic body.
        // As the setters do, contact points saved for the old pose are dropped.
        var touches = native.Contacts.Count > 0;
        if (touches)
        {
            native.ClearContactCache();
        }

        if (touches || body.JoinedToDynamic)
        {
            native.SetActivationState(true);
        }
        else if (!body.PlacedAsleep)
        {
            body.PlacedAsleep = true;
            placedAsleep.Add(body);
        }
    }

    /// <summary>
    /// Moves the shapes of queued kinematic bodies in the broad phase in one pass of the engine's own update, so the
    /// next step finds their new pairs and queries find them where they are. That pass moves every active shape that
    /// left its margin and gives it a new one after its body's velocity; a queued body that is still kinematic and
    /// still has none lends one for the pass, its last placing's, and gets none back afterwards.
    /// </summary>
    private void MoveEscapedShapes()
    {
        for (var i = 0; i < escapedBodies.Count; i++)
        {
            var body = escapedBodies[i];
            body.LentVelocity = false;
            if (body.Removed)
            {
                continue;
            }

            ref var data = ref body.Native.Data;
            if (data.MotionType != MotionType.Kinematic || (Vector3)data.Velocity != Vector3.Zero)
            {
                continue;
            }

            var velocity = body.EscapeMotion / lastStep;
            var speed = velocity.Length();
            if (speed > MaxMarginSpeed)
            {
                velocity *= MaxMarginSpeed / speed;
            }

            data.Velocity = velocity;
            body.LentVelocity = true;
        }

        var tree = world.DynamicTree;
        try
        {
            tree.Update(MultiThreaded, lastStep);
        }
        finally
        {
            for (var i = 0; i < escapedBodies.Count; i++)
            {
                var body = escapedBodies[i];
                body.Escaped = false;
                if (!body.LentVelocity)
                {
                    continue;
                }

                // Without the lent velocity the shapes' boxes are the exact ones again.
                body.LentVelocity = false;
                body.Native.Data.Velocity = JVector.Zero;
                var shapes = body.Native.Shapes;
                for (var k = 0; k < shapes.Count; k++)
                {
                    shapes[k].UpdateWorldBoundingBox();
                }
            }

            escapedBodies.Clear();
            for (var i = 0; i < lentActivity.Count; i++)
            {
                var shape = lentActivity[i];
                if (shape.RigidBody is { IsActive: false } && tree.IsActive(shape))
                {
                    tree.DeactivateProxy(shape);
                }
            }

            lentActivity.Clear();
        }
    }

    /// <summary>
    /// Wakes the kinematic bodies placed since the last sync that the broad phase now pairs with a dynamic body, so
    /// the step tests them and they push it; the others may go on sleeping. Runs after the broad-phase pass.
    /// </summary>
    private void WakePlacedNearDynamic()
    {
        if (placedAsleep.Count == 0)
        {
            return;
        }

        world.DynamicTree.EnumerateOverlaps(wakeOnPair ??= WakeOnPair, false);
        for (var i = 0; i < placedAsleep.Count; i++)
        {
            placedAsleep[i].PlacedAsleep = false;
        }

        placedAsleep.Clear();
    }

    private static void WakeOnPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape { RigidBody: { } bodyA } || proxyB is not RigidBodyShape { RigidBody: { } bodyB })
        {
            return;
        }

        if (bodyA.Tag is PhysicsBody { PlacedAsleep: true } && bodyB.Data.MotionType == MotionType.Dynamic)
        {
            bodyA.SetActivationState(true);
        }
        else if (bodyB.Tag is PhysicsBody { PlacedAsleep: true } && bodyA.Data.MotionType == MotionType.Dynamic)
        {
            bodyB.SetActivationState(true);
        }
    }
}
