/*
 * Exercises a bounded queue meant for one producing and one consuming thread: how a requested size
 * is rounded, what the Try calls answer when it is full or empty, how the indexer wraps, and
 * whether order survives two threads. Each test builds its own ring, so no state passes between
 * them.
 */
using Quillfrost.Net;

namespace Quillfrost.Tests.Net;

public sealed class SpscRingBufferTests
{
    [Theory]
    [InlineData(300, 512)]
    [InlineData(1, 2)]
    [InlineData(512, 512)]
    [InlineData(513, 1024)]
    [InlineData(0, 2)]
    [InlineData(-4, 2)]
    public void TheSlotCountIsTheNextPowerOfTwoAndAtLeastTwo(int asked, int slots)
    {
        Assert.Equal(slots, SpscRingBuffer<int>.NextPowerOfTwo(asked));
        Assert.Equal(slots, new SpscRingBuffer<int>(asked).Capacity);
    }

    [Fact]
    public void AFullRingRefusesAndAnEmptyOneHasNothingToGive()
    {
        var ring = new SpscRingBuffer<string>(2);
        Assert.False(ring.TryDequeue(out _));
        Assert.True(ring.TryEnqueue("a"));
        Assert.True(ring.TryEnqueue("b"));
        Assert.False(ring.TryEnqueue("c"));
        Assert.Equal(2, ring.Count);

        Assert.True(ring.TryDequeue(out var first));
        Assert.Equal("a", first);
        Assert.True(ring.TryEnqueue("c"));
        Assert.Equal(["b", "c"], new[] { ring.Dequeue(), ring.Dequeue() });
        Assert.False(ring.TryDequeue(out _));
        Assert.Equal(0, ring.Count);
    }

    [Fact]
    public void TheIndexerReadsTheSlotOfAnIndexModuloTheSlotCount()
    {
        var ring = new SpscRingBuffer<int>(4);
        ring.Enqueue(7);
        // The first item enqueued on a fresh ring sits at index 1, not 0. With four slots, index 5
        // reaches the same slot, since 5 modulo 4 is 1.
        Assert.Equal(7, ring[1]);
        Assert.Equal(7, ring[5]);
        ring[2] = 9;
        Assert.Equal(9, ring[6]);
    }

    [Fact]
    public void OneProducerAndOneConsumerThreadPassEveryItemInOrder()
    {
        const int items = 200_000;
        // 200,000 items through 64 slots go round the ring 3,125 times, so the test passes only if
        // neither side overruns the other.
        var ring = new SpscRingBuffer<int>(64);
        var producer = new Thread(() =>
        {
            for (int i = 0; i < items; i++)
            {
                ring.Enqueue(i);
            }
        });
        producer.Start();
        for (int expected = 0; expected < items; expected++)
        {
            Assert.Equal(expected, ring.Dequeue());
        }

        producer.Join();
        Assert.Equal(0, ring.Count);
    }
}
