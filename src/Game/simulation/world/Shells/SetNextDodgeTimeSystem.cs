using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Sets the next dodge time of entities that ask for one, on the main thread. Its place in the frame order is fixed
/// here; until its behaviour joins it, it has no query and does nothing.
/// </summary>
[UpdateInGroup(typeof(ActionSystems))]
public sealed class SetNextDodgeTimeSystem : SystemBase
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
