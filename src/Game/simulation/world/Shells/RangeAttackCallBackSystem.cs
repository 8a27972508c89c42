using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Runs the scene-side range attack callbacks of entities tagged for a range attack, on the main thread. Its place
/// in the frame order is fixed here; until its behaviour joins it, it has no query and does nothing.
/// </summary>
[UpdateInGroup(typeof(ActionSystems))]
[UpdateBefore(typeof(RangeAttackSystem))]
public sealed class RangeAttackCallBackSystem : SystemBase
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
