using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// The closest-player search of the targeting group. Its place in the frame order is fixed here; until its
/// behaviour joins it, it has no query and does nothing.
/// </summary>
[UpdateInGroup(typeof(TargetingSystem))]
public sealed class FindClosestPlayerTarget : SystemBase
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
