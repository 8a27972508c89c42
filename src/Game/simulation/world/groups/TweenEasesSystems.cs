using Engine.Entities.Systems;

namespace Quillfrost.Simulation;

/// <summary>The group of the ease systems, one per ease curve, after the tween clock. No behaviour of its own.</summary>
[UpdateInGroup(typeof(TweenSystems))]
[UpdateAfter(typeof(TweenUpdateSystem))]
public sealed class TweenEasesSystems : ComponentSystemGroup
{
}
