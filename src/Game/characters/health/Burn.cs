using Engine.Assets;
using Engine.Characters;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Logging;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using BurnLevel = Quillfrost.Characters.Burn;

namespace Quillfrost.Characters.Authoring;

/// <summary>
/// The burn status of a burnable prop: a level from 0 to the tuning's maximum, kept in the prop's simulation entity
/// (<see cref="BurnLevel"/>) and in one block of the prop's replicated data, so every peer shows the same level.
/// Flames raise it; while it is above 0 the prop's owner (or, off the network, the object itself) lowers it every
/// second by a fixed amount plus a share of the rest. It drives the strength of an attached burn mesh effect
/// (<see cref="MeshFxController"/>). Burning costs no hit points: the health component is held and the last attacker
/// recorded for a later rule. Flames not owned with the prop send the burn command (36, sub-code 7) to the prop's
/// owner. Content type (also the authoring component that gives the entity its level); main thread.
/// </summary>
[ContentType]
public sealed class Burn : BaseNetComponent, IBurnStatus, IConvertToEntity
{
    public const int BuiltInMaxBurn = 1500;
    public const int BuiltInBurnPerSecond = 35;
    public const float BuiltInBonusPerSecond = 0.15f;

    private readonly Action<MeshFxController> onEffectRemoved;
    private readonly Action<byte, byte, int, int> onDataUpdated;
    private PropShell? listenedProp;

    public Burn()
    {
        onEffectRemoved = OnEffectRemoved;
        onDataUpdated = OnDataUpdated;
    }

    /// <summary>The shape the burn effect is given; at spawn the prop's largest skinned mesh when unset.</summary>
    public SkinnedMeshRenderer? mainBurningShape;

    /// <summary>Passed to the effect when it attaches: particles only, no effect materials.</summary>
    public bool noMeshEffectAllowed;

    /// <summary>Effect templates this prop refuses.</summary>
    public List<Template> ignoredFXList = [];

    /// <summary>The tuning; the built-in values without one.</summary>
    public BurnDamageSetting? damageSetting;

    /// <summary>The running decay routine.</summary>
    [ContentIgnore]
    public RoutineHandle burnRoutine { get; private set; }

    /// <summary>Set while the object is exploding or going away: no new effects attach.</summary>
    [ContentIgnore]
    public bool pendingDestory { get; set; }

    [ContentIgnore]
    public HealthManager? _cachedHM { get; private set; }

    [ContentIgnore]
    public MeshFxController? attachedFX { get; private set; }

    [ContentIgnore]
    public uint _lastAttacker { get; private set; }

    [ContentIgnore]
    public Teams _lastAttackTeam { get; private set; }

    /// <summary>The burn block's id in the prop's data variables; 255 until allocated.</summary>
    [ContentIgnore]
    public byte hmCommonDataID { get; private set; } = PropShell.InvalidDataID;

    /// <summary>The highest level.</summary>
    public int MaxBurn => damageSetting?.setting.maxBurn ?? BuiltInMaxBurn;

    /// <summary>The current level, 0 without an entity.</summary>
    public int Level => Entity() is { } found && found.Manager.TryGetComponent<BurnLevel>(found.Entity, out var level) ? level.burn : 0;

    public bool HasMeshFX => attachedFX is not null;

    bool IBurnStatus.pendingDestroy
    {
        get => pendingDestory;
        set => pendingDestory = value;
    }

    /// <summary>Gives the entity its level, 0, at each conversion (each spawn).</summary>
    public void Convert(Entity entity, EntityManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        if (manager.HasComponent<BurnLevel>(entity))
        {
            manager.SetComponent(entity, new BurnLevel { burn = 0 });
        }
        else
        {
            manager.AddComponent(entity, new BurnLevel { burn = 0 });
        }
    }

    /// <summary>
    /// Sets (or, additive, raises) the level, kept between 0 and the maximum, in the entity and the data slot
    /// (sent from the owner), and the attached effect's strength to its share of the maximum. Going from 0 to above
    /// it starts the decay where this client runs it (the owner, or an object off the network); a peer only shows
    /// the effect fading in, and out again when the level comes back to 0. Answers the new level; 0, with nothing
    /// changed, without a simulation entity.
    /// </summary>
    public int Change(int degree, bool additive)
    {
        if (Entity() is not { } found)
        {
            return 0;
        }

        var (manager, entity) = found;
        int old = manager.TryGetComponent<BurnLevel>(entity, out var level) ? level.burn : 0;
        int max = MaxBurn;
        int next = (int)Math.Clamp((additive ? (long)old : 0L) + degree, 0L, Math.Max(0, max));
        var prop = GetPropShell();
        if (prop is not null && hmCommonDataID != PropShell.InvalidDataID && prop.HasDataBlock(hmCommonDataID))
        {
            prop.UpdateNetValue(hmCommonDataID, 0, next);
        }

        if (manager.HasComponent<BurnLevel>(entity))
        {
            manager.SetComponent(entity, new BurnLevel { burn = next });
        }
        else
        {
            manager.AddComponent(entity, new BurnLevel { burn = next });
        }

        // The strength is set before the decay starts: its first step runs at once and sets a lower one.
        attachedFX?.SetEffectStrength(max > 0 ? next / (float)max : 0f);
        bool runsDecay = prop is null || prop.IsHost;
        if (old == 0 && next > 0)
        {
            if (runsDecay)
            {
                Routines.Kill(burnRoutine);
                burnRoutine = Routines.Run(Decay(), this);
            }
            else
            {
                attachedFX?.RequestStart();
            }
        }
        else if (old > 0 && next == 0 && !runsDecay)
        {
            attachedFX?.RequestStop();
        }

        return next;
    }

    /// <summary>Attaches a burn effect of the template to the object; false when the template is refused, the object is going away, or the pool gives none.</summary>
    public bool AttachFX(Template? template, SceneObject? target) => Attach(template, target, null);

    /// <summary>Attaches a burn effect of the template to the prop (its root object, with its material marker).</summary>
    public bool AttachFX_PropShell(Template? template, PropShell? target) => Attach(template, target?.RootTransform.SceneObject, target);

    /// <summary>Removes the attached effect (the prop explodes, or is cleaned up).</summary>
    public void RemoveAttachedFX() => attachedFX?.Despawn();

    /// <summary>Records the prop that last set this one on fire, and its team.</summary>
    public void SetLastAttacker(uint propId, Teams team)
    {
        _lastAttacker = propId;
        _lastAttackTeam = team;
    }

    /// <summary>The burn command from a flame's owner: only this prop's owner acts on it.</summary>
    public void BurnCommand_RPC(int degree, uint attackerPropId, Teams attackerTeam)
    {
        if (GetPropShell() is not { IsHost: true })
        {
            return;
        }

        SetLastAttacker(attackerPropId, attackerTeam);
        Change(degree, true);
    }

    /// <summary>The prop's first set-up: one data block for the level, and the notice of received writes.</summary>
    public void AllocateNetHandle()
    {
        if (GetPropShell() is not { } prop || hmCommonDataID != PropShell.InvalidDataID)
        {
            return;
        }

        hmCommonDataID = prop.GetNextFreeDataID();
        Listen(prop);
    }

    /// <summary>The prop's spawn: its health component, and its largest skinned mesh as the burn shape when none is set.</summary>
    public void OnSpawn()
    {
        var prop = GetPropShell();
        _cachedHM ??= prop?.healthM as HealthManager ?? GetComponent<HealthManager>();
        if (mainBurningShape is null && prop is not null)
        {
            float longest = -1f;
            foreach (var mesh in prop.skinnmeshes)
            {
                float size = mesh.localBoundsSize.Length();
                if (size > longest)
                {
                    longest = size;
                    mainBurningShape = mesh;
                }
            }
        }
    }

    protected override void Start() => _cachedHM ??= GetComponent<HealthManager>();

    protected override void OnEnable() => pendingDestory = false;

    protected override void OnDestroy()
    {
        if (listenedProp is not null)
        {
            listenedProp.OnDataUpdated -= onDataUpdated;
            listenedProp = null;
        }
    }

    private (EntityManager Manager, Entity Entity)? Entity()
    {
        if (World.DefaultWorld is not { } world)
        {
            return null;
        }

        var entity = Utls.GetCorrectEntity(this);
        return !entity.IsNull && world.EntityManager.Exists(entity) ? (world.EntityManager, entity) : null;
    }

    /// <summary>
    /// The owner's decay: the attached effect starts, then a step at once and one each second removes the fixed
    /// amount (at most the level) plus the share of the rest, rounded toward zero; at 0 (or with the entity gone)
    /// the effect is asked to stop.
    /// </summary>
    private IEnumerator<Wait> Decay()
    {
        attachedFX?.RequestStart();
        var tuning = damageSetting?.setting;
        int perSecond = tuning?.baseBurnPerSecond ?? BuiltInBurnPerSecond;
        float bonus = tuning?.bonusBurnPercentPerSec ?? BuiltInBonusPerSecond;
        while (Entity() is { } found)
        {
            var (manager, entity) = found;
            int level = manager.TryGetComponent<BurnLevel>(entity, out var current) ? current.burn : 0;
            int fixedPart = Math.Min(perSecond, level);
            Change(-(fixedPart + (int)(bonus * (level - fixedPart))), true);
            if (Level <= 0)
            {
                break;
            }

            yield return Wait.Seconds(1f);
        }

        attachedFX?.RequestStop();
    }

    private bool Attach(Template? template, SceneObject? target, PropShell? prop)
    {
        if (template is null || pendingDestory || ignoredFXList.Contains(template) || target is null)
        {
            return false;
        }

        var instance = ObjectPoolManager.Spawn(template, Transform.Position, System.Numerics.Quaternion.Identity);
        if (instance is null)
        {
            return false;
        }

        if (instance.GetComponentInChildren<MeshFxController>() is not { } effect)
        {
            Log.Warning($"Burn effect template {template.Key} has no mesh effect controller; it is not attached.");
            ObjectPoolManager.Despawn(instance);
            return false;
        }

        if (mainBurningShape is not null)
        {
            effect.skinMeshRendShape = mainBurningShape;
        }

        attachedFX = effect;
        effect.onRemove += onEffectRemoved;
        if (prop is not null)
        {
            effect.UpdateMeshEffectToPropShell(prop, noMeshEffectAllowed);
        }
        else
        {
            effect.UpdateMeshEffect(target, noMeshEffectAllowed);
        }

        // An effect attached to a prop already burning starts at the prop's level.
        int max = MaxBurn;
        effect.SetEffectStrength(max > 0 ? Level / (float)max : 0f);
        return true;
    }

    private void OnEffectRemoved(MeshFxController effect)
    {
        effect.onRemove -= onEffectRemoved;
        if (attachedFX == effect)
        {
            attachedFX = null;
        }
    }

    private void Listen(PropShell prop)
    {
        if (listenedProp is not null)
        {
            listenedProp.OnDataUpdated -= onDataUpdated;
        }

        listenedProp = prop;
        prop.OnDataUpdated += onDataUpdated;
    }

    private void OnDataUpdated(byte componentId, byte valueIndex, int oldValue, int newValue)
    {
        if (componentId == hmCommonDataID && valueIndex == 0)
        {
            Change(newValue, false);
        }
    }
}
