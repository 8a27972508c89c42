using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Senses targets by distance for hosted sensors; targets of any host are sensed. Its place in the frame order is
/// fixed here; until its behaviour joins it, it has no query and does nothing.
/// </summary>
[UpdateInGroup(typeof(AISystems))]
public sealed class TargetSensorySystem : HostOnlySystem
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
