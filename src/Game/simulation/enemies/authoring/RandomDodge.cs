using Engine.Assets;
using Engine.Entities.Core;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.Simulation.Authoring;

/// <summary>Authoring component that makes its entity dodge at random, with its own delays and forces. Main thread.</summary>
[ContentType]
public sealed class RandomDodge : Component, IConvertToEntity
{
    public float minDelay;

    public float maxDelay;

    public float minForce;

    public float maxForce;

    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager) =>
        manager.AddComponent(entity, new Quillfrost.Simulation.RandomDodge { minDelay = minDelay, maxDelay = maxDelay, minForce = minForce, maxForce = maxForce });
}
