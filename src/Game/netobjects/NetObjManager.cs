using Engine.Assets;
using Engine.Messaging;
using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The one registry of every networked object on this client: the props by prop id and the player shells by entity
/// id and avatar id. It is the scene connection's second receiver (after the proxy), creates and removes the objects
/// the scene server describes, decides which props this client hosts, batches, sends and runs prop commands, drives
/// the network work of each frame (pose playback, command sends, the synced game clock and both network pumps) and
/// cleans up across scene changes and new games.
/// <para>
/// Its tables are class-wide: one client per process, as the design has it; tests reset them between cases
/// (<see cref="ResetState"/>). The component itself, a persistent singleton, drives the frame steps and installs the
/// registry as the game core's <see cref="GameRunTime.Registry"/> and the offline scene server's
/// <see cref="ServerProxy.Registry"/>.
/// </para>
/// <para>
/// Files by concern: NetObjManager.cs (tables, creation, lookups), .Props.cs (creation, hosting, removal, detail
/// swap), .Handlers.cs (scene messages), .Commands.cs and .CommandSlots.cs (the prop-command table, queue and
/// batches), .Frame.cs (the frame drive, the clock, pose sending), .SceneChange.cs (carry-over, clean-up,
/// pre-placed props, new game), .Players.cs (player shells), .Core.cs (the game core's and network client's views).
/// </para>
/// Main thread only.
/// </summary>
[ContentType]
public sealed partial class NetObjManager : SingletonBase<NetObjManager>
{
    /// <summary>The name the registry's object takes at creation.</summary>
    public const string ObjectName = "_NetObjManager_";

    /// <summary>The layer of enemy objects; each prop registered on it is counted in <see cref="AliveEnemyCount"/>.</summary>
    public const int EnemyLayer = 25;

    /// <summary>The most voice records kept; a further one drops the oldest, which goes back to its pool.</summary>
    public const int MaxQueuedVoiceRecords = 256;

    /// <summary>Player shells by entity id (the low 32 bits of the entity's 64-bit id).</summary>
    internal static readonly Dictionary<int, EntityShell> _shells = [];

    /// <summary>The same shells by their player's avatar id.</summary>
    internal static readonly Dictionary<ulong, EntityShell> _shellsAvatarIdLookup = [];

    /// <summary>Avatar ids in the order their shells were built.</summary>
    public static readonly List<ulong> avatarIDList = [];

    /// <summary>The props this client hosts, in the order hosting started.</summary>
    internal static readonly OrderedIdSet propIDsToHost = new();

    /// <summary>The scene object name of each hosted prop when its hosting started; read only for an error text.</summary>
    internal static readonly Dictionary<uint, string> propIDsToGameObjNameDebug = [];

    /// <summary>Props registered on the enemy layer since the application loaded; nothing lowers it.</summary>
    public static int AliveEnemyCount;

    /// <summary>Every registered prop by prop id, in insertion order.</summary>
    public static readonly PropShellCollection NetworkProps = new();

    /// <summary>Removed simulation props still playing their received poses; the fixed step drops each when done.</summary>
    public static readonly PropShellCollection PendingRecycle = new();

    /// <summary>Every issuer of a prop command takes its command here: 100 made at once, 100 more when empty.</summary>
    public static readonly RecordPool<PropCommand> propCommandPool = new(100, 100, static command => command.Clear());

    /// <summary>Limb-hit records of the shared hit routine.</summary>
    public static readonly RecordPool<PropLimbHitData> propLimbHitDataPool = new(100, 100, static hit => hit.Clear());

    /// <summary>Motion states of the skinned animator bridge.</summary>
    public static readonly RecordPool<MotionState> SyncAnimationCmdPool = new(100, 100, static state => state.Clear());

    /// <summary>The one hit record the shared hit routine fills and encodes.</summary>
    public static readonly PropHitData tempReusable_PropHitData = new();

    /// <summary>Voice records: one made at once, ten more when empty.</summary>
    internal static readonly RecordPool<VoiceData> voiceQueuePool = new(1, 10, static voice => voice.Clear());

    /// <summary>Received voice records, oldest first.</summary>
    internal static readonly Queue<VoiceData> voiceDataQueue = new();

    /// <summary>Each player's last post-game statistics by avatar id.</summary>
    public static readonly Dictionary<ulong, LogAvatarPostGameStat> _postGameScore = [];

    /// <summary>The real-time second at which the current scene ends.</summary>
    public static float _sceneEndTime;

    /// <summary>Called with each add-prop notice, after its props were created and their state applied.</summary>
    public static event Action<AddPropNotice>? OnAddPropNoticeCallback;

    /// <summary>Called with each remove-prop notice, before the prop is cleaned up.</summary>
    public static event Action<RemovePropNotice>? OnRemovePropNoticeCallback;

    /// <summary>Called with each add-entity notice, after its player shells were built.</summary>
    public static event Action<AddEntityNotice>? OnAddPlayerCallback;

    /// <summary>Called with each remove-entity notice, before its player shells are destroyed.</summary>
    public static event Action<RemoveEntityNotice>? OnRemovePlayerCallback;

    /// <summary>Called with the section of every scene-section notice.</summary>
    public static event Action<SceneSection>? OnSceneLoadCallback;

    /// <summary>Called with every client custom notice.</summary>
    public static event Action<ClientCustomNotice>? OnClientCustomNoticeCallback;

    private bool facadeHooked;

    /// <summary>
    /// Makes the class tables anew, as when the application loads: props, shells, hosting, pre-placed records,
    /// queued commands, the clock and the counters. Main thread, before the first scene or between test cases.
    /// </summary>
    public static void Init() => ResetState();

    /// <summary>The registered prop of that id, or none.</summary>
    public static PropShell? GetPropShell(uint propId) =>
        NetworkProps.TryGetValue(propId, out var shell) && !shell.IsDestroyed ? shell : null;

    /// <summary>The player shell with that entity id, or none.</summary>
    public static EntityShell? GetShell(int entityId) =>
        _shells.TryGetValue(entityId, out var shell) && !shell.IsDestroyed ? shell : null;

    /// <summary>The player shell of that avatar, or none.</summary>
    public static EntityShell? GetShellByAvatarId(ulong avatarId) =>
        _shellsAvatarIdLookup.TryGetValue(avatarId, out var shell) && !shell.IsDestroyed ? shell : null;

    /// <summary>The number of player shells.</summary>
    public static int GetShellCount() => _shells.Count;

    /// <summary>The player shells by entity id.</summary>
    public static IReadOnlyDictionary<int, EntityShell> GetShells() => _shells;

    /// <summary>The registered props.</summary>
    public static PropShellCollection GetNetworkProps() => NetworkProps;

    /// <summary>Seconds until the current scene ends, by the real time since start-up.</summary>
    public static float GetSceneCountdown() => _sceneEndTime - Time.RealtimeSinceStartup;

    /// <summary>The received voice records, oldest first; a consumer takes them and gives each back with <see cref="ReleaseVoiceData"/>.</summary>
    public static Queue<VoiceData> GetVoiceQueue() => voiceDataQueue;

    /// <summary>Returns one voice record to its pool.</summary>
    public static void ReleaseVoiceData(VoiceData? voice) => voiceQueuePool.Release(voice);

    /// <summary>Posts "NPCCountChange" with the run time's enemy counter in the message's id.</summary>
    public static void SendNPCCountMessage() =>
        MessageBus.Send(NpcCountChangeMessage, id: RunTimeView.RunTime?.totalEnemyCounter_RPC ?? 0);

    /// <summary>Forgets every table, queue, pool loan and callback; tests call it between cases.</summary>
    internal static void ResetState()
    {
        _shells.Clear();
        _shellsAvatarIdLookup.Clear();
        avatarIDList.Clear();
        propIDsToHost.Clear();
        propIDsToGameObjNameDebug.Clear();
        AliveEnemyCount = 0;
        NetworkProps.Clear();
        PendingRecycle.Clear();
        voiceDataQueue.Clear();
        _postGameScore.Clear();
        _sceneEndTime = 0f;
        OnAddPropNoticeCallback = null;
        OnRemovePropNoticeCallback = null;
        OnAddPlayerCallback = null;
        OnRemovePlayerCallback = null;
        OnSceneLoadCallback = null;
        OnClientCustomNoticeCallback = null;
        ResetCommandState();
        ResetFrameState();
        ResetSceneChangeState();
    }

    protected override void Awake()
    {
        base.Awake();
        if (isDuplicateInstance)
        {
            return;
        }

        SceneObject.Name = ObjectName;
        if (Application.IsPlaying)
        {
            if (Transform.Parent is not null)
            {
                Transform.SetParent(null);
            }

            SceneObject.DontDestroyOnLoad();
        }

        Facade.OnFacadeLoaded -= OnFacadeLoaded;
        Facade.OnFacadeLoaded += OnFacadeLoaded;

        // The offline scene server is made on the first scene send; it must find the registry already installed.
        ServerProxy.Registry = this;
        GameRunTime.Registry = this;

        // A proxy made before the registry (the facade starts first in a test, say) is hooked at once.
        if (Facade.serverProxy is not null)
        {
            OnFacadeLoaded();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (isDuplicateInstance)
        {
            return;
        }

        Facade.OnFacadeLoaded -= OnFacadeLoaded;
        if (hookedProxy is not null)
        {
            hookedProxy.ConnectedToSceneServerCB -= ConnectedToSceneServerCB;
            hookedProxy = null;
        }

        if (ReferenceEquals(ServerProxy.Registry, this))
        {
            ServerProxy.Registry = null;
        }

        if (ReferenceEquals(GameRunTime.Registry, this))
        {
            GameRunTime.Registry = null;
        }
    }

    private BaseServerProxy? hookedProxy;

    /// <summary>Once the facade has loaded: the registry joins every scene connection the proxy makes, after the proxy.</summary>
    private void OnFacadeLoaded()
    {
        if (facadeHooked || Facade.serverProxy is not { } component)
        {
            return;
        }

        facadeHooked = true;
        hookedProxy = component.Proxy;
        hookedProxy.ConnectedToSceneServerCB += ConnectedToSceneServerCB;

        // A scene connection standing already (joined before the registry existed) takes the registry now.
        if (hookedProxy.SceneSession is { } session)
        {
            ConnectedToSceneServerCB(session);
        }
    }

    private void ConnectedToSceneServerCB(Session session)
    {
        if (!session.packageCBList.Contains(this))
        {
            session.packageCBList.Add(this);
        }
    }
}
