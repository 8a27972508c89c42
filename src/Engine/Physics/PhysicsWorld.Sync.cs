using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

public sealed partial class PhysicsWorld
{
    // The broad phase widens a box it moves by a tenth of a second of the body's velocity. A kinematic body placed
    // through its transform has none, so the box it moves for one gets a speed guessed from its last placing, no
    // more than this, to last it a few steps.
    private const float MaxMarginSpeed = 5f;

    private readonly List<PhysicsBody> escapedBodies = [];

    // The last step's length, by which the broad phase widens the boxes of moving bodies between steps.
    private float lastStep = 0.02f;

    /// <summary>
    /// Copies transforms that moved since the last step to their bodies (teleporting them), rebuilds bodies whose
    /// colliders moved or scaled relative to them, and lets new or changed joints take hold. The step does this
    /// first; call it by hand before queries that must see transforms moved in this frame. Main thread.
    /// </summary>
    public void SyncTransforms()
    {
        ThrowIfWrongThread();
        FlushStructure();
        for (var i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var transform = body.Transform;
            var stamp = transform.ChainStamp();
            if (stamp != body.Stamp)
            {
                body.Stamp = stamp;
                if (transform.LossyScale != body.Scale)
                {
                    MarkDirty(body);
                }
                else
                {
                    body.PushPose();
                }

                if (body.Owner is null)
                {
                    // A static collider moved: it may have been put under a rigid body.
                    foreach (var collider in body.Colliders)
                    {
                        QueueResolve(collider);
                    }
                }
                else
                {
                    var depth = DepthOf(transform);
                    if (depth != body.Depth)
                    {
                        body.Depth = depth;
                        depthOrderDirty = true;
                    }
                }
            }

            if (body.HasChildColliders && body.Owner is not null)
            {
                CheckChildColliders(body);
            }
        }

        FlushStructure();
        BuildPendingJoints();
        DropForbiddenContacts();
    }

    /// <summary>Colliders on children that moved relative to their body change the body's shapes, or leave it.</summary>
    private void CheckChildColliders(PhysicsBody body)
    {
        var colliders = body.Colliders;
        for (var c = 0; c < colliders.Count; c++)
        {
            var collider = colliders[c];
            var colliderTransform = collider.Transform;
            if (colliderTransform == body.Transform)
            {
                continue;
            }

            var stamp = colliderTransform.StampBelow(body.Transform);
            if (stamp != collider.PathStamp)
            {
                collider.PathStamp = stamp;
                QueueResolve(collider);
                MarkDirty(body);
            }
        }
    }

    private void PreStep(float deltaTime)
    {
        foreach (var body in ownerBodies)
        {
            var owner = body.Owner!;
            if (owner.IsIdleKinematic)
            {
                body.PreStepVelocity = Vector3.Zero;
                continue;
            }

            owner.ApplyPending(body, deltaTime);
            body.PreStepVelocity = body.Native.Velocity;
        }
    }

    /// <summary>Writes the poses of moving bodies to their transforms, parents before children.</summary>
    private void PostStep()
    {
        if (depthOrderDirty)
        {
            SortByDepth();
            depthOrderDirty = false;
        }

        foreach (var body in ownerBodies)
        {
            var owner = body.Owner!;
            var moved = owner.KinematicMoveActive;
            if (moved)
            {
                Rigidbody.EndKinematicMove(body);
            }

            if (!moved && (owner.IsKinematic || !body.Native.IsActive || body.Native.MotionType != MotionType.Dynamic))
            {
                continue;
            }

            body.Transform.SetPositionAndRotation(body.OriginPosition, body.Native.Orientation);
            body.Stamp = body.Transform.ChainStamp();
        }
    }

    private void SortByDepth()
    {
        // Insertion sort: stable, so bodies of equal depth keep their order, and quick on a nearly sorted list.
        for (var i = 1; i < ownerBodies.Count; i++)
        {
            var body = ownerBodies[i];
            var j = i - 1;
            while (j >= 0 && ownerBodies[j].Depth > body.Depth)
            {
                ownerBodies[j + 1] = ownerBodies[j];
                j--;
            }

            ownerBodies[j + 1] = body;
        }
    }

    /// <summary>
    /// Queues a kinematic body whose placing took a shape out of the margin the broad phase holds for it; the
    /// body moved by <paramref name="motion"/> in that placing.
    /// </summary>
    internal void MarkEscaped(PhysicsBody body, Vector3 motion)
    {
        if (!body.Escaped)
        {
            body.Escaped = true;
            body.EscapeMotion = motion;
            escapedBodies.Add(body);
        }
    }

    /// <summary>
    /// Moves the shapes of queued kinematic bodies in the broad phase in one pass of the engine's own update, so
    /// the next step finds their new pairs and queries find them where they are. That pass moves every active
    /// shape that left its margin and gives it a new one after its body's velocity; a queued body that is still
    /// kinematic and still has none lends one for the pass, its last placing's, and gets none back afterwards.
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

        try
        {
            world.DynamicTree.Update(MultiThreaded, lastStep);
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
        }
    }
}
