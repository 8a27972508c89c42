using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Spins spinning projectiles. Its place in the frame order is fixed here; until its behaviour joins it, it has no
/// query and does nothing.
/// </summary>
[UpdateInGroup(typeof(TweenValuesSystems))]
public sealed class TransformRotationSystem : SystemBase
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
