using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// The floating swarm's movement. Its place in the frame order is fixed here; until its behaviour joins it, it has
/// no query and does nothing.
/// </summary>
[UpdateInGroup(typeof(ActionSystems))]
[UpdateBefore(typeof(AttackCallBackSystem))]
public sealed class FloatSwarmSystem : SystemBase
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
