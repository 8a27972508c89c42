using Engine.Assets;

namespace Engine.LevelDesign;

/// <summary>The layout of a floor-plan build: its configuration and its chunks (rooms and halls). Main thread.</summary>
[ContentType]
public sealed class FloorPlanModel : DungeonModel
{
    private readonly List<FloorChunk> chunks = [];

    /// <summary>The configuration of the last build, or none before the first.</summary>
    public FloorPlanConfig? Config { get; set; }

    /// <summary>The chunks of the last layout.</summary>
    public IReadOnlyList<FloorChunk> Chunks => chunks;

    /// <summary>Replaces the chunk list with these chunks, in their order.</summary>
    public void SetChunks(IEnumerable<FloorChunk> replacement)
    {
        chunks.Clear();
        chunks.AddRange(replacement);
    }
}
