using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Decides the range attacks of hosted attackers. Its place in the frame order is fixed here; until its behaviour
/// joins it, it has no query and does nothing.
/// </summary>
[UpdateInGroup(typeof(ActionSystems))]
public sealed class RangeAttackSystem : HostOnlySystem
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
