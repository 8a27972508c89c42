using Engine.Entities.Core;
using Engine.Entities.Integration;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;
using Engine.Runtime;

namespace Quillfrost.Simulation;

/// <summary>
/// Writes the tweened values of scene-object tweens back to their objects, after the values were applied: for
/// entities tagged <see cref="TweenSceneObject"/> the translation becomes the object's world position and then the
/// rotation its world rotation; for entities tagged <see cref="TweenSceneObjectLocal"/> they become its local
/// position and local rotation; a scale tween of either kind sets the object's local scale. Paused and finished
/// tweens whose entities still exist are written too, so a finished tween kept with
/// <see cref="TweenNoAutoRemove"/> holds its object at its final values. A value equal to the object's is not
/// written again, so an object at rest is not marked as moved for the physics step, and objects destroyed since
/// are skipped.
/// <para>
/// Scene objects are main-thread only, so the write-back runs as per-entity jobs on the main thread, after the jobs
/// that wrote the values. Local write-back needs the engine's own transform behind the link; an entity linked to any
/// other transform access gets no local write-back.
/// </para>
/// </summary>
[UpdateInGroup(typeof(TweenSystems))]
[UpdateAfter(typeof(TweenValuesSystems))]
public sealed class TweenTransformSystem : SystemBase
{
    private EntityQuery worldPositions = null!;
    private EntityQuery worldRotations = null!;
    private EntityQuery localPositions = null!;
    private EntityQuery localRotations = null!;
    private EntityQuery worldScales = null!;
    private EntityQuery localScales = null!;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        worldPositions = Linked<TweenSceneObject, Translation>();
        worldRotations = Linked<TweenSceneObject, Rotation>();
        localPositions = Linked<TweenSceneObjectLocal, Translation>();
        localRotations = Linked<TweenSceneObjectLocal, Rotation>();
        worldScales = LinkedScales<TweenSceneObject>();
        localScales = LinkedScales<TweenSceneObjectLocal>();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        JobEntity<Translation>.Run(default(WorldPosition), worldPositions);
        JobEntity<Rotation>.Run(default(WorldRotation), worldRotations);
        JobEntity<Translation>.Run(default(LocalPosition), localPositions);
        JobEntity<Rotation>.Run(default(LocalRotation), localRotations);
        JobEntity<NonUniformScale>.Run(default(Scale), worldScales);
        JobEntity<NonUniformScale>.Run(default(Scale), localScales);
    }

    private EntityQuery Linked<TSpace, TValue>()
        where TSpace : unmanaged
        where TValue : unmanaged => GetEntityQuery(
        ComponentType.ReadOnly<TweenBase>(), ComponentType.ReadOnly<TSpace>(), ComponentType.ReadOnly<TValue>(),
        ComponentType.ReadOnly<TransformLink>());

    private EntityQuery LinkedScales<TSpace>()
        where TSpace : unmanaged => GetEntityQuery(
        ComponentType.ReadOnly<TweenBase>(), ComponentType.ReadOnly<TSpace>(), ComponentType.ReadOnly<TweenScale>(),
        ComponentType.ReadOnly<NonUniformScale>(), ComponentType.ReadOnly<TransformLink>());

    private static ITransformAccess? Alive(in EntityContext entity) =>
        entity.LinkedTransform is { IsAlive: true } transform ? transform : null;

    private static Transform? AliveSceneTransform(in EntityContext entity) =>
        (Alive(entity) as SceneTransformAccess)?.Transform;

    private struct WorldPosition : IJobEntity<Translation>
    {
        public readonly void Execute(in EntityContext entity, ref Translation translation)
        {
            if (Alive(entity) is { } transform && transform.Position != translation.Value)
            {
                transform.Position = translation.Value;
            }
        }
    }

    private struct WorldRotation : IJobEntity<Rotation>
    {
        public readonly void Execute(in EntityContext entity, ref Rotation rotation)
        {
            if (Alive(entity) is { } transform && transform.Rotation != rotation.Value)
            {
                transform.Rotation = rotation.Value;
            }
        }
    }

    private struct LocalPosition : IJobEntity<Translation>
    {
        public readonly void Execute(in EntityContext entity, ref Translation translation)
        {
            if (AliveSceneTransform(entity) is { } transform && transform.LocalPosition != translation.Value)
            {
                transform.LocalPosition = translation.Value;
            }
        }
    }

    private struct LocalRotation : IJobEntity<Rotation>
    {
        public readonly void Execute(in EntityContext entity, ref Rotation rotation)
        {
            if (AliveSceneTransform(entity) is { } transform && transform.LocalRotation != rotation.Value)
            {
                transform.LocalRotation = rotation.Value;
            }
        }
    }

    private struct Scale : IJobEntity<NonUniformScale>
    {
        public readonly void Execute(in EntityContext entity, ref NonUniformScale scale)
        {
            if (Alive(entity) is { } transform && transform.LocalScale != scale.Value)
            {
                transform.LocalScale = scale.Value;
            }
        }
    }
}
