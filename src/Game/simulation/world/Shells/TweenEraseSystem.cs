using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Removes stopped tweens. Its place in the frame order is fixed here; until its behaviour joins it, it has no
/// query and does nothing.
/// </summary>
[UpdateInGroup(typeof(TweenSystems))]
[UpdateBefore(typeof(TweenCompleteSystem))]
public sealed class TweenEraseSystem : SystemBase
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
