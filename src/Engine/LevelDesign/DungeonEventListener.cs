using Engine.Runtime;

namespace Engine.LevelDesign;

/// <summary>
/// Base of components beside the <see cref="Dungeon"/> that hear when a build has placed all its objects (after the
/// theme pass), in their order on the object. Main thread.
/// </summary>
public abstract class DungeonEventListener : Component
{
    public virtual void OnPostDungeonBuild(Dungeon dungeon, DungeonModel model)
    {
    }
}
