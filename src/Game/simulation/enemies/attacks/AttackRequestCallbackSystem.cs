using Engine.Entities.Core;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Logging;

namespace Quillfrost.Simulation;

/// <summary>
/// The base of the two callback systems: each frame it hands every entity that carries its request component and a
/// <see cref="HasTarget"/> buffer to the callback registered for exactly that entity (with its first target), then
/// removes the request from all of them, whether a callback ran or not; an entity without a callback or with an
/// empty target buffer just loses its request. A callback that throws is logged and the next one still runs. Main
/// thread, after the jobs that touch the request and the targets; it changes entities at once.
/// </summary>
public abstract class AttackRequestCallbackSystem<TCallback> : SystemBase
    where TCallback : Delegate
{
    private readonly List<Request> pending = [];
    private CallbackTable<TCallback> table = null!;
    private EntityQuery requests = null!;

    /// <summary>The number of registered callbacks; for diagnostics and tests.</summary>
    public int CallbackCount => table.Count;

    /// <summary>
    /// Registers <paramref name="callback"/> for <paramref name="entity"/> (its index and version); false, with a
    /// warning, when that entity has one already, which stays. Main thread.
    /// </summary>
    public bool AddCallback(Entity entity, TCallback callback) => table.Add(EntityManager, entity, callback);

    /// <summary>Forgets the callback of <paramref name="entity"/>; removing an absent one does nothing. Main thread.</summary>
    public void RemoveCallback(Entity entity) => table.Remove(entity);

    /// <summary>The request component this system serves, read-only.</summary>
    private protected abstract ComponentType RequestType { get; }

    /// <summary>The attack id the request of row <paramref name="row"/> carries (0 for a plain tag).</summary>
    private protected abstract int AttackIdOf(in ArchetypeChunk chunk, int row);

    /// <summary>Calls the callback for one request.</summary>
    private protected abstract void Invoke(TCallback callback, Entity entity, uint targetPropId, int attackId);

    /// <inheritdoc />
    protected override void OnCreate()
    {
        table = new CallbackTable<TCallback>(GetType().Name);
        requests = GetEntityQuery(RequestType, ComponentType.ReadOnly<HasTarget>());
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        // Gathered first: a callback may change entities, which would move the rows under a running walk.
        pending.Clear();
        foreach (var chunk in requests.Chunks)
        {
            var entities = chunk.Entities;
            for (int row = 0; row < chunk.Count; row++)
            {
                var targets = chunk.GetBuffer<HasTarget>(row);
                pending.Add(new Request(entities[row], AttackIdOf(chunk, row), targets.IsEmpty ? 0u : targets[0].targetPropId, !targets.IsEmpty));
            }
        }

        foreach (var request in pending)
        {
            if (!request.HasTarget || !table.TryGet(request.Entity, out var callback))
            {
                continue;
            }

            try
            {
                Invoke(callback, request.Entity, request.TargetPropId, request.AttackId);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{GetType().Name}: the callback of {request.Entity} failed; the next one runs");
            }
        }

        int requestType = RequestType.TypeIndex;
        foreach (var request in pending)
        {
            if (EntityManager.Exists(request.Entity))
            {
                EntityManager.RemoveComponent(request.Entity, requestType);
            }
        }

        pending.Clear();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => table.Clear();

    private readonly record struct Request(Entity Entity, int AttackId, uint TargetPropId, bool HasTarget);
}
