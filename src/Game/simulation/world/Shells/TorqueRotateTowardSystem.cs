using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Turns hosted bodies toward their target by torque. Its place in the frame order is fixed here; until its
/// behaviour joins it, it has no query and does nothing.
/// </summary>
[UpdateInGroup(typeof(ActionSystems))]
[UpdateBefore(typeof(AttackCallBackSystem))]
public sealed class TorqueRotateTowardSystem : HostOnlySystem
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
