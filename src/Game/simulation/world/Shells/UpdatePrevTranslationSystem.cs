using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Remembers each projectile's position before this frame's move, for the hit ray. Its place in the frame order is
/// fixed here; until its behaviour joins it, it has no query and does nothing.
/// </summary>
[UpdateInGroup(typeof(TweenSystems))]
[UpdateBefore(typeof(TweenUpdateSystem))]
public sealed class UpdatePrevTranslationSystem : SystemBase
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
