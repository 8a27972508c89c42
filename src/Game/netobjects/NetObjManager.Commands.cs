using Quillfrost.Net;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// Prop commands, as the game calls them: the outgoing queue and batches hand over to <see cref="PropCommandBatches"/>,
/// the table and the received commands to <see cref="PropCommandSlots"/>.
/// </summary>
public sealed partial class NetObjManager : IOfflineSceneRegistry
{
    /// <summary>The number of command slots; the wire enum's count.</summary>
    public const int CommandSlotCount = (int)PROP_COMMAND.PROP_COMMAND_MAX;

    /// <summary>Every issuer of a prop command takes its command here: 100 made at once, 100 more when empty.</summary>
    public static RecordPool<PropCommand> propCommandPool => batches.CommandPool;

    /// <summary>Outgoing batches: 100 made at once, 100 more when empty.</summary>
    internal static RecordPool<ReplicatePropCommand> repCmdPool => batches.BatchPool;

    /// <summary>Command lists of the outgoing batches.</summary>
    internal static RecordPool<CommandArray> cmdArrayPool => batches.ListPool;

    /// <summary>The batches queued since the last send, one per prop, in the order the props got their first command.</summary>
    internal static List<ReplicatePropCommand> queuedReplicateCommand => batches.Queued;

    /// <summary>The queued batches in send order; tests read them.</summary>
    internal static IReadOnlyList<ReplicatePropCommand> QueuedBatches => batches.Queued;

    /// <summary>The issue number of the last queued command; never reset while the process runs.</summary>
    public static uint globalIssueID => batches.IssueId;

    /// <summary>The number of limb hits waiting for the late update.</summary>
    internal static int LateQueueCount => slots.LateQueueCount;

    /// <summary>Commands another client sent for a prop hosted here that only its host sends, dropped since the last reset.</summary>
    internal static long RefusedHostOnlyCommands => slots.HostOnly.Refused;

    /// <summary>
    /// Queues a filled command for the prop; the registry owns it from now on. It gets the next issue number and
    /// joins the prop's batch of this frame (a new batch takes the parent id given with its first command). The
    /// batches leave at the start of the next frame update. Command 0 is reported and queued all the same.
    /// </summary>
    public static void QueuePropCommand(uint propId, uint parentPropId, PropCommand command) => batches.Queue(propId, parentPropId, command);

    /// <inheritdoc cref="PropCommandBatches.SendQueued"/>
    public static void SendQueuedCommands() => batches.SendQueued();

    /// <inheritdoc cref="PropCommandSlots.ExecuteCommandArray"/>
    public static void ExecuteCommandArray(uint propId, uint parentPropId, CommandArray commands) =>
        slots.ExecuteCommandArray(propId, parentPropId, commands);

    /// <inheritdoc cref="PropCommandSlots.ExecuteCommand"/>
    public static void ExecuteCommand(uint propId, uint parentPropId, CommandArray commands, int index) =>
        slots.ExecuteCommand(propId, parentPropId, commands, index);

    /// <inheritdoc cref="PropCommandSlots.ExecuteCommand_2ndStep"/>
    public static void ExecuteCommand_2ndStep(PropShell prop, PropCommand command) => slots.ExecuteCommand_2ndStep(prop, command);

    /// <inheritdoc cref="PropCommandSlots.RunLateCommands"/>
    public static void RunLateCommands() => slots.RunLateCommands();

    /// <inheritdoc/>
    public void ReleaseCommand(PropCommand command) => batches.CommandPool.Release(command);

    /// <inheritdoc/>
    public void ReleaseCommandBatch(ReplicatePropCommand batch) => batches.Release(batch);

    /// <summary>Every queued command and batch back to its pool, the queues empty; for tests and benchmarks.</summary>
    internal static void DrainQueuedCommands()
    {
        batches.Drain();
        slots.DrainLateQueue();
    }
}
