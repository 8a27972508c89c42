using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;

namespace Quillfrost.Simulation;

/// <summary>
/// Remembers each flying projectile's position before this frame's advance (<see cref="PrevTranslation"/> =
/// translation), before the tween clock runs, so that after the position step the pair spans the segment flown in
/// this frame. Paused and finished projectiles keep theirs, so a paused one's last segment is still tested. One
/// parallel job per frame.
/// </summary>
[UpdateInGroup(typeof(TweenSystems))]
[UpdateBefore(typeof(TweenUpdateSystem))]
public sealed class UpdatePrevTranslationSystem : SystemBase
{
    private EntityQuery flying = null!;

    /// <inheritdoc />
    protected override void OnCreate() => flying = GetEntityQuery(
        ComponentType.ReadOnly<Translation>(),
        ComponentType.ReadWrite<PrevTranslation>(),
        ComponentType.Exclude<TweenPaused>(),
        ComponentType.Exclude<TweenComplete>());

    /// <inheritdoc />
    protected override void OnUpdate() =>
        Dependency = JobEntity<Translation, PrevTranslation>.ScheduleParallel(default(RememberJob), flying, Dependency);

    private struct RememberJob : IJobEntity<Translation, PrevTranslation>
    {
        public readonly void Execute(in EntityContext entity, ref Translation translation, ref PrevTranslation previous) =>
            previous.Value = translation.Value;
    }
}
