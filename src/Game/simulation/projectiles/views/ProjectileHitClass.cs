using Engine.Entities.Core;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Physics;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Simulation;

/// <summary>
/// Turns the end of each projectile flight of the type <typeparamref name="TTag"/> into game effects: it registers a
/// hit callback for every new projectile of the type (hosted ones only for a host-only type); on a real hit it runs
/// the shared simple hit with the attacker's team, and on the host of a host-only type sends every effect that the
/// impact spawned with a resource id to the other clients as a remote visual (2055); then, in every case, it tells
/// the type's completion listeners. One per type, owned by its view singleton. Main thread only.
/// </summary>
public sealed class ProjectileHitClass<TTag>
    where TTag : unmanaged
{
    private readonly List<Entity> fresh = [];
    private readonly SpawnRemoteVisual dataSender = new();
    private readonly Action<Entity, RaycastHit> onHitComplete;
    private EntityQuery? _projectileAddHitQuery;
    private bool _hostOnlyHit;
    private ImpactEvent? _internalIE;
    private EntityManager? em;

    public ProjectileHitClass() => onHitComplete = OnHitComplete;

    /// <summary>The type's completion listeners, in the order added (the sound view's, then the prop view's).</summary>
    public Action<Entity>? OnHitCompleteCB { get; set; }

    /// <summary>Stores the impact kind and whether hits are resolved on the host only, and builds the query.</summary>
    public void Init(ImpactEvent? impact, bool hostOnly)
    {
        _internalIE = impact;
        _hostOnlyHit = hostOnly;
        em = World.DefaultWorld?.EntityManager;
        _projectileAddHitQuery = em is null
            ? null
            : hostOnly
                ? em.CreateEntityQuery(ComponentType.ReadOnly<TweenMove>(), ComponentType.ReadOnly<TTag>(), ComponentType.ReadOnly<IsHost>(), ComponentType.Exclude<HitCompleteCallback>())
                : em.CreateEntityQuery(ComponentType.ReadOnly<TweenMove>(), ComponentType.ReadOnly<TTag>(), ComponentType.Exclude<HitCompleteCallback>());
    }

    /// <summary>Registers the hit callback of every projectile of the type that has none yet (once each).</summary>
    public void Step()
    {
        if (_projectileAddHitQuery is not { } query || !ReferenceEquals(em?.World, World.DefaultWorld))
        {
            return;
        }

        // Registration adds a component, which moves the entity: the new ones are taken first.
        fresh.Clear();
        foreach (var chunk in query.Chunks)
        {
            foreach (var entity in chunk.Entities)
            {
                fresh.Add(entity);
            }
        }

        foreach (var entity in fresh)
        {
            ECSUtil.OnHitComplete(entity, onHitComplete);
        }

        fresh.Clear();
    }

    /// <summary>The hit callback: the hit on what was struck, the remote visuals of a host-only type, then the listeners.</summary>
    public void OnHitComplete(Entity entity, RaycastHit hit)
    {
        if (hit.Transform is { } hitTransform && em is { } manager)
        {
            var hitProp = hitTransform.SceneObject.GetComponentInParent<PropShell>();
            bool hitPropHost = hitProp is { IsHost: true };
            uint attacker = manager.TryGetComponent<AttackerPropID>(entity, out var id) ? id.propId : 0;
            int damage = manager.TryGetComponent<ProjectileDamage>(entity, out var d) ? d.damage : 0;
            float force = manager.TryGetComponent<ProjectileMass>(entity, out var mass) ? mass.mass : 0f;
            var team = Utls.GetPropShell(attacker)?.team ?? Teams.TEAM_NONE;

            // The list holds what this impact spawns only when it is cleared first.
            var spawned = ISurfaceSpawnedObjects.Current?.SpawnedObjects;
            spawned?.Clear();
            Utls.SimpleHit(attacker, hitProp, hitTransform, hit.Point, hit.Normal, hit.Collider, _internalIE, -hit.Normal, damage, force, hitPropHost, team);
            if (_hostOnlyHit && spawned is not null)
            {
                SendRemoteVisuals(spawned);
            }
        }

        OnHitCompleteCB?.Invoke(entity);
    }

    private void SendRemoteVisuals(List<SurfaceSpawnedData> spawned)
    {
        if (GameRunTime.SceneServer is not { } server)
        {
            return;
        }

        for (int i = 0; i < spawned.Count; i++)
        {
            var record = spawned[i];
            if (record.resId == 0)
            {
                continue;
            }

            Utls.VectorToEPos(dataSender.pos, record.pos);
            dataSender.rot = Utls.QuaternionToEQ(record.rotation);
            dataSender.resID = record.resId;
            dataSender.duration = record.duration;
            server.SendToScene(dataSender, true);
        }
    }
}
