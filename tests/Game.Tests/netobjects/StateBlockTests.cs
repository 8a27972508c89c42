/*
 * Checks the two ways a prop's state reaches other clients. Dirty state blocks are packed by
 * FlushStateToNet into one blob, queued as a command and read back by DecodeState. Integer values,
 * addressed by block and index, are staged by UpdateNetValue, sent to the scene server by the same
 * flush as PropIntDatas_Set, and applied on receipt. The tests act as host and client in one
 * process by handing a blob or message from one prop to another. Create comes first in each test,
 * as the queue, the server log and the game runtime are shared statics.
 */
using System.Buffers.Binary;
using Engine.Logging;
using Quillfrost.Core;
using Quillfrost.Gameplay;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;
using static Quillfrost.Tests.NetObjects.NetObjHost;

namespace Quillfrost.Tests.NetObjects;

/// <summary>A state block that is dirty until flushed and records what it decodes.</summary>
internal sealed class CounterBlock(ushort number) : IEncodeState
{
    /// <summary>
    /// Set by the test and cleared by Flushed, so a block still dirty after a flush was not sent.
    /// </summary>
    public bool dirty;
    public int value;

    /// <summary>
    /// Written in front of the block's value in a blob; the receiver finds its own block by it, so
    /// both sides must use the same number.
    /// </summary>
    public ushort ProtoID => number;

    public bool IsDirty => dirty;

    /// <summary>
    /// encodeI32 takes the array by reference and can hand back another one, so the local is copied
    /// back to buffer; otherwise the caller would go on with the old array.
    /// </summary>
    public int EncodeState(ref byte[] buffer, int offset)
    {
        byte[]? target = buffer;
        int n = BaseProtoObject.encodeI32(ref target, offset, value);
        buffer = target;
        return n;
    }

    /// <summary>
    /// Leaves dirty alone, so a decoded value is not sent out again by the receiver.
    /// </summary>
    public void DecodeState(byte[] bytes, ref int position, int end) => value = BaseProtoObject.decodeI32(bytes, ref position, end);

    public void Flushed() => dirty = false;
}

/// <summary>
/// A game whose start the test can switch while it runs, since Started feeds GameStarted. The other
/// answers are fixed and neutral: one player, no elapsed time, a multiplier of 1 and no starting
/// slot.
/// </summary>
internal sealed class StartedGame(bool started) : IGameManager
{
    public bool Started { get; set; } = started;

    public bool CanRegisterPreplacedProp => false;

    public bool GameStarted => Started;

    public bool WaitingToStart => false;

    public int GetPlayerCountForDifficulty() => 1;

    public float TimeSinceGameStart() => 0f;

    public float TimeLineSyncMultiplier(float time) => 1f;

    public float GameDeltaTime() => 0f;

    public int GetLocalPlayerStartingSlot() => -1;
}

[Collection(CoreStatics.Name)]
public sealed class StateBlockTests
{
    /// <summary>
    /// Prop id 7 is the default that the expected messages and log lines below contain; a second
    /// container in the same test needs another id.
    /// </summary>
    private static PropShell Container(uint propId = 7, HostingState hosting = HostingState.Hosting) =>
        MakeProp(PROP_TYPE.PROP_ITEM, propId, hosting, o => o.AddComponent<NetContainer>());

    [Fact]
    public void AnOpenedContainerSendsOneCommand37WithFlushNumberNThenNothingTheNextFrame()
    {
        using var host = Create();
        var prop = Container();
        // A number other than zero makes the flush counter recognisable in the blob's first bytes.
        prop.netStateFlushID_Send = 41;
        var opener = MakeProp(PROP_TYPE.PROP_AVATAR, propId: 3);
        // The opener is set before opening because its prop id goes into the same record; opening
        // without one logs a warning when the state is decoded.
        prop.netContainer!.SetContainerOpener_RPC(3);
        prop.netContainer.Open();

        prop.FlushStateToNet();

        var queued = Assert.Single(Queued);
        Assert.Equal((7u, 0u), (queued.propId, queued.parentPropId));
        Assert.Equal((ushort)PROP_COMMAND.PROP_UPDATE_STATE_META, queued.command.command);
        Assert.Equal(0, queued.command.remoteOnly);
        Assert.Equal(string.Empty, queued.command.subTransformName);
        byte[] expected = [41, 0, 0, 0, 1, 0xF3, 0x07, 1, 3, 0, 0, 0];
        // Byte by byte: the flush number 41 in four bytes, low byte first; one block; block number
        // 0x07F3, which is 2035; isOpen 1; then opener prop 3 in four bytes.
        Assert.Equal(expected, queued.command.meta.AsSpan().ToArray());
        Assert.Equal(42u, prop.netStateFlushID_Send);

        // The block is clean now, so this flush queues nothing and uses up no flush number.
        prop.FlushStateToNet();
        Assert.Single(Queued);
        Assert.Equal(42u, prop.netStateFlushID_Send);

        // The echo opens it on the host as on every client; the container asks for its own removal 3 s later.
        prop.DecodeState(queued.command.meta);
        Assert.Equal(41u, prop.netStateFlushID_recv);
        Assert.Equal(1, prop.netContainer.prev_stateData.isOpen);
        Assert.True(prop.pendingDelete);
        Assert.NotNull(opener);
    }

    [Fact]
    public void AClientContainerDecodesTheOwnersBlobAndWarnsWithoutAnOpener()
    {
        using var host = Create();
        using var log = Log.Capture();
        var owner = Container();
        owner.netContainer!.Open();
        owner.FlushStateToNet();
        var blob = Queued[0].command.meta;
        // The blob itself holds no prop id, so the state of prop 7 can be decoded by prop 8.
        var client = Container(8, HostingState.Client);

        client.DecodeState(blob);

        Assert.Equal(1, client.netContainer!.stateData.isOpen);
        Assert.True(log.Contains(LogLevel.Warning, "no opener set"));
        // Received state must not count as a local change, or the client would treat the owner's
        // data as its own to send.
        Assert.False(client.netContainer.IsDirty);
    }

    [Fact]
    public void TwoWritesOfOneVariableInAFrameSendOneEntryWithTwoPairsInWriteOrder()
    {
        using var host = Create();
        // The token is 258 but travels as one byte, so the message carries 258 - 256 = 2.
        GameRunTime.Instance!.currentSceneToken = 0x1_02;
        var prop = MakeProp(PROP_TYPE.PROP_NPC, build: o => o.AddComponent<TwoBlockComponent>());

        prop.UpdateNetValue(2, 0, 10);
        // Value writes are not merged: the receiver gets 10 and then 11 for the same index,
        // grouped under one entry for block 2.
        prop.UpdateNetValue(2, 0, 11);
        prop.FlushStateToNet();

        var sent = Assert.Single(host.Server.OfType<PropIntDatas_Set>());
        Assert.Equal((7u, (byte)2), (sent.propId, sent.sceneToken));
        var entry = Assert.Single(sent.Stats.AsSpan().ToArray());
        Assert.Equal(2, entry.componentId);
        Assert.Equal([(0, 10), (0, 11)], entry.Stats.AsSpan().ToArray().Select(s => ((int)s.statType, s.value)));
        Assert.Empty(Queued);

        prop.FlushStateToNet();
        Assert.Single(host.Server.Sent);
    }

    [Fact]
    public void AWriteOnAClientChangesOnlyTheLocalCopy()
    {
        using var host = Create();
        var prop = MakeProp(PROP_TYPE.PROP_NPC, hosting: HostingState.Client, build: o => o.AddComponent<TwoBlockComponent>());

        prop.UpdateNetValue(1, 4, 99);
        // Becoming host after the write does not send it belatedly, because a client's write is
        // never staged, only stored locally.
        prop.StartHosting();
        prop.FlushStateToNet();

        Assert.Equal(99, prop.GetDataVar(1, 4));
        Assert.Empty(host.Server.Sent);
    }

    /// <summary>
    /// The three positions a prop can be in when another client's write arrives.
    /// </summary>
    public enum Receiver
    {
        Client,
        HostJustHandedIt,
        HostSinceItsSpawn,
    }

    [Theory]
    [InlineData(Receiver.Client, true)]
    [InlineData(Receiver.HostJustHandedIt, true)]
    [InlineData(Receiver.HostSinceItsSpawn, false)]
    public void AReceivedDataWriteReachesAClientAndAHostJustHandedThePropButNotItsHostOfLongStanding(Receiver receiver, bool applied)
    {
        using var host = Create();
        // Makes avatar 1 the local player, so that a PropState naming updater 1 hands the prop to
        // this client.
        Facade.avatarInfo = new AvatarBaseInfo { avatarID = 1 };
        var prop = MakeProp(PROP_TYPE.PROP_NPC, hosting: receiver == Receiver.HostSinceItsSpawn ? HostingState.Hosting : HostingState.Client, build: o => o.AddComponent<TwoBlockComponent>());
        if (receiver == Receiver.HostJustHandedIt)
        {
            // Avatar 2 is recorded as the old host first; the refresh to avatar 1 then makes the
            // prop hosted here and lets it remember whom it came from.
            prop.propState.updater_avatarID = 2;
            NetObjManager.RefreshPropState(new PropState { propId = 7, updater_avatarID = 1 });
            Assert.True(prop.IsHost && prop.JustHandedOverFrom(2));
        }

        var seen = new List<(byte, byte, int, int)>();
        prop.OnDataUpdated += (block, index, old, value) => seen.Add((block, index, old, value));
        // Writes the old value that the event must report. A local write raises no event itself:
        // the list stays empty for the long-standing host and holds only the change from 2 to 4
        // for the others.
        prop.UpdateNetValue(2, 0, 2);

        // The scene server relays another client's write; to a host that has just taken the prop over it is the old
        // host's last write, which must not be lost. A host of long standing takes no other client's writes.
        var received = new PropIntDatas_Set { propId = 7 };
        received.Stats[0].componentId = 2;
        received.Stats[0].Stats[0].value = 4;
        NetObjManager.OnPropIntDatasSetNotice(received);

        Assert.Equal(applied ? 4 : 2, prop.GetDataVar(2, 0));
        Assert.Equal(applied ? [((byte)2, (byte)0, 2, 4)] : [], seen);
    }

    [Fact]
    public void AReceivedWriteForABlockThePropLacksIsSkippedAndTheWritesAfterItStillApply()
    {
        using var host = Create();
        var prop = MakeProp(PROP_TYPE.PROP_NPC, hosting: HostingState.Client, build: o => o.AddComponent<TwoBlockComponent>());
        using var log = Log.Capture();
        var received = new PropIntDatas_Set { propId = 7 };
        (byte Block, byte Index, int Value)[] entries = [(2, 1, 20), (9, 0, 90), (PropShell.InvalidDataID, 0, 1), (1, 3, 13)];
        // The two bad entries, block 9 and the invalid id, stand between good ones, so the 13 for
        // block 1 arrives only if the loop goes on after a skip.
        for (int i = 0; i < entries.Length; i++)
        {
            received.Stats[i].componentId = entries[i].Block;
            received.Stats[i].Stats[0].statType = entries[i].Index;
            received.Stats[i].Stats[0].value = entries[i].Value;
        }

        NetObjManager.OnPropIntDatasSetNotice(received);

        Assert.Equal(20, prop.GetDataVar(2, 1));
        Assert.Equal(13, prop.GetDataVar(1, 3));
        // The shell's own block and the component's two are still the only ones: a skipped write
        // creates no block.
        Assert.Equal(3, prop.netDataList.Count);
        Assert.Equal(2, log.Messages.Count(m => m.Contains("PropIntDatas_Set prop 7: no data block", StringComparison.Ordinal)));
        Assert.False(prop.ApplyReceivedDataVar(9, 0, 1));
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4999f, 2)]
    [InlineData(-7.6f, -8)]
    public void AFloatValueIsRoundedToTheNearestIntegerWithHalvesToEven(float value, int stored)
    {
        using var host = Create();
        var prop = MakeProp(PROP_TYPE.PROP_ITEM);

        // Goes to value 0 of the shell's own block, which GetPowerReserve reads. Halves go to the
        // even neighbour, so 2.5 becomes 2 while 3.5 becomes 4.
        prop.UpdateNetValue(prop.propShellNetDataId, 0, value);

        Assert.Equal(stored, prop.GetPowerReserve());
    }

    [Theory]
    [InlineData(3e9f)]
    [InlineData(float.NaN)]
    public void AFloatOutsideTheIntegerRangeFailsAndStoresNothing(float value)
    {
        using var host = Create();
        var prop = MakeProp(PROP_TYPE.PROP_ITEM);

        // 3e9 lies above the largest int, 2147483647, and NaN has no integer value, so the
        // conversion throws before anything is stored or staged.
        Assert.Throws<OverflowException>(() => prop.UpdateNetValue(prop.propShellNetDataId, 0, value));
        // A local write or read of an unknown block throws, unlike a received write, which is
        // skipped with a log line.
        Assert.Throws<ArgumentOutOfRangeException>(() => prop.UpdateNetValue(9, 0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => prop.GetDataVar(9, 0));
        prop.FlushStateToNet();
        Assert.Empty(host.Server.Sent);
        Assert.Equal(0, prop.GetPowerReserve());
    }

    [Fact]
    public void AScenePropsWritesWaitForTheFirstFlushAfterTheStart()
    {
        using var host = Create();
        var game = new StartedGame(false);
        GameRunTime.Instance!.SetGameDataProvider(game);
        var prop = Container();
        // Marks the prop as part of the scene, which makes its flush wait until the game has
        // started.
        prop.propInfo.isSceneProp = 1;
        prop.UpdateNetValue(prop.propShellNetDataId, 0, 5);
        prop.netContainer!.Open();

        // Holding back must not discard: the staged value and the dirty block both survive this
        // flush and leave with the next one.
        prop.FlushStateToNet();
        Assert.Empty(host.Server.Sent);
        Assert.Empty(Queued);

        game.Started = true;
        prop.FlushStateToNet();
        Assert.Single(host.Server.OfType<PropIntDatas_Set>());
        Assert.Single(Queued);
    }

    [Fact]
    public void AnUnknownBlockNumberIsLoggedOnceAndEndsTheBlob()
    {
        using var host = Create();
        using var log = Log.Capture();
        var prop = Container(hosting: HostingState.Client);

        // Two blocks announced: an unknown number 9999, then what would be a container record.
        byte[] blob = [5, 0, 0, 0, 2, 0x0F, 0x27, 0xF3, 0x07, 1, 0, 0, 0, 0];
        // The bytes 0x0F 0x27 are 9999, low byte first. Records carry no length, so the reader
        // cannot tell where an unknown one ends and has to give up the rest, including the
        // container record.
        prop.DecodeState(blob, blob.Length);

        // The flush number stands before the blocks and is taken over even though the blob is then
        // abandoned.
        Assert.Equal(5u, prop.netStateFlushID_recv);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message == "propid: 7 not found protoID 9999");
        Assert.Equal(0, prop.netContainer!.stateData.isOpen);
    }

    [Fact]
    public void EveryReadIsBoundedByTheBlobsOwnLength()
    {
        using var host = Create();
        var prop = Container(hosting: HostingState.Client);

        // The storage holds a whole container record past the content's end; the content stops inside it.
        var blob = new ArrayBuffer();
        blob.AddRange([5, 0, 0, 0, 1, 0xF3, 0x07, 1, 3, 0, 0, 0], 12);
        blob.Clear();
        blob.AddRange([5, 0, 0, 0, 1, 0xF3, 0x07, 1], 8);

        Assert.Throws<ProtoDecodeException>(() => prop.DecodeState(blob));
        // The byte for isOpen was readable, but the opener after it was not; the failed record
        // leaves the container's state as it was.
        Assert.Equal(0, prop.netContainer!.stateData.isOpen);
        // Two bytes do not even cover the four of the flush number.
        Assert.Throws<ProtoDecodeException>(() => prop.DecodeState([1, 2], 2));
    }

    [Fact]
    public void AtMost255DirtyBlocksGoInOneBlobAndTheRestWaitForTheNext()
    {
        using var host = Create();
        var prop = MakeProp(PROP_TYPE.PROP_ITEM);
        var blocks = new List<CounterBlock>();
        // Makes 257 blocks, one more than a prop accepts.
        for (int i = 0; i < PropShell.MaxStateBlocks + 1; i++)
        {
            var block = new CounterBlock((ushort)(3000 + i)) { dirty = true, value = i };
            blocks.Add(block);
            prop.AddEncodeState(block);
        }

        // The block beyond the limit is refused without an exception, so the list stops at 256.
        Assert.Equal(PropShell.MaxStateBlocks, prop.encodeStates!.Count);
        prop.FlushStateToNet();
        prop.FlushStateToNet();

        Assert.Equal(2, Queued.Count);
        // The block count sits behind the four-byte flush number and is a single byte, which is
        // why a blob ends at 255 blocks.
        Assert.Equal(255, Queued[0].command.meta[4]);
        // A block takes 6 bytes, two for its number and four for its value, so the blob has 4 + 1
        // + 1530 = 1535.
        Assert.Equal(4 + 1 + (255 * 6), Queued[0].command.meta.Count);
        Assert.Equal(1, Queued[1].command.meta[4]);
        // Blocks go out in the order they were added: the one left over is number 3000 + 255.
        Assert.Equal(3255, BinaryPrimitives.ReadUInt16LittleEndian(Queued[1].command.meta.AsSpan()[5..]));
        // The refused block was never registered, so no flush reached it.
        Assert.True(blocks[256].dirty);

        var client = MakeProp(PROP_TYPE.PROP_ITEM, propId: 8, hosting: HostingState.Client);
        // Same numbers but values of 0, so the values 0 to 255 at the end can only come from the
        // two blobs.
        var copies = blocks.Take(256).Select(b => new CounterBlock(b.ProtoID)).ToList();
        copies.ForEach(client.AddEncodeState);
        client.DecodeState(Queued[0].command.meta);
        client.DecodeState(Queued[1].command.meta);
        Assert.Equal(Enumerable.Range(0, 256), copies.Select(c => c.value));
    }

    [Theory]
    [InlineData(true, 8, 5, 8)]
    [InlineData(true, 8, 12, 12)]
    [InlineData(false, 8, 5, 5)]
    public void WithUnlimitedEnergyThePowerReserveOnlyRises(bool unlimited, int before, int level, int after)
    {
        using var host = Create();
        GameRunTime.Instance!.SetGameMode(unlimited ? new LocalOperatorArcadeGameMode() : new SimulationGameMode());
        var prop = MakeProp(PROP_TYPE.PROP_AVATAR);
        // Starts from 0, so this first write is a rise and takes effect in both modes.
        prop.SetPowerReserve(before);

        // With unlimited energy 5 after 8 is ignored and 12 after 8 is taken; in the other mode 5
        // simply replaces 8.
        prop.SetPowerReserve(level);

        Assert.Equal(after, prop.GetPowerReserve());
    }

    [Fact]
    public void TheEntityIdIsValueOneOfTheShellsOwnBlockAndReceivedWritesRaiseOnDataUpdated()
    {
        using var host = Create();
        var prop = MakeProp(PROP_TYPE.PROP_AVATAR, hosting: HostingState.Client);
        prop.entityID = 1111;
        Assert.Equal(1111, prop.GetOwnerEntity());

        var seen = new List<(byte, byte, int, int)>();
        prop.OnDataUpdated += (c, i, o, n) => seen.Add((c, i, o, n));
        // The event passes block, index, old and new value. The second write reports 30 as old, so
        // the value is stored between the two, and a client accepts a falling value as well.
        prop.ApplyReceivedDataVar(prop.propShellNetDataId, 0, 30);
        prop.ApplyReceivedDataVar(prop.propShellNetDataId, 0, 20);
        Assert.Equal([(0, 0, 0, 30), (0, 0, 30, 20)], seen);
    }
}
