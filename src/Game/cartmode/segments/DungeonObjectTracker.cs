using Engine.Assets;
using Engine.LevelDesign;
using Engine.Runtime;
using Quillfrost.Core;

namespace Quillfrost.Cartmode;

/// <summary>
/// Records every object the level-design engine places for one <see cref="DungeonLevelSegment"/>, so the segment can
/// hand them back to the pool. Each record keeps the object's spawn generation at the time it was placed: an object
/// that other code returned to the pool and that was handed out again since belongs to its new owner, and the
/// segment's cleanings leave it alone. Main thread.
/// </summary>
[ContentType]
public sealed class DungeonObjectTracker : DungeonItemSpawnListener
{
    /// <summary>The objects placed for the segment, in placement order.</summary>
    [ContentIgnore]
    public List<TrackedObject> objectSpawned { get; } = new(20);

    /// <summary>Called by the dungeon for each object its theme pass places; the spawn data is not used.</summary>
    public override void SetMetadata(SceneObject item, in DungeonItemSpawnData spawnData)
    {
        if (item is { IsDestroyed: false })
        {
            objectSpawned.Add(new TrackedObject(item, ObjectPoolManager.GetSpawnGeneration(item)));
        }
    }
}

/// <summary>
/// One object a <see cref="DungeonObjectTracker"/> recorded: the object and the pool's spawn generation it had when
/// it was placed. Plain value.
/// </summary>
public readonly record struct TrackedObject(SceneObject go, int spawnGeneration)
{
    /// <summary>Whether the object still exists and is still the one placed: not destroyed, not handed out again by the pool.</summary>
    public bool IsSameUse => go is { IsDestroyed: false } && ObjectPoolManager.GetSpawnGeneration(go) == spawnGeneration;
}
