using Engine.Assets;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The one registry of every networked object on this client, as the rest of the game calls it: the props by prop
/// id and the player shells by entity id and avatar id. It is the scene connection's second receiver (after the
/// proxy), creates and removes the objects the scene server describes, decides which props this client hosts,
/// batches, sends and runs prop commands, drives the network work of each frame and cleans up across scene changes
/// and new games.
/// <para>
/// This class is the face: its members keep the names the game calls and hand each job to a class of its own in
/// this folder (<see cref="PropRegistry"/>, <see cref="PlayerRegistry"/>, <see cref="PropCommandBatches"/>,
/// <see cref="PropCommandSlots"/>, <see cref="SceneMessageHandlers"/>, <see cref="FrameDrive"/>,
/// <see cref="SceneTransitions"/>). Their state is class-wide: one client per process, as the design has it; tests
/// reset it between cases (<see cref="ResetState"/>). The component itself, a persistent singleton, drives the frame
/// steps, joins each scene connection and installs the registry as the game core's <see cref="GameRunTime.Registry"/>
/// and the offline scene server's <see cref="ServerProxy.Registry"/>.
/// </para>
/// <para>
/// Files by job: NetObjManager.cs (the jobs, the lent pools, the reset, the component's life), .Props.cs, .Players.cs,
/// .Commands.cs, .Handlers.cs, .Frame.cs, .SceneChange.cs, .Core.cs (the game core's view), .PropShellCollection.cs.
/// </para>
/// Main thread only.
/// </summary>
[ContentType]
public sealed partial class NetObjManager : SingletonBase<NetObjManager>
{
    /// <summary>The name the registry's object takes at creation.</summary>
    public const string ObjectName = "_NetObjManager_";

    // The jobs, each made with the ones it leans on; this order is their order of initialisation.
    private static readonly PlayerRegistry players = new();
    private static readonly PropRegistry props = new(players);
    private static readonly PropCommandBatches batches = new(players);
    private static readonly PropCommandSlots slots = new(props, batches.CommandPool);
    private static readonly FrameDrive frame = new(props, players, batches, slots);
    private static readonly SceneMessageHandlers handlers = new(props, players, slots, frame.Clock);
    private static readonly SceneTransitions transitions = new(props, players, handlers);

    /// <summary>Limb-hit records of the shared hit routine.</summary>
    public static readonly RecordPool<PropLimbHitData> propLimbHitDataPool = new(100, 100, static hit => hit.Clear());

    /// <summary>Motion states of the skinned animator bridge.</summary>
    public static readonly RecordPool<MotionState> SyncAnimationCmdPool = new(100, 100, static state => state.Clear());

    /// <summary>The one hit record the shared hit routine fills and encodes.</summary>
    public static readonly PropHitData tempReusable_PropHitData = new();

    private bool facadeHooked;
    private BaseServerProxy? hookedProxy;

    /// <summary>
    /// Makes the class tables anew, as when the application loads: props, shells, hosting, pre-placed records,
    /// queued commands, the clock and the counters. Main thread, before the first scene or between test cases.
    /// </summary>
    public static void Init() => ResetState();

    /// <summary>
    /// Forgets every table, queue, pool loan and callback; tests call it between cases. The command issue number and
    /// the installed score formula stay.
    /// </summary>
    internal static void ResetState()
    {
        players.Reset();
        props.Reset();
        DrainQueuedCommands();
        slots.HostOnly.Reset();
        slots.ResetFailures();
        handlers.Reset();
        frame.Reset();
        transitions.Reset();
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
