using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Mathematics;
using Engine.Entities.Queries;
using Engine.Entities.Systems;

namespace Quillfrost.Simulation;

/// <summary>
/// Turns hosted entities with <see cref="FacePlayerTarget"/> toward the first target chosen for them in an earlier
/// frame: each frame the rotation moves from where it is toward the look along the target (with world up), offset
/// by <see cref="FacePlayerTarget.rotationOffset"/> in the look's own frame, by the factor rotation speed × frame
/// time, at most 1 so a slow frame never turns past the target. An entity whose target buffer is empty keeps its
/// rotation; one without a target buffer is levelled (its roll and pitch removed) every frame. The new rotation
/// reaches the scene object only on entities tagged <see cref="ApplyToObjectTransform"/>. Main thread; the turning
/// runs as parallel jobs.
/// </summary>
[UpdateInGroup(typeof(QFTSystem))]
[UpdateBefore(typeof(TargetingSystem))]
public sealed class FaceTargetSystem : HostOnlySystem
{
    private EntityQuery withTargets = null!;
    private EntityQuery withoutTargets = null!;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        withTargets = GetHostedQuery(
            ComponentType.ReadOnly<FacePlayerTarget>(),
            ComponentType.ReadOnly<HasTarget>(),
            ComponentType.ReadWrite<ManualWorldPosition>());
        withoutTargets = GetHostedQuery(
            ComponentType.ReadOnly<FacePlayerTarget>(),
            ComponentType.ReadWrite<ManualWorldPosition>(),
            ComponentType.Exclude<HasTarget>());
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var faced = JobEntity<FacePlayerTarget, ManualWorldPosition>.ScheduleParallel(
            new FaceJob { DeltaTime = Time.DeltaTime }, withTargets, Dependency);
        Dependency = JobEntity<ManualWorldPosition>.ScheduleParallel(default(NoTargetJob), withoutTargets, faced);
    }

    /// <summary>The rotation facing along <paramref name="direction"/> with world up, then turned by the offset in its own frame.</summary>
    public static Quaternion DesiredRotation(Vector3 direction, Vector3 rotationOffset) =>
        VectorMath.LookRotationSafe(direction, Vector3.UnitY) * VectorMath.EulerZXY(rotationOffset);

    /// <summary>Turns one entity toward its first target.</summary>
    internal struct FaceJob : IJobEntity<FacePlayerTarget, ManualWorldPosition>
    {
        public float DeltaTime;

        public readonly void Execute(in EntityContext entity, ref FacePlayerTarget face, ref ManualWorldPosition pose)
        {
            var targets = entity.GetBuffer<HasTarget>();
            if (targets.IsEmpty)
            {
                return;
            }

            var desired = DesiredRotation(targets[0].targetPos - pose.Position, face.rotationOffset);
            float factor = MathF.Min(face.rotationSpeed * DeltaTime, 1f);
            pose.Rotation = VectorMath.Slerp(pose.Rotation, desired, factor);
        }
    }

    /// <summary>Levels one entity: the look along its own forward with world up.</summary>
    private struct NoTargetJob : IJobEntity<ManualWorldPosition>
    {
        public readonly void Execute(in EntityContext entity, ref ManualWorldPosition pose) =>
            pose.Rotation = VectorMath.LookRotationSafe(VectorMath.Forward(pose.Rotation), Vector3.UnitY);
    }
}
