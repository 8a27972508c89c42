/*
 * Tests when recorded entity commands take effect and in what order. Commands from the
 * end-of-simulation system play back at the end of a frame, those in PostUpdateCommands right
 * after the system that made them, and a buffer owned by a test when Playback is called. Parallel
 * commands are ordered by sort key, main-thread ones by recording order. The small systems at the
 * end supply the writers and an observer that notes what is visible when it runs.
 */
using Engine.Entities.Collections;
using Engine.Entities.CommandBuffers;
using Engine.Entities.Core;
using Engine.Entities.Jobs;
using Engine.Entities.Queries;
using Engine.Entities.Systems;

namespace Engine.Tests.Entities;

public sealed class CommandBufferTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own world,
    /// which Dispose tears down.
    /// </summary>
    private readonly WorldFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void DeferredChangesAreSeenNextFrameAndDirectOnesAtOnce()
    {
        var em = fixture.Manager;
        var target = em.CreateEntity(ComponentType.ReadWrite<Health>());
        // These systems are marked DisableAutoCreation, so the test has to create them itself.
        // Their targets must be set before the first step, because the updates read them.
        var recorder = fixture.World.GetOrCreateSystem<RecordingSystem>();
        var observer = fixture.World.GetOrCreateSystem<ObservingSystem>();
        recorder.Target = target;
        observer.Target = target;

        fixture.Step();

        // Frame 1: the deferred tag was recorded before the observer ran but is not visible to it yet; the direct
        // change was visible to the observer in the same frame.
        Assert.Equal([(false, true)], observer.Seen);
        Assert.True(em.HasComponent<TagA>(target));

        fixture.Step();
        // By the second frame the end-of-simulation buffer has been played back, so the observer
        // now sees both tags.
        Assert.Equal((true, true), observer.Seen[1]);
    }

    [Fact]
    public void PlaybackFollowsSortKeysWhateverTheRecordingOrderAndThread()
    {
        var em = fixture.Manager;
        var target = em.CreateEntity();
        em.AddBuffer<Item>(target);
        var entities = new Entity[2000];
        em.CreateEntity(em.CreateArchetype(ComponentType.ReadWrite<Health>()), entities);
        for (int i = 0; i < entities.Length; i++)
        {
            // The value identifies the entity, so the items appended later reveal the order of
            // playback.
            em.SetComponent(entities[i], new Health { Value = i });
        }

        var query = em.CreateEntityQuery(ComponentType.ReadWrite<Health>());
        for (int round = 0; round < 20; round++)
        {
            using var ecb = new EntityCommandBuffer(Allocator.TempJob);
            var job = new AppendInReverseKeyOrder { Writer = ecb.AsParallelWriter(), Target = target, Count = entities.Length };
            // Batches of 16 over 2000 entities let several threads record at once, so the order of
            // recording can differ from round to round.
            JobEntity<Health>.ScheduleParallel(job, query, default, batchSize: 16).Complete();
            // Drops the items of the previous round after the job is done and before playback, so
            // the count below covers this round alone.
            em.GetBuffer<Item>(target).Clear();
            ecb.Playback(em);

            var items = em.GetBuffer<Item>(target).AsSpan().ToArray();
            Assert.Equal(entities.Length, items.Length);

            // Sort key = entities.Length - 1 - index, so playback runs the entities in reverse query order.
            using var order = query.ToEntityArray(Allocator.Temp);
            for (int k = 0; k < items.Length; k++)
            {
                Assert.Equal(em.GetComponent<Health>(order[entities.Length - 1 - k]).Value, items[k].Value);
            }
        }
    }

    [Fact]
    public void CommandsMadeOnTheMainThreadPlayBackInRecordingOrderAndCanUseCreatedEntities()
    {
        var em = fixture.Manager;
        var template = em.CreateEntity(ComponentType.ReadWrite<Health>());
        em.SetComponent(template, new Health { Value = 5 });
        em.AddBuffer<Item>(template).Add(new Item { Value = 1 });

        using var ecb = new EntityCommandBuffer(Allocator.Temp);
        // This entity is used only in later commands of the same buffer. After playback the test
        // finds the real one with a query.
        var created = ecb.CreateEntity();
        ecb.AddComponent(created, new Marker { Value = 1 });
        // Follows the add on purpose: the value ends as 2 only if the two commands play back in
        // the order they were recorded.
        ecb.SetComponent(created, new Marker { Value = 2 });
        var copy = ecb.Instantiate(template);
        // The copy starts with the template's item 1 and ends with [1, 2], while the template must
        // still hold [1].
        ecb.AppendToBuffer(copy, new Item { Value = 2 });
        ecb.AddComponent<TagA>(copy);
        ecb.RemoveComponent<Health>(copy);
        Assert.False(ecb.IsEmpty);
        ecb.Playback(em);
        Assert.True(ecb.IsEmpty);

        var marked = em.CreateEntityQuery(ComponentType.ReadOnly<Marker>());
        using var markedEntities = marked.ToEntityArray(Allocator.Temp);
        // Single also proves that playback created just one entity with a Marker.
        Assert.Equal(2, em.GetComponent<Marker>(markedEntities.ToArray().Single()).Value);
        var tagged = em.CreateEntityQuery(ComponentType.ReadOnly<TagA>());
        using var copies = tagged.ToEntityArray(Allocator.Temp);
        var made = copies.ToArray().Single();
        Assert.False(em.HasComponent<Health>(made));
        Assert.Equal([1, 2], em.GetBuffer<Item>(made).AsSpan().ToArray().Select(i => i.Value));
        Assert.Equal([1], em.GetBuffer<Item>(template).AsSpan().ToArray().Select(i => i.Value));
    }

    [Fact]
    public void APlayedBackSystemBufferCannotBeWrittenAgain()
    {
        var system = fixture.World.GetExistingSystem<EndSimulationEntityCommandBufferSystem>()!;
        // The system owns this buffer and plays it back during the step, so the test does not
        // dispose it.
        var ecb = system.CreateCommandBuffer();
        ecb.CreateEntity();
        fixture.Step();
        Assert.Equal(1, fixture.Manager.EntityCount);
        Assert.Throws<InvalidOperationException>(() => ecb.CreateEntity());
        Assert.False(ecb.IsCreated);
    }

    [Fact]
    public void PostUpdateCommandsTakeEffectRightAfterTheSystemInTheSameFrame()
    {
        var em = fixture.Manager;
        var target = em.CreateEntity(ComponentType.ReadWrite<Health>());
        var system = fixture.World.GetOrCreateSystem<PostUpdateDestroyer>();
        var observer = fixture.World.GetOrCreateSystem<ObservingSystem>();
        observer.Target = target;
        fixture.Step();
        Assert.False(em.Exists(target));
        // The destroyer ran first and its commands were already played back, so no entity with
        // Health was left and the observer's update was skipped.
        Assert.Empty(observer.Seen);
        Assert.Equal(1, system.Updates);
    }

    private struct AppendInReverseKeyOrder : IJobEntity<Health>
    {
        public EntityCommandBuffer.ParallelWriter Writer;
        public Entity Target;
        public int Count;

        /// <summary>
        /// With 2000 entities, index 0 gets key 1999 and index 1999 gets key 0, so playback in key
        /// order reverses the query order.
        /// </summary>
        public readonly void Execute(in EntityContext entity, ref Health health) =>
            Writer.AppendToBuffer(Count - 1 - entity.IndexInQuery, Target, new Item { Value = health.Value });
    }
}

/// <summary>
/// Shares a collection with other tests that depend on process-wide state, so they do not run in
/// parallel with this log capture.
/// </summary>
[Collection(ProcessWideEntityState.Name)]
public sealed class CommandBufferFailureTests
{
    [Fact]
    public void CommandsOnEntitiesThatAreGoneAreLoggedAndSkipped()
    {
        using var log = new LogCapture();
        using var fixture = new WorldFixture();
        var em = fixture.Manager;
        var gone = em.CreateEntity();
        var alive = em.CreateEntity();
        using var ecb = new EntityCommandBuffer(Allocator.Temp);
        // Recorded while the entity still exists. It is destroyed directly before playback, so
        // both commands then meet a dead handle.
        ecb.AddComponent<TagA>(gone);
        ecb.DestroyEntity(gone);
        // This entity was created without Health, so there is nothing to set and the command is
        // skipped. The TagB command after it must still run.
        ecb.SetComponent(alive, new Health { Value = 1 });
        ecb.AddComponent<TagB>(alive);
        em.DestroyEntity(gone);

        ecb.Playback(em);

        Assert.True(em.HasComponent<TagB>(alive));
        Assert.Contains(log.Lines, l => l.Message.Contains("AddComponent skipped") && l.Message.Contains(gone.ToString()));
        Assert.Contains(log.Lines, l => l.Message.Contains("SetComponent skipped"));
        // Destroying an entity that is already gone is skipped without a log line, unlike the add
        // and the set.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("DestroyEntity"));
    }
}

/// <summary>
/// Makes one deferred and one direct change in the same update. TagB is both the direct change and
/// the sign that the work is done, so later frames record nothing.
/// </summary>
[DisableAutoCreation]
internal sealed class RecordingSystem : SystemBase
{
    private EndSimulationEntityCommandBufferSystem end = null!;

    public Entity Target { get; set; }

    protected override void OnCreate() => end = World.GetOrCreateSystem<EndSimulationEntityCommandBufferSystem>();

    protected override void OnUpdate()
    {
        if (!EntityManager.HasComponent<TagB>(Target))
        {
            end.CreateCommandBuffer().AddComponent<TagA>(Target);
            EntityManager.AddComponent<TagB>(Target);
        }
    }
}

/// <summary>
/// Must run after both writers, or its notes would describe the state before their changes. Each
/// test that uses it creates just one of the two.
/// </summary>
[DisableAutoCreation]
[UpdateAfter(typeof(RecordingSystem))]
[UpdateAfter(typeof(PostUpdateDestroyer))]
internal sealed class ObservingSystem : SystemBase
{
    public Entity Target { get; set; }

    public List<(bool Deferred, bool Direct)> Seen { get; } = [];

    /// <summary>
    /// The result is not kept, but the registered query decides whether the system runs: without
    /// any entity that has Health, OnUpdate is not called.
    /// </summary>
    protected override void OnCreate() => GetEntityQuery(ComponentType.ReadOnly<Health>());

    protected override void OnUpdate() =>
        Seen.Add((EntityManager.HasComponent<TagA>(Target), EntityManager.HasComponent<TagB>(Target)));
}

[DisableAutoCreation]
internal sealed class PostUpdateDestroyer : SystemBase
{
    private EntityQuery query = null!;

    public int Updates { get; private set; }

    protected override void OnCreate() => query = GetEntityQuery(ComponentType.ReadOnly<Health>());

    protected override void OnUpdate()
    {
        Updates++;
        // Works on a snapshot of the matching entities.
        using var entities = query.ToEntityArray(Allocator.Temp);
        foreach (var e in entities)
        {
            // Only recorded here. The entity goes away after this update ends and before the next
            // system runs.
            PostUpdateCommands.DestroyEntity(e);
        }
    }
}
