/*
 * Composes each matrix from whichever of scale, rotation and translation the entity's chunk holds.
 * Three queries made in OnCreate divide the entities, and OnUpdate schedules the same job over
 * each, then hands the combined handle back through Dependency. ComposeJob looks at each chunk to
 * learn which parts are present, so one job type serves all three queries.
 */
using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;

namespace Engine.Entities.Transforms;

/// <summary>
/// Rebuilds <see cref="LocalToWorld"/> from <see cref="Translation"/>, <see cref="Rotation"/> and
/// <see cref="NonUniformScale"/> (each optional) for every entity that has the matrix and at least one of them,
/// in parallel over chunks. Runs in the <see cref="TransformSystemGroup"/>.
/// </summary>
[UpdateInGroup(typeof(TransformSystemGroup))]
public sealed class LocalToWorldSystem : SystemBase
{
    /// <summary>
    /// The exclusions keep the three queries disjoint: an entity with both translation and rotation
    /// matches only the first. Overlap would let two jobs write the same matrix.
    /// </summary>
    private EntityQuery withTranslation = null!;
    private EntityQuery withRotationOnly = null!;
    private EntityQuery withScaleOnly = null!;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        withTranslation = GetEntityQuery(ComponentType.ReadWrite<LocalToWorld>(), ComponentType.ReadOnly<Translation>());
        withRotationOnly = GetEntityQuery(
            ComponentType.ReadWrite<LocalToWorld>(), ComponentType.ReadOnly<Rotation>(), ComponentType.Exclude<Translation>());
        withScaleOnly = GetEntityQuery(
            ComponentType.ReadWrite<LocalToWorld>(), ComponentType.ReadOnly<NonUniformScale>(),
            ComponentType.Exclude<Translation>(), ComponentType.Exclude<Rotation>());
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var job = new ComposeJob();
        // All three jobs start from the same input handle, not from one another, so they may run
        // at the same time.
        var a = job.ScheduleParallel(withTranslation, Dependency);
        var b = job.ScheduleParallel(withRotationOnly, Dependency);
        var c = job.ScheduleParallel(withScaleOnly, Dependency);
        Dependency = JobHandle.CombineDependencies(a, b, c);
    }

    private struct ComposeJob : IJobChunk
    {
        public readonly void Execute(in ArchetypeChunk chunk, int firstEntityIndexInQuery)
        {
            var matrices = chunk.GetComponents<LocalToWorld>();
            // A missing component leaves an empty span, which the loop tests before indexing.
            var translations = chunk.Has<Translation>() ? chunk.GetComponents<Translation>() : default;
            var rotations = chunk.Has<Rotation>() ? chunk.GetComponents<Rotation>() : default;
            var scales = chunk.Has<NonUniformScale>() ? chunk.GetComponents<NonUniformScale>() : default;
            for (int i = 0; i < matrices.Length; i++)
            {
                var m = scales.IsEmpty ? Matrix4x4.Identity : Matrix4x4.CreateScale(scales[i].Value);
                if (!rotations.IsEmpty)
                {
                    // Scale comes first because vectors multiply from the left. With scale (2, 1,
                    // 1), a quarter turn about Z and translation (5, 0, 0), point (1, 0, 0)
                    // becomes (2, 0, 0), (0, 2, 0), then (5, 2, 0).
                    m *= Matrix4x4.CreateFromQuaternion(rotations[i].Value);
                }

                if (!translations.IsEmpty)
                {
                    m.M41 = translations[i].Value.X;
                    m.M42 = translations[i].Value.Y;
                    m.M43 = translations[i].Value.Z;
                }

                matrices[i].Value = m;
            }
        }
    }
}
