using Engine.Assets;
using Engine.Entities.Core;
using Engine.Runtime;
using Quillfrost.Characters;
using Quillfrost.NetObjects;

namespace Quillfrost.Simulation;

/// <summary>
/// Marks an object as a target of a team in the authored data; its conversion adds nothing (the prop's team tag
/// decides who senses it) and nothing reads <see cref="team"/>. Main thread.
/// </summary>
[ContentType]
public sealed class ECSTarget : Component, IConvertToEntity
{
    public Teams team;

    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager)
    {
    }
}
