using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Runs the hit callbacks of projectiles that struck something in the previous frame. Its place in the frame order
/// is fixed here; until its behaviour joins it, it has no query and does nothing.
/// </summary>
[UpdateInGroup(typeof(TweenSystems))]
[UpdateBefore(typeof(TweenCommandSystem))]
public sealed class HitCommandSystem : SystemBase
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
