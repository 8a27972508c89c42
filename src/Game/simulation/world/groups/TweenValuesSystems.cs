using Engine.Entities.Systems;

namespace Quillfrost.Simulation;

/// <summary>The group that applies eased values (position, rotation, scale, spin, hit rays). No behaviour of its own.</summary>
[UpdateInGroup(typeof(TweenSystems))]
[UpdateAfter(typeof(TweenUpdateSystem))]
[UpdateAfter(typeof(TweenEasesSystems))]
public sealed class TweenValuesSystems : ComponentSystemGroup
{
}
