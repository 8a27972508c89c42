using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Mathematics;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;

namespace Quillfrost.Simulation;

/// <summary>
/// Spins flying projectiles: with t = the tween's <see cref="TweenBase.Time"/>, rotation = RX(XRate·t) · RY(YRate·t)
/// · <see cref="TransformRotation.From"/>, each factor only when its rate is not 0, so both turns are about world
/// axes and nothing accumulates from frame to frame (the result depends on t alone, whatever the frame times). With
/// both rates 0 the rotation is left as it is. Paused and finished projectiles are not spun. A scene-object
/// projectile gets the rotation through the tween library's write-back. One parallel job per frame.
/// </summary>
[UpdateInGroup(typeof(TweenValuesSystems))]
public sealed class TransformRotationSystem : SystemBase
{
    private EntityQuery spinning = null!;

    /// <inheritdoc />
    protected override void OnCreate() => spinning = GetEntityQuery(
        ComponentType.ReadOnly<TweenBase>(),
        ComponentType.ReadOnly<TransformRotation>(),
        ComponentType.ReadOnly<TweenEntity>(),
        ComponentType.ReadWrite<Rotation>(),
        ComponentType.Exclude<TweenPaused>(),
        ComponentType.Exclude<TweenComplete>());

    /// <inheritdoc />
    protected override void OnUpdate() =>
        Dependency = JobEntity<TweenBase, TransformRotation, Rotation>.ScheduleParallel(default(SpinJob), spinning, Dependency);

    private struct SpinJob : IJobEntity<TweenBase, TransformRotation, Rotation>
    {
        public readonly void Execute(in EntityContext entity, ref TweenBase tween, ref TransformRotation spin, ref Rotation rotation)
        {
            if (spin.YRotatePerSecond == 0f && spin.XRotatePerSecond == 0f)
            {
                return;
            }

            var r = spin.From;
            if (spin.YRotatePerSecond != 0f)
            {
                r = VectorMath.RotateY(spin.YRotatePerSecond * tween.Time) * r;
            }

            if (spin.XRotatePerSecond != 0f)
            {
                r = VectorMath.RotateX(spin.XRotatePerSecond * tween.Time) * r;
            }

            rotation.Value = r;
        }
    }
}
