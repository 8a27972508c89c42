/*
 * Sends prop commands through a SceneRoad, an attached scene connection with a test server, and
 * checks when and in what order they take effect. Calls on an own prop are queued, leave as a
 * batch and act on the issuer when the echo returns. Limb hits take a longer way: they wait in a
 * late queue until the late update, after the other commands received. The helpers at the end
 * build payloads byte by byte or through the record encoders.
 */
using System.Buffers.Binary;
using System.Numerics;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.NetObjects;

/// <summary>Prop commands on the real road: batching, the echo on the issuer, remote-only commands and the late limb hits.</summary>
[Collection(CoreStatics.Name)]
public sealed class CommandRoadTests
{
    [Fact]
    public void NetCallsOfOneFrameLeaveAsOneBatchAndTakeEffectOnTheIssuerOnlyWithTheEcho()
    {
        using var road = SceneRoad.Attached();
        var own = road.SpawnOwnProp(SceneRoad.ItemResource, PROP_TYPE.PROP_ITEM, Vector3.Zero);
        // Batches the server received before this point are skipped, so only those caused by the
        // two calls below are counted.
        int before = road.Scene.Log.CountReceived(ReplicatePropCommand.protoID);

        own.SetPropScale_NET(2f);
        own.SetPropScale_NET(3f);
        // The calls have only queued commands, so the scale is still one until the server's echo
        // arrives.
        Assert.Equal(Vector3.One, own.Transform.LocalScale);

        Assert.True(road.PumpUntil(() => own.Transform.LocalScale == new Vector3(3f)), $"scale {own.Transform.LocalScale}");
        // Pumps a little longer, so a second batch, if one were sent, would reach the server's log
        // before Assert.Single looks.
        road.PumpFor(0.05);
        var batches = road.Scene.Log.ReceivedOf<ReplicatePropCommand>().Skip(before).ToArray();
        var batch = Assert.Single(batches);
        Assert.Equal(own.propInfo.propId, batch.propID);
        var commands = batch.commands.AsSpan().ToArray();
        Assert.Equal([(ushort)PROP_COMMAND.PROP_SET_SCALE, (ushort)PROP_COMMAND.PROP_SET_SCALE], commands.Select(c => c.command));
        // Issue ids run on without a gap inside the batch, in the order of the calls.
        Assert.Equal(commands[0].commandIssueID + 1, commands[1].commandIssueID);
    }

    [Fact]
    public void ARemoteOnlyCommandEchoedBackToItsIssuerIsSkippedThere()
    {
        using var road = SceneRoad.Attached();
        var own = road.SpawnOwnProp(SceneRoad.ItemResource, PROP_TYPE.PROP_ITEM, Vector3.Zero);

        // This server echoes every command to everyone, the issuer included: the client's own check must hold.
        road.Scene.On<ReplicatePropCommand>((c, m) =>
        {
            lock (road.Scene.Gate)
            {
                road.Scene.EchoToAll(SceneRoad.AvatarId, m.propID, m.commands.AsSpan().ToArray());
            }
        });

        var remoteOnly = Scale(4f);
        // Commands with this mark are skipped when they come back to their issuer. The scale of 5
        // below goes without it and shows that the echo did arrive.
        remoteOnly.remoteOnly = 1;
        NetObjManager.QueuePropCommand(own.propInfo.propId, 0, remoteOnly);
        NetObjManager.QueuePropCommand(own.propInfo.propId, 0, Scale(5f));
        Assert.True(road.PumpUntil(() => own.Transform.LocalScale != Vector3.One));
        road.PumpFor(0.1);
        Assert.Equal(new Vector3(5f), own.Transform.LocalScale);
    }

    [Fact]
    public void ALimbHitBatchedBeforeADeathRunsAfterItInTheLateUpdate()
    {
        using var road = SceneRoad.Attached();
        var peer = road.AddPeer("Other");
        uint id = peer.SpawnProp(SceneRoad.NpcResource, PROP_TYPE.PROP_NPC, Vector3.Zero);
        var npc = road.WaitForProp(id);
        // The journal checked below is filled by FakeHealth, so the spawned prop must carry that
        // component.
        Assert.IsType<FakeHealth>(npc.healthM);

        peer.SendCommands(id, LimbHit(attacker: 3, damage: 40, limbHash: 77), Death(attacker: 3));
        Assert.True(road.PumpUntil(() => FakeHealth.Calls.Count >= 2));
        // The hit was sent first but is recorded second, with dead=True: it waited in the late
        // queue while the death ran at once.
        Assert.Equal(["died 3 FallDeath 1 0", "limbhit 3 40 77 dead=True"], FakeHealth.Calls);
        Assert.Equal(0, NetObjManager.LateQueueCount);
    }

    [Fact]
    public void ALimbHitWhosePropWentBeforeTheLateUpdateIsDropped()
    {
        using var road = SceneRoad.Attached();
        var peer = road.AddPeer("Other");
        uint id = peer.SpawnProp(SceneRoad.NpcResource, PROP_TYPE.PROP_NPC, Vector3.Zero);
        road.WaitForProp(id);

        // The hit and the removal handled in one receive pump, before the late update.
        var echo = new SyncCommands();
        var owned = new PropOwnedCommands { propId = id };
        owned.commands.Add(LimbHit(attacker: 3, damage: 40, limbHash: 77));
        echo.commands.Add(owned);
        // The handlers are called directly with no step between them, so the late update cannot
        // run before the prop is removed.
        NetObjManager.OnSceneSyncCommand(echo);
        Assert.Equal(1, NetObjManager.LateQueueCount);
        NetObjManager.OnRemovePropNotice(new RemovePropNotice(id));

        Assert.Null(NetObjManager.GetPropShell(id));
        // The step runs the late update, which finds no prop for the queued hit and drops it,
        // leaving the queue empty.
        road.Step();
        Assert.Empty(FakeHealth.Calls);
        Assert.Equal(0, NetObjManager.LateQueueCount);
    }

    /// <summary>
    /// The payload is the scale alone as a little-endian float, so 4 becomes the bytes 00 00 80 40.
    /// </summary>
    private static PropCommand Scale(float scale)
    {
        var command = new PropCommand { command = (ushort)PROP_COMMAND.PROP_SET_SCALE };
        Span<byte> meta = stackalloc byte[4];
        BinaryPrimitives.WriteSingleLittleEndian(meta, scale);
        foreach (byte b in meta)
        {
            command.meta.Add(b);
        }

        return command;
    }

    /// <summary>
    /// The encoder allocates the buffer and returns the length it used, and only that many bytes go
    /// into the meta.
    /// </summary>
    internal static PropCommand LimbHit(uint attacker, int damage, int limbHash)
    {
        var hit = new PropLimbHitData { attackerPropID = attacker, damage = damage, transformNameHash = limbHash, shotForce = 1f };
        byte[]? buffer = null;
        int length = hit.__encode(ref buffer, 0);
        var command = new PropCommand { command = (ushort)PROP_COMMAND.PROP_LIMB_HIT };
        command.meta.AddRange(buffer!, length);
        return command;
    }

    /// <summary>
    /// The payload is 1 + 12 + 12 + 4 = 29 bytes. Only the X parts of the two vectors are written,
    /// and Y and Z stay zero from the new array.
    /// </summary>
    internal static PropCommand Death(uint attacker)
    {
        // Reason at 0, shot direction at 1, hit position at 13, attacker at 25.
        var meta = new byte[29];
        meta[0] = (byte)DeathReason.FallDeath;
        BinaryPrimitives.WriteSingleLittleEndian(meta.AsSpan(1), 0f);
        // This is the sole vector component that is not zero, so the 1 in the journal's "died"
        // line comes from the hit position.
        BinaryPrimitives.WriteSingleLittleEndian(meta.AsSpan(13), 1f);
        BinaryPrimitives.WriteUInt32LittleEndian(meta.AsSpan(25), attacker);
        var command = new PropCommand { command = (ushort)PROP_COMMAND.PROP_DODIE };
        command.meta.AddRange(meta, meta.Length);
        return command;
    }
}
