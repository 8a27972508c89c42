using Engine.Assets;
using Engine.Entities.Core;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.Simulation.Authoring;

/// <summary>Authoring component that marks its entity as a steering swarm member. Main thread.</summary>
[ContentType]
public sealed class SwarmInitialMarchingParams : Component, IConvertToEntity
{
    public float ChaseTargetDistance;

    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager) =>
        manager.AddComponent(entity, new Quillfrost.Simulation.SwarmInitialMarchingParams { ChaseTargetDistance = ChaseTargetDistance });
}
