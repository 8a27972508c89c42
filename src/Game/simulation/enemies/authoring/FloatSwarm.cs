using Engine.Assets;
using Engine.Entities.Core;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.Simulation.Authoring;

/// <summary>Authoring component that tags its entity as a floating swarm member. Main thread.</summary>
[ContentType]
public sealed class FloatSwarm : Component, IConvertToEntity
{
    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager) => manager.AddComponent<Quillfrost.Simulation.FloatSwarm>(entity);
}
