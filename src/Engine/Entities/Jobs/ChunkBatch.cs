using Engine.Entities.Core;
using Engine.Entities.Queries;

namespace Engine.Entities.Jobs;

/// <summary>A run of rows of one chunk that one batch of a query job covers.</summary>
internal struct ChunkBatch
{
    public Chunk Chunk;
    public int Start;
    public int Count;
    public int FirstIndexInQuery;
}

/// <summary>The record of a job over a query: the chunk batches it covers, gathered when it is scheduled.</summary>
internal abstract class QueryJobNode : JobNode
{
    internal ChunkBatch[] Batches = new ChunkBatch[16];

    /// <summary>Splits the query's rows into batches of at most <paramref name="batchSize"/> rows (0: one per chunk).</summary>
    internal int Gather(EntityQuery query, int batchSize)
    {
        int count = 0;
        int index = 0;
        foreach (var archetype in query.MatchingArchetypes)
        {
            foreach (var chunk in archetype.Chunks)
            {
                int step = batchSize <= 0 ? chunk.Count : batchSize;
                for (int start = 0; start < chunk.Count; start += step)
                {
                    if (count == Batches.Length)
                    {
                        Array.Resize(ref Batches, Batches.Length * 2);
                    }

                    int rows = Math.Min(step, chunk.Count - start);
                    Batches[count++] = new ChunkBatch { Chunk = chunk, Start = start, Count = rows, FirstIndexInQuery = index };
                    index += rows;
                }
            }
        }

        return count;
    }

    protected void ClearBatches(int count) => Array.Clear(Batches, 0, Math.Min(count, Batches.Length));
}

/// <summary>The record of a scheduled <see cref="IJobChunk"/>.</summary>
internal sealed class ChunkJobNode<TJob> : QueryJobNode
    where TJob : struct, IJobChunk
{
    internal TJob Job;

    protected override string JobName => typeof(TJob).Name;

    protected override void ExecuteBatch(int batch)
    {
        ref var b = ref Batches[batch];
        var job = Job;
        job.Execute(new ArchetypeChunk(b.Chunk), b.FirstIndexInQuery);
    }

    protected override void Release()
    {
        Job = default;
        ClearBatches(BatchCount);
        NodePool<ChunkJobNode<TJob>>.Return(this);
    }
}
