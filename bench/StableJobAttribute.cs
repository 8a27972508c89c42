using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Perfolizer.Horology;

namespace Bench;

/// <summary>
/// The job of every comparison suite: one process, 10 warm-up and 40 measured iterations of a quarter second each,
/// outliers dropped as BenchmarkDotNet does by default. On the shared build machine the short job's three iterations
/// swung ratios by half between passes; forty iterations of this length keep the mean steady within a run, so the
/// same-run ratios against MemoryPack and the plain loops hold (bench/README.md gives the spread between runs).
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Assembly, AllowMultiple = false)]
public sealed class StableJobAttribute : JobConfigBaseAttribute
{
    public StableJobAttribute()
        : base(Job.Default
            .WithLaunchCount(1)
            .WithWarmupCount(10)
            .WithIterationCount(40)
            .WithIterationTime(TimeInterval.FromMilliseconds(250))
            .WithId("Stable"))
    {
    }
}
