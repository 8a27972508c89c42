using Engine.Logging;
using Engine.Messaging;
using Engine.Timing;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.Net;

/// <summary>
/// The in-process emulation of a scene server with one player (avatar 999, entity 1111, "Player"), used while the
/// client is not logged in. It answers the requests a scene needs with the messages and numbers a real scene server
/// sends, queues the replies in order and delivers them once a frame, in the late phase, to the receivers a real
/// scene session has (the proxy, then the registry). Requests it has no answer for are swallowed. Each reply is built
/// in a pooled message object of its number, cleared first, and goes back to its pool once delivered, as the scene
/// session's decoded messages do: receivers copy what they keep. Main thread only.
/// </summary>
public sealed partial class DummyServer
{
    /// <summary>The offline player's avatar id.</summary>
    public const ulong OfflineAvatarId = 999;

    /// <summary>The offline player's entity id.</summary>
    public const ulong OfflineEntityId = 1111;

    /// <summary>The offline player's name.</summary>
    public const string OfflinePlayerName = "Player";

    private const int RingCapacity = 300;
    private const int PoolInitialHolders = 100;
    private const int PoolGrowBy = 100;

    private readonly EntityClientSync _entityClient = new();
    private readonly MessagePool<EventMessage>?[] sPool = new MessagePool<EventMessage>?[Reflection.Count];
    private readonly SceneSectionNotice sceneSectionNotice = new();
    private readonly PropSync scratchSync = new();
    private readonly PropGUID scratchGuid = new();
    private readonly SpscRingBuffer<EventMessage> messageBuffer = new(RingCapacity);
    private readonly SpscRingBuffer<ReplicatePropCommand> toReleaseCommands = new(RingCapacity);

    // The rings are filled and emptied by the main thread alone, so a full ring would wait forever: what does not
    // fit waits here, in order, and everything queued after it follows it here until the ring has drained.
    private readonly Queue<EventMessage> messageOverflow = new();
    private readonly Queue<ReplicatePropCommand> releaseOverflow = new();

    private uint propIDCounter = 1;
    private EntityReport _entityReport = new();
    private string currentScene = "";

    /// <summary>
    /// Makes the server: the offline player's snapshot, the offline avatar record on the facade, and both sessions of
    /// the proxy closed without reconnect.
    /// </summary>
    public DummyServer(BaseServerProxy proxy)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        _entityClient.state.avatarID = OfflineAvatarId;
        _entityClient.state.eid = OfflineEntityId;
        _entityClient.state.avatarName = OfflinePlayerName;
        sceneSectionNotice.section.sceneStartTime = 0;
        sceneSectionNotice.section.sceneEndTime = 0;
        sceneSectionNotice.section.serverTime = 0;
        Facade.avatarInfo = new AvatarBaseInfo { avatarID = OfflineAvatarId };
        proxy.DisconnectAll();
    }

    /// <summary>The receivers, in delivery order: the proxy, then the registry.</summary>
    public List<IReceivePackage> packageCBList { get; } = [];

    /// <summary>Where echoed command batches and dropped commands go back to; none drops them.</summary>
    public IOfflineSceneRegistry? CommandPools { get; set; }

    /// <summary>The scene asset of the last scene-change request.</summary>
    public string CurrentScene => currentScene;

    /// <summary>Replies waiting for the next <see cref="Update"/>.</summary>
    public int PendingReplies => messageBuffer.Count + messageOverflow.Count;

    /// <summary>
    /// Queues the game-time target, delivers every queued reply in order, then hands the echoed command batches back
    /// to the registry's pools. Once per late update while the client is not logged in. A receiver that fails ends
    /// the update: that reply is lost, the rest wait for the next update.
    /// </summary>
    public void Update()
    {
        var clock = Reply<SceneClientGameTargetTime>(SceneClientGameTargetTime.protoID);
        clock.targetTime = Time.TimeSinceSceneLoad;
        clock.sceneToken = 0;
        while (TryTakeReply(out var holder))
        {
            try
            {
                var message = holder.Proto;
                if (message is not null)
                {
                    for (int i = 0; i < packageCBList.Count; i++)
                    {
                        packageCBList[i].OnPackage(message);
                    }
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, "DummyServer::Update delivering " + holder.protoID);
                return;
            }
            finally
            {
                holder.Release();
            }
        }

        while (TryTakeBatch(out var batch))
        {
            ReleaseBatch(batch);
        }
    }

    /// <summary>Queues a scene-section reply for the scene: a copy of the template with the scene's name.</summary>
    public void SendSceneSectionNotice(string sceneName)
    {
        sceneSectionNotice.section.sceneAssetName = sceneName ?? "";
        Reply<SceneSectionNotice>(SceneSectionNotice.protoID).Copy(sceneSectionNotice);
    }

    /// <summary>Queues an add-prop reply with a copy of the snapshot.</summary>
    public void SendAddPropNotice(PropSync sync)
    {
        var reply = Reply<AddPropNotice>(AddPropNotice.protoID);
        reply.syncs[0].Copy(sync);
    }

    /// <summary>Queues an add-scene-prop reply with copies of the GUID and the snapshot.</summary>
    public void SendAddScenePropNotice(PropGUID guid, PropSync sync)
    {
        var reply = Reply<AddScenePropNotice>(AddScenePropNotice.protoID);
        reply.GUIDs[0].Copy(guid);
        reply.syncs[0].Copy(sync);
    }

    /// <summary>A holder of the number's pool (made on first use with 100 holders, growing by 100).</summary>
    internal EventMessage Allocate(ushort number)
    {
        int slot = Reflection.SlotOf(number);
        var pool = sPool[slot] ??= new MessagePool<EventMessage>(PoolInitialHolders, PoolGrowBy);
        var holder = pool.Allocate();
        holder.protoID = number;
        return holder;
    }

    /// <summary>
    /// Queues a reply of the number and answers its message object to fill before the next <see cref="Update"/>:
    /// the holder's own object, cleared, or a new one the holder keeps from then on.
    /// </summary>
    private T Reply<T>(ushort number)
        where T : class, IProtoObject, new()
    {
        var holder = Allocate(number);
        if (holder.Proto is T reused)
        {
            reused.Clear();
        }
        else
        {
            holder.Hold(new T());
        }

        if (messageOverflow.Count > 0 || !messageBuffer.TryEnqueue(holder))
        {
            messageOverflow.Enqueue(holder);
        }

        return (T)holder.Proto!;
    }

    private void QueueRelease(ReplicatePropCommand batch)
    {
        if (releaseOverflow.Count > 0 || !toReleaseCommands.TryEnqueue(batch))
        {
            releaseOverflow.Enqueue(batch);
        }
    }

    private bool TryTakeReply(out EventMessage holder)
    {
        if (messageBuffer.TryDequeue(out holder))
        {
            return true;
        }

        if (messageOverflow.Count == 0)
        {
            return false;
        }

        // The ring is empty: the oldest waiting reply is next. Refill the ring from the overflow while it fits.
        holder = messageOverflow.Dequeue();
        while (messageOverflow.Count > 0 && messageBuffer.TryEnqueue(messageOverflow.Peek()))
        {
            messageOverflow.Dequeue();
        }

        return true;
    }

    private bool TryTakeBatch(out ReplicatePropCommand batch)
    {
        if (toReleaseCommands.TryDequeue(out batch))
        {
            return true;
        }

        if (releaseOverflow.Count == 0)
        {
            return false;
        }

        batch = releaseOverflow.Dequeue();
        while (releaseOverflow.Count > 0 && toReleaseCommands.TryEnqueue(releaseOverflow.Peek()))
        {
            releaseOverflow.Dequeue();
        }

        return true;
    }

    private void ReleaseBatch(ReplicatePropCommand batch)
    {
        var pools = CommandPools;
        var commands = batch.commands;

        // Removing from the end hands each command back once and leaves no spare behind that the pool also holds.
        for (int i = commands.Count - 1; i >= 0; i--)
        {
            var command = commands[i];
            commands.RemoveAt(i);
            pools?.ReleaseCommand(command);
        }

        commands.Clear();
        pools?.ReleaseCommandBatch(batch);
    }
}
