using Engine.Assets;
using Engine.Runtime;

namespace Engine.LevelDesign;

/// <summary>A generated key: its id, the locks it opens and the lock ids it names. Main thread.</summary>
[ContentType]
public sealed class DungeonDoorKey : Component
{
    public string keyId { get; set; } = string.Empty;

    public List<DungeonDoorLock> lockRefs { get; set; } = [];

    public List<string> validLockIds { get; set; } = [];
}
