using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Mathematics;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Physics;
using Quillfrost.Core;

namespace Quillfrost.Simulation;

/// <summary>
/// Floats hosted entities around their first chosen target by impulse requests that the rigid-body force applicator
/// carries out in the next physics step: a pull toward the target point plus <see cref="FloatAroundPlayer.targetOffset"/>
/// of <see cref="FloatAroundPlayer.attractForce"/> × k, k = (distance − orbit distance) ÷ orbit distance clamped to
/// [0.5, 3]; and at or inside the orbit distance, every <see cref="FloatAroundPlayer.delay"/> seconds, a push along a
/// random direction of the entity's own x-y plane in its place. An entity without targets keeps its last request and
/// its push timer.
/// <para>
/// The random draws come from one seed drawn from the game's generator per update, on the main thread, and a
/// generator per entity made from (seed, entity index): no state is shared between workers, and the draws are the
/// same whatever the number of workers. Main thread; the floating runs as a parallel job.
/// </para>
/// </summary>
[UpdateInGroup(typeof(ActionSystems))]
[UpdateBefore(typeof(AttackCallBackSystem))]
public sealed class FloatAroundPlayerSystem : HostOnlySystem
{
    private EntityQuery floaters = null!;

    /// <inheritdoc />
    protected override void OnCreate() => floaters = GetHostedQuery(
        ComponentType.ReadOnly<HasTarget>(),
        ComponentType.ReadWrite<FloatAroundPlayer>(),
        ComponentType.ReadOnly<ManualWorldPosition>(),
        ComponentType.ReadWrite<RigidbodyForce>(),
        ComponentType.ReadWrite<RigidbodyTorque>());

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var job = new FloatJob { Now = (float)Time.ElapsedTime, Seed = RandomKeeper.globalRandom.NextState() };
        Dependency = JobEntity<FloatAroundPlayer, ManualWorldPosition, RigidbodyForce>.ScheduleParallel(job, floaters, Dependency);
    }

    /// <summary>The pull factor k for a distance to the goal: (distance − orbit) ÷ orbit in [0.5, 3]; 3 when it is not a number.</summary>
    public static float PullFactor(float distance, float orbitDistance)
    {
        float k = (distance - orbitDistance) / orbitDistance;
        return float.IsNaN(k) ? 3f : Math.Clamp(k, 0.5f, 3f);
    }

    /// <summary>One floater's request; writes only its own components.</summary>
    internal struct FloatJob : IJobEntity<FloatAroundPlayer, ManualWorldPosition, RigidbodyForce>
    {
        public float Now;
        public uint Seed;

        public readonly void Execute(in EntityContext entity, ref FloatAroundPlayer floating, ref ManualWorldPosition pose, ref RigidbodyForce request)
        {
            var targets = entity.GetBuffer<HasTarget>();
            if (targets.IsEmpty)
            {
                return;
            }

            var d = targets[0].targetPos + floating.targetOffset - pose.Position;
            float distance = d.Length();
            var direction = distance > 0f ? d / distance : Vector3.Zero;
            var impulse = floating.attractForce * PullFactor(distance, floating.orbitDistance) * direction;
            if (distance <= floating.orbitDistance && Now > floating.nextTime)
            {
                var random = JobRandom.Create(Seed, entity.Entity.Index);
                var (sin, cos) = MathF.SinCos(random.NextFloat() * 2f * MathF.PI);
                var sideways = VectorMath.Rotate(pose.Rotation, new Vector3(cos, sin, 0f));
                float strength = random.NextFloat(floating.orbitForceMin, floating.orbitForceMax);
                floating.nextTime = Now + floating.delay;
                impulse = strength * sideways;
            }

            request = new RigidbodyForce { isMove = false, resetVelocity = false, mode = ForceMode.Impulse, forceToApply = impulse };
        }
    }
}
