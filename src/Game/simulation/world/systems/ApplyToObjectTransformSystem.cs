using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;

namespace Quillfrost.Simulation;

/// <summary>
/// Pose copy out, in the platform's late-simulation group: every linked entity tagged
/// <see cref="ApplyToObjectTransform"/> writes its <see cref="ManualWorldPosition"/> to its scene object's world
/// position and rotation. A pose equal to the object's is not written again, so an object whose pose no system
/// changed stays exactly where it was copied from and is not marked as moved for the physics step. Objects
/// destroyed since are skipped. Main thread, after every job of the frame that wrote the pose.
/// </summary>
[UpdateInGroup(typeof(LateSimulationSystemGroup))]
public sealed class ApplyToObjectTransformSystem : SystemBase
{
    private EntityQuery tagged = null!;

    /// <inheritdoc />
    protected override void OnCreate() => tagged = GetEntityQuery(
        ComponentType.ReadOnly<ApplyToObjectTransform>(),
        ComponentType.ReadOnly<ManualWorldPosition>(),
        ComponentType.ReadOnly<TransformLink>());

    /// <inheritdoc />
    protected override void OnUpdate() => JobEntity<ManualWorldPosition>.Run(default(CopyOut), tagged);

    private struct CopyOut : IJobEntity<ManualWorldPosition>
    {
        public readonly void Execute(in EntityContext entity, ref ManualWorldPosition pose)
        {
            if (entity.LinkedTransform is not { IsAlive: true } transform)
            {
                return;
            }

            if (transform.Position != pose.Position)
            {
                transform.Position = pose.Position;
            }

            if (transform.Rotation != pose.Rotation)
            {
                transform.Rotation = pose.Rotation;
            }
        }
    }
}
