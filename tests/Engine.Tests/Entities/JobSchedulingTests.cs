using System.Diagnostics;
using Engine.Entities.Collections;
using Engine.Entities.Jobs;

namespace Engine.Tests.Entities;

/// <summary>
/// The scheduler queues a job only once what it depends on has finished, runs small work where it is and spreads
/// large work over more threads; these tests hold the order and the results to that, whatever the load.
/// </summary>
public sealed class JobSchedulingTests
{
    [Fact]
    public void ChainsAndDiamondsOfDependentJobsRunInOrderWhenAllAreScheduledBeforeAnyCompletes()
    {
        const int Chains = 6;
        const int Links = 40;
        var values = new NativeArray<int>(Chains * Links, Allocator.TempJob);
        var sums = new NativeArray<long>(Chains, Allocator.TempJob);
        var lasts = new JobHandle[Chains];
        for (int chain = 0; chain < Chains; chain++)
        {
            // The first link is slow, so a later link that did not wait for it would read a zero.
            var previous = new Step { Values = values, At = chain * Links, SpinMicroseconds = 2000 }.Schedule();
            for (int link = 1; link < Links; link++)
            {
                int at = (chain * Links) + link;
                var step = new Step { Values = values, At = at }.Schedule(previous);
                if (link % 8 == 0)
                {
                    // A diamond: two readers of the same link, joined before the next link.
                    var sideA = new ReadRange { Values = values, From = chain * Links, To = at + 1, Sum = sums, Slot = chain }.Schedule(step);
                    var sideB = new Widen { Values = values, At = at }.Schedule(8, 1, step);
                    previous = JobHandle.CombineDependencies(sideA, sideB, step);
                }
                else
                {
                    previous = step;
                }
            }

            lasts[chain] = previous;
        }

        JobHandle.CombineDependencies(lasts).Complete();
        for (int chain = 0; chain < Chains; chain++)
        {
            Assert.Equal(Enumerable.Range(1, Links), values.ToArray().Skip(chain * Links).Take(Links));

            // The last diamond read the links up to 33, each already written.
            Assert.Equal(Enumerable.Range(1, 33).Sum(), sums[chain]);
        }

        values.Dispose();
        sums.Dispose();
    }

    [Fact]
    public void AJobWhoseBatchesAreLongGetsMoreThreadsAndEveryBatchRunsOnce()
    {
        const int Batches = 64;
        var threads = new NativeArray<int>(Batches, Allocator.TempJob);
        var runs = new NativeArray<int>(Batches, Allocator.TempJob);
        new LongBatch { Threads = threads, Runs = runs }.Schedule(Batches, 1).Complete();

        Assert.All(runs.ToArray(), r => Assert.Equal(1, r));
        Assert.True(threads.ToArray().Distinct().Count() > 1, "the long job ran on one thread only");
        threads.Dispose();
        runs.Dispose();
    }

    /// <summary>Writes one more than the value before it (1 for the first of a chain), after an optional spin.</summary>
    private struct Step : IJob
    {
        public NativeArray<int> Values;
        public int At;
        public int SpinMicroseconds;

        public readonly void Execute()
        {
            Spin(SpinMicroseconds);
            Values[At] = At % 40 == 0 ? 1 : Values[At - 1] + 1;
        }
    }

    /// <summary>Sums a written range into its chain's slot.</summary>
    private struct ReadRange : IJob
    {
        public NativeArray<int> Values;
        public NativeArray<long> Sum;
        public int From;
        public int To;
        public int Slot;

        public readonly void Execute()
        {
            long total = 0;
            for (int i = From; i < To; i++)
            {
                total += Values[i];
            }

            Sum[Slot] = total;
        }
    }

    /// <summary>Only reads its link: a parallel branch of the diamond that must see the link written.</summary>
    private struct Widen : IJobParallelFor
    {
        public NativeArray<int> Values;
        public int At;

        public readonly void Execute(int index)
        {
            if (Values[At] == 0)
            {
                throw new InvalidOperationException("ran before the job it depends on");
            }
        }
    }

    /// <summary>
    /// A batch long enough to be worth a second thread. After the first, each batch also waits (with a generous
    /// bound) until a batch has run on another thread, so a busy machine that is slow to start one is waited for.
    /// </summary>
    private struct LongBatch : IJobParallelFor
    {
        public NativeArray<int> Threads;
        public NativeArray<int> Runs;

        public readonly void Execute(int index)
        {
            int self = Environment.CurrentManagedThreadId;
            Threads[index] = self;
            Interlocked.Increment(ref Runs.AsSpan()[index]);
            Spin(200);
            if (index == 0)
            {
                return;
            }

            var waited = Stopwatch.StartNew();
            while (waited.Elapsed < TimeSpan.FromSeconds(10) && !RanElsewhere(self))
            {
                Thread.Yield();
            }
        }

        private readonly bool RanElsewhere(int self)
        {
            foreach (int thread in Threads.AsSpan())
            {
                if (thread != 0 && thread != self)
                {
                    return true;
                }
            }

            return false;
        }
    }

    private static void Spin(int microseconds)
    {
        if (microseconds <= 0)
        {
            return;
        }

        long until = Stopwatch.GetTimestamp() + (Stopwatch.Frequency * microseconds / 1_000_000);
        while (Stopwatch.GetTimestamp() < until)
        {
            Thread.SpinWait(20);
        }
    }
}
