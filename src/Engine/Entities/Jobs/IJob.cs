namespace Engine.Entities.Jobs;

/// <summary>
/// A job that runs once on a worker thread. Schedule with <see cref="JobExtensions.Schedule{TJob}(TJob, JobHandle)"/>
/// or run inline with <see cref="JobExtensions.Run{TJob}(TJob)"/>. The struct is copied when scheduled.
/// </summary>
public interface IJob
{
    /// <summary>The work; runs on a worker thread (or inline on the main thread for Run).</summary>
    void Execute();
}

/// <summary>
/// A job that runs once per index, in parallel batches on the worker threads. Each call must write only its own
/// index's data.
/// </summary>
public interface IJobParallelFor
{
    /// <summary>The work for one index; any worker thread.</summary>
    void Execute(int index);
}
