/*
 * Turns the eased value of running tweens into entity scale: a query built once at creation
 * selects the entities, and each update chains a stateless job over them onto Dependency.
 */
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;

namespace Quillfrost.Simulation;

/// <summary>
/// Applies eased scales: non-uniform scale = <c>From + (To − From) · Value</c> per component. Only running tweens.
/// One parallel job per frame.
/// </summary>
[UpdateInGroup(typeof(TweenValuesSystems))]
public sealed class TweenScaleSystem : SystemBase
{
    /// <summary>
    /// Pausing or finishing drops an entity from this query, so its scale keeps the last value
    /// written and other systems may then change it.
    /// </summary>
    private EntityQuery scales = null!;

    /// <inheritdoc />
    protected override void OnCreate() => scales = GetEntityQuery(
        ComponentType.ReadOnly<TweenBase>(),
        ComponentType.ReadOnly<TweenScale>(),
        ComponentType.ReadOnly<TweenEntity>(),
        ComponentType.ReadWrite<NonUniformScale>(),
        ComponentType.Exclude<TweenPaused>(),
        ComponentType.Exclude<TweenComplete>());

    /// <inheritdoc />
    protected override void OnUpdate() =>
        Dependency = JobEntity<TweenBase, TweenScale, NonUniformScale>.ScheduleParallel(default(ScaleJob), scales, Dependency);

    private struct ScaleJob : IJobEntity<TweenBase, TweenScale, NonUniformScale>
    {
        /// <summary>
        /// Value is not clamped: From 1 and To 3 give 2 at 0.5, but 3.4 at 1.2.
        /// </summary>
        public readonly void Execute(in EntityContext entity, ref TweenBase tween, ref TweenScale scale, ref NonUniformScale value) =>
            value.Value = scale.From + ((scale.To - scale.From) * tween.Value);
    }
}
