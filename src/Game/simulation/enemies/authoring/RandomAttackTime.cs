using Engine.Assets;
using Engine.Entities.Core;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.Simulation.Authoring;

/// <summary>Authoring component that adds a random extra delay to each of its entity's next attack times. Main thread.</summary>
[ContentType]
public sealed class RandomAttackTime : Component, IConvertToEntity
{
    public float minDelay;

    public float maxDelay;

    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager) =>
        manager.AddComponent(entity, new Quillfrost.Simulation.RandomAttackTime { minDelay = minDelay, maxDelay = maxDelay });
}
