using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Floats hosted entities around their target player. Its place in the frame order is fixed here; until its
/// behaviour joins it, it has no query and does nothing.
/// </summary>
[UpdateInGroup(typeof(ActionSystems))]
[UpdateBefore(typeof(AttackCallBackSystem))]
public sealed class FloatAroundPlayerSystem : HostOnlySystem
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
