using Engine.Assets;
using Engine.Runtime;

namespace Engine.LevelDesign;

/// <summary>A generated lock: its id and the keys that open it, as components and as ids. Main thread.</summary>
[ContentType]
public sealed class DungeonDoorLock : Component
{
    public string lockId { get; set; } = string.Empty;

    public List<DungeonDoorKey> validKeyRefs { get; set; } = [];

    public List<string> validKeyIds { get; set; } = [];
}
