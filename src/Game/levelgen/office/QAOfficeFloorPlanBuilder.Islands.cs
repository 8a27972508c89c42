using Engine.LevelDesign;

namespace Quillfrost.Levelgen;

public sealed partial class QAOfficeFloorPlanBuilder
{
    /// <summary>One cell of an island: the connected cells of one chunk on one storey.</summary>
    public sealed class FloorIslandNode
    {
        public int IslandId { get; set; } = -1;

        public FloorChunk? Chunk { get; set; }

        public IntVector Location { get; set; }
    }

    /// <summary>Two neighbouring cells of different islands; <see cref="A"/> has the smaller x or z.</summary>
    public sealed class FloorIslandAdjacency(FloorIslandNode a, FloorIslandNode b)
    {
        public FloorIslandNode A { get; } = a;

        public FloorIslandNode B { get; } = b;
    }

    /// <summary>
    /// Orders island ids by the score of their chunks, highest first: halls 1000, rooms 500, outside 0, reachable
    /// chunks -500, chunks that connect no doors and islands without a chunk -1000.
    /// </summary>
    public sealed class IslandNodePriorityPredicate
    {
        public Dictionary<int, FloorChunk> IslandToChunkMap { get; } = [];

        /// <summary>Negative when island <paramref name="a"/> comes first (it scores higher), 0 on a tie.</summary>
        public int Compare(int a, int b) => Score(b).CompareTo(Score(a));

        public int Score(int island)
        {
            if (!IslandToChunkMap.TryGetValue(island, out var chunk))
            {
                return -1000;
            }

            if (chunk.Reachable)
            {
                return -500;
            }

            if (!chunk.ConnectDoors)
            {
                return -1000;
            }

            return chunk.ChunkType switch
            {
                FloorChunkType.Hall => 1000,
                FloorChunkType.Room => 500,
                _ => 0,
            };
        }
    }
}
