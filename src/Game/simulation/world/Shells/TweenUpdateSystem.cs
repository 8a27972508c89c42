using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Advances the tween clock. Its place in the frame order is fixed here; until its behaviour joins it, it has no
/// query and does nothing.
/// </summary>
[UpdateInGroup(typeof(TweenSystems))]
public sealed class TweenUpdateSystem : SystemBase
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
