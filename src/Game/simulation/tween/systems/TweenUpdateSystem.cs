using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;

namespace Quillfrost.Simulation;

/// <summary>
/// The tween clock: each frame every running tween (neither paused nor finished) advances <see cref="TweenBase.Time"/>
/// by the world's frame step and, once the clock is not negative, sets <see cref="TweenBase.NormalizedTime"/> to
/// <c>Time / Duration</c> (1 for a duration of 0 or less), mirrored during a backward pass and clamped to [0, 1].
/// A negative clock (a delayed start) leaves the normalized time, and so the value, where it was. A duration of +∞
/// gives 0 for ever: the tween never moves. A clock or a duration that is not a number gives 1, and
/// <see cref="TweenCompleteSystem"/> then finishes the tween rather than let it stall. One parallel job per frame.
/// </summary>
[UpdateInGroup(typeof(TweenSystems))]
public sealed class TweenUpdateSystem : SystemBase
{
    private EntityQuery running = null!;

    /// <inheritdoc />
    protected override void OnCreate() => running = GetEntityQuery(
        ComponentType.ReadWrite<TweenBase>(),
        ComponentType.Exclude<TweenPaused>(),
        ComponentType.Exclude<TweenComplete>());

    /// <inheritdoc />
    protected override void OnUpdate() =>
        Dependency = JobEntity<TweenBase>.ScheduleParallel(new ClockJob { Delta = Time.DeltaTime }, running, Dependency);

    private struct ClockJob : IJobEntity<TweenBase>
    {
        public float Delta;

        public readonly void Execute(in EntityContext entity, ref TweenBase tween)
        {
            tween.Time += Delta;
            if (TweenClock.NormalizedTime(tween) is { } n)
            {
                tween.NormalizedTime = n;
            }
        }
    }
}
