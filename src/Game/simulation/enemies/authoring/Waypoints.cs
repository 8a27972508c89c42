using Engine.Assets;
using Engine.Entities.Core;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.Simulation.Authoring;

/// <summary>Authoring component of waypoint objects; it adds nothing. Main thread.</summary>
[ContentType]
public sealed class Waypoints : Component, IConvertToEntity
{
    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager)
    {
    }
}
