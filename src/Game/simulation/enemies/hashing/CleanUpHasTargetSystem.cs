using Engine.Entities.Core;
using Engine.Entities.Queries;
using Engine.Entities.Systems;

namespace Quillfrost.Simulation;

/// <summary>
/// Would empty every chosen-target buffer before the closest-player search. It keeps its declared place in the
/// targeting group but is kept out of the world's automatic creation, and nothing creates it. Main thread.
/// </summary>
[DisableAutoCreation]
[UpdateInGroup(typeof(TargetingSystem))]
[UpdateBefore(typeof(FindClosestPlayerTarget))]
public sealed class CleanUpHasTargetSystem : SystemBase
{
    private EntityQuery chosen = null!;

    /// <inheritdoc />
    protected override void OnCreate() => chosen = GetEntityQuery(ComponentType.ReadWrite<HasTarget>());

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        foreach (var chunk in chosen.Chunks)
        {
            for (int row = 0; row < chunk.Count; row++)
            {
                chunk.GetBuffer<HasTarget>(row).Clear();
            }
        }
    }
}
