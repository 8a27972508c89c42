using Engine.Entities.Queries;

namespace Engine.Entities.Jobs;

/// <summary>
/// A job that runs once per chunk of a query: the general form for jobs that need several columns, buffers or
/// whole-chunk work. Scheduled in parallel, each call must write only its own chunk's data.
/// </summary>
public interface IJobChunk
{
    /// <summary>The work for one chunk; <paramref name="firstEntityIndexInQuery"/> is the query index of row 0.</summary>
    void Execute(in ArchetypeChunk chunk, int firstEntityIndexInQuery);
}
