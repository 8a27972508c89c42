using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;
using Engine.Timing;

namespace Engine.Characters;

/// <summary>
/// The inverse-kinematics hit reaction of a character: a hit on one of its hit points' colliders shifts and turns
/// the linked bones away from the blow, on top of the animated pose, easing back to nothing over
/// <see cref="duration"/> seconds. It applies after the character's animator writes each pose (and once a frame
/// without one), before the ragdoll reads it. A later hit on the same hit point starts it again. Main thread.
/// </summary>
[ContentType]
public sealed class HitReaction : Component, IPoseModifier
{
    private readonly List<ActiveHit> hits = [];
    private Animator? animator;
    private int appliedVersion = -1;
    private bool applied;
    private bool registered;

    /// <summary>Hit points that shift effector bones.</summary>
    public List<HitPointEffector> effectorHitPoints = [];

    /// <summary>Hit points that turn bones.</summary>
    public List<HitPointBone> boneHitPoints = [];

    /// <summary>Seconds a reaction takes to ease back to the animated pose.</summary>
    public float duration = 0.3f;

    /// <summary>The character's full-body solver the reaction goes with, given by the character's set-up; none works too.</summary>
    public FullBodySolver? ik;

    /// <summary>Whether any reaction is still easing back.</summary>
    public bool IsReacting => hits.Count > 0;

    /// <summary>
    /// A hit with the force (a vector) at the world point on the collider: every hit point of that collider reacts.
    /// A collider no hit point names, or a force that is not finite, changes nothing. Main thread.
    /// </summary>
    public void Hit(Collider collider, Vector3 force, Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z) || force == Vector3.Zero)
        {
            return;
        }

        var now = Time.GameTime;
        foreach (var hitPoint in effectorHitPoints)
        {
            if (ReferenceEquals(hitPoint?.collider, collider))
            {
                Start(hitPoint, null, force, point, now);
            }
        }

        foreach (var hitPoint in boneHitPoints)
        {
            if (ReferenceEquals(hitPoint?.collider, collider))
            {
                Start(null, hitPoint, force, point, now);
            }
        }
    }

    void IPoseModifier.ApplyPose()
    {
        if (!applied && hits.Count == 0)
        {
            return;
        }

        // A pose the animator wrote since the last time is clean; otherwise the last offsets come off first.
        var fresh = animator is { } source && source.PoseVersion != appliedVersion;
        Undo(touchBones: !fresh);

        applied = false;
        var now = Time.GameTime;
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            var hit = hits[i];
            var u = duration > 0f ? (now - hit.Start) / duration : 1f;
            if (u >= 1f)
            {
                hits.RemoveAt(i);
                continue;
            }

            var amount = (1f - MathF.Max(u, 0f)) * (1f - MathF.Max(u, 0f));
            if (hit.Effector is { } effector)
            {
                Shift(effector, hit.Force, amount);
            }
            else if (hit.Bone is { } bone)
            {
                Turn(bone, hit.Force, hit.Point, amount);
            }
        }

        appliedVersion = animator?.PoseVersion ?? -1;
    }

    protected override void OnEnable()
    {
        animator = CharacterSystem.For(Loop).Attach(this, this);
        registered = true;
    }

    protected override void OnDisable()
    {
        Undo(touchBones: true);
        hits.Clear();
        if (registered)
        {
            CharacterSystem.For(Loop).Detach(this, animator);
            registered = false;
        }
    }

    private void Start(HitPointEffector? effector, HitPointBone? bone, Vector3 force, Vector3 point, float now)
    {
        hits.RemoveAll(h => (effector is not null && ReferenceEquals(h.Effector, effector)) || (bone is not null && ReferenceEquals(h.Bone, bone)));
        hits.Add(new ActiveHit(effector, bone, force, point, now));
    }

    private void Shift(HitPointEffector hitPoint, Vector3 force, float amount)
    {
        var offset = force * hitPoint.metresPerForce;
        var length = offset.Length();
        if (length > hitPoint.maxOffset && length > 0f)
        {
            offset *= hitPoint.maxOffset / length;
        }

        foreach (var link in hitPoint.effectorLinks)
        {
            if (link?.bone is not { IsDestroyed: false } bone)
            {
                continue;
            }

            var shift = offset * (amount * link.weight);
            bone.Position += shift;
            link.Applied += shift;
            applied = true;
        }
    }

    private void Turn(HitPointBone hitPoint, Vector3 force, Vector3 point, float amount)
    {
        var degrees = MathF.Min(force.Length() * hitPoint.degreesPerForce, hitPoint.maxAngle) * amount;
        foreach (var link in hitPoint.boneLinks)
        {
            if (link?.bone is not { IsDestroyed: false } bone)
            {
                continue;
            }

            // Turn about the axis that takes the struck side along the blow; straight through the pivot, lean with it.
            var axis = Vector3.Cross(point - bone.Position, force);
            if (axis.LengthSquared() < 1e-10f)
            {
                axis = Vector3.Cross(Vector3.UnitY, force);
            }

            if (axis.LengthSquared() < 1e-10f)
            {
                continue;
            }

            var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * link.weight * (MathF.PI / 180f));
            bone.Rotation = Quaternion.Normalize(turn * bone.Rotation);
            link.Applied = Quaternion.Normalize(turn * link.Applied);
            applied = true;
        }
    }

    /// <summary>Takes the offsets of the last application off again (bones before effectors), or only forgets them when the pose is fresh.</summary>
    private void Undo(bool touchBones)
    {
        for (var i = boneHitPoints.Count - 1; i >= 0; i--)
        {
            if (boneHitPoints[i] is not { } hitPoint)
            {
                continue;
            }

            foreach (var link in hitPoint.boneLinks)
            {
                if (touchBones && link?.bone is { IsDestroyed: false } bone && !link.Applied.IsIdentity)
                {
                    bone.Rotation = Quaternion.Normalize(Quaternion.Conjugate(link.Applied) * bone.Rotation);
                }

                if (link is not null)
                {
                    link.Applied = Quaternion.Identity;
                }
            }
        }

        foreach (var hitPoint in effectorHitPoints)
        {
            if (hitPoint is null)
            {
                continue;
            }

            foreach (var link in hitPoint.effectorLinks)
            {
                if (touchBones && link?.bone is { IsDestroyed: false } bone && link.Applied != Vector3.Zero)
                {
                    bone.Position -= link.Applied;
                }

                if (link is not null)
                {
                    link.Applied = Vector3.Zero;
                }
            }
        }
    }

    private sealed record ActiveHit(HitPointEffector? Effector, HitPointBone? Bone, Vector3 Force, Vector3 Point, float Start);
}
