using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Brings scene-object tweens' matrices up to date. Its place in the frame order is fixed here; until its behaviour
/// joins it, it has no query and does nothing.
/// </summary>
[UpdateInGroup(typeof(TweenSystems))]
[UpdateAfter(typeof(TweenValuesSystems))]
public sealed class TweenLocalToWorld : SystemBase
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
