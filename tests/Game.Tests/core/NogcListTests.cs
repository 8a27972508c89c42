/*
 * Checks a list that keeps two lengths: Count, the live elements, and PhysicalCount, the slots
 * still stored after Clear. Filled builds 1 to n, the tests then clear and refill it, and Storage
 * shows live and spare slots together. Leftover values such as 4 and 5 are thus the evidence that
 * a slot was kept.
 */
using QFT;

namespace Quillfrost.Tests.Core;

public class NogcListTests
{
    [Fact]
    public void ClearThenAddsOverwriteTheFirstSlotsAndKeepTheSpares()
    {
        var list = Filled(5);
        list.Clear();
        list.Add(10);
        list.Add(11);
        list.Add(12);
        Assert.Equal(3, list.Count);
        Assert.Equal(5, list.PhysicalCount);
        Assert.Equal([10, 11, 12, 4, 5], Storage(list));
    }

    /// <summary>
    /// Storage is [7, 2] with one live element before the read. Index 4 lies past both slots, so
    /// the read itself lengthens the list, and the spare 2 is replaced by 0 because filling starts
    /// at Count.
    /// </summary>
    [Fact]
    public void ReadingPastThePhysicalEndGrowsStorageWithDefaultsFromTheLogicalEnd()
    {
        var list = Filled(2);
        list.Clear();
        list.Add(7);
        Assert.Equal(1, list.Count);

        Assert.Equal(0, list[4]);
        Assert.Equal(5, list.PhysicalCount);
        Assert.Equal(5, list.Count);
        Assert.Equal([7, 0, 0, 0, 0], Storage(list));
    }

    [Fact]
    public void ReadingASpareSlotAnswersItWithoutChangingTheLength()
    {
        var list = Filled(5);
        list.Clear();
        list.Add(9);
        list.Add(8);
        Assert.Equal(4, list[3]);
        Assert.Equal(2, list.Count);
        list[4] = 40;
        Assert.Equal(2, list.Count);
        Assert.Equal([9, 8, 3, 4, 40], Storage(list));
    }

    [Fact]
    public void RemoveAtShiftsAndShortensOnlyForLiveElements()
    {
        var list = Filled(5);
        list.RemoveAt(1);
        Assert.Equal(4, list.Count);
        Assert.Equal([1, 3, 4, 5], Storage(list));

        // Storage is [6, 3, 4, 5] after this refill with Count 1, so removing index 2 drops the
        // spare 4 and leaves Count alone.
        list.Clear();
        list.Add(6);
        list.RemoveAt(2);
        Assert.Equal(1, list.Count);
        Assert.Equal([6, 3, 5], Storage(list));

        list.RemoveAt(0);
        // The slot removed here is a spare, as Count is already 0; it must not fall to -1.
        list.RemoveAt(0);
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void ExpendableListBehavesAlikeAndRefillingAllocatesNothing()
    {
        var list = new ExpendableList<int>();
        list.AddRange([1, 2, 3]);
        Assert.Equal(3, list.Count);
        // These rounds refill to the same three elements before allocations are measured, so
        // growth of the storage is already paid for.
        for (var round = 0; round < 3; round++)
        {
            list.Clear();
            list.AddRange([4, 5, 6]);
        }

        ThreadAllocations.AssertNone(() =>
        {
            for (var round = 0; round < 100; round++)
            {
                list.Clear();
                for (var i = 0; i < 3; i++)
                {
                    list.Add(i);
                }
            }
        });
    }

    private static NogcList<int> Filled(int n)
    {
        var list = new NogcList<int>();
        for (var i = 1; i <= n; i++)
        {
            list.Add(i);
        }

        return list;
    }

    private static int[] Storage(NogcList<int> list) => ((List<int>)list).ToArray();
}
