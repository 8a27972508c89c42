using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// A spawner that spawns one prop attached to itself as soon as its own prop is placed: the attached prop is
/// mounted (no poses either way) under the spawner's object. Its death damages the spawner's prop by a share of its
/// full health; the explosion of the spawner's prop, or the spawner's disabling, removes it. Several attachment
/// spawners on one prop tell their props apart by <see cref="guidHashCode"/>. Main thread only.
/// </summary>
[ContentType]
public sealed class AttachmentSpawner : BaseNetSpawner
{
    /// <summary>Prop id of the attached prop; 0 for none.</summary>
    [ContentIgnore]
    public uint trackedProp { get; private set; }

    /// <summary>The spawner's identifier, stored with the scene so every client has the same.</summary>
    public int guidHashCode = Guid.NewGuid().GetHashCode();

    /// <summary>Share of the spawner prop's full health taken when the attached prop dies.</summary>
    public float damagePercentPerDestroy;

    /// <summary>The spawner prop's exploding part, or none; found on the spawner's prop when the spawner wakes.</summary>
    [ContentIgnore]
    public IExplodeEvent? explodeEvent { get; set; }

    private IHealthComponent? listenedHealth;

    /// <summary>Authoring: a new identifier.</summary>
    public void GenerateNewGuidHash() => guidHashCode = Guid.NewGuid().GetHashCode();

    /// <summary>Every client: the attached prop died; the spawner's prop takes its share of damage, rounded toward zero.</summary>
    public void AttachedPropDeath(uint killerPropId)
    {
        if (GetPropShell()?.healthM is { } health)
        {
            health.DirectDamage_RPC((int)(damagePercentPerDestroy * health.originalGenericHealth));
        }
    }

    /// <summary>The spawner's prop exploded: its host removes the attached prop.</summary>
    public void ParentDeath() => NetObjManager.RemoveNetworkProp(NetObjManager.GetPropShell(trackedProp));

    protected override void Awake()
    {
        base.Awake();
        explodeEvent ??= GetComponentInParent<IExplodeEvent>();
    }

    protected override void OnSpawnInternal()
    {
        base.OnSpawnInternal();
        Activate(false, Transform.Position);
    }

    protected override string GetTransformName() => SceneObject.Name;

    protected override int GetUniqueSpawnerID() => guidHashCode;

    protected override bool CheckPropBelongToUs(PropSync sync, PropShell owner) =>
        sync.info.parent_propId == owner.propInfo.propId && sync.info.spawner_instId == guidHashCode;

    protected override void OnAddProp_RPC(PropShell prop)
    {
        prop.haltUpdateToRemote = Core.Utls.SetFlag(prop.haltUpdateToRemote, (int)PropShell.HaltRemoteUpdateReason.Mounted);
        prop.Transform.SetParent(Transform, false);
        prop.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        prop.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        trackedProp = prop.propInfo.propId;
        if (prop.healthM is { } health)
        {
            listenedHealth = health;
            health.OnDeathEventKiller_RPC += AttachedPropDeath;
        }

        if (explodeEvent is not null)
        {
            explodeEvent.ExplodeEvent += ParentDeath;
        }
    }

    protected override void OnRemoveProp_RPC(PropShell? prop)
    {
        if (prop?.healthM is { } health)
        {
            health.OnDeathEventKiller_RPC -= AttachedPropDeath;
        }

        if (listenedHealth is not null && ReferenceEquals(listenedHealth, prop?.healthM))
        {
            listenedHealth = null;
        }

        if (explodeEvent is not null)
        {
            explodeEvent.ExplodeEvent -= ParentDeath;
        }
    }

    protected override void OnDisable()
    {
        if (NetObjManager.GetPropShell(trackedProp) is { } attached)
        {
            NetObjManager.RemoveNetworkProp(attached);
        }
    }
}
