using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;

namespace Quillfrost.Simulation;

/// <summary>
/// Applies eased positions: translation = <c>From + (To − From) · Value</c> per component, not clamped, for every
/// position tween. Paused and finished tweens are included, so while such a tween exists its translation keeps being
/// set from its frozen value, even when another system moved it. One parallel job per frame.
/// </summary>
[UpdateInGroup(typeof(TweenValuesSystems))]
public sealed class TweenPositionSystem : SystemBase
{
    private EntityQuery moves = null!;

    /// <inheritdoc />
    protected override void OnCreate() => moves = GetEntityQuery(
        ComponentType.ReadOnly<TweenEntity>(),
        ComponentType.ReadOnly<TweenMove>(),
        ComponentType.ReadOnly<TweenBase>(),
        ComponentType.ReadWrite<Translation>());

    /// <inheritdoc />
    protected override void OnUpdate() =>
        Dependency = JobEntity<TweenBase, TweenMove, Translation>.ScheduleParallel(default(MoveJob), moves, Dependency);

    private struct MoveJob : IJobEntity<TweenBase, TweenMove, Translation>
    {
        public readonly void Execute(in EntityContext entity, ref TweenBase tween, ref TweenMove move, ref Translation translation) =>
            translation.Value = move.From + ((move.To - move.From) * tween.Value);
    }
}
