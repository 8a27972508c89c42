using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Mathematics;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;

namespace Quillfrost.Simulation;

/// <summary>
/// Applies eased rotations: rotation = the spherical interpolation from <c>From</c> to <c>To</c> at <c>Value</c>
/// (shorter arc, not clamped, so overshooting curves turn past <c>To</c>). Only running tweens: a paused or finished
/// rotation tween does not hold its entity's rotation. One parallel job per frame.
/// </summary>
[UpdateInGroup(typeof(TweenValuesSystems))]
public sealed class TweenRotationSystem : SystemBase
{
    private EntityQuery rotations = null!;

    /// <inheritdoc />
    protected override void OnCreate() => rotations = GetEntityQuery(
        ComponentType.ReadOnly<TweenBase>(),
        ComponentType.ReadOnly<TweenRotate>(),
        ComponentType.ReadOnly<TweenEntity>(),
        ComponentType.ReadWrite<Rotation>(),
        ComponentType.Exclude<TweenPaused>(),
        ComponentType.Exclude<TweenComplete>());

    /// <inheritdoc />
    protected override void OnUpdate() =>
        Dependency = JobEntity<TweenBase, TweenRotate, Rotation>.ScheduleParallel(default(RotateJob), rotations, Dependency);

    private struct RotateJob : IJobEntity<TweenBase, TweenRotate, Rotation>
    {
        public readonly void Execute(in EntityContext entity, ref TweenBase tween, ref TweenRotate rotate, ref Rotation rotation) =>
            rotation.Value = VectorMath.Slerp(rotate.From, rotate.To, tween.Value);
    }
}
