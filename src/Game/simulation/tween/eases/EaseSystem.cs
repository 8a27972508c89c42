using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;

namespace Quillfrost.Simulation;

/// <summary>
/// The one ease job, made once per curve: over the running tweens (neither paused nor finished) that carry the
/// curve's tag <typeparamref name="TTag"/>, <see cref="TweenBase.Value"/> = the curve at
/// <see cref="TweenBase.NormalizedTime"/>. The curve is a struct type argument, so each system's job is compiled for
/// its curve alone and never branches on it. One parallel job per frame; main thread schedules.
/// </summary>
public abstract class EaseSystem<TTag, TCurve> : SystemBase
    where TTag : unmanaged
    where TCurve : unmanaged, IEaseCurve
{
    private EntityQuery tweens = null!;

    /// <inheritdoc />
    protected override void OnCreate() => tweens = GetEntityQuery(
        ComponentType.ReadWrite<TweenBase>(),
        ComponentType.ReadOnly<TTag>(),
        ComponentType.Exclude<TweenPaused>(),
        ComponentType.Exclude<TweenComplete>());

    /// <inheritdoc />
    protected override void OnUpdate() => Dependency = JobEntity<TweenBase>.ScheduleParallel(default(EaseJob), tweens, Dependency);

    private struct EaseJob : IJobEntity<TweenBase>
    {
        public readonly void Execute(in EntityContext entity, ref TweenBase tween) =>
            tween.Value = default(TCurve).Evaluate(tween.NormalizedTime);
    }
}
