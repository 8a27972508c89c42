using Engine.Assets;
using Engine.Runtime;

namespace Engine.LevelDesign;

/// <summary>
/// The record on every object a dungeon placed: which dungeon, and the marker it stands at. Added on first placement
/// and kept, so a pooled object placed again reuses it. Main thread.
/// </summary>
[ContentType]
public sealed class DungeonSceneProviderData : Component
{
    /// <summary>The dungeon that placed the object last.</summary>
    public Dungeon? Dungeon { get; set; }

    /// <summary>The name of the marker it was placed at.</summary>
    public string MarkerName { get; set; } = string.Empty;
}
