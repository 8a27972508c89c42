using Engine.Assets;
using Engine.Entities.Core;
using Engine.Runtime;
using Quillfrost.Characters;

namespace Quillfrost.Simulation.Authoring;

/// <summary>Authoring component that makes its entity a range attacker, <see cref="attackDelay"/> seconds between attacks. Main thread.</summary>
[ContentType]
public sealed class RangeAttacker : Component, IConvertToEntity
{
    public float attackDelay;

    /// <inheritdoc />
    public void Convert(Entity entity, EntityManager manager) =>
        manager.AddComponent(entity, new Quillfrost.Simulation.RangeAttacker { attackDelay = attackDelay });
}
