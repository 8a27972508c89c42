using Engine.Assets;
using Engine.Runtime;

namespace Quillfrost.NetObjects;

/// <summary>At the prop's set-up, a team override on the prop's own object replaces the prop's team. Main thread.</summary>
[ContentType]
public sealed class TeamOverride : Component
{
    public Teams team;
}
