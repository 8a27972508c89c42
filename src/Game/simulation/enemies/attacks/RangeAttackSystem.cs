using Engine.Entities.CommandBuffers;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;

namespace Quillfrost.Simulation;

/// <summary>
/// Decides the range attacks of hosted range attackers: whenever the attack time has passed (strictly) it asks for
/// the attack (<see cref="DoRangeAttack"/>, run by <see cref="RangeAttackCallBackSystem"/> next frame) and for the
/// next attack time. No target is needed here. The requests go through the group's command buffers and are seen
/// from the next frame. Main thread; the decisions run as a parallel job.
/// </summary>
[UpdateInGroup(typeof(ActionSystems))]
public sealed class RangeAttackSystem : HostOnlySystem
{
    private EntityQuery attackers = null!;
    private EntityCommandBufferSystem commands = null!;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        attackers = GetHostedQuery(
            ComponentType.ReadOnly<RangeAttacker>(),
            ComponentType.ReadOnly<AttackTime>(),
            ComponentType.Exclude<DoRangeAttack>(),
            ComponentType.Exclude<NeedNextAttackTime>());
        commands = QFTSystem.CommandBuffers(World);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var job = new DecideRangeAttackJob { Now = (float)Time.ElapsedTime, Commands = commands.CreateCommandBuffer().AsParallelWriter() };
        Dependency = JobEntity<AttackTime>.ScheduleParallel(job, attackers, Dependency);
        commands.AddJobHandleForProducer(Dependency);
    }

    /// <summary>One range attacker's decision; records only its own entity's requests.</summary>
    internal struct DecideRangeAttackJob : IJobEntity<AttackTime>
    {
        public float Now;
        public EntityCommandBuffer.ParallelWriter Commands;

        public readonly void Execute(in EntityContext entity, ref AttackTime time)
        {
            if (Now > time.NextAttackTime)
            {
                Commands.AddComponent<NeedNextAttackTime>(entity.IndexInQuery, entity.Entity);
                Commands.AddComponent<DoRangeAttack>(entity.IndexInQuery, entity.Entity);
            }
        }
    }
}
