/*
 * Checks how poses travel between scene transforms and entities, and how the transform group
 * builds LocalToWorld. In a frame, CopyIn reads each live transform into Translation, Nudge adds
 * one unit of Y, and CopyOut in the late group writes the result back. The three systems opt out
 * of automatic creation, so they run only in a world where a test has created them.
 */
using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Mathematics;
using Engine.Entities.Queries;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;

namespace Engine.Tests.Entities;

public sealed class TransformLinkTests : IDisposable
{
    private readonly WorldFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void PosesCopyInBeforeTheSimulationAndOutInTheLateGroup()
    {
        var em = fixture.Manager;
        var moving = new FakeTransform { Position = new Vector3(1, 0, 0) };
        var gone = new FakeTransform { Position = new Vector3(5, 5, 5) };
        var a = em.CreateLinkedEntity(moving);
        var b = em.CreateLinkedEntity(gone);
        foreach (var e in new[] { a, b })
        {
            em.AddComponent<Translation>(e);
        }

        fixture.World.GetOrCreateSystem<CopyIn>();
        fixture.World.GetOrCreateSystem<Nudge>();
        fixture.World.GetOrCreateSystem<CopyOut>();

        // The transform dies after its entity was linked, so the entity still exists and reaches
        // the jobs, which must check IsAlive themselves.
        gone.IsAlive = false;
        fixture.Step();

        // The live pose goes (1,0,0), plus Y, to (1,1,0). The dead one is skipped on the way in
        // and out: its Translation starts at zero and is still nudged to (0,1,0), while the
        // transform keeps (5,5,5).
        Assert.Equal(new Vector3(1, 1, 0), moving.Position);
        Assert.Equal(new Vector3(5, 5, 5), gone.Position);
        Assert.Equal(new Vector3(0, 1, 0), em.GetComponent<Translation>(b).Value);

        // Moving the transform between frames shows that the copy in overwrites the old
        // Translation. Y ends at 1, where adding to the previous frame's value would give 2.
        moving.Position = new Vector3(10, 0, 0);
        fixture.Step();
        Assert.Equal(new Vector3(10, 1, 0), moving.Position);
    }

    [Fact]
    public void TheTransformGroupComposesLocalToWorldWithTheTranslationInTheFourthColumn()
    {
        var em = fixture.Manager;
        var e = em.CreateEntity(ComponentType.ReadWrite<Translation>(), ComponentType.ReadWrite<Rotation>(), ComponentType.ReadWrite<LocalToWorld>());
        em.SetComponent(e, new Translation { Value = new Vector3(1, 2, 3) });
        em.SetComponent(e, new Rotation { Value = VectorMath.RotateY(MathF.PI / 2) });
        fixture.Step();

        var matrix = em.GetComponent<LocalToWorld>(e);
        Assert.Equal(new Vector3(1, 2, 3), matrix.Position);
        // A quarter turn about Y carries +Z to +X. The comparison has a tolerance because the sine
        // and cosine of a float PI/2 are not exact.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), matrix.Forward) < 1e-5f);
        var floats = new float[16];
        // Writes the matrix out in memory order, so elements 12 to 15 are its last four floats:
        // the translation followed by 1. This pins the layout itself, which the Position property
        // would not reveal.
        System.Runtime.InteropServices.MemoryMarshal.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(floats.AsSpan()), in matrix.Value);
        Assert.Equal([1f, 2f, 3f, 1f], floats[12..]);
    }
}

[DisableAutoCreation]
internal sealed class CopyIn : SystemBase
{
    private EntityQuery query = null!;

    protected override void OnCreate() =>
        query = GetEntityQuery(ComponentType.ReadOnly<TransformLink>(), ComponentType.ReadWrite<Translation>());

    protected override void OnUpdate() => JobEntity<Translation>.Run(new Job(), query);

    private struct Job : IJobEntity<Translation>
    {
        public readonly void Execute(in EntityContext entity, ref Translation translation)
        {
            if (entity.LinkedTransform is { IsAlive: true } transform)
            {
                translation.Value = transform.Position;
            }
        }
    }
}

[DisableAutoCreation]
[UpdateAfter(typeof(CopyIn))]
internal sealed class Nudge : SystemBase
{
    private EntityQuery query = null!;

    protected override void OnCreate() => query = GetEntityQuery(ComponentType.ReadWrite<Translation>());

    /// <summary>
    /// Chains the job on the incoming Dependency and stores the new handle there, so that work
    /// depending on this system can wait for the parallel writes.
    /// </summary>
    protected override void OnUpdate() =>
        Dependency = JobEntity<Translation>.ScheduleParallel(new Job(), query, Dependency);

    private struct Job : IJobEntity<Translation>
    {
        public readonly void Execute(in EntityContext entity, ref Translation translation) => translation.Value += Vector3.UnitY;
    }
}

[DisableAutoCreation]
[UpdateInGroup(typeof(LateSimulationSystemGroup))]
internal sealed class CopyOut : SystemBase
{
    private EntityQuery query = null!;

    protected override void OnCreate() =>
        query = GetEntityQuery(ComponentType.ReadOnly<TransformLink>(), ComponentType.ReadOnly<Translation>());

    protected override void OnUpdate() => JobEntity<Translation>.Run(new Job(), query);

    private struct Job : IJobEntity<Translation>
    {
        public readonly void Execute(in EntityContext entity, ref Translation translation)
        {
            if (entity.LinkedTransform is { IsAlive: true } transform)
            {
                transform.Position = translation.Value;
            }
        }
    }
}
