/*
 * Pins the byte layout of the loot command's payload from both ends. One hand-written array is
 * compared with what SpawnLootPayload.Write produces and is then fed back through TryRead, so
 * writer and reader cannot drift together unnoticed. The theory cuts or falsifies that same array,
 * runs each result through NetObjManager.ExecuteCommand_2ndStep on a client prop, and checks the
 * logged reason and that RecordingLootSpawner got no call. A good payload then goes to the same
 * prop to show that a refusal leaves nothing behind.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Logging;
using Engine.Runtime;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;
using Quillfrost.Tests.Core;

namespace Quillfrost.Tests.NetObjects;

/// <summary>Prop command 33 byte for byte: the payload the host writes, and the slot's refusal of cut and lying payloads.</summary>
[Collection(CoreStatics.Name)]
public sealed class SpawnLootPayloadTests
{
    /// <summary>Two entries, the position (1, 2, 3) and the seed 42, written by hand from the layout: 7 × 2 + 20 bytes.</summary>
    private static readonly byte[] Good =
    [
        2, 0, 0, 0,
        0x04, 0x03, 0x02, 0x01, 5, 0, 2,
        7, 0, 0, 0, 0x00, 0x01, 1,
        0x00, 0x00, 0x80, 0x3F, 0x00, 0x00, 0x00, 0x40, 0x00, 0x00, 0x40, 0x40,
        42, 0, 0, 0,
    ];

    [Fact]
    public void TheHostsPayloadIsTheCountTheEntriesThePositionAndTheSeed()
    {
        var drops = new SpawnDataArray();
        // The id must come out lowest byte first, as 04 03 02 01, and the count 0x0100 below as 00
        // 01; values with unequal bytes expose a swapped order.
        drops.Add(new SpawnData(0x01020304, 5, 2));
        drops.Add(new SpawnData(7, 0x0100, 1));
        var meta = new ArrayBuffer();
        SpawnLootPayload.Write(meta, drops, new Vector3(1f, 2f, 3f), 42);
        Assert.Equal(Good, meta.AsSpan().ToArray());
        Assert.Equal((7 * 2) + SpawnLootPayload.FixedSize, Good.Length);

        var reader = new ProtoReader(Good, 0, Good.Length);
        var read = new SpawnDataArray();
        Assert.True(SpawnLootPayload.TryRead(ref reader, read, out var position, out int seed));
        Assert.Equal([(0x01020304u, (ushort)5, (byte)2), (7u, (ushort)0x0100, (byte)1)], read.AsSpan().ToArray().Select(e => (e.resourceId, e.count, e.propType)));
        // The reader has to stop exactly at byte 34: 4 for the count, 14 for two entries, 12 for
        // the position and 4 for the seed.
        Assert.Equal((new Vector3(1f, 2f, 3f), 42, Good.Length), (position, seed, reader.Position));
    }

    /// <summary>
    /// The count check also reserves the 16 bytes of position and seed. A count of 3 needs 21 + 16
    /// = 37 bytes but only 30 follow it, so it is refused although 21 alone would fit. A count of 0
    /// passes that check, so the fault is reported where the cut field starts: byte 4 for the
    /// position, byte 16 for the seed.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "a count one above what the bytes hold", [3, 0, 0, 0, .. Good[4..]], "count larger than the bytes left at byte 0" },
        { "a count of a million in a short payload", [0x40, 0x42, 0x0F, 0x00, .. Good[4..]], "count larger than the bytes left at byte 0" },
        { "a negative count", [0xFF, 0xFF, 0xFF, 0xFF, .. Good[4..]], "negative count at byte 0" },
        { "the entries without their position", Good[..18], "count larger than the bytes left at byte 0" },
        { "no entry, the position cut", [0, 0, 0, 0, .. Good[18..26]], "body ends inside a field at byte 4" },
        { "no entry, the seed cut", [0, 0, 0, 0, .. Good[18..32]], "body ends inside a field at byte 16" },
        { "nothing", [], "body ends inside a field at byte 0" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void TheSlotRefusesACutOrLyingPayloadLogsItAndSpreadsNothing(string what, byte[] payload, string reason)
    {
        using var net = NetObjHost.Create();
        using var log = Log.Capture();
        RecordingLootSpawner? spawner = null;
        var prop = NetObjHost.MakeProp(PROP_TYPE.PROP_STATIC_OBJ, 33, HostingState.Client, o => spawner = o.AddComponent<RecordingLootSpawner>());
        var command = new PropCommand { command = (ushort)PROP_COMMAND.PROP_SPAWN_LOOT };
        command.meta.AddRange(payload, payload.Length);
        NetObjManager.ExecuteCommand_2ndStep(prop, command);

        Assert.True(spawner!.Calls.Count == 0, what);
        Assert.Contains($"cmd - 33 error {reason} pid 33", log.Messages);

        // The good payload after it is spread, from a list holding only its own entries.
        var good = new PropCommand { command = (ushort)PROP_COMMAND.PROP_SPAWN_LOOT };
        good.meta.AddRange(Good, Good.Length);
        NetObjManager.ExecuteCommand_2ndStep(prop, good);
        var call = Assert.Single(spawner.Calls);
        Assert.Equal((2, new Vector3(1f, 2f, 3f), 42), call);
    }

    /// <summary>A loot spawner that records what each command gave it.</summary>
    [ContentType]
    internal sealed class RecordingLootSpawner : Component, ILootSpawner
    {
        /// <summary>
        /// Keeps the number of entries, not the list, so later changes to the list cannot alter a
        /// recorded call.
        /// </summary>
        public List<(int Entries, Vector3 Position, int Seed)> Calls { get; } = [];

        public void SpawnLoot_RPC(SpawnDataArray drops, IReadOnlyDictionary<uint, float>? attackerDamage, Vector3 position, int seed) =>
            Calls.Add((drops.Count, position, seed));
    }
}
