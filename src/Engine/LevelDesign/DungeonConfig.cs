using Engine.Assets;
using Engine.Runtime;

namespace Engine.LevelDesign;

/// <summary>
/// The settings of a dungeon's build, as a component beside the <see cref="Dungeon"/>: the seed every build starts
/// from (the builders seed their own generators from it, and the dungeon's per-build generator
/// <see cref="Dungeon.Random"/> is reset to it). Derived configurations add the settings of one builder. Main thread.
/// </summary>
[ContentType]
public class DungeonConfig : Component
{
    /// <summary>The seed of every build; builders that need a signed seed read its 32 bits as one.</summary>
    public uint Seed { get; set; }
}
