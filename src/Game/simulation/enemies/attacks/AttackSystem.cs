using System.Numerics;
using Engine.Entities.CommandBuffers;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;

namespace Quillfrost.Simulation;

/// <summary>
/// Decides the melee-style attacks of hosted attackers on the target chosen for them in an earlier frame: the first
/// attack setting in the group's order whose range reaches the first target (strictly) marks the attacker
/// <see cref="IsAttacking"/>, and when its attack time has passed (strictly) it asks for the attack
/// (<see cref="DoAttack"/> with the setting's index, run by <see cref="AttackCallBackSystem"/> next frame) and for
/// the next attack time (<see cref="NeedNextAttackTime"/>). No setting reaching clears <see cref="IsAttacking"/>;
/// an empty target buffer changes nothing. The requests go through the group's command buffers and are seen from
/// the next frame. Main thread; the decisions run as a parallel job.
/// </summary>
[UpdateInGroup(typeof(ActionSystems))]
public sealed class AttackSystem : HostOnlySystem
{
    private EntityQuery attackers = null!;
    private EntityCommandBufferSystem commands = null!;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        attackers = GetHostedQuery(
            ComponentType.ReadOnly<ManualWorldPosition>(),
            ComponentType.ReadWrite<Attacker>(),
            ComponentType.ReadOnly<AttackTime>(),
            ComponentType.ReadOnly<HasTarget>(),
            ComponentType.Exclude<DoAttack>(),
            ComponentType.Exclude<NeedNextAttackTime>());
        commands = QFTSystem.CommandBuffers(World);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var job = new DecideAttackJob { Now = (float)Time.ElapsedTime, Commands = commands.CreateCommandBuffer().AsParallelWriter() };
        Dependency = JobEntity<ManualWorldPosition, Attacker, AttackTime>.ScheduleParallel(job, attackers, Dependency);
        commands.AddJobHandleForProducer(Dependency);
    }

    /// <summary>One attacker's decision; records only its own entity's requests and writes only its own <see cref="Attacker"/>.</summary>
    internal struct DecideAttackJob : IJobEntity<ManualWorldPosition, Attacker, AttackTime>
    {
        public float Now;
        public EntityCommandBuffer.ParallelWriter Commands;

        public readonly void Execute(in EntityContext entity, ref ManualWorldPosition pose, ref Attacker attacker, ref AttackTime time)
        {
            var targets = entity.GetBuffer<HasTarget>();
            if (targets.IsEmpty)
            {
                return;
            }

            float q = Vector3.DistanceSquared(targets[0].targetPos, pose.Position);
            var datas = attacker.attackData.attackDatas;
            int reaching = -1;
            for (int i = 0; i < datas.Length; i++)
            {
                float range = datas[i].maxAttackRange;
                if (q < range * range)
                {
                    reaching = i;
                    break;
                }
            }

            int key = entity.IndexInQuery;
            bool attacking = entity.Has<IsAttacking>();
            if (reaching < 0)
            {
                if (attacking)
                {
                    Commands.RemoveComponent<IsAttacking>(key, entity.Entity);
                }

                return;
            }

            if (!attacking)
            {
                Commands.AddComponent<IsAttacking>(key, entity.Entity);
            }

            if (Now > time.NextAttackTime)
            {
                Commands.AddComponent<NeedNextAttackTime>(key, entity.Entity);
                Commands.AddComponent(key, entity.Entity, new DoAttack { attackId = reaching });
                attacker.attackId = reaching;
            }
        }
    }
}
