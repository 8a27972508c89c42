using Engine.Assets;
using Engine.Runtime;
using Engine.Splines;

namespace Quillfrost.Cartmode;

/// <summary>
/// Builds each dungeon segment the path generator makes: from its creation to its destruction it hears the
/// generator's segment-created event (the generator's, not one instance's) and calls
/// <see cref="DungeonLevelSegment.GenerateDungeonLevel"/> on every <see cref="DungeonLevelSegment"/>; other segments
/// are ignored. Main thread.
/// </summary>
[ContentType]
public sealed class LevelGeneratorEventDungeonSegment : Component
{
    protected override void Awake() => LevelGenerator.onSegmentCreated += OnSegmentCreated;

    protected override void OnDestroy() => LevelGenerator.onSegmentCreated -= OnSegmentCreated;

    private static void OnSegmentCreated(LevelSegment segment)
    {
        if (segment is DungeonLevelSegment dungeon)
        {
            dungeon.GenerateDungeonLevel();
        }
    }
}
