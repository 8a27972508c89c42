using Engine.Entities.Core;
using Engine.Entities.Systems;
using Quillfrost.Characters;

namespace Quillfrost.Simulation;

/// <summary>
/// The closest-player search of the targeting group. It selects the live players with a pose and the hosted
/// finders (<see cref="FindPlayerTarget"/>) that have no chosen targets yet, but its update does nothing: the fuzzy
/// target choice serves every finder. Main thread.
/// </summary>
[UpdateInGroup(typeof(TargetingSystem))]
public sealed class FindClosestPlayerTarget : SystemBase
{
    /// <inheritdoc />
    protected override void OnCreate()
    {
        GetEntityQuery(
            ComponentType.ReadOnly<ECSPropShell>(),
            ComponentType.ReadOnly<TeamPlayer>(),
            ComponentType.ReadOnly<ManualWorldPosition>(),
            ComponentType.Exclude<IsDeadTag>());
        GetEntityQuery(
            ComponentType.ReadOnly<FindPlayerTarget>(),
            ComponentType.ReadOnly<ManualWorldPosition>(),
            ComponentType.ReadOnly<IsHost>(),
            ComponentType.Exclude<HasTarget>());
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
    }
}
