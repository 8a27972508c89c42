using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;

namespace Quillfrost.Simulation;

/// <summary>
/// Brings the local-to-world matrix of scene-object tweens up to date with their translation: the translation
/// column (elements 12 to 14) takes the translation, the other twelve values stay. For scene-object tween entities
/// that carry a matrix, after the values were applied. One parallel job per frame.
/// </summary>
[UpdateInGroup(typeof(TweenSystems))]
[UpdateAfter(typeof(TweenValuesSystems))]
public sealed class TweenLocalToWorld : SystemBase
{
    private EntityQuery matrices = null!;

    /// <inheritdoc />
    protected override void OnCreate() => matrices = GetEntityQuery(
        ComponentType.ReadOnly<TweenBase>(),
        ComponentType.ReadOnly<TweenSceneObject>(),
        ComponentType.ReadOnly<Translation>(),
        ComponentType.ReadWrite<LocalToWorld>());

    /// <inheritdoc />
    protected override void OnUpdate() =>
        Dependency = JobEntity<Translation, LocalToWorld>.ScheduleParallel(default(ColumnJob), matrices, Dependency);

    private struct ColumnJob : IJobEntity<Translation, LocalToWorld>
    {
        public readonly void Execute(in EntityContext entity, ref Translation translation, ref LocalToWorld matrix) =>
            matrix.Position = translation.Value;
    }
}
