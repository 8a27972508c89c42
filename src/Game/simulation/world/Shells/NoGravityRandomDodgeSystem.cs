using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Makes hosted floaters dodge at random times. Its place in the frame order is fixed here; until its behaviour
/// joins it, it has no query and does nothing.
/// </summary>
[UpdateInGroup(typeof(ActionSystems))]
[UpdateBefore(typeof(AttackCallBackSystem))]
public sealed class NoGravityRandomDodgeSystem : HostOnlySystem
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
