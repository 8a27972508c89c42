using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;

namespace Quillfrost.Simulation;

/// <summary>
/// Keeps hosted entities inside the box of the spawner that made them: a position outside the box (in the
/// spawner's frame) is moved to the nearest point of the box; one inside or on a face is left alone. The clamped
/// position reaches the scene object only on entities tagged <see cref="ApplyToObjectTransform"/>. Main thread; the
/// clamping runs as a parallel job.
/// </summary>
[UpdateInGroup(typeof(ActionSystems))]
[UpdateBefore(typeof(AttackCallBackSystem))]
public sealed class MovementBoundSystem : HostOnlySystem
{
    private EntityQuery bounded = null!;

    /// <inheritdoc />
    protected override void OnCreate() =>
        bounded = GetHostedQuery(ComponentType.ReadOnly<MovementBound>(), ComponentType.ReadWrite<ManualWorldPosition>());

    /// <inheritdoc />
    protected override void OnUpdate() =>
        Dependency = JobEntity<MovementBound, ManualWorldPosition>.ScheduleParallel(default(BoundJob), bounded, Dependency);

    /// <summary>Clamps one entity's position into its box.</summary>
    private struct BoundJob : IJobEntity<MovementBound, ManualWorldPosition>
    {
        public readonly void Execute(in EntityContext entity, ref MovementBound bound, ref ManualWorldPosition pose)
        {
            var local = Vector3.Transform(pose.Position, bound.worldToLocalMatrix);
            if (bound.bound.Contains(local))
            {
                return;
            }

            pose.Position = Vector3.Transform(bound.bound.ClosestPoint(local), bound.localToWorldMatrix);
        }
    }
}
