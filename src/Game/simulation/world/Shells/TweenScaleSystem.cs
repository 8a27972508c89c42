using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Applies eased scales. Its place in the frame order is fixed here; until its behaviour joins it, it has no query
/// and does nothing.
/// </summary>
[UpdateInGroup(typeof(TweenValuesSystems))]
public sealed class TweenScaleSystem : SystemBase
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
