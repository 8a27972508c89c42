using Engine.Entities.Collections;
using Engine.Entities.CommandBuffers;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;
using Engine.Physics;

namespace Quillfrost.Simulation;

/// <summary>
/// Tests the segment each projectile flew this frame, after its position was applied: one batched ray per entity
/// with a translation, <see cref="PrevTranslation"/> and <see cref="CanHit"/> (paused and finished ones included),
/// from the previous position towards the current one over their distance, against the layer mask, keeping the
/// first hit. A hit at a distance above 0 records, at the entity's index in the query, the translation set back to
/// the hit point, <see cref="TweenComplete"/> and <see cref="HitResult"/> into the end-of-simulation command buffer;
/// they take effect when it is played back at the end of this frame, so the hit callback runs in the next.
/// <para>
/// Three jobs per frame: the ray commands (parallel over the entities), the world's batched ray cast (at least 4
/// rays per worker job) and the hit pass (batches of 64). The system waits for them before it returns, so the physics
/// world is left alone again once it has run. The command, hit and entity arrays are kept between frames and made
/// again only when the number of projectiles changes; with no projectile nothing is scheduled or allocated.
/// </para>
/// </summary>
[UpdateInGroup(typeof(TweenValuesSystems))]
[UpdateAfter(typeof(TweenPositionSystem))]
public sealed class TranslateHitPositionSystem : SystemBase
{
    /// <summary>The least number of rays one worker job of the batched cast takes.</summary>
    public const int MinRaysPerJob = 4;

    /// <summary>The number of hits one batch of the hit pass handles.</summary>
    public const int HitBatchSize = 64;

    private EntityQuery translateGroup = null!;
    private EntityCommandBufferSystem endFrame = null!;
    private NativeArray<RaycastCommand> commands;
    private NativeArray<RaycastHit> hits;
    private NativeArray<Entity> entities;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        translateGroup = GetEntityQuery(
            ComponentType.ReadOnly<Translation>(),
            ComponentType.ReadOnly<PrevTranslation>(),
            ComponentType.ReadOnly<CanHit>());
        endFrame = QFTSystem.CommandBuffers(World);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        int n = translateGroup.CalculateEntityCount();
        if (n == 0)
        {
            return;
        }

        Reserve(n);
        var setup = new SetupRayCastJobByEntity { Commands = commands, Entities = entities };
        var rays = JobEntity<Translation, PrevTranslation, CanHit>.ScheduleParallel(setup, translateGroup, Dependency);
        var cast = World.Raycaster.ScheduleBatch(commands, hits, MinRaysPerJob, rays);
        var complete = new JobComplete
        {
            CommandBuffer = endFrame.CreateCommandBuffer().AsParallelWriter(),
            Entities = entities,
            RaycastHits = hits,
        };
        var done = complete.Schedule(n, HitBatchSize, cast);
        endFrame.AddJobHandleForProducer(done);
        done.Complete();
        Dependency = done;
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Release();

    private void Reserve(int n)
    {
        if (commands.IsCreated && commands.Length == n)
        {
            return;
        }

        // The batched cast answers one ray per command of the array, so the arrays are exactly as long as the query.
        Release();
        commands = new NativeArray<RaycastCommand>(n, Allocator.Persistent, NativeArrayOptions.UninitializedMemory);
        hits = new NativeArray<RaycastHit>(n, Allocator.Persistent);
        entities = new NativeArray<Entity>(n, Allocator.Persistent, NativeArrayOptions.UninitializedMemory);
    }

    private void Release()
    {
        if (commands.IsCreated)
        {
            commands.Dispose();
            hits.Dispose();
            entities.Dispose();
        }
    }

    /// <summary>Ray i runs from the previous position along the segment to the current one; entity i is the ray's projectile.</summary>
    private struct SetupRayCastJobByEntity : IJobEntity<Translation, PrevTranslation, CanHit>
    {
        public NativeArray<RaycastCommand> Commands;
        public NativeArray<Entity> Entities;

        public readonly void Execute(in EntityContext entity, ref Translation translation, ref PrevTranslation previous, ref CanHit canHit)
        {
            var segment = translation.Value - previous.Value;
            Commands[entity.IndexInQuery] = new RaycastCommand(previous.Value, segment, segment.Length(), canHit.layerMask);
            Entities[entity.IndexInQuery] = entity.Entity;
        }
    }

    /// <summary>A hit at a distance above 0 ends the flight at the hit point; anything else (the empty hit) is no hit.</summary>
    private struct JobComplete : IJobParallelFor
    {
        public EntityCommandBuffer.ParallelWriter CommandBuffer;
        public NativeArray<Entity> Entities;
        public NativeArray<RaycastHit> RaycastHits;

        public readonly void Execute(int index)
        {
            var hit = RaycastHits[index];
            if (!(hit.Distance > 0f))
            {
                return;
            }

            var entity = Entities[index];
            CommandBuffer.SetComponent(index, entity, new Translation { Value = hit.Point });
            CommandBuffer.AddComponent<TweenComplete>(index, entity);
            CommandBuffer.AddComponent(index, entity, new HitResult { hit = hit });
        }
    }
}
