using System.Numerics;
using Jitter2.Dynamics;

namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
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
        WakePlacedNearDynamic();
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

    /// <summary>
    /// Writes the poses of moving bodies to their transforms, parents before children; a body whose state left the
    /// numbers is put back instead (<see cref="PutBack"/>), so no transform ever takes an infinity from a step.
    /// </summary>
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

            if (!HasSaneState(body))
            {
                PutBack(body);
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
}
