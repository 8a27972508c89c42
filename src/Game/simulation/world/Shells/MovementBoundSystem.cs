using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Keeps hosted entities inside their spawner's box. Its place in the frame order is fixed here; until its
/// behaviour joins it, it has no query and does nothing.
/// </summary>
[UpdateInGroup(typeof(ActionSystems))]
[UpdateBefore(typeof(AttackCallBackSystem))]
public sealed class MovementBoundSystem : HostOnlySystem
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
