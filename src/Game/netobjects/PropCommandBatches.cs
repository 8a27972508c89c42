using Engine.Logging;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// The outgoing side of prop commands: the command pool every issuer takes its command from, the queue that gives
/// each command its issue number and gathers the commands of a frame into one batch per prop, and the send that hands
/// the batches to the scene server and takes them back into their pools. A batch and its command list come from
/// pools too, so a steady frame allocates nothing. Main thread only.
/// </summary>
internal sealed class PropCommandBatches(PlayerRegistry players)
{
    /// <summary>The placeholder list of a batch in the pool; it is replaced before the batch is used again.</summary>
    private static readonly CommandArray EmptyCommands = new();

    private readonly Dictionary<uint, ReplicatePropCommand> queuedByProp = [];

    /// <summary>
    /// The payload room a pooled command keeps when it comes back: the handlers read at most this much. A command
    /// that held a longer payload (a received limb hit moved out of its message, say) comes back with a new, empty
    /// payload, so the pool never holds on to what a peer once sent.
    /// </summary>
    public const int KeptPayloadBytes = 2048;

    /// <summary>Every issuer of a prop command takes its command here: 100 made at once, 100 more when empty.</summary>
    public RecordPool<PropCommand> CommandPool { get; } = new(100, 100, static command =>
    {
        command.Clear();
        if (command.meta.Buffer.Length > KeptPayloadBytes)
        {
            command.meta = new ArrayBuffer();
        }
    });

    /// <summary>Outgoing batches: 100 made at once, 100 more when empty.</summary>
    public RecordPool<ReplicatePropCommand> BatchPool { get; } = new(100, 100);

    /// <summary>Command lists of the outgoing batches.</summary>
    public RecordPool<CommandArray> ListPool { get; } = new(100, 100);

    /// <summary>The batches queued since the last send, one per prop, in the order the props got their first command.</summary>
    public List<ReplicatePropCommand> Queued { get; } = [];

    /// <summary>The issue number of the last queued command; no reset sets it back.</summary>
    public uint IssueId { get; private set; }

    /// <summary>
    /// Queues a filled command for the prop; the batches own it from now on. It gets the next issue number and joins
    /// the prop's batch of this frame (a new batch takes the parent id given with its first command). Command 0 is
    /// reported and queued all the same.
    /// </summary>
    public void Queue(uint propId, uint parentPropId, PropCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (command.command == 0)
        {
            Log.Error("unexpected cmd 0");
        }

        command.commandIssueID = ++IssueId;
        if (!queuedByProp.TryGetValue(propId, out var batch))
        {
            batch = BatchPool.Get();
            var commands = ListPool.Get();
            commands.Clear();
            batch.commands = commands;
            batch.propID = propId;
            batch.parent_propID = parentPropId;
            queuedByProp.Add(propId, batch);
            Queued.Add(batch);
        }

        batch.commands.Add(command);
    }

    /// <summary>
    /// Sends every queued batch, important, in order, once the local avatar is known and a player shell exists;
    /// until then the batches wait and grow. A batch written to the scene connection goes back to the pools; one the
    /// offline server took is returned by it later; one with nowhere to go is dropped.
    /// </summary>
    public void SendQueued()
    {
        if (Queued.Count == 0 || Facade.avatarInfo is null || players.ByAvatarId.Count == 0)
        {
            return;
        }

        var server = GameRunTime.SceneServer;
        for (int i = 0; i < Queued.Count; i++)
        {
            var batch = Queued[i];
            if (server is not null && server.SendToScene(batch, true))
            {
                ReleaseWithCommands(batch);
            }
        }

        Forget();
    }

    /// <summary>
    /// Takes back a batch whose commands were already given back and removed: its list to the list pool, the batch to
    /// the batch pool (the offline server's way back).
    /// </summary>
    public void Release(ReplicatePropCommand batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        var commands = batch.commands;
        commands.Clear();
        ListPool.Release(commands);
        batch.commands = EmptyCommands;
        BatchPool.Release(batch);
    }

    /// <summary>Every queued batch and its commands back to their pools, the queue empty; the issue number stays.</summary>
    public void Drain()
    {
        foreach (var batch in Queued)
        {
            ReleaseWithCommands(batch);
        }

        Forget();
    }

    private void Forget()
    {
        Queued.Clear();
        queuedByProp.Clear();
    }

    private void ReleaseWithCommands(ReplicatePropCommand batch)
    {
        var commands = batch.commands;
        for (int i = 0; i < commands.Count; i++)
        {
            CommandPool.Release(commands[i]);
        }

        // The array's slots still point at the released commands; they must not be handed out twice.
        for (int i = commands.Count - 1; i >= 0; i--)
        {
            commands.RemoveAt(i);
        }

        batch.propID = 0;
        batch.parent_propID = 0;
        Release(batch);
    }
}
