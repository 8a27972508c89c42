using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Spawns the projectiles of hosted attackers along their aim lines, before the poses are copied in, so new
/// projectiles take part in this frame. Its place in the frame order is fixed here; until its behaviour joins it,
/// it has no query and does nothing.
/// </summary>
[UpdateBefore(typeof(CopyPositionFromObjectSystem))]
public sealed class SpawnProjectileSystem : HostOnlySystem
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
