using Engine.Assets;
using Engine.Entities.Core;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.Simulation.Authoring;

/// <summary>Authoring component that gives its entity an empty <see cref="Quillfrost.Simulation.SteeringResult"/>. Main thread.</summary>
[ContentType]
public sealed class SteeringResult : Component, IConvertToEntity
{
    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager) =>
        manager.AddComponent(entity, default(Quillfrost.Simulation.SteeringResult));
}
