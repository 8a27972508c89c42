using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Applies the queued tween commands (pause, resume, stop). Its place in the frame order is fixed here; until its
/// behaviour joins it, it has no query and does nothing.
/// </summary>
[UpdateInGroup(typeof(TweenSystems))]
[UpdateBefore(typeof(TweenEraseSystem))]
public sealed class TweenCommandSystem : SystemBase
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
