using Engine.Entities.Systems;

namespace Quillfrost.Simulation;

/// <summary>
/// The floating swarm's place in the frame: it selects nothing, and creating, updating and stopping it do nothing
/// (its members carry <see cref="FloatSwarm"/>, which no system reads). Main thread.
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
