using Engine.Assets;
using Engine.Entities.Core;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.Simulation.Authoring;

/// <summary>Authoring component that gives its entity a dodge time of now (the world's time at conversion), so its first dodge may start at once. Main thread.</summary>
[ContentType]
public sealed class DodgeTime : Component, IConvertToEntity
{
    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        manager.AddComponent(entity, new Quillfrost.Simulation.DodgeTime { NextDodgeTime = (float)manager.World.Time.ElapsedTime });
    }
}
