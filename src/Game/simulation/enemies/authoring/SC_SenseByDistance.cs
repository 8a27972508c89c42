using Engine.Assets;
using Engine.Entities.Core;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.Simulation.Authoring;

/// <summary>Authoring component that gives its entity a sense by distance with its own <see cref="senseDistance"/>. Main thread.</summary>
[ContentType]
public sealed class SC_SenseByDistance : Component, IConvertToEntity
{
    /// <summary>In world units; 0 (the default) senses nothing.</summary>
    public float senseDistance;

    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager) =>
        manager.AddComponent(entity, new Quillfrost.Simulation.SC_SenseByDistance { senseDistance = senseDistance });
}
