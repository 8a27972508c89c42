using Engine.Entities.Collections;

namespace Engine.Entities.Jobs;

/// <summary>The record of a scheduled <see cref="IJob"/>.</summary>
internal sealed class SingleJobNode<TJob> : JobNode
    where TJob : struct, IJob
{
    internal TJob Job;

    protected override string JobName => typeof(TJob).Name;

    protected override void ExecuteBatch(int batch) => Job.Execute();

    protected override void Release()
    {
        Job = default;
        NodePool<SingleJobNode<TJob>>.Return(this);
    }
}

/// <summary>The record of a scheduled <see cref="IJobParallelFor"/>: batch b covers indices [b·size, (b+1)·size).</summary>
internal sealed class ParallelForJobNode<TJob> : JobNode
    where TJob : struct, IJobParallelFor
{
    internal TJob Job;
    internal int Length;
    internal int BatchSize;

    protected override string JobName => typeof(TJob).Name;

    protected override void ExecuteBatch(int batch)
    {
        int start = batch * BatchSize;
        int end = Math.Min(Length, start + BatchSize);

        // A local copy lets the JIT keep the job's fields in registers; the job writes through its containers.
        var job = Job;
        for (int i = start; i < end; i++)
        {
            job.Execute(i);
        }
    }

    protected override void Release()
    {
        Job = default;
        NodePool<ParallelForJobNode<TJob>>.Return(this);
    }
}

/// <summary>A job with no work of its own that finishes when all of its dependencies have, on the thread that finished the last.</summary>
internal sealed class CombineJob : JobNode
{
    protected override string JobName => "CombineDependencies";

    internal static JobHandle Schedule(JobHandle a, JobHandle b, JobHandle c) =>
        JobScheduler.EnqueueCombined(NodePool<CombineJob>.Rent(), a, b, c);

    protected override void ExecuteBatch(int batch)
    {
    }

    protected override void Release() => NodePool<CombineJob>.Return(this);
}

/// <summary>A job that releases native memory after its dependency.</summary>
internal sealed unsafe class FreeMemoryJob : JobNode
{
    private void* pointer;

    protected override string JobName => "FreeMemory";

    internal static JobHandle Schedule(void* ptr, JobHandle dependency)
    {
        if (ptr == null)
        {
            return dependency;
        }

        var node = NodePool<FreeMemoryJob>.Rent();
        node.pointer = ptr;
        return JobScheduler.Enqueue(node, 1, dependency, 1);
    }

    protected override void ExecuteBatch(int batch)
    {
        NativeMemoryUtil.Free(pointer);
        pointer = null;
    }

    protected override void Release() => NodePool<FreeMemoryJob>.Return(this);
}
