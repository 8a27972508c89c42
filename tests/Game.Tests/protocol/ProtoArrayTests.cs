/*
 * Exercises the wire arrays, whose Count says how much is content while StorageCount says how many
 * slots exist. Clear sets Count to zero and keeps the slots as spares, which Add, the indexer and
 * decoding then use again. Reading or writing past Count through the indexer grows the array,
 * whereas GetOrDefault and TrySet are bounded ways in. Code that reuses a received object
 * therefore has to rely on Count and never on what a spare still holds.
 */
using Quillfrost.Protocol;

namespace Quillfrost.Tests.Protocol;

/// <summary>Wire arrays keep a logical length apart from their storage: spares, the growing indexer, reuse on decode.</summary>
public class ProtoArrayTests
{
    /// <summary>
    /// Even a read through the indexer changes the array: index 5 raises Count from 0 to 6. The
    /// second read returns the same object, which shows that the new elements are stored and not
    /// made for each call.
    /// </summary>
    [Fact]
    public void ReadingIndexFiveOfAnEmptyArrayGivesSixDefaults()
    {
        var records = new PoseArray();
        Pose fifth = records[5];
        Assert.Equal(6, records.Count);
        Assert.All(records.AsSpan().ToArray(), p => Assert.Equal(0, p.index));
        Assert.Same(fifth, records[5]);

        var numbers = new ArrayInt();
        Assert.Equal(0, numbers[5]);
        Assert.Equal(6, numbers.Count);
    }

    [Fact]
    public void DecodingFewerRecordsReusesTheFirstElementsAndKeepsTheRestAsSpares()
    {
        var array = new ItemEquipStateArray();
        for (int i = 0; i < 3; i++)
        {
            array.Add(new ItemEquipState(1, 0, (uint)i + 10, 0));
        }

        ItemEquipState first = array[0];
        ItemEquipState second = array[1];
        ItemEquipState third = array[2];

        // Setting index 1 of an empty array also creates a default at index 0, so the encoded body
        // holds two records.
        var two = new ItemEquipStateArray { [1] = new ItemEquipState(2, 1, 7, 0) };
        array.Clear();
        Wire.Decode(array, Wire.Bytes(two));

        Assert.Equal(2, array.Count);
        Assert.Equal(3, array.StorageCount);
        // The references taken before the decode still point into the array, and second now shows
        // the received 7, so records are overwritten in place. Anyone who keeps an element across
        // a decode sees its values change.
        Assert.Same(first, array[0]);
        Assert.Same(second, array[1]);
        Assert.Equal(7u, second.itemPropID);

        // The spare was cleared with the array; growing onto it again yields it, holding defaults.
        Assert.Same(third, array[2]);
        Assert.Equal(3, array.Count);
        Assert.Equal(0u, third.itemPropID);
    }

    [Fact]
    public void GrowingPastTheStorageAppendsNewDefaults()
    {
        var array = new ItemEquipStateArray { [2] = new ItemEquipState(1, 1, 1, 1) };
        Assert.Equal(3, array.StorageCount);
        // Index 5 needs six elements where three slots exist, so there are no spares to use and
        // three new defaults are appended.
        _ = array[5];
        Assert.Equal(6, array.Count);
        Assert.Equal(6, array.StorageCount);
        Assert.Equal(0u, array[5].itemPropID);
    }

    /// <summary>
    /// After Clear the slots still hold 1, 2, 3 with Count 0. GetOrDefault(1) gives 0 because 1 is
    /// not below Count, but the indexer grows Count to 2 and brings back the old 2. GetOrDefault(2)
    /// again gives 0 and leaves Count alone, so it is the way to read an index that may be absent.
    /// </summary>
    [Fact]
    public void NumberSparesKeepTheirValuesButReadersSeeZeroPastTheCount()
    {
        var stats = new ArrayInt();
        stats.AddRange([1, 2, 3]);
        stats.Clear();

        Assert.Equal(0, stats.GetOrDefault(1));
        Assert.Equal(2, stats[1]);
        Assert.Equal(2, stats.Count);
        Assert.Equal(0, stats.GetOrDefault(2));
        Assert.Equal(2, stats.Count);
    }

    [Fact]
    public void ReceivedStatTableShorterThanBeforeReadsZeroPastItsCount()
    {
        // A snapshot whose data holds fewer than 11 elements gives standing spot 0, even in a reused array.
        var sync = new EntityClientSync();
        sync.data[(int)PlayerStatType.PST_StandingSpot] = 3;
        byte[] longer = Wire.Bytes(sync);
        // Clearing and then setting index 4 leaves Count at 5, so the second body carries a
        // shorter table than the first.
        sync.data.Clear();
        sync.data[4] = 1;
        byte[] shorter = Wire.Bytes(sync);

        var received = new EntityClientSync();
        Wire.Decode(received, longer);
        // The receive path clears before it decodes; the old 3 may remain in a spare number slot,
        // and the read below must not reach it.
        received.Clear();
        Wire.Decode(received, shorter);
        Assert.Equal(0, received.data.GetOrDefault((int)PlayerStatType.PST_StandingSpot));
    }

    /// <summary>
    /// The gap below a new index is filled with empty texts, not null. After the clear, Count is 1,
    /// so the "e" once held at index 4 must not count as a member.
    /// </summary>
    [Fact]
    public void StringArrayGrowsWithEmptyTextsAndCountsMembershipOverItsContentOnly()
    {
        var names = new StringArray { [4] = "e" };
        Assert.Equal(5, names.Count);
        Assert.Equal(["", "", "", "", "e"], names.AsSpan().ToArray());

        names.Clear();
        names.Add("a");
        Assert.Equal("a", names[0]);
        Assert.False(names.Contains("e"));
        Assert.True(names.Contains("a"));
    }

    [Fact]
    public void TaskListedBeforeAClearOrALongerListIsNotComplete()
    {
        var state = new AvatarPropState();
        state.CompletedTask.Add("a");
        state.CompletedTask.Add("b");
        // The body with both tasks is taken before the clear because the same state object is
        // emptied next.
        byte[] both = Wire.Bytes(state);
        state.Clear();
        Assert.False(state.CompletedTask.Contains("b"));

        var onlyA = new AvatarPropState();
        onlyA.CompletedTask.Add("a");
        var received = new AvatarPropState();
        Wire.Decode(received, both);
        received.Clear();
        Wire.Decode(received, Wire.Bytes(onlyA));
        Assert.True(received.CompletedTask.Contains("a"));
        Assert.False(received.CompletedTask.Contains("b"));
    }

    [Fact]
    public void ForeachWalksTheContentAndNeverTheSpares()
    {
        var ids = new ArrayUInt();
        ids.AddRange([1u, 2u, 3u]);
        // Add then overwrites the first slot, leaving two old numbers behind Count, which a loop
        // over the storage would return.
        ids.Clear();
        ids.Add(9);

        var seen = new List<uint>();
        foreach (uint id in ids)
        {
            seen.Add(id);
        }

        Assert.Equal([9u], seen);
    }

    /// <summary>
    /// RemoveAt gives up a slot, taking StorageCount from 4 to 3, while Clear keeps them all. The
    /// last check fails on Count, not storage: index 1 has a slot but lies past the single element.
    /// </summary>
    [Fact]
    public void AddOverwritesTheFirstSpareAndRemoveAtShiftsLaterElementsDown()
    {
        var ids = new EntityIDArray();
        ids.AddRange([1UL, 2, 3, 4]);
        ids.RemoveAt(1);
        Assert.Equal([1UL, 3, 4], ids.AsSpan().ToArray());
        Assert.Equal(3, ids.StorageCount);

        ids.Clear();
        ids.Add(8);
        Assert.Equal(1, ids.Count);
        Assert.Equal(3, ids.StorageCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => ids.RemoveAt(1));
    }

    /// <summary>
    /// The second argument is an upper limit: 3 of five and 1 of two are taken, and a limit of 10
    /// on two bytes simply takes both.
    /// </summary>
    [Fact]
    public void AddRangeFormsStopAtTheirSize()
    {
        var blob = new ArrayBuffer();
        blob.AddRange([1, 2, 3, 4, 5], 3);
        blob.AddRange(new byte[] { 6, 7 }.AsEnumerable(), 1);
        blob.AddRange([8, 9], 10);
        Assert.Equal([1, 2, 3, 6, 8, 9], blob.AsSpan().ToArray());
    }

    [Fact]
    public void WireIndexIsCheckedBeforeTheGrowingIndexerSeesIt()
    {
        var data = new ArrayInt();
        // The arguments are index, value and exclusive limit. A refused index returns false before
        // any slot is made, so a number from the wire cannot make the array grow beyond the limit.
        Assert.False(data.TrySet(200, 1, (int)PlayerStatType.PST_MaxLength));
        Assert.False(data.TrySet(-1, 1, (int)PlayerStatType.PST_MaxLength));
        Assert.Equal(0, data.StorageCount);
        Assert.True(data.TrySet(10, 4, (int)PlayerStatType.PST_MaxLength));
        Assert.Equal(11, data.Count);

        // An index that skipped its check fails loudly instead of allocating gigabytes.
        Assert.Throws<ArgumentOutOfRangeException>(() => data[int.MaxValue] = 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => _ = data[-1]);
        Assert.Equal(11, data.Count);
    }

    [Fact]
    public void CopySharesNoElementWithItsSource()
    {
        var source = new CommandArray { [0] = new PropCommand { command = 5 } };
        source[0].meta.AddRange([1, 2]);
        // The target starts longer than the source, so Copy must also shrink it from 4 to 1.
        var copy = new CommandArray { [3] = new PropCommand() };
        copy.Copy(source);

        Assert.Equal(1, copy.Count);
        Assert.NotSame(source[0], copy[0]);
        // Changes both the nested array and the plain field of the source, since a copy that
        // shared meta would pass the NotSame check above.
        source[0].meta.Add(3);
        source[0].command = 6;
        Assert.Equal([1, 2], copy[0].meta.AsSpan().ToArray());
        Assert.Equal(5, copy[0].command);
    }

    /// <summary>
    /// FB FF FF FF is -5. It counts as zero elements and not as a failure, the trailing AA stays
    /// unread, and the three elements already present drop out of Count without a prior Clear.
    /// </summary>
    [Fact]
    public void NegativeCountDecodesAsAnEmptyArrayAfterFourBytes()
    {
        var array = new PoseArray { [2] = new Pose() };
        byte[] body = [0xFB, 0xFF, 0xFF, 0xFF, 0xAA];
        int pos = 0;
        Assert.True(array.TryDecode(body, ref pos, body.Length, out _));
        Assert.Equal(4, pos);
        Assert.Equal(0, array.Count);
    }
}
