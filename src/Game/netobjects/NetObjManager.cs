using Engine;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The registry of networked objects, as far as the prop shells and networked components call it: the prop table, the
/// command pool, the command queue and the owner's removal request. The registry proper (hosting decisions, batching
/// and sending, scene messages, clean-up) fills in the rest; until then <see cref="QueuePropCommand"/> only keeps
/// the commands in queue order. Main thread only; process-wide by design (one client per process).
/// </summary>
public static partial class NetObjManager
{
    /// <summary>Every issuer of a prop command takes its command here: 100 made at once, 100 more when empty.</summary>
    public static readonly RecordPool<PropCommand> propCommandPool = new(100, 100, static command => command.Clear());

    /// <summary>The registered props by prop id.</summary>
    public static readonly Dictionary<uint, PropShell> NetworkProps = [];

    private static readonly List<QueuedPropCommand> queuedCommands = [];

    /// <summary>The commands queued since the last send, in queue order.</summary>
    internal static IReadOnlyList<QueuedPropCommand> QueuedCommands => queuedCommands;

    /// <summary>Queues a filled command for the prop; the caller gives the command up.</summary>
    public static void QueuePropCommand(uint propId, uint parentPropId, PropCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        queuedCommands.Add(new QueuedPropCommand(propId, parentPropId, command));
    }

    /// <summary>The registered prop of that id, or none.</summary>
    public static PropShell? GetPropShell(uint propId) =>
        NetworkProps.TryGetValue(propId, out var shell) && !shell.IsDestroyed ? shell : null;

    /// <summary>
    /// The owner's request to remove a prop: on a prop this client hosts, sends <see cref="DeSpawnProp"/> to the scene
    /// server and marks the prop <see cref="HostingState.Deleted"/>; it stays registered until the server's removal
    /// notice. A prop hosted elsewhere, or none, is left alone.
    /// </summary>
    public static void RemoveNetworkProp(PropShell? prop)
    {
        if (prop is null || prop.IsDestroyed || !prop.IsHost)
        {
            return;
        }

        if (GameRunTime.SceneServer is { } server)
        {
            var request = new DeSpawnProp { propID = prop.propInfo.propId, sceneToken = RunTimeView.CurrentSceneToken };
            server.SendToScene(request, true);
        }

        prop.hostingState = HostingState.Deleted;
    }

    /// <summary>
    /// As <see cref="RemoveNetworkProp(PropShell)"/> after a delay in seconds; the prop is marked pending removal at
    /// once. The delayed request cannot be cancelled, and does nothing if the prop is gone or no longer hosted by then.
    /// </summary>
    public static void RemoveNetworkProp(PropShell? prop, float delay)
    {
        if (prop is null || prop.IsDestroyed || !prop.IsHost)
        {
            return;
        }

        prop.pendingDelete = true;
        if (delay <= 0f)
        {
            RemoveNetworkProp(prop);
            return;
        }

        CallbackTimer.In(delay, () => RemoveNetworkProp(prop));
    }

    /// <summary>Gives every queued command back to the pool and empties the queue.</summary>
    internal static void DrainQueuedCommands()
    {
        foreach (var queued in queuedCommands)
        {
            propCommandPool.Release(queued.command);
        }

        queuedCommands.Clear();
    }

    /// <summary>Forgets the props and the queue; tests call it between cases.</summary>
    internal static void ResetState()
    {
        NetworkProps.Clear();
        queuedCommands.Clear();
    }
}
