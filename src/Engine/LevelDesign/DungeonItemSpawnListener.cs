using Engine.Runtime;

namespace Engine.LevelDesign;

/// <summary>
/// Base of components beside the <see cref="Dungeon"/> that hear of every object its theme pass places, right after
/// it is placed. Main thread.
/// </summary>
public abstract class DungeonItemSpawnListener : Component
{
    public abstract void SetMetadata(SceneObject item, in DungeonItemSpawnData spawnData);
}
