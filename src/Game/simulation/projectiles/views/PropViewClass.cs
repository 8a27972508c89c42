using System.Buffers.Binary;
using System.Globalization;
using Engine.Entities.Core;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;
using Engine.Logging;
using Quillfrost.Characters;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Simulation;

/// <summary>
/// Gives each hosted projectile of the type <typeparamref name="TTag"/> a networked prop, so that the other clients
/// see it fly and the prop's death can take it away: one spawn request (prop type 4, the updater assigned by the
/// scene server, the projectile's entity index as a 4-byte spawn parameter) per new projectile, the link when the
/// prop comes back in an add-prop notice, the entity's pose copied onto the prop each frame, and the prop's removal
/// when the flight ends. One per particle-and-prop type, owned by its view singleton. Main thread only.
/// </summary>
public sealed class PropViewClass<TTag>
    where TTag : unmanaged
{
    /// <summary>Width of the spawn parameter: the projectile's entity index as a little-endian int32.</summary>
    public const int SpawnParamLength = 4;

    // One scratch buffer per type for the spawn parameter.
    private static readonly byte[] indexBuffer = new byte[SpawnParamLength];

    private readonly SpawnProp cachedSpawnCmd = new();
    private readonly Dictionary<int, Entity> _entToPropLookup = [];
    private readonly List<Entity> fresh = [];
    private readonly Action<AddPropNotice> onAddPropNotice;
    private readonly Action<PropShell?> onDeath;
    private AssetReferenceResID? _resID;
    private int _spawnLayer;
    private int instanceID;
    private EntityManager? em;
    private EntityQuery? _newPropQuery;
    private EntityQuery? _exisitngPropQuery;
    private ProjectileHitClass<TTag>? hitClass;
    private bool subscribed;

    public PropViewClass()
    {
        onAddPropNotice = OnAddPropNotice;
        onDeath = DeathEvent;
    }

    /// <summary>The projectiles whose prop was requested and has not arrived (tests and diagnostics).</summary>
    public int PendingCount => _entToPropLookup.Count;

    /// <summary>
    /// Stores the prop resource, the layer given to linked props and the owner's instance id (which marks this type's
    /// requests), subscribes to the add-prop notices and builds the queries. <paramref name="hits"/> is the type's
    /// hit class, whose completion listeners also run when a projectile is shot down.
    /// </summary>
    public void Init(AssetReferenceResID? resId, int spawnLayer, int ownerInstanceId, ProjectileHitClass<TTag>? hits = null)
    {
        _resID = resId;
        _spawnLayer = spawnLayer;
        instanceID = ownerInstanceId;
        hitClass = hits;
        if (!subscribed)
        {
            NetObjManager.OnAddPropNoticeCallback += onAddPropNotice;
            subscribed = true;
        }

        em = World.DefaultWorld?.EntityManager;
        if (em is not null)
        {
            _newPropQuery = em.CreateEntityQuery(
                ComponentType.ReadOnly<AttackerPropID>(), ComponentType.ReadOnly<Translation>(), ComponentType.ReadOnly<Rotation>(),
                ComponentType.ReadOnly<TTag>(), ComponentType.ReadOnly<IsHost>(), ComponentType.Exclude<ECSPropShell>());
            _exisitngPropQuery = em.CreateEntityQuery(
                ComponentType.ReadOnly<AttackerPropID>(), ComponentType.ReadOnly<Translation>(), ComponentType.ReadOnly<Rotation>(),
                ComponentType.ReadOnly<TTag>(), ComponentType.ReadOnly<IsHost>(), ComponentType.ReadOnly<ECSPropShell>());
        }
    }

    /// <summary>Stops listening to the add-prop notices.</summary>
    public void CleanUp()
    {
        if (subscribed)
        {
            NetObjManager.OnAddPropNoticeCallback -= onAddPropNotice;
            subscribed = false;
        }
    }

    /// <summary>Copies the linked projectiles' poses onto their props, then requests a prop for each new projectile.</summary>
    public void Step()
    {
        if (em is not { } manager || !ReferenceEquals(manager.World, World.DefaultWorld))
        {
            return;
        }

        foreach (var chunk in _exisitngPropQuery!.Chunks)
        {
            var shells = chunk.GetComponents<ECSPropShell>();
            var positions = chunk.GetComponents<Translation>();
            var rotations = chunk.GetComponents<Rotation>();
            for (int i = 0; i < chunk.Count; i++)
            {
                if (shells[i].propId != 0 && Utls.GetPropShell(shells[i].propId) is { } prop)
                {
                    prop.WorldPos = positions[i].Value;
                    prop.WorldRot = rotations[i].Value;
                }
            }
        }

        // Requests add a component, which moves the entity: the new ones are taken first.
        fresh.Clear();
        foreach (var chunk in _newPropQuery!.Chunks)
        {
            if (!chunk.Has<CanHit>())
            {
                continue;
            }

            foreach (var entity in chunk.Entities)
            {
                fresh.Add(entity);
            }
        }

        foreach (var entity in fresh)
        {
            Request(manager, entity);
        }

        fresh.Clear();
    }

    /// <summary>
    /// The registry's add-prop notice (after it spawned the props): each prop hosted here that this type asked for
    /// is linked to its projectile; one whose projectile already ended is removed. Entries hosted elsewhere, of other
    /// spawners, or with a spawn parameter too short to hold an index are skipped, and the later entries still handled.
    /// </summary>
    public void OnAddPropNotice(AddPropNotice notice)
    {
        ArgumentNullException.ThrowIfNull(notice);
        var syncs = notice.syncs;
        for (int i = 0; i < syncs.Count; i++)
        {
            var info = syncs[i].info;
            if (Utls.GetPropShell(info.propId) is not { IsHost: true } prop || info.spawner_instId != instanceID)
            {
                continue;
            }

            if (info.spawnParam.Count < SpawnParamLength)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "Projectile prop {0} came with a spawn parameter of {1} bytes; it is skipped.", info.propId, info.spawnParam.Count));
                continue;
            }

            int key = BinaryPrimitives.ReadInt32LittleEndian(info.spawnParam.AsSpan());
            if (_entToPropLookup.Remove(key, out var entity) && em is { } manager && manager.Exists(entity))
            {
                Link(manager, prop, entity);
            }
            else
            {
                // The projectile ended before its prop arrived.
                NetObjManager.RemoveNetworkProp(prop);
            }
        }
    }

    /// <summary>The linked prop died: the projectile goes at once, without a hit, after the type's completion listeners.</summary>
    public void DeathEvent(PropShell? prop)
    {
        if (prop is null || em is not { } manager)
        {
            return;
        }

        var entity = prop.UCSEntity;
        if (manager.Exists(entity) && manager.HasComponent<TTag>(entity))
        {
            ECSUtil.CleanHitComplete(entity);

            // The sound stops and the lookup entry goes with the listeners, as at the end of a flight.
            if (hitClass?.OnHitCompleteCB is { } listeners)
            {
                listeners(entity);
            }

            manager.DestroyEntity(entity);
            prop._ucsEntity = Entity.Null;
        }

        NetObjManager.RemoveNetworkProp(prop);
    }

    /// <summary>The flight ended: the pending request is forgotten, and a linked prop removed.</summary>
    public void OnHitCompleteCB(Entity entity)
    {
        _entToPropLookup.Remove(entity.Index);
        if (em is { } manager && manager.TryGetComponent<ECSPropShell>(entity, out var shell) && shell.propId != 0)
        {
            NetObjManager.RemoveNetworkProp(Utls.GetPropShell(shell.propId));
        }
    }

    private void Request(EntityManager manager, Entity entity)
    {
        var request = cachedSpawnCmd;
        request.Clear();
        request.resourceId = unchecked((uint)(_resID?.ResIDKey ?? 0));
        request.server_assign_updater = 0;
        request.propType = (short)PROP_TYPE.PROP_ECS;
        request.spawner_instId = instanceID;
        request.sceneToken = RunTimeView.CurrentSceneToken;
        Utls.VectorToEPos(request.Pos, manager.GetComponent<Translation>(entity).Value);
        request.Rot = Utls.QuaternionToEQ(manager.GetComponent<Rotation>(entity).Value);
        BinaryPrimitives.WriteInt32LittleEndian(indexBuffer, entity.Index);
        request.spawnParam.AddRange(indexBuffer, SpawnParamLength);
        if (Facade.serverProxy is { } proxy)
        {
            proxy.SendSpawnPropToScene(request);
        }
        else
        {
            GameRunTime.SceneServer?.SendToScene(request, true);
        }

        manager.AddComponent(entity, new ECSPropShell { propId = 0 });
        _entToPropLookup[entity.Index] = entity;
    }

    private void Link(EntityManager manager, PropShell prop, Entity entity)
    {
        try
        {
            if (_spawnLayer >= 0)
            {
                Utls.SetLayer(prop.SceneObject, _spawnLayer, true);
            }
            if (prop.SceneObject.GetComponent<HealthManager>() is { } health)
            {
                health.OnDeathEventProp.AddListener(onDeath);
            }

            prop._ucsEntity = entity;
            manager.SetComponent(entity, new ECSPropShell { propId = prop.propInfo.propId });
        }
        catch (Exception e)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "prop {0} ent {1} view exception: {2}", prop.propInfo.propId, entity.Index, e.Message));
        }
    }
}
