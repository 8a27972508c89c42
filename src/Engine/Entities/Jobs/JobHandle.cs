namespace Engine.Entities.Jobs;

/// <summary>
/// A scheduled job, to wait for or to hand to later jobs as a dependency. The default handle is a job that has
/// already finished. A handle stays valid forever: once its job has finished (and its record was reused) it simply
/// reads as completed. Schedule and complete on the main thread; <see cref="IsCompleted"/> may be read anywhere.
/// </summary>
public readonly struct JobHandle : IEquatable<JobHandle>
{
    internal readonly JobNode? Node;
    internal readonly int Version;

    internal JobHandle(JobNode node, int version)
    {
        Node = node;
        Version = version;
    }

    /// <summary>True once the job and everything it depended on have finished.</summary>
    public bool IsCompleted => Node is null || Node.IsFinished(Version);

    /// <summary>
    /// Waits until the job has finished. On the main thread the caller runs queued job work while it waits, so a
    /// machine without spare cores still makes progress.
    /// </summary>
    public void Complete()
    {
        if (Node is null || Node.IsFinished(Version))
        {
            return;
        }

        JobScheduler.Wait(this, help: !JobScheduler.IsWorkerThread);
    }

    /// <summary>A handle that finishes when both inputs have finished; main thread.</summary>
    public static JobHandle CombineDependencies(JobHandle a, JobHandle b)
    {
        if (a.IsCompleted)
        {
            return b;
        }

        if (b.IsCompleted || a == b)
        {
            return a;
        }

        return CombineJob.Schedule(a, b, default);
    }

    /// <summary>A handle that finishes when all three inputs have finished; main thread.</summary>
    public static JobHandle CombineDependencies(JobHandle a, JobHandle b, JobHandle c) =>
        CombineDependencies(CombineDependencies(a, b), c);

    /// <summary>A handle that finishes when every input has finished; main thread.</summary>
    public static JobHandle CombineDependencies(ReadOnlySpan<JobHandle> handles)
    {
        JobHandle result = default;
        foreach (var handle in handles)
        {
            result = CombineDependencies(result, handle);
        }

        return result;
    }

    /// <summary>Completes every handle; main thread.</summary>
    public static void CompleteAll(ReadOnlySpan<JobHandle> handles)
    {
        foreach (var handle in handles)
        {
            handle.Complete();
        }
    }

    /// <inheritdoc />
    public bool Equals(JobHandle other) => ReferenceEquals(Node, other.Node) && Version == other.Version;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is JobHandle other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(Node, Version);

    /// <summary>Same job.</summary>
    public static bool operator ==(JobHandle left, JobHandle right) => left.Equals(right);

    /// <summary>Different jobs.</summary>
    public static bool operator !=(JobHandle left, JobHandle right) => !left.Equals(right);
}
