using Engine.Entities;

namespace Quillfrost.Simulation;

/// <summary>
/// Would clear chosen targets before the closest-player search. It keeps its declared place in the targeting group
/// but is kept out of the world's automatic creation, and nothing creates it.
/// </summary>
[DisableAutoCreation]
[UpdateInGroup(typeof(TargetingSystem))]
[UpdateBefore(typeof(FindClosestPlayerTarget))]
public sealed class CleanUpHasTargetSystem : SystemBase
{
    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
