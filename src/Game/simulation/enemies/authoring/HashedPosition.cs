using Engine.Assets;
using Engine.Entities.Core;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.Simulation.Authoring;

/// <summary>Authoring component that enters its entity in the spatial hash with its own <see cref="byType"/>. Main thread.</summary>
[ContentType]
public sealed class HashedPosition : Component, IConvertToEntity
{
    public HashType byType;

    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager) =>
        manager.AddComponent(entity, new Quillfrost.Simulation.HashedPosition { byType = byType });
}
