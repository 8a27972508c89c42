using System.Numerics;
using Engine.Assets;
using Engine.Characters;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Characters;

/// <summary>
/// The hit points of a networked prop (a player's body, a monster, a boss, a crate) or of a plain scene object. Every
/// hit in the game ends here, on every client: the prop-command table delivers the hits, heals, death requests and
/// resurrections that any client sent for the prop, and local code calls the same <c>_RPC</c> operations directly for
/// objects that are not networked. Each client runs the same steps on the same command, so each computes the same
/// health; the values that must agree (health, end of invulnerability, death count) also live in the prop's
/// replicated data block, whose owner's writes overwrite the others'. Statistics, loot and removal are the owner's.
/// <para>
/// Files by concern: HealthManager.cs (fields, properties, events), .Setup.cs (creation, data block, spawn reset,
/// disabling, the entity conversion), .Hits.cs (damage and hits), .Death.cs (death, its modes, explosion, fall death,
/// loot), .Healing.cs (heals, regeneration, resurrection), .Limbs.cs (limb cache and limb hits), .Weaknesses.cs (the
/// chosen weakness set), .Stats.cs (the small helpers the others share).
/// </para>
/// Integer damage: where a float factor applies the product is rounded toward zero. Main thread only. Content type.
/// </summary>
[ContentType]
public partial class HealthManager : BaseNetComponent, IHealthComponent, IConvertToEntity
{
    /// <summary>The number of data elements the health block holds.</summary>
    public const int DataElements = 3;

    /// <summary>Shared tuning; may be none.</summary>
    public HealthSettings? healthSettings;

    /// <summary>A severed limb that explodes may run this component's death locally.</summary>
    public bool AllowOutOfSync;

    /// <summary>The skin a ghost death puts on, and its render layer.</summary>
    public RenderMaterial? deathSkinMaterial;

    public int deathLayer;

    /// <summary>The loot table rolled at death: a settings asset that is an <see cref="ILootTable"/>; may be none.</summary>
    public SettingsAsset? deathDrop;

    /// <summary>The effect spawned at the hit position at death; may be none.</summary>
    public EffectPreset? deathEffect;

    /// <summary>The hit points of this component; the current value while it belongs to no prop.</summary>
    public int genericHealth = 50;

    /// <summary>Hit points regained each second while alive, on the owner.</summary>
    public int regenSpeed;

    /// <summary>Hit points regained each second while dead, on the owner.</summary>
    public int deathRegenSpeed;

    /// <summary>The share of the maximum past which a dead prop's health revives it.</summary>
    public float deathResAtHPCercent = 0.2f;

    /// <summary>Where the limbs are looked for; this object when unset.</summary>
    public Transform? limbRoot;

    /// <summary>Permanent invulnerability.</summary>
    public bool Invulnerable;

    /// <summary>Force factors of a limb hit: the impulse on the limb's body, the hit reaction, the dismembered muscle.</summary>
    public float ragDollImpactMul = 4.5f;

    public float HitRactionMul = 0.15f;

    public float MuscleHitMul = 0.45f;

    /// <summary>Seconds between death and the owner's removal of the prop; below 0 the body stays.</summary>
    public float destoryDelay;

    public DeathMode _deathMode = DeathMode.Normal;

    /// <summary>In death mode <see cref="DeathMode.Event"/>, remove the prop after <see cref="destoryDelay"/>.</summary>
    public bool RemoveAfterDeathDelay;

    /// <summary>The maximum hit points (<see cref="MaxHealth"/>), taken from <see cref="genericHealth"/> at creation.</summary>
    public int originalGenericHealth = 50;

    /// <summary>The ragdoll's pin and muscle weights at creation, given back at a resurrection.</summary>
    public float originalpinWeight = 1f;

    public float originalmuscleWeight = 1f;

    /// <summary>The weakness sets; when empty at creation, every <see cref="Weakness"/> below this object.</summary>
    public List<Weakness> weaknesses = [];

    /// <summary>The mesh exploder a death uses instead of the scene's shared one, with its own fragment count.</summary>
    public MeshExploder? explosionOverride;

    /// <summary>The shared exploder's fragment count; 1 or less picks one from the object's size.</summary>
    public int explodeFragCount = -1;

    /// <summary>The off-screen indicator type shown for the local player's attackers.</summary>
    public int damagerIndicatorTypeID;

    /// <summary>Every accepted hit, after the damage: shot force, damage.</summary>
    public HealthEvent<float, int> TookDamageEvent_RPC { get; set; } = new();

    /// <summary>Every accepted hit, last: 1 − health ÷ maximum.</summary>
    public HealthEvent<float> TookDamageEventDeathProgress_RPC { get; set; } = new();

    /// <summary>Every death, in every mode, last: the killer's prop id.</summary>
    public HealthEvent<uint> OnDeathEventKiller_RPC { get; set; } = new();

    /// <summary>A death in mode <see cref="DeathMode.Event"/>: the dead prop (none for a plain object).</summary>
    public HealthEvent<PropShell?> OnDeathEventProp { get; set; } = new();

    /// <summary>A death in mode <see cref="DeathMode.Event"/>, after <see cref="OnDeathEventProp"/>: hit position, shot direction.</summary>
    public HealthEvent<Vector3, Vector3> OnDeathEvent { get; set; } = new();

    /// <summary>Every resurrection.</summary>
    public HealthEvent RespawnEvent { get; set; } = new();

    // State.

    /// <summary>Local copies of the block's death count and end of invulnerability.</summary>
    [ContentIgnore]
    public int _deathCount { get; set; }

    [ContentIgnore]
    public int _invulnerabilityEndTime { get; set; }

    /// <summary>Damage dealt by each attacking player or monster prop since the last resurrection.</summary>
    [ContentIgnore]
    public Dictionary<uint, int> attackerDamageHistory { get; } = [];

    /// <summary>The weakness set chosen at spawn, or none.</summary>
    [ContentIgnore]
    public List<WeaknessSetting>? weaknessSetting { get; private set; }

    /// <summary>The limb cache, in the order the limbs were found below <see cref="limbRoot"/>.</summary>
    [ContentIgnore]
    public LimbRecord[] limbs { get; private set; } = [];

    /// <summary>The id of the health block in the prop's data variables; 255 until allocated.</summary>
    [ContentIgnore]
    public byte healthNetDataHandle { get; private set; } = PropShell.InvalidDataID;

    /// <summary>The per-target score of the game rules; found on this object or its parents at creation.</summary>
    [ContentIgnore]
    public IScoreTarget? scoreComponent { get; set; }

    /// <summary>The reused list of the death drop.</summary>
    [ContentIgnore]
    public SpawnDataArray spawnDataArray { get; } = new();

    [ContentIgnore]
    public bool Died { get; set; }

    /// <summary>The attacker of the last limb hit.</summary>
    [ContentIgnore]
    public uint lastAttackerID_RPC { get; private set; }

    // Links found at creation.
    private RagdollPuppet? ragdoll;
    private HitReaction? hitReaction;
    private readonly List<Collider> storedColliders = [];
    private RoutineHandle regeneration;
    private int unscaledMaxHealth;

    // The maximum the last spawn (or creation) left; a different value at the next spawn was authored since.
    private int spawnedMaxHealth;

    /// <summary>The current hit points: the data block's element while on a prop, else the local field.</summary>
    [ContentIgnore]
    public int CurHealth
    {
        get => Read(NetDataType.NDT_HEALTH, genericHealth);
        set
        {
            Write(NetDataType.NDT_HEALTH, value);
            genericHealth = value;
        }
    }

    /// <summary>The whole game-clock second at which invulnerability ends.</summary>
    [ContentIgnore]
    public int TimeTillInvulnerabilityEnd
    {
        get => Read(NetDataType.NDT_invulnerabilityEndTime, _invulnerabilityEndTime);
        set
        {
            Write(NetDataType.NDT_invulnerabilityEndTime, value);
            _invulnerabilityEndTime = value;
        }
    }

    /// <summary>The deaths since the prop was spawned.</summary>
    [ContentIgnore]
    public int CurDeathCount
    {
        get => Read(NetDataType.NDT_deathCount, _deathCount);
        set
        {
            Write(NetDataType.NDT_deathCount, value);
            _deathCount = value;
        }
    }

    [ContentIgnore]
    public int MaxHealth => originalGenericHealth;

    [ContentIgnore]
    public bool FullHealth => CurHealth >= MaxHealth;

    /// <summary>Permanently invulnerable, or the game clock has not yet reached the end of invulnerability.</summary>
    [ContentIgnore]
    public bool IsInvulnerable => Invulnerable || TimeTracker.timeSinceGameStart < TimeTillInvulnerabilityEnd;

    /// <summary>The chosen weakness set, or none.</summary>
    [ContentIgnore]
    public IReadOnlyList<WeaknessSetting>? CurrentWeaknessSettings => weaknessSetting;

    [ContentIgnore]
    public bool HasLimb => limbs.Length > 0;

    [ContentIgnore]
    public float? PushRestitution => healthSettings?.restitution;

    /// <summary>The active ragdoll found at creation, or none.</summary>
    [ContentIgnore]
    public RagdollPuppet? Ragdoll => ragdoll;

    Transform? IHealthComponent.limbRoot => limbRoot;

    int IHealthComponent.originalGenericHealth => originalGenericHealth;

    event Action<uint>? IHealthComponent.OnDeathEventKiller_RPC
    {
        add
        {
            if (value is not null)
            {
                OnDeathEventKiller_RPC.AddListener(value);
            }
        }

        remove
        {
            if (value is not null)
            {
                OnDeathEventKiller_RPC.RemoveListener(value);
            }
        }
    }

    /// <summary>Whether the component's health lives in a prop's data block now.</summary>
    private bool HasDataBlock(out PropShell prop)
    {
        prop = GetPropShell()!;
        return prop is not null && healthNetDataHandle != PropShell.InvalidDataID && healthNetDataHandle < prop.netDataList.Count;
    }

    private int Read(NetDataType element, int local) =>
        HasDataBlock(out var prop) ? prop.GetDataVar(healthNetDataHandle, (byte)element) : local;

    private void Write(NetDataType element, int value)
    {
        if (HasDataBlock(out var prop))
        {
            prop.UpdateNetValue(healthNetDataHandle, (byte)element, value);
        }
    }
}
