using Engine.Entities.Core;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Quillfrost.Core;

namespace Quillfrost.Simulation;

/// <summary>
/// Moves on the dodge time of every entity that dodged (<see cref="NeedNextDodgeTime"/>) by a draw of the game's
/// generator from [<see cref="RandomDodge.minDelay"/>, <see cref="RandomDodge.maxDelay"/>), counted from the previous
/// dodge time, and clears the request. Main thread; it changes entities at once.
/// </summary>
[UpdateInGroup(typeof(ActionSystems))]
public sealed class SetNextDodgeTimeSystem : SystemBase
{
    private readonly List<Entity> served = [];
    private EntityQuery dodgers = null!;

    /// <inheritdoc />
    protected override void OnCreate() => dodgers = GetEntityQuery(
        ComponentType.ReadWrite<DodgeTime>(),
        ComponentType.ReadOnly<RandomDodge>(),
        ComponentType.ReadOnly<NeedNextDodgeTime>());

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        served.Clear();
        foreach (var chunk in dodgers.Chunks)
        {
            var times = chunk.GetComponents<DodgeTime>();
            var dodges = chunk.GetComponents<RandomDodge>();
            for (int row = 0; row < chunk.Count; row++)
            {
                times[row].NextDodgeTime += RandomKeeper.globalRandom.NextFloat(dodges[row].minDelay, dodges[row].maxDelay);
            }

            served.AddRange(chunk.Entities);
        }

        // Removed after the walk: each removal moves the entity to another archetype.
        foreach (var entity in served)
        {
            EntityManager.RemoveComponent<NeedNextDodgeTime>(entity);
        }

        served.Clear();
    }
}
