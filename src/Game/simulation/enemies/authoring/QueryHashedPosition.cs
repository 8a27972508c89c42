using Engine.Assets;
using Engine.Entities.Core;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.Simulation.Authoring;

/// <summary>
/// Authoring component that gives its entity an area search around its object's world position at conversion,
/// with its own ring count and layer. Main thread.
/// </summary>
[ContentType]
public sealed class QueryHashedPosition : Component, IConvertToEntity
{
    public int areaBlockSize;

    public HashType byType;

    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager) =>
        manager.AddComponent(entity, new Quillfrost.Simulation.QueryHashedPosition
        {
            areaBlockSize = areaBlockSize,
            fromPos = Transform.Position,
            byType = byType,
        });
}
