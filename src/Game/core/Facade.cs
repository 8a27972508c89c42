using Engine.Runtime;
using Engine.Timing;
using Quillfrost.Protocol;

namespace Quillfrost.Core;

/// <summary>
/// The start-up locator of the client: the process-wide values many subsystems share, the start-up sequence
/// (<see cref="Init"/>), a small registry of components by type name on one persistent scene object, the start-up
/// events raised on that object's first frame, leveled logging, and the forwarding of errors to the game server.
/// All members are class-level; one <see cref="Facade"/> component sits on the persistent object. Main thread only
/// (the log calls may come from any thread).
/// </summary>
public sealed partial class Facade : Component
{
    /// <summary>The logged-in avatar's profile; none before a login. Set by the network client at each login.</summary>
    public static AvatarBaseInfo? avatarInfo;

    /// <summary>The logged-in avatar's equipment; none before a login. Set by the network client at each login.</summary>
    public static AvatarEquipmentInfoArray? avatarEquipmentInfo;

    /// <summary>The network client's view of the avatar's profile; none before a login.</summary>
    public static IAvatarInfo? avatarInfoInterface;

    /// <summary>The local player's shell (entity) id; 0 while there is none. Written by the networked-object registry.</summary>
    public static int myShell;

    /// <summary>The same id as text, "0" while there is none; used as a message-bus filter.</summary>
    public static string myShellString = "0";

    /// <summary>Scores are being counted; set and cleared by the play area and the mission flow.</summary>
    public static bool ScoreingStarted;

    /// <summary>Seconds between pose updates of networked props.</summary>
    public static float NetworkUpdateRateSec = DefaultNetworkUpdateRate;

    /// <summary>Seconds between pose updates of ragdoll puppets.</summary>
    public static float PuppetNetworkUpdateRate = DefaultNetworkUpdateRate;

    /// <summary>Seconds between pose updates of bosses.</summary>
    public static float BossNetworkUpdateRate = DefaultBossNetworkUpdateRate;

    /// <summary>While set, avatars and non-player characters use the puppet and boss intervals.</summary>
    public static bool FullRemotePuppetSimulation = true;

    /// <summary>Equipment profile of the offline scene-server emulation: 0 none, 1 a fixed set, -1 the three ids below.</summary>
    public static int debugProfileID;

    /// <summary>Avatar resource id of the offline equipment profile -1.</summary>
    public static uint debugAvatarResID;

    /// <summary>Main weapon resource id of the offline equipment profile -1.</summary>
    public static uint debugWeaponMain;

    /// <summary>Back weapon resource id of the offline equipment profile -1.</summary>
    public static uint debugWeaponBAck;

    /// <summary>Log lines forwarded to the game server in this process; never more than ten.</summary>
    public static int loggedToServerCounter;

    /// <summary>Set by the quit-request handler <see cref="WantsToQuit"/>.</summary>
    public static bool AppQuiting;

    /// <summary>Set when the application quits.</summary>
    public static bool AppQuitting;

    /// <summary>
    /// The one server proxy component, made by <see cref="Init"/>; the game reaches the servers through it. The
    /// network client and the subsystems after it read it as its own type, <c>Facade.serverProxy</c>, which the
    /// network client declares beside the component.
    /// </summary>
    public static IServerProxy? Server { get; private set; }

    /// <summary>
    /// Makes the server proxy component on the persistent object, for <see cref="Init"/>; the network client
    /// registers it as the game's assembly loads. Not reset by <see cref="InitVariables"/>: it is wiring, not state.
    /// </summary>
    public static Func<IServerProxy?>? ServerProxyFactory { get; set; }

    private const float DefaultNetworkUpdateRate = 0.0222f;
    private const float DefaultBossNetworkUpdateRate = 0.01667f;

    /// <summary>
    /// The start-up event, raised once on the persistent object's first frame; subscribers run in the order they
    /// subscribed, and an exception in one ends this event's run (it is logged).
    /// </summary>
    public static event Action? OnFacadeLoaded;

    /// <summary>The second start-up event, raised right after <see cref="OnFacadeLoaded"/>.</summary>
    public static event Action? OnFacadeLoaded_2;

    /// <summary>
    /// The network client's side of error forwarding; none until the network client installs it. Errors are
    /// forwarded only while it is set and reports a working game-server connection.
    /// </summary>
    public static IGameServerLogSender? GameServerLog { get; set; }

    /// <summary>The simulation's part of the start-up sequence; none until the simulation installs it.</summary>
    public static ISimulationStartup? Simulation { get; set; }

    /// <summary>
    /// Resets every class-level value to its value at load, before the first scene loads. The persistent object
    /// is forgotten, not destroyed; the start-up events lose their subscribers; the log hook is removed.
    /// </summary>
    public static void InitVariables()
    {
        avatarInfo = null;
        avatarEquipmentInfo = null;
        avatarInfoInterface = null;
        myShell = 0;
        myShellString = "0";
        ScoreingStarted = false;
        NetworkUpdateRateSec = DefaultNetworkUpdateRate;
        PuppetNetworkUpdateRate = DefaultNetworkUpdateRate;
        BossNetworkUpdateRate = DefaultBossNetworkUpdateRate;
        FullRemotePuppetSimulation = true;
        debugProfileID = 0;
        debugAvatarResID = 0;
        debugWeaponMain = 0;
        debugWeaponBAck = 0;
        loggedToServerCounter = 0;
        AppQuiting = false;
        AppQuitting = false;
        Server = null;
        singletons = null;
        facadeObject = null;
        OnFacadeLoaded = null;
        OnFacadeLoaded_2 = null;
        RemoveLogHook();
    }

    /// <summary>Real seconds since the application started.</summary>
    public static float TimeSinceStartSeconds() => Time.RealtimeSinceStartup;

    /// <summary>The quit-request handler: logs "Player quitting.", sets <see cref="AppQuiting"/> and lets the quit go ahead.</summary>
    public static bool WantsToQuit()
    {
        Engine.Logging.Log.Info("Player quitting.");
        AppQuiting = true;
        return true;
    }

    protected override void Awake()
    {
        Engine.Logging.Log.Info("Quillfrost.Facade Awake");
        SceneObject.DontDestroyOnLoad();
    }

    protected override void Start()
    {
        Engine.Logging.Log.Info("Quillfrost.Facade Start");
        Raise(OnFacadeLoaded, nameof(OnFacadeLoaded));
        Raise(OnFacadeLoaded_2, nameof(OnFacadeLoaded_2));
    }

    protected override void OnApplicationQuit()
    {
        Engine.Logging.Log.Info("Quillfrost.Facade Quit");
        AppQuitting = true;
    }

    private static void Raise(Action? startUpEvent, string name)
    {
        if (startUpEvent is null)
        {
            return;
        }

        try
        {
            startUpEvent();
        }
        catch (Exception e)
        {
            // The later subscribers of this event are skipped, as a failing start-up step leaves them nothing to
            // build on; the second event still runs.
            Engine.Logging.Log.Exception(e, "Quillfrost.Facade " + name);
        }
    }
}
