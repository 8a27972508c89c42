using System.Numerics;
using Engine.Assets;
using Engine.Physics;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// A networked spawner on a prop: makes new props appear around it. The host of the spawner's prop decides when,
/// what and where; each decision travels as a prop command (27) so that every client counts the same grants against
/// the same limits, and the host alone then asks the scene server for each new prop. Every client tracks the props
/// that join with the spawner as their parent until they die or are removed, and raises the depleted and all-killed
/// events. Automatic spawning is paced by player-count tiers, the difficulty, curves over the mission's progress and
/// the sequence multiplier <see cref="timeLineMaxOutstandingMul"/>.
/// <para>
/// Files by concern: BaseNetSpawner.cs (fields, life cycle, counts), .Pacing.cs (tiers, timer, the per-frame step,
/// positions, sight), .Grants.cs (decisions, the spawn command and its grants, tracking, events, clean-up kill).
/// </para>
/// Main thread only.
/// </summary>
public abstract partial class BaseNetSpawner : BaseNetComponent, INetSpawnerCommands, INetSpawner
{
    /// <summary>The value indices of the spawner's data block.</summary>
    public enum NetDataType
    {
        NDT_RemainSpawnCount = 0,
    }

    /// <summary>The id of no data block yet.</summary>
    public const byte NoHandle = 255;

    /// <summary>The error logged when a decision comes before the game has started.</summary>
    public const string NotStartedError = "NetSpawner Activate is triggered when game didn't start, check who is doing it, they should wait till game started";

    /// <summary>One player-count tier.</summary>
    public sealed class SpawnSetting : RequirementInterface
    {
        /// <summary>The tier applies from this many players up.</summary>
        public int playerCount;

        /// <summary>What to spawn; tier selection may replace it by the resolver's choice.</summary>
        public RandomSpawnScriptable? spawn;

        public EnemySpawnSetting? setting;

        /// <summary>A spawn radius replacing the setting's; negative means none.</summary>
        public float radiusOverride = -1f;

        public int GetPlayerCountReq() => playerCount;
    }

    // Authored.
    public SpawnSetting[] spawnSettings = [];
    public RandomSpawnResolver spawnSettingResolver = new();
    public bool gameStartedOnly = true;
    public SceneTimeLineScale? maxOutstandingCurve;
    public SceneTimeLineScale? spawnDelayCurve;
    public bool ThreeDSpawn;

    /// <summary>Multiplier on counts, written by the spawner sequence track.</summary>
    public float timeLineMaxOutstandingMul = 1f;

    public bool lineOfSightCheck;
    public float minDistanceFromPlayer = 5f;
    public int LOSLayer;
    public Vector3 sightHeightOffset = new(0f, 1.5f, 0f);
    public SceneEvent EventOnDeplete_RPC = new();
    public bool checkAllKilledOnDeath;
    public SceneEvent EventOnAllKilled_RPC = new();

    // Run time.
    [ContentIgnore]
    public SpawnSetting? selectedSpawnSetting { get; protected set; }

    [ContentIgnore]
    public int maxOutstandingCount { get; set; }

    [ContentIgnore]
    public float spawnDelay { get; protected set; } = 9999f;

    [ContentIgnore]
    public byte netHandle { get; protected set; } = NoHandle;

    [ContentIgnore]
    public int forceInitSpawn { get; set; }

    [ContentIgnore]
    public float nextSpawnTime { get; set; }

    [ContentIgnore]
    public int waitingForSpawnCount { get; protected set; }

    /// <summary>Prop ids of the spawned props that are present.</summary>
    [ContentIgnore]
    public HashSet<uint> trackedPropId { get; } = [];

    protected BoxCollider? _spawnAreaCollider;
    protected bool originalEnableSetting;
    protected bool OnRemoveCallBackAdded;
    protected bool OnAddPropNoticeAdded;
    protected readonly SpawnDataArray tempSpawnDataArray = new();
    protected readonly SpawnDataArray finalSpawnDataArray = new();
    protected readonly SpawnDataArray spawnDataArrayReader = new();
    protected readonly SpawnProp cachedSpawnCmd = new();
    protected readonly byte[] netSetEnableBuf = new byte[1];
    private int remainingSpawn = 99999;

    /// <summary>New automatic and triggered spawns are allowed (authored; each life of the object starts with the authored value).</summary>
    public bool enableSpawning { get; set; } = true;

    /// <summary>
    /// The remaining spawn count: the replicated data variable when the spawner has a prop with its data block, else
    /// the local copy. Writing sets both (the variable is staged for sending on the host).
    /// </summary>
    [ContentIgnore]
    public int RemainingSpawn
    {
        get => GetPropShell() is { } prop && netHandle != NoHandle
            ? prop.GetDataVar(netHandle, (byte)NetDataType.NDT_RemainSpawnCount)
            : remainingSpawn;
        set
        {
            if (GetPropShell() is { } prop && netHandle != NoHandle)
            {
                prop.UpdateNetValue(netHandle, (byte)NetDataType.NDT_RemainSpawnCount, value);
            }

            remainingSpawn = value;
        }
    }

    /// <summary>Granted spawns not arrived yet plus tracked props.</summary>
    public int OutStandingCount => waitingForSpawnCount + trackedPropId.Count;

    /// <summary>Whether the spawner's object still exists.</summary>
    bool INetSpawner.Exists => !IsDestroyed && !SceneObject.IsDestroyed;

    public void ChangeRemainingSpawnCount(int by) => RemainingSpawn += by;

    /// <summary>The prop's "AllocateNetHandle": takes the spawner's data block once.</summary>
    public virtual void AllocateNetHandle()
    {
        if (GetPropShell() is { } prop && netHandle == NoHandle)
        {
            netHandle = prop.GetNextFreeDataID();
        }
    }

    /// <summary>The prop's "OnSpawn": the tier for the current player count.</summary>
    public void OnSpawn() => OnSpawnInternal();

    protected virtual void OnSpawnInternal() => selectSpawnSetting(RunTimeView.RunTime?.gameDataProvider?.GetPlayerCountForDifficulty() ?? 0);

    /// <summary>A prop of this spawner arrived (every client).</summary>
    protected virtual void OnAddProp_RPC(PropShell prop)
    {
    }

    /// <summary>A tracked prop leaves (every client); none when it is no longer registered.</summary>
    protected virtual void OnRemoveProp_RPC(PropShell? prop)
    {
    }

    /// <summary>Whether a new prop belongs to this spawner: its parent is the spawner's prop.</summary>
    protected virtual bool CheckPropBelongToUs(PropSync sync, PropShell owner) => sync.info.parent_propId == owner.propInfo.propId;

    /// <summary>The descendant the spawn command addresses; the empty text for the prop itself.</summary>
    protected virtual string GetTransformName() => string.Empty;

    /// <summary>The per-entry gate of a grant.</summary>
    protected virtual bool CanSpawn() => true;

    /// <summary>The id written into each spawn request.</summary>
    protected virtual int GetUniqueSpawnerID() => SceneObject.InstanceId;

    protected override void Awake()
    {
        originalEnableSetting = enableSpawning;
        _spawnAreaCollider = SceneObject.GetComponent<BoxCollider>();
        if (_spawnAreaCollider is not null)
        {
            _spawnAreaCollider.IsTrigger = true;
        }
    }

    protected override void OnEnable() => enableSpawning = originalEnableSetting;

    protected override void OnDestroy()
    {
        UnsubscribeAdd();
        UnsubscribeRemove();
    }

    private void SubscribeOnce()
    {
        if (!OnRemoveCallBackAdded)
        {
            NetObjManager.OnRemovePropNoticeCallback += OnRemovePropNotice;
            OnRemoveCallBackAdded = true;
        }

        if (!OnAddPropNoticeAdded)
        {
            NetObjManager.OnAddPropNoticeCallback += OnAddPropNotice;
            OnAddPropNoticeAdded = true;
        }
    }

    private void UnsubscribeAdd()
    {
        if (OnAddPropNoticeAdded)
        {
            NetObjManager.OnAddPropNoticeCallback -= OnAddPropNotice;
            OnAddPropNoticeAdded = false;
        }
    }

    private void UnsubscribeRemove()
    {
        if (OnRemoveCallBackAdded)
        {
            NetObjManager.OnRemovePropNoticeCallback -= OnRemovePropNotice;
            OnRemoveCallBackAdded = false;
        }
    }
}
