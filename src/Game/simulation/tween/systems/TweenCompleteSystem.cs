using Engine.Entities.CommandBuffers;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;

namespace Quillfrost.Simulation;

/// <summary>
/// The end of a pass, after the clock in the same frame. A forward pass ends at normalized time 1, a backward one at
/// 0. A forward pass with ping-pong turns into the backward pass at once (the loop count untouched). Any other end
/// starts a new forward pass with the overshoot carried in <see cref="TweenBase.Time"/> (endless for
/// <c>Loop</c> −1, else counting <c>Loop</c> down), or, with no pass left (<c>Loop</c> 0 or below −1), records
/// <see cref="TweenComplete"/> into the end-of-simulation command buffer, so the tween is finished from the next
/// frame on. The value is left alone, so the frame that ends a pass still shows the exact end of that pass. A tween
/// whose clock cannot be measured (<see cref="TweenClock.IsBroken"/>) is finished at once, whatever its loops, and
/// logged once as a warning (the job counts them; the next update, on the main thread, says how many). One job on a
/// single worker, registered as a producer of the command buffer.
/// </summary>
[UpdateInGroup(typeof(TweenSystems))]
[UpdateAfter(typeof(TweenUpdateSystem))]
public sealed class TweenCompleteSystem : SystemBase
{
    private readonly BrokenCount broken = new();
    private EntityQuery running = null!;
    private EntityCommandBufferSystem endFrame = null!;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        running = GetEntityQuery(
            ComponentType.ReadWrite<TweenBase>(),
            ComponentType.Exclude<TweenPaused>(),
            ComponentType.Exclude<TweenComplete>());
        endFrame = QFTSystem.CommandBuffers(World);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        ReportBroken();
        var job = new PassEndJob { Commands = endFrame.CreateCommandBuffer().AsParallelWriter(), Broken = broken };
        Dependency = JobEntity<TweenBase>.Schedule(job, running, Dependency);
        endFrame.AddJobHandleForProducer(Dependency);
    }

    /// <inheritdoc />
    protected override void OnStopRunning() => ReportBroken();

    /// <summary>
    /// Logs the broken tweens the last job met, once. That job has finished by now: the command buffer it recorded
    /// into was played back after it, at the end of the last frame.
    /// </summary>
    private void ReportBroken()
    {
        int count = Interlocked.Exchange(ref broken.Value, 0);
        if (count > 0)
        {
            Engine.Logging.Log.Warning($"{count} tween(s) with a clock or a duration that is not a number were shown at their end and finished at once.");
        }
    }

    private struct PassEndJob : IJobEntity<TweenBase>
    {
        public EntityCommandBuffer.ParallelWriter Commands;
        public BrokenCount Broken;

        public readonly void Execute(in EntityContext entity, ref TweenBase tween)
        {
            if (TweenClock.IsBroken(tween))
            {
                Commands.AddComponent<TweenComplete>(entity.IndexInQuery, entity.Entity);
                Interlocked.Increment(ref Broken.Value);
                return;
            }

            bool reversed = tween.Reversed != 0;
            bool ended = reversed ? tween.NormalizedTime <= 0f : tween.NormalizedTime >= 1f;
            if (!ended)
            {
                return;
            }

            if (!reversed && tween.PingPong != 0)
            {
                tween.Reversed = 1;
                tween.Time -= tween.Duration;
                return;
            }

            if (tween.Loop == -1)
            {
                tween.Time -= tween.Duration;
                tween.Reversed = 0;
            }
            else if (tween.Loop <= 0)
            {
                Commands.AddComponent<TweenComplete>(entity.IndexInQuery, entity.Entity);
            }
            else
            {
                tween.Loop--;
                tween.Time -= tween.Duration;
                tween.Reversed = 0;
            }
        }
    }

    /// <summary>Broken tweens the job met since the last update.</summary>
    private sealed class BrokenCount
    {
        public int Value;
    }
}
