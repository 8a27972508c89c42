using System.Globalization;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.Core;
using Quillfrost.Net;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

public sealed partial class NetObjManager : IOfflineSceneRegistry
{
    /// <summary>The number of command slots; the wire enum's count.</summary>
    public const int CommandSlotCount = (int)PROP_COMMAND.PROP_COMMAND_MAX;

    /// <summary>Outgoing batches: 100 made at once, 100 more when empty.</summary>
    internal static readonly RecordPool<ReplicatePropCommand> repCmdPool = new(100, 100);

    /// <summary>Command lists of the outgoing batches.</summary>
    internal static readonly RecordPool<CommandArray> cmdArrayPool = new(100, 100);

    /// <summary>The batches queued since the last send, one per prop, in the order the props got their first command.</summary>
    internal static readonly List<ReplicatePropCommand> queuedReplicateCommand = [];

    private static readonly Dictionary<uint, ReplicatePropCommand> queuedByProp = [];

    /// <summary>Limb hits of received batches, run in the next late update, oldest first.</summary>
    private static readonly Queue<QueuedLateCommand> _lateExecuteQueue = new();

    /// <summary>The issue number of the last queued command; never reset while the process runs.</summary>
    public static uint globalIssueID { get; private set; }

    /// <summary>The command table: one handler per command number; slots 0 to 8 are empty.</summary>
    private static readonly CommandHandler?[] propCommandCB = InitCB();

    /// <summary>A command slot: the prop, the command, and the named descendant it addresses (or none).</summary>
    internal delegate void CommandHandler(PropShell prop, PropCommand command, Transform? subObject);

    /// <summary>A limb hit held back until the late update.</summary>
    internal readonly record struct QueuedLateCommand(uint propId, PropCommand command);

    /// <summary>The queued batches in send order; tests read them.</summary>
    internal static IReadOnlyList<ReplicatePropCommand> QueuedBatches => queuedReplicateCommand;

    /// <summary>The number of limb hits waiting for the late update.</summary>
    internal static int LateQueueCount => _lateExecuteQueue.Count;

    /// <summary>
    /// Queues a filled command for the prop; the registry owns it from now on. It gets the next issue number and
    /// joins the prop's batch of this frame (a new batch takes the parent id given with its first command). The
    /// batches leave at the start of the next frame update. Command 0 is reported and queued all the same.
    /// </summary>
    public static void QueuePropCommand(uint propId, uint parentPropId, PropCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (command.command == 0)
        {
            Log.Error("unexpected cmd 0");
        }

        command.commandIssueID = ++globalIssueID;
        if (!queuedByProp.TryGetValue(propId, out var batch))
        {
            batch = repCmdPool.Get();
            var commands = cmdArrayPool.Get();
            commands.Clear();
            batch.commands = commands;
            batch.propID = propId;
            batch.parent_propID = parentPropId;
            queuedByProp.Add(propId, batch);
            queuedReplicateCommand.Add(batch);
        }

        batch.commands.Add(command);
    }

    /// <summary>
    /// Sends every queued batch, important, in order, once the local avatar is known and a player shell exists;
    /// until then the batches wait and grow. A batch written to the scene connection goes back to the pools; one the
    /// offline server took is returned by it later; one with nowhere to go is dropped.
    /// </summary>
    public static void SendQueuedCommands()
    {
        if (queuedReplicateCommand.Count == 0 || Facade.avatarInfo is null || _shellsAvatarIdLookup.Count == 0)
        {
            return;
        }

        var server = GameRunTime.SceneServer;
        for (int i = 0; i < queuedReplicateCommand.Count; i++)
        {
            var batch = queuedReplicateCommand[i];
            if (server is not null && server.SendToScene(batch, true))
            {
                ReleaseBatchAndCommands(batch);
            }
        }

        queuedReplicateCommand.Clear();
        queuedByProp.Clear();
    }

    /// <summary>
    /// A received batch of one prop: each command runs in order, except a remote-only one that this client issued.
    /// </summary>
    public static void ExecuteCommandArray(uint propId, uint parentPropId, CommandArray commands)
    {
        ArgumentNullException.ThrowIfNull(commands);
        for (int i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            if (command.remoteOnly != 0 && IsLocalAvatar(command.sourceAvatarID))
            {
                continue;
            }

            ExecuteCommand(propId, parentPropId, commands, i);
        }
    }

    /// <summary>
    /// One received command: skipped, logged, when its prop is not registered; a limb hit moves to the late queue
    /// (a fresh pooled command takes its place in the array); any other runs now.
    /// </summary>
    public static void ExecuteCommand(uint propId, uint parentPropId, CommandArray commands, int index)
    {
        ArgumentNullException.ThrowIfNull(commands);
        if (GetPropShell(propId) is not { } prop)
        {
            Facade.LogError(0, string.Format(CultureInfo.InvariantCulture, "executecmd prop don't exist pid {0}, parentpdid {1}", propId, parentPropId));
            return;
        }

        var command = commands[index];
        if (command.command == (ushort)PROP_COMMAND.PROP_LIMB_HIT)
        {
            _lateExecuteQueue.Enqueue(new QueuedLateCommand(propId, command));
            var replacement = propCommandPool.Get();
            replacement.Clear();
            commands[index] = replacement;
            return;
        }

        ExecuteCommand_2ndStep(prop, command);
    }

    /// <summary>
    /// Runs a command's slot on the prop, addressed to the named descendant when the command names one. A failure
    /// (an empty slot, a number past the table, a failing handler) is logged and the next command runs as usual.
    /// </summary>
    public static void ExecuteCommand_2ndStep(PropShell prop, PropCommand command)
    {
        ArgumentNullException.ThrowIfNull(prop);
        ArgumentNullException.ThrowIfNull(command);
        try
        {
            var subObject = command.subTransformName.Length > 0 ? prop.FindChildTransform(command.subTransformName) : null;
            var handler = command.command < propCommandCB.Length ? propCommandCB[command.command] : null;
            if (handler is null)
            {
                throw new InvalidOperationException("no handler for command " + command.command.ToString(CultureInfo.InvariantCulture));
            }

            handler(prop, command, subObject);
        }
        catch (Exception e)
        {
            // The prop id tells which prop a refused or failing command was for (a short payload from a peer, say).
            Log.Error(string.Format(CultureInfo.InvariantCulture, "cmd - {0} error {1} pid {2}", command.command, e.Message, prop.propInfo.propId));
        }
    }

    /// <summary>Runs the held-back limb hits of props still registered, oldest first; every command goes back to the pool.</summary>
    public static void RunLateCommands()
    {
        int count = _lateExecuteQueue.Count;
        for (int i = 0; i < count && _lateExecuteQueue.TryDequeue(out var queued); i++)
        {
            if (Utls.GetPropShell(queued.propId) is { } prop)
            {
                ExecuteCommand_2ndStep(prop, queued.command);
            }

            propCommandPool.Release(queued.command);
        }
    }

    /// <inheritdoc/>
    public void ReleaseCommand(PropCommand command) => propCommandPool.Release(command);

    /// <inheritdoc/>
    public void ReleaseCommandBatch(ReplicatePropCommand batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        var commands = batch.commands;
        commands.Clear();
        cmdArrayPool.Release(commands);
        batch.commands = EmptyCommands;
        repCmdPool.Release(batch);
    }

    /// <summary>Every queued command and batch back to its pool, the queues empty; for tests and benchmarks.</summary>
    internal static void DrainQueuedCommands()
    {
        foreach (var batch in queuedReplicateCommand)
        {
            ReleaseBatchAndCommands(batch);
        }

        queuedReplicateCommand.Clear();
        queuedByProp.Clear();
        while (_lateExecuteQueue.TryDequeue(out var queued))
        {
            propCommandPool.Release(queued.command);
        }
    }

    private static void ReleaseBatchAndCommands(ReplicatePropCommand batch)
    {
        var commands = batch.commands;
        for (int i = 0; i < commands.Count; i++)
        {
            propCommandPool.Release(commands[i]);
        }

        // The array's slots still point at the released commands; they must not be handed out twice.
        for (int i = commands.Count - 1; i >= 0; i--)
        {
            commands.RemoveAt(i);
        }

        cmdArrayPool.Release(commands);
        batch.commands = EmptyCommands;
        batch.propID = 0;
        batch.parent_propID = 0;
        repCmdPool.Release(batch);
    }

    /// <summary>The placeholder list of a batch in the pool; it is replaced before the batch is used again.</summary>
    private static readonly CommandArray EmptyCommands = new();

    private static void ResetCommandState()
    {
        DrainQueuedCommands();
        singleCommandScratch.Clear();
    }
}
