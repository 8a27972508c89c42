using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;

namespace Quillfrost.Simulation;

/// <summary>
/// Pose copy in, first of the frame's simulation: every entity linked to a scene object and carrying
/// <see cref="ManualWorldPosition"/> gets the object's world position and rotation, so every system of
/// <see cref="QFTSystem"/> and <see cref="TweenSystems"/> sees this frame's poses. An entity whose object was
/// destroyed keeps its last pose. Main thread, after any job still using the pose.
/// </summary>
[UpdateBefore(typeof(TweenSystems))]
[UpdateBefore(typeof(QFTSystem))]
public sealed class CopyPositionFromObjectSystem : SystemBase
{
    private EntityQuery linked = null!;

    /// <inheritdoc />
    protected override void OnCreate() =>
        linked = GetEntityQuery(ComponentType.ReadOnly<TransformLink>(), ComponentType.ReadWrite<ManualWorldPosition>());

    /// <inheritdoc />
    protected override void OnUpdate() => JobEntity<ManualWorldPosition>.Run(default(CopyIn), linked);

    private struct CopyIn : IJobEntity<ManualWorldPosition>
    {
        public readonly void Execute(in EntityContext entity, ref ManualWorldPosition pose)
        {
            if (entity.LinkedTransform is { IsAlive: true } transform)
            {
                pose.Position = transform.Position;
                pose.Rotation = transform.Rotation;
            }
        }
    }
}
