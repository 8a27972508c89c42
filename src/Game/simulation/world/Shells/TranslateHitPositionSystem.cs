using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Casts the hit ray along the stretch each projectile flew this frame, after its position was applied. Its place
/// in the frame order is fixed here; until its behaviour joins it, it has no query and does nothing.
/// </summary>
[UpdateInGroup(typeof(TweenValuesSystems))]
[UpdateAfter(typeof(TweenPositionSystem))]
public sealed class TranslateHitPositionSystem : SystemBase
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
