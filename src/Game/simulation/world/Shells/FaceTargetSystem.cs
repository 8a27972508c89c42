using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Turns hosted entities toward the target chosen in an earlier frame. Its place in the frame order is fixed here;
/// until its behaviour joins it, it has no query and does nothing.
/// </summary>
[UpdateInGroup(typeof(QFTSystem))]
[UpdateBefore(typeof(TargetingSystem))]
public sealed class FaceTargetSystem : HostOnlySystem
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
