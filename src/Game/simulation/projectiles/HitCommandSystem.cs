using Engine.Entities.Core;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Logging;
using Engine.Physics;

namespace Quillfrost.Simulation;

/// <summary>
/// Reports the end of every projectile's flight, exactly once, to the callback its owner registered for the entity
/// (<see cref="ECSUtil.OnHitComplete"/>): first of <see cref="TweenSystems"/>, in the frame after the flight ended,
/// while the entity still exists. Projectiles that hit something (<see cref="HitResult"/>) are called first, with
/// their hit; then finished tweens without a hit (ran out, or stopped) with the empty hit, which names no transform.
/// The entry is removed before its callback is called; a callback that throws is logged with its entity and the next
/// one still runs. Entries whose entity was destroyed by other means are purged each frame. Main thread; callbacks
/// run on the main thread.
/// </summary>
[UpdateInGroup(typeof(TweenSystems))]
[UpdateBefore(typeof(TweenCommandSystem))]
public sealed class HitCommandSystem : SystemBase
{
    private static readonly RaycastHit EmptyHit = default;

    private readonly EntityCallbacks<Action<Entity, RaycastHit>> callbacks = new("projectile hit callback");
    private readonly List<(Entity Entity, RaycastHit Hit)> ended = [];
    private EntityQuery hitCompleteCallbacks = null!;
    private EntityQuery finishedEntity = null!;

    /// <summary>The number of registered callbacks (tests and diagnostics).</summary>
    public int CallbackCount => callbacks.Count;

    /// <summary>
    /// Registers the callback of <paramref name="entity"/> and adds <see cref="HitCompleteCallback"/> {index} to it at
    /// once, so a query later in the same frame sees it. A second registration for the same entity (or one for an
    /// entity that does not exist) is refused with a warning and answers false; the first callback stays. Main thread.
    /// </summary>
    public bool AddHitCompleteCallback(Entity entity, Action<Entity, RaycastHit> callback)
    {
        if (!callbacks.Add(EntityManager, entity, callback))
        {
            return false;
        }

        EntityManager.AddComponent(entity, new HitCompleteCallback { Value = entity.Index });
        return true;
    }

    /// <summary>Withdraws the callback of <paramref name="entity"/> and its <see cref="HitCompleteCallback"/>; either may be absent. Main thread.</summary>
    public void RemoveHitCompleteCallback(Entity entity)
    {
        callbacks.Remove(entity);
        if (EntityManager.Exists(entity))
        {
            EntityManager.RemoveComponent<HitCompleteCallback>(entity);
        }
    }

    /// <summary>True when <paramref name="entity"/> has a hit callback waiting (tests and diagnostics).</summary>
    public bool HasHitCompleteCallback(Entity entity) => callbacks.Contains(entity);

    /// <inheritdoc />
    protected override void OnCreate()
    {
        hitCompleteCallbacks = GetEntityQuery(ComponentType.ReadOnly<HitResult>());
        finishedEntity = GetEntityQuery(ComponentType.ReadOnly<TweenComplete>(), ComponentType.Exclude<HitResult>());
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        callbacks.Purge(EntityManager);

        // Callbacks may change entities, so the frame's ends are taken first: real hits, then the rest.
        ended.Clear();
        foreach (var chunk in hitCompleteCallbacks.Chunks)
        {
            var entities = chunk.Entities;
            var results = chunk.GetComponents<HitResult>();
            for (int i = 0; i < entities.Length; i++)
            {
                ended.Add((entities[i], results[i].hit));
            }
        }

        foreach (var chunk in finishedEntity.Chunks)
        {
            foreach (var entity in chunk.Entities)
            {
                ended.Add((entity, EmptyHit));
            }
        }

        foreach (var (entity, hit) in ended)
        {
            if (!EntityManager.Exists(entity))
            {
                // Destroyed by an earlier callback of this frame: it never runs.
                callbacks.Remove(entity);
                continue;
            }

            if (!callbacks.Take(entity, out var callback))
            {
                continue;
            }

            try
            {
                callback(entity, hit);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"The hit callback of projectile {entity} failed; the next callback runs");
            }
        }

        ended.Clear();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => callbacks.Clear();
}
