using Engine.Assets;
using Engine.Runtime;

namespace Engine.LevelDesign;

/// <summary>
/// The layout a build produced, as a component beside the <see cref="Dungeon"/>; each builder fills the model of its
/// kind and its emitters and rules read it. Main thread.
/// </summary>
[ContentType]
public class DungeonModel : Component
{
}
