using System.Numerics;
using Engine.Entities.Collections;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Quillfrost.Characters;
using Quillfrost.Core;

namespace Quillfrost.Simulation;

/// <summary>
/// Senses targets by distance for hosted sensors: every half second one side's sensors refresh their
/// <see cref="FZ_TargetSense"/> from the live props of the other side (dead ones and ones without a pose are not
/// targets), alternating, the enemies first; so each side is refreshed once a second. Targets of any host are
/// sensed. A pass whose side finds no target at all clears that side's memberships, so the next scoring clears the
/// chosen targets too (no enemy keeps chasing a dead player). During a cease-fire every sensor's memberships are
/// cleared each frame and the timer waits. Main thread; the sensing runs as parallel jobs.
/// </summary>
[UpdateInGroup(typeof(AISystems))]
public sealed class TargetSensorySystem : HostOnlySystem
{
    /// <summary>Seconds between two passes.</summary>
    public const float updateRate = 0.5f;

    private EntityQuery playerTargets = null!;
    private EntityQuery enemyTargets = null!;
    private EntityQuery enemySensors = null!;
    private EntityQuery playerSensors = null!;
    private float nextUpdateTime;
    private int altIndex;

    /// <summary>World time after which the next pass runs.</summary>
    public float NextUpdateTime => nextUpdateTime;

    /// <summary>The side of the next pass: 0 the enemies sense the players, otherwise the players sense the enemies.</summary>
    public int AltIndex => altIndex;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        playerTargets = Targets<TeamPlayer>();
        enemyTargets = Targets<TeamEnemy>();
        enemySensors = Sensors<TeamEnemy>();
        playerSensors = Sensors<TeamPlayer>();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (GameRunTime.Registered is { ai_ceasefire: true })
        {
            Dependency = Clear(enemySensors, Dependency);
            Dependency = Clear(playerSensors, Dependency);
            return;
        }

        float now = (float)Time.ElapsedTime;
        if (!(nextUpdateTime < now))
        {
            return;
        }

        nextUpdateTime = now + updateRate;
        if (altIndex != 0)
        {
            Dependency = Sense(playerSensors, enemyTargets, Dependency);
            altIndex = 0;
        }
        else
        {
            Dependency = Sense(enemySensors, playerTargets, Dependency);
            altIndex++;
        }
    }

    private static JobHandle Sense(EntityQuery sensors, EntityQuery targets, JobHandle dependency)
    {
        if (sensors.IsEmpty)
        {
            return dependency;
        }

        if (targets.IsEmpty)
        {
            // Nobody of the other side is left: memberships of the last pass would keep naming the dead.
            return Clear(sensors, dependency);
        }

        var job = new SenseByDistanceJob
        {
            TargetIds = targets.ToComponentDataArray<ECSPropShell>(Allocator.TempJob),
            TargetPoses = targets.ToComponentDataArray<ManualWorldPosition>(Allocator.TempJob),
        };
        var sensed = JobEntity<SC_SenseByDistance, FC_TargetDistance, ManualWorldPosition>.ScheduleParallel(job, sensors, dependency);
        var releasedIds = job.TargetIds.Dispose(sensed);
        var releasedPoses = job.TargetPoses.Dispose(sensed);
        return JobHandle.CombineDependencies(sensed, releasedIds, releasedPoses);
    }

    private static JobHandle Clear(EntityQuery sensors, JobHandle dependency) =>
        JobEntity<ManualWorldPosition>.ScheduleParallel(default(ClearSensesJob), sensors, dependency);

    private EntityQuery Targets<TTeam>()
        where TTeam : unmanaged => GetEntityQuery(
        ComponentType.ReadOnly<TTeam>(),
        ComponentType.ReadOnly<ECSPropShell>(),
        ComponentType.ReadOnly<ManualWorldPosition>(),
        ComponentType.Exclude<IsDeadTag>());

    private EntityQuery Sensors<TTeam>()
        where TTeam : unmanaged => GetHostedQuery(
        ComponentType.ReadOnly<SC_SenseByDistance>(),
        ComponentType.ReadOnly<FC_TargetDistance>(),
        ComponentType.ReadOnly<ManualWorldPosition>(),
        ComponentType.ReadWrite<FZ_TargetSense>(),
        ComponentType.ReadOnly<TTeam>(),
        ComponentType.Exclude<SC_SenseByCone>());

    /// <summary>
    /// Refills one sensor's memberships: each target of the snapshot, in its order, strictly nearer than the sense
    /// distance, with its membership of the three distance classes. Writes only the sensor's own buffer.
    /// </summary>
    internal struct SenseByDistanceJob : IJobEntity<SC_SenseByDistance, FC_TargetDistance, ManualWorldPosition>
    {
        public NativeArray<ECSPropShell> TargetIds;
        public NativeArray<ManualWorldPosition> TargetPoses;

        public readonly void Execute(in EntityContext entity, ref SC_SenseByDistance sense, ref FC_TargetDistance curves, ref ManualWorldPosition pose)
        {
            var senses = entity.GetBuffer<FZ_TargetSense>();
            senses.Clear();
            var ids = TargetIds.AsReadOnlySpan();
            var poses = TargetPoses.AsReadOnlySpan();
            for (int i = 0; i < ids.Length; i++)
            {
                var at = poses[i].Position;
                float d = Vector3.Distance(pose.Position, at);
                if (d < sense.senseDistance)
                {
                    senses.Add(new FZ_TargetSense
                    {
                        targetPropId = ids[i].propId,
                        targetPos = at,
                        close = curves.close.Evaluate(d),
                        near = curves.near.Evaluate(d),
                        far = curves.far.Evaluate(d),
                    });
                }
            }
        }
    }

    /// <summary>Empties one sensor's memberships.</summary>
    private struct ClearSensesJob : IJobEntity<ManualWorldPosition>
    {
        public readonly void Execute(in EntityContext entity, ref ManualWorldPosition pose) => entity.GetBuffer<FZ_TargetSense>().Clear();
    }
}
