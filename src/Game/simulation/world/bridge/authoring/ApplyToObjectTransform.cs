using Engine.Assets;
using Engine.Entities.Core;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.Simulation.Authoring;

/// <summary>
/// Authoring component that gives its object's entity the tag <see cref="Quillfrost.Simulation.ApplyToObjectTransform"/>,
/// so the simulation's pose is written back to the object each frame. Authoring components that share their
/// entity component's name live in this namespace. Main thread.
/// </summary>
[ContentType]
public sealed class ApplyToObjectTransform : Component, IConvertToEntity
{
    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager) =>
        manager.AddComponent<Quillfrost.Simulation.ApplyToObjectTransform>(entity);
}
