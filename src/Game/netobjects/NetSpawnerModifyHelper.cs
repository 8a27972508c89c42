using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.NetObjects;

/// <summary>
/// Lists networked spawners for scene events. Its entry points are bound by name in scenes and, as authored, have no
/// effect on the listed spawners. Main thread only.
/// </summary>
[ContentType]
public sealed class NetSpawnerModifyHelper : Component
{
    public List<NetSpawner> spawners = [];

    /// <summary>Scene entry point; changes nothing.</summary>
    public void SetOutStandCountPercent(float percent)
    {
    }

    /// <summary>Scene entry point; changes nothing.</summary>
    public void DisableAll()
    {
    }
}
