using Engine.Assets;
using Engine.Entities.Core;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.Simulation.Authoring;

/// <summary>Authoring component that copies its <see cref="force"/> onto its entity. Main thread.</summary>
[ContentType]
public sealed class TorqueRotateToward : Component, IConvertToEntity
{
    public float force;

    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager) =>
        manager.AddComponent(entity, new Quillfrost.Simulation.TorqueRotateToward { force = force });
}
