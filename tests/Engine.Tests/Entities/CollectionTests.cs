/*
 * Exercises the native containers and blob assets: filling a multi-map from many threads, growth
 * and overflow, nested blob arrays, bounds checks and disposal. The job structs near the end are
 * scheduled by the tests and completed before any result is read. Containers and blobs have to be
 * disposed by hand or with a using, and a copied blob reference shares the lifetime of the blob it
 * points to.
 */
using Engine.Entities.Collections;
using Engine.Entities.Jobs;

namespace Engine.Tests.Entities;

public sealed class CollectionTests
{
    [Fact]
    public void ParallelWritesToTheMultiMapLoseAndDuplicateNothing()
    {
        const int Count = 50_000;
        const int Keys = 97;
        // A race between writers may not show in a single run, so the test repeats with a fresh
        // map each round.
        for (int round = 0; round < 40; round++)
        {
            using var map = new NativeParallelMultiHashMap<int, int>(Count, Allocator.TempJob);
            // The capacity equals the number of writes, so the parallel writer has exactly enough
            // room. Index 100, for example, is stored under key 100 % 97 = 3.
            new HashJob { Writer = map.AsParallelWriter(), Keys = Keys }.Schedule(Count, 64).Complete();

            Assert.Equal(Count, map.Count);
            // Each value is its own index, so one flag per index finds both errors: a flag already
            // set means a duplicate, and one still unset at the end means a loss.
            var seen = new bool[Count];
            for (int key = 0; key < Keys; key++)
            {
                int values = 0;
                foreach (int value in map.GetValuesForKey(key))
                {
                    Assert.Equal(key, value % Keys);
                    Assert.False(seen[value]);
                    seen[value] = true;
                    values++;
                }

                Assert.Equal(map.CountValuesForKey(key), values);
            }

            Assert.All(seen, Assert.True);
        }
    }

    [Fact]
    public void MultiMapLookupsUniqueKeysGrowthAndOverflow()
    {
        // Four values go into a capacity of 2, so Add has to grow the map.
        using var map = new NativeParallelMultiHashMap<int, int>(2, Allocator.Temp);
        map.Add(5, 50);
        map.Add(5, 51);
        map.Add(-3, 1);
        map.Add(7, 70);
        Assert.Equal(4, map.Count);
        // The iterator carries the position from call to call. Key 5 has two values, so the third
        // request returns false.
        Assert.True(map.TryGetFirstValue(5, out int first, out var it));
        Assert.True(map.TryGetNextValue(out int second, ref it));
        Assert.False(map.TryGetNextValue(out _, ref it));
        // Sorted before comparing, so the test does not depend on the order of values under one
        // key.
        Assert.Equal([50, 51], new[] { first, second }.Order());
        Assert.False(map.ContainsKey(6));
        using var keys = map.GetUniqueKeyArray(Allocator.Temp);
        Assert.Equal([-3, 5, 7], keys.ToArray().Order());

        map.Clear();
        Assert.True(map.IsEmpty);
        Assert.False(map.ContainsKey(5));

        var small = new NativeParallelMultiHashMap<int, int>(1, Allocator.TempJob);
        var writer = small.AsParallelWriter();
        writer.Add(1, 1);
        // The capacity is 1 and already used. A parallel writer throws here, whereas Add on the
        // map itself grows.
        Assert.Throws<InvalidOperationException>(() => writer.Add(2, 2));
        small.Dispose(default).Complete();
    }

    [Fact]
    public void BlobsHoldRootsWithNestedArraysAndAreReadFromParallelJobs()
    {
        BlobAssetReference<Curve> blob;
        using (var builder = new BlobBuilder())
        {
            ref var root = ref builder.ConstructRoot<Curve>();
            root.Scale = 2;
            var keys = builder.Allocate(ref root.Keys, 3);
            keys[0] = 1;
            keys[1] = 2;
            keys[2] = 3;
            var segments = builder.Allocate(ref root.Segments, 2);
            // Passed by reference so that the builder fills in the field inside the segment
            // itself. Segment 0 gets no allocation and reads back with length 0.
            builder.Allocate(ref segments[1].Points, 4).Fill(9);
            // The blob is read after the builder has been disposed, so it must not depend on the
            // builder's memory.
            blob = builder.CreateBlobAssetReference<Curve>(Allocator.Persistent);
        }

        // Copies the reference and not the data: disposing blob below also ends the life of copy.
        var copy = blob;
        Assert.Equal(2, copy.Value.Scale);
        Assert.Equal([1f, 2f, 3f], copy.Value.Keys.ToArray());
        Assert.Equal(0, copy.Value.Segments[0].Points.Length);
        Assert.Equal([9, 9, 9, 9], copy.Value.Segments[1].Points.ToArray());
        Assert.Throws<IndexOutOfRangeException>(() => copy.Value.Keys[3]);

        var results = new NativeArray<float>(1000, Allocator.TempJob);
        new ReadBlob { Blob = blob, Results = results }.Schedule(results.Length, 16).Complete();
        // Every index computes (1 + 2 + 3) * 2 = 12.
        Assert.All(results.ToArray(), r => Assert.Equal(12f, r));
        results.Dispose();

        Assert.True(copy.IsAlive);
        blob.Dispose();
        Assert.False(copy.IsAlive);
    }

    [Fact]
    public void ARootOnlyBlobCarriesItsValue()
    {
        var blob = BlobAssetReference<Health>.Create(new Health { Value = 4 });
        Assert.Equal(4, blob.Value.Value);
        blob.Dispose();
        // A default reference points to no blob, and reading it throws instead of returning a
        // zeroed value.
        Assert.Throws<InvalidOperationException>(() => default(BlobAssetReference<Health>).Value);
    }

    [Fact]
    public void NativeArraysAreBoundsCheckedAndCopyable()
    {
        using var array = new NativeArray<int>([1, 2, 3], Allocator.Temp);
        Assert.Equal(3, array.Length);
        Assert.Throws<IndexOutOfRangeException>(() => array[3]);
        array.CopyFrom([4, 5, 6]);
        Assert.Equal([4, 5, 6], array.ToArray());
        // The lengths must match: one element cannot be copied into an array of three.
        Assert.Throws<ArgumentException>(() => array.CopyFrom([1]));
    }

    public struct Segment
    {
        public BlobArray<int> Points;
    }

    public struct Curve
    {
        public float Scale;
        public BlobArray<float> Keys;
        public BlobArray<Segment> Segments;
    }

    private struct HashJob : IJobParallelFor
    {
        public NativeParallelMultiHashMap<int, int>.ParallelWriter Writer;
        public int Keys;

        public readonly void Execute(int index) => Writer.Add(index % Keys, index);
    }

    private struct ReadBlob : IJobParallelFor
    {
        public BlobAssetReference<Curve> Blob;
        public NativeArray<float> Results;

        public readonly void Execute(int index)
        {
            ref readonly var curve = ref Blob.Value;
            float sum = 0;
            foreach (float key in curve.Keys.AsSpan())
            {
                sum += key * curve.Scale;
            }

            // Each index writes only its own element, so parallel batches never write to the same
            // place.
            Results[index] = sum;
        }
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters to a test
/// that counts captured log lines.
/// </summary>
[Collection(ProcessWideEntityState.Name)]
public sealed class BlobDisposalTests
{
    [Fact]
    public void DisposingABlobTwiceThroughCopiesIsReportedNotFreedTwice()
    {
        using var log = new LogCapture();
        var blob = BlobAssetReference<Health>.Create(new Health { Value = 1 });
        var copy = blob;
        blob.Dispose();
        copy.Dispose();
        // The second Dispose does not throw. It leaves exactly one log line.
        Assert.Single(log.Lines, l => l.Message.Contains("disposed twice"));
    }
}
