using System.Numerics;
using Engine.Physics;
using Engine.Runtime;

namespace Engine.Characters;

public sealed partial class RagdollPuppet
{
    private readonly List<Collider> scratchColliders = [];
    private readonly List<PuppetBehaviourBase> scratchBehaviours = [];
    private int[] order = [];
    private int setUpCount = -1;
    private Animator? animator;
    private PuppetBehaviour? behaviour;
    private int mappedPoseVersion = -1;
    private bool mappedSinceRead;

    /// <summary>The index of the muscle whose body is that transform; −1 when none is.</summary>
    public int GetMuscleIndex(Transform body)
    {
        for (var i = 0; i < muscles.Count; i++)
        {
            if (ReferenceEquals(muscles[i].transform, body))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The muscle whose bone is the transform; none when no muscle follows it.</summary>
    public RagdollMuscle? GetMuscleOfTarget(Transform bone)
    {
        foreach (var muscle in muscles)
        {
            if (ReferenceEquals(muscle.target, bone))
            {
                return muscle;
            }
        }

        return null;
    }

    /// <summary>
    /// Reads the muscles again: each one's body, joint and parent, and its pose relative to its bone now. Call it when
    /// the muscles stand on their bones (before any animation moved the bones) after adding or changing muscles; the
    /// puppet does it by itself when it is enabled and when its muscle count has changed. Main thread.
    /// </summary>
    public void RefreshMuscles()
    {
        setUpCount = -1;
        SetUp();
    }

    /// <summary>Sets the muscles up once, and again when muscles were added.</summary>
    private void SetUp()
    {
        if (setUpCount == muscles.Count)
        {
            return;
        }

        setUpCount = muscles.Count;
        anyHitPin = true;
        animator = TargetRoot.SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
        behaviour = SceneObject.GetComponentInChildren<PuppetBehaviour>(includeInactive: true);
        for (var i = 0; i < muscles.Count; i++)
        {
            var muscle = muscles[i];
            muscle.Body = muscle.transform?.SceneObject.GetComponent<Rigidbody>();
            muscle.Joint = muscle.transform?.SceneObject.GetComponent<ConfigurableJoint>();
            if (muscle.Joint is { } joint)
            {
                muscle.AuthoredAngular = (joint.AngularXMotion, joint.AngularYMotion, joint.AngularZMotion);
            }

            if (muscle.transform is { } body && muscle.target is { } bone)
            {
                var inverse = Quaternion.Conjugate(bone.Rotation);
                muscle.OffsetRotation = Quaternion.Normalize(inverse * body.Rotation);
                muscle.OffsetPosition = Vector3.Transform(body.Position - bone.Position, inverse);
                muscle.TargetPosition = body.Position;
                muscle.TargetRotation = bone.Rotation;
            }
        }

        for (var i = 0; i < muscles.Count; i++)
        {
            var connected = muscles[i].Joint?.ConnectedBody;
            muscles[i].Parent = connected is null ? -1 : muscles.FindIndex(m => ReferenceEquals(m.Body, connected));
        }

        // Parents before children, so that mapping a bone's world pose never moves a bone already mapped.
        order = [.. Enumerable.Range(0, muscles.Count).OrderBy(i => Depth(muscles[i].target))];
        foreach (var muscle in muscles)
        {
            if (muscle.Body is { } rigidbody)
            {
                rigidbody.IsKinematic = !IsSimulated;
            }
        }

        ApplyAngularLimits();
        ApplyInternalCollisions();
        ActivateBehaviours(again: false);
    }

    /// <summary>Tells the enabled behaviours on this object and below that they are active (again).</summary>
    private void ActivateBehaviours(bool again)
    {
        SceneObject.GetComponentsInChildren(scratchBehaviours);
        foreach (var found in scratchBehaviours)
        {
            if (found.IsActiveAndEnabled)
            {
                found.Activate(this, again);
            }
        }
    }

    private static int Depth(Transform? transform)
    {
        var depth = 0;
        for (var t = transform; t is not null; t = t.Parent)
        {
            depth++;
        }

        return depth;
    }

    /// <summary>Where the muscle's body belongs for the bone's current pose.</summary>
    private static (Vector3 Position, Quaternion Rotation) BodyPoseOn(RagdollMuscle muscle, Transform bone)
    {
        var turn = bone.Rotation;
        return (bone.Position + Vector3.Transform(muscle.OffsetPosition, turn), Quaternion.Normalize(turn * muscle.OffsetRotation));
    }

    /// <summary>Takes each bone's pose as its muscle's target; the target's speed comes from the last read.</summary>
    private void ReadTargets(float deltaTime)
    {
        var restore = fixTargetTransforms && mappedSinceRead && (animator is null || animator.PoseVersion == mappedPoseVersion);
        mappedSinceRead = false;
        for (var k = 0; k < order.Length; k++)
        {
            var muscle = muscles[order[k]];
            if (muscle.target is not { IsDestroyed: false } bone)
            {
                continue;
            }

            if (restore)
            {
                bone.SetLocalPositionAndRotation(muscle.AnimatedLocalPosition, muscle.AnimatedLocalRotation);
            }

            muscle.AnimatedLocalPosition = bone.LocalPosition;
            muscle.AnimatedLocalRotation = bone.LocalRotation;
            var (at, _) = BodyPoseOn(muscle, bone);
            muscle.TargetVelocity = muscle.HasTarget && deltaTime > 0f ? (at - muscle.TargetPosition) / deltaTime : Vector3.Zero;
            muscle.TargetPosition = at;
            muscle.TargetRotation = bone.Rotation;
            muscle.HasTarget = true;
        }
    }

    /// <summary>Kinematic muscles stand on their bones.</summary>
    private void PlaceOnTargets()
    {
        // The muscles share a parent (the figure's "Ragdoll"): its inverse pose is read once for all of them, and again
        // after placing a muscle with children, which may be that parent or lie above it.
        Transform? parent = null;
        var parentToLocal = Matrix4x4.Identity;
        var parentUnturn = Quaternion.Identity;
        foreach (var muscle in muscles)
        {
            if (muscle.transform is not { IsDestroyed: false } body || !muscle.HasTarget)
            {
                continue;
            }

            var rotation = Quaternion.Normalize(muscle.TargetRotation * muscle.OffsetRotation);
            if (body.Parent is not { } above)
            {
                body.SetPositionAndRotation(muscle.TargetPosition, rotation);
                parent = null;
                continue;
            }

            if (!ReferenceEquals(above, parent))
            {
                parent = above;
                parentToLocal = above.WorldToLocalMatrix;
                parentUnturn = Quaternion.Inverse(above.Rotation);
            }

            body.SetPoseUnder(above, parentToLocal, parentUnturn, muscle.TargetPosition, rotation);
            if (body.ChildCount > 0)
            {
                parent = null;
            }
        }
    }

    /// <summary>Where physics moves the muscles, the bones follow them by the mapping weights.</summary>
    private void MapToBones()
    {
        if ((!IsSimulated && state != RagdollState.Frozen) || mappingWeight <= 0f)
        {
            return;
        }

        for (var k = 0; k < order.Length; k++)
        {
            var muscle = muscles[order[k]];
            var weight = Math.Clamp(mappingWeight * muscle.mappingWeight, 0f, 1f);
            if (weight <= 0f || muscle.transform is not { IsDestroyed: false } body || muscle.target is not { IsDestroyed: false } bone)
            {
                continue;
            }

            var turn = Quaternion.Normalize(body.Rotation * Quaternion.Conjugate(muscle.OffsetRotation));
            var rotation = weight >= 1f ? turn : Quaternion.Slerp(bone.Rotation, turn, weight);
            if (muscle.mapPosition)
            {
                var at = body.Position - Vector3.Transform(muscle.OffsetPosition, turn);
                bone.SetPositionAndRotation(weight >= 1f ? at : Vector3.Lerp(bone.Position, at, weight), rotation);
            }
            else
            {
                bone.Rotation = rotation;
            }
        }

        mappedSinceRead = true;
        mappedPoseVersion = animator?.PoseVersion ?? -1;
    }

    private void ApplyAngularLimits()
    {
        foreach (var muscle in muscles)
        {
            if (muscle.Joint is not { } joint)
            {
                continue;
            }

            var (x, y, z) = angularLimits ? muscle.AuthoredAngular : (ConfigurableJointMotion.Free, ConfigurableJointMotion.Free, ConfigurableJointMotion.Free);
            joint.AngularXMotion = x;
            joint.AngularYMotion = y;
            joint.AngularZMotion = z;
        }
    }

    private void ApplyInternalCollisions()
    {
        if (!Loop.IsPlaying || muscles.Count < 2)
        {
            return;
        }

        var colliders = new List<Collider>();
        foreach (var muscle in muscles)
        {
            if (muscle.transform is { IsDestroyed: false } body)
            {
                body.SceneObject.GetComponents(scratchColliders);
                colliders.AddRange(scratchColliders);
            }
        }

        var world = Loop.PhysicsWorld;
        for (var i = 0; i < colliders.Count; i++)
        {
            for (var j = i + 1; j < colliders.Count; j++)
            {
                world.IgnoreCollision(colliders[i], colliders[j], !internalCollisions);
            }
        }
    }
}
