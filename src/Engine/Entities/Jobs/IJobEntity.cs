using Engine.Entities.Queries;

namespace Engine.Entities.Jobs;

/// <summary>
/// A job that runs once per entity of a query with 1 of its data component by reference, in query order
/// within each batch. Schedule it with <see cref="JobEntity{T1}"/>. Run in parallel, each call writes only
/// its own entity's components and buffers and records structural changes in a command buffer keyed by
/// <see cref="EntityContext.IndexInQuery"/>.
/// </summary>
public interface IJobEntity<T1>
    where T1 : unmanaged
{
    /// <summary>The work for one entity; any worker thread (the main thread for Run).</summary>
    void Execute(in EntityContext entity, ref T1 c1);
}

/// <summary>
/// A job that runs once per entity of a query with 2 of its data components by reference, in query order
/// within each batch. Schedule it with <see cref="JobEntity{T1, T2}"/>. Run in parallel, each call writes only
/// its own entity's components and buffers and records structural changes in a command buffer keyed by
/// <see cref="EntityContext.IndexInQuery"/>.
/// </summary>
public interface IJobEntity<T1, T2>
    where T1 : unmanaged
    where T2 : unmanaged
{
    /// <summary>The work for one entity; any worker thread (the main thread for Run).</summary>
    void Execute(in EntityContext entity, ref T1 c1, ref T2 c2);
}

/// <summary>
/// A job that runs once per entity of a query with 3 of its data components by reference, in query order
/// within each batch. Schedule it with <see cref="JobEntity{T1, T2, T3}"/>. Run in parallel, each call writes only
/// its own entity's components and buffers and records structural changes in a command buffer keyed by
/// <see cref="EntityContext.IndexInQuery"/>.
/// </summary>
public interface IJobEntity<T1, T2, T3>
    where T1 : unmanaged
    where T2 : unmanaged
    where T3 : unmanaged
{
    /// <summary>The work for one entity; any worker thread (the main thread for Run).</summary>
    void Execute(in EntityContext entity, ref T1 c1, ref T2 c2, ref T3 c3);
}

/// <summary>
/// A job that runs once per entity of a query with 4 of its data components by reference, in query order
/// within each batch. Schedule it with <see cref="JobEntity{T1, T2, T3, T4}"/>. Run in parallel, each call writes only
/// its own entity's components and buffers and records structural changes in a command buffer keyed by
/// <see cref="EntityContext.IndexInQuery"/>.
/// </summary>
public interface IJobEntity<T1, T2, T3, T4>
    where T1 : unmanaged
    where T2 : unmanaged
    where T3 : unmanaged
    where T4 : unmanaged
{
    /// <summary>The work for one entity; any worker thread (the main thread for Run).</summary>
    void Execute(in EntityContext entity, ref T1 c1, ref T2 c2, ref T3 c3, ref T4 c4);
}
