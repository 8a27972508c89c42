using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Ends finished tweens and runs their completion callbacks. Its place in the frame order is fixed here; until its
/// behaviour joins it, it has no query and does nothing.
/// </summary>
[UpdateInGroup(typeof(TweenSystems))]
[UpdateAfter(typeof(TweenUpdateSystem))]
public sealed class TweenCompleteSystem : SystemBase
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
