using Engine.Entities.Core;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.Simulation;

namespace Quillfrost.Shows;

/// <summary>
/// Stands in for what a monster prop's shell gives its entity, on an object that is not a networked prop: the entity
/// (its object's offline entity) is linked to the object with its pose, carries its prop id and team, and is hosted
/// here. Converted first, before the simulation's own authoring components of the object.
/// </summary>
internal sealed class HostedFloater : Component, IConvertToEntity
{
    public uint propId;

    public void Convert(Entity entity, EntityManager manager)
    {
        manager.LinkTransform(entity, Transform);
        manager.AddComponent(entity, new ManualWorldPosition { Position = Transform.Position, Rotation = Transform.Rotation });
        manager.AddComponent(entity, new ECSPropShell { propId = propId });
        manager.AddComponent<TeamEnemy>(entity);
        manager.AddComponent<IsHost>(entity);
    }
}
