using Engine.Entities.Core;

namespace Engine.Entities.Queries;

/// <summary>Enumerates the non-empty chunks of a query's archetypes in query order, without allocating.</summary>
public readonly struct ChunkEnumerable
{
    private readonly List<Archetype> archetypes;

    internal ChunkEnumerable(List<Archetype> archetypes)
    {
        this.archetypes = archetypes;
    }

    /// <summary>The enumerator for <c>foreach</c>.</summary>
    public Enumerator GetEnumerator() => new(archetypes);

    /// <summary>Walks archetype by archetype, chunk by chunk.</summary>
    public struct Enumerator
    {
        private readonly List<Archetype> archetypes;
        private int archetype;
        private int chunk;

        internal Enumerator(List<Archetype> archetypes)
        {
            this.archetypes = archetypes;
            archetype = 0;
            chunk = -1;
        }

        /// <summary>The current chunk.</summary>
        public readonly ArchetypeChunk Current => new(archetypes[archetype].Chunks[chunk]);

        /// <summary>Moves to the next chunk.</summary>
        public bool MoveNext()
        {
            while (archetype < archetypes.Count)
            {
                if (++chunk < archetypes[archetype].Chunks.Count)
                {
                    return true;
                }

                archetype++;
                chunk = -1;
            }

            return false;
        }
    }
}
