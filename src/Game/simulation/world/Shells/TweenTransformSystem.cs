using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Writes tweened values to scene-object tweens' objects. Its place in the frame order is fixed here; until its
/// behaviour joins it, it has no query and does nothing.
/// </summary>
[UpdateInGroup(typeof(TweenSystems))]
[UpdateAfter(typeof(TweenValuesSystems))]
public sealed class TweenTransformSystem : SystemBase
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
