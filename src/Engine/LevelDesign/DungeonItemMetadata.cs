using Engine.Assets;
using Engine.Runtime;

namespace Engine.LevelDesign;

/// <summary>
/// What a generated item is (key, lock or other), its id and the ids of the items it refers to (a key names the locks
/// it opens). Authored on the themed templates. Main thread.
/// </summary>
[ContentType]
public sealed class DungeonItemMetadata : Component
{
    public DungeonItemType itemType { get; set; } = DungeonItemType.Other;

    public string itemId { get; set; } = string.Empty;

    public List<string> referencedItemIds { get; set; } = [];
}
