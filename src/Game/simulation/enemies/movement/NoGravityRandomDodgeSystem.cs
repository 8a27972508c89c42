using System.Numerics;
using Engine.Entities.CommandBuffers;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Mathematics;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Physics;
using Quillfrost.Core;

namespace Quillfrost.Simulation;

/// <summary>
/// Makes hosted entities dodge at random: once the dodge time has passed, an impulse request of a strength from
/// [<see cref="RandomDodge.minForce"/>, <see cref="RandomDodge.maxForce"/>) along a uniform random direction, and a
/// <see cref="NeedNextDodgeTime"/> through the group's command buffers, so <see cref="SetNextDodgeTimeSystem"/> moves
/// the dodge time on and the entity dodges at most once per dodge time.
/// <para>
/// The random draws come from one seed drawn from the game's generator per update, on the main thread, and a
/// generator per entity made from (seed, entity index): no state is shared between workers, and the draws are the
/// same whatever the number of workers. Main thread; the dodging runs as a parallel job.
/// </para>
/// </summary>
[UpdateInGroup(typeof(ActionSystems))]
[UpdateBefore(typeof(AttackCallBackSystem))]
public sealed class NoGravityRandomDodgeSystem : HostOnlySystem
{
    private EntityQuery dodgers = null!;
    private EntityCommandBufferSystem commands = null!;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        dodgers = GetHostedQuery(
            ComponentType.ReadOnly<DodgeTime>(),
            ComponentType.ReadOnly<RandomDodge>(),
            ComponentType.ReadWrite<RigidbodyForce>(),
            ComponentType.Exclude<NeedNextDodgeTime>());
        commands = QFTSystem.CommandBuffers(World);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var job = new DodgeJob
        {
            Now = (float)Time.ElapsedTime,
            Seed = RandomKeeper.globalRandom.NextState(),
            Commands = commands.CreateCommandBuffer().AsParallelWriter(),
        };
        Dependency = JobEntity<DodgeTime, RandomDodge, RigidbodyForce>.ScheduleParallel(job, dodgers, Dependency);
        commands.AddJobHandleForProducer(Dependency);
    }

    /// <summary>A uniform random unit direction from two draws u, v: z = 2u − 1, r = √max(0, 1 − z²), φ = 2πv, (r cos φ, r sin φ, z).</summary>
    public static Vector3 RandomDirection(ref JobRandom random)
    {
        float z = (2f * random.NextFloat()) - 1f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        var (sin, cos) = MathF.SinCos(2f * MathF.PI * random.NextFloat());
        return new Vector3(r * cos, r * sin, z);
    }

    /// <summary>One dodger's decision; writes only its own request and records only its own tag.</summary>
    internal struct DodgeJob : IJobEntity<DodgeTime, RandomDodge, RigidbodyForce>
    {
        public float Now;
        public uint Seed;
        public EntityCommandBuffer.ParallelWriter Commands;

        public readonly void Execute(in EntityContext entity, ref DodgeTime time, ref RandomDodge dodge, ref RigidbodyForce request)
        {
            if (Now <= time.NextDodgeTime)
            {
                return;
            }

            var random = JobRandom.Create(Seed, entity.Entity.Index);
            var direction = RandomDirection(ref random);
            float strength = random.NextFloat(dodge.minForce, dodge.maxForce);
            request = new RigidbodyForce { isMove = false, resetVelocity = false, mode = ForceMode.Impulse, forceToApply = strength * direction };
            Commands.AddComponent<NeedNextDodgeTime>(entity.IndexInQuery, entity.Entity);
        }
    }
}
