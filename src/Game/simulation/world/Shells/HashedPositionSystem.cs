using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Keeps the spatial hash of hashed entities and answers area searches. Enabled when the world is made, switched
/// off by start-up and on again by the first enabled turret. Its place in the frame order is fixed here; until its
/// behaviour joins it, it has no query and does nothing.
/// </summary>
[UpdateInGroup(typeof(QFTSystem))]
public sealed class HashedPositionSystem : SystemBase
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
