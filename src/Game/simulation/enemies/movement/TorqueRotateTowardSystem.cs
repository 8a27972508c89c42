using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Physics;

namespace Quillfrost.Simulation;

/// <summary>
/// Requests a zero torque (mode force) every frame for hosted entities with <see cref="TorqueRotateToward"/> and a
/// target buffer, so such an entity never turns through this system. Main thread; the request runs as a parallel job.
/// </summary>
[UpdateInGroup(typeof(ActionSystems))]
[UpdateBefore(typeof(AttackCallBackSystem))]
public sealed class TorqueRotateTowardSystem : HostOnlySystem
{
    private EntityQuery turners = null!;

    /// <inheritdoc />
    protected override void OnCreate() => turners = GetHostedQuery(
        ComponentType.ReadOnly<TorqueRotateToward>(),
        ComponentType.ReadOnly<HasTarget>(),
        ComponentType.ReadWrite<RigidbodyTorque>());

    /// <inheritdoc />
    protected override void OnUpdate() =>
        Dependency = JobEntity<RigidbodyTorque>.ScheduleParallel(default(ZeroTorqueJob), turners, Dependency);

    private struct ZeroTorqueJob : IJobEntity<RigidbodyTorque>
    {
        public readonly void Execute(in EntityContext entity, ref RigidbodyTorque request) =>
            request = new RigidbodyTorque { mode = ForceMode.Force };
    }
}
