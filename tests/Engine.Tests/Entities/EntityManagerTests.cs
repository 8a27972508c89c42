/*
 * Tests the entity manager's promises about handles, component values, buffers and links. A handle
 * is an index plus a version, so a reused index never revives an old handle. Adding or removing a
 * component moves the entity to another archetype, and its other values must survive the move. New
 * entities start zeroed even where a row held data before, and instantiated copies own their
 * buffers but not the link to a transform.
 */
using System.Numerics;
using Engine.Entities.Core;
using Engine.Entities.Systems;
using Engine.Entities.Transforms;

namespace Engine.Tests.Entities;

public sealed class EntityManagerTests : IDisposable
{
    /// <summary>
    /// Each test runs on its own instance and so starts with a fresh world, which lets tests
    /// compare EntityCount with exact numbers.
    /// </summary>
    private readonly WorldFixture fixture = new();

    private EntityManager Em => fixture.Manager;

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void DestroyedEntityIndexIsReusedWithANewVersionThatNeverAliasesTheOld()
    {
        var first = Em.CreateEntity(ComponentType.ReadWrite<Health>());
        Em.SetComponent(first, new Health { Value = 7 });
        Assert.True(Em.DestroyEntity(first));

        var second = Em.CreateEntity(ComponentType.ReadWrite<Health>());

        // The index is the same, so only the version tells the two handles apart.
        Assert.Equal(first.Index, second.Index);
        Assert.NotEqual(first.Version, second.Version);
        Assert.False(Em.Exists(first));
        Assert.True(Em.Exists(second));
        // A stale handle gets two kinds of answer: Exists, HasComponent and DestroyEntity return
        // false, while reading or writing a component throws.
        Assert.False(Em.HasComponent<Health>(first));
        Assert.Throws<ArgumentException>(() => Em.GetComponent<Health>(first));
        Assert.Throws<ArgumentException>(() => Em.SetComponent(first, new Health { Value = 1 }));
        Assert.False(Em.DestroyEntity(first));
        Assert.True(Em.Exists(second));
        // The new entity still has the zero it was created with, so neither the old value 7 nor
        // the rejected write of 1 reached it.
        Assert.Equal(0, Em.GetComponent<Health>(second).Value);
    }

    /// <summary>
    /// Creation does not clear a row itself: rows past a chunk's count are kept zero, from a block cleared when a chunk
    /// is taken (new, pooled, or left by a disposed world) and rows cleared when they are vacated. Every way a row can
    /// have held values before must still hand a new entity zeroed components.
    /// </summary>
    [Theory]
    [InlineData("the last row destroyed")]
    [InlineData("a middle row destroyed, the last moved into it")]
    [InlineData("the entity moved to another archetype")]
    [InlineData("every entity destroyed by query, the chunk pooled")]
    [InlineData("the chunk block of a disposed world")]
    public void ANewEntityGetsZeroedComponentsWhereverItsRowHeldValuesBefore(string before)
    {
        var archetype = Em.CreateArchetype(ComponentType.ReadWrite<Health>(), ComponentType.ReadWrite<Position>());
        // The rest of the test works through this variable, because the disposed-world case first
        // fills another world and later switches back.
        var manager = Em;
        // Created in every case. The last case disposes it early and the using does so again at
        // the end, so World.Dispose has to accept a second call.
        using var other = new World("earlier");
        if (before == "the chunk block of a disposed world")
        {
            // The disposed world's blocks serve the next chunks taken in this process.
            manager = other.EntityManager;
            archetype = manager.CreateArchetype(ComponentType.ReadWrite<Health>(), ComponentType.ReadWrite<Position>());
        }

        var filled = new Entity[3];
        manager.CreateEntity(archetype, filled);
        foreach (var e in filled)
        {
            // Values other than zero, so a row that was not cleared shows up in the final checks.
            manager.SetComponent(e, new Health { Value = 9 });
            manager.SetComponent(e, new Position { Value = new Vector3(1, 2, 3) });
        }

        switch (before)
        {
            case "the last row destroyed":
                manager.DestroyEntity(filled[2]);
                break;
            case "a middle row destroyed, the last moved into it":
                // Entity 2 moves into the gap, so the row to be cleared is the last one and not
                // the one that was destroyed.
                manager.DestroyEntity(filled[1]);
                break;
            case "the entity moved to another archetype":
                // The tag changes the archetype, so the entity leaves its row here without being
                // destroyed.
                manager.AddComponent<TagA>(filled[2]);
                break;
            case "every entity destroyed by query, the chunk pooled":
                manager.DestroyEntity(manager.CreateEntityQuery(ComponentType.ReadOnly<Health>()));
                break;
            default:
                // Archetypes belong to their world, so after the switch back a new one is made
                // from the same components.
                other.Dispose();
                manager = Em;
                archetype = Em.CreateArchetype(ComponentType.ReadWrite<Health>(), ComponentType.ReadWrite<Position>());
                break;
        }

        // Covers both ways of creating, one entity and a batch. The first creation can take the
        // row that was just vacated.
        var one = manager.CreateEntity(archetype);
        var batch = new Entity[2];
        manager.CreateEntity(archetype, batch);
        foreach (var e in batch.Prepend(one))
        {
            Assert.Equal(0, manager.GetComponent<Health>(e).Value);
            Assert.Equal(Vector3.Zero, manager.GetComponent<Position>(e).Value);
        }
    }

    [Fact]
    public void NullEntityNeverExists()
    {
        Em.CreateEntity();
        Assert.False(Em.Exists(Entity.Null));
        // Indices below zero or far past the entities in use must give false and not read outside
        // the table.
        Assert.False(Em.Exists(new Entity(-1, 1)));
        Assert.False(Em.Exists(new Entity(1_000_000, 1)));
    }

    [Fact]
    public void ComponentValuesSurviveEveryArchetypeMove()
    {
        var entities = new Entity[600];
        for (int i = 0; i < entities.Length; i++)
        {
            // Starts empty and gains two components, so each entity already passes through several
            // archetypes. The values are derived from i, so a mix-up between rows is visible.
            entities[i] = Em.CreateEntity();
            Em.AddComponent(entities[i], new Health { Value = i });
            Em.AddComponent(entities[i], new Position { Value = new Vector3(i, -i, 0.5f) });
        }

        // Moving every other entity to other archetypes shuffles rows in the chunks they leave.
        for (int i = 0; i < entities.Length; i += 2)
        {
            // Even entities change archetype three more times. Odd ones stay, but their rows may
            // be moved to fill the gaps, which is why both halves are checked below.
            Em.AddComponent<TagA>(entities[i]);
            Em.RemoveComponent<Health>(entities[i]);
            Em.AddComponent(entities[i], new Marker { Value = i * 10 });
        }

        for (int i = 0; i < entities.Length; i++)
        {
            Assert.Equal(new Vector3(i, -i, 0.5f), Em.GetComponent<Position>(entities[i]).Value);
            if (i % 2 == 0)
            {
                Assert.True(Em.HasComponent<TagA>(entities[i]));
                Assert.False(Em.HasComponent<Health>(entities[i]));
                Assert.Equal(i * 10, Em.GetComponent<Marker>(entities[i]).Value);
            }
            else
            {
                Assert.Equal(i, Em.GetComponent<Health>(entities[i]).Value);
                Assert.False(Em.HasComponent<TagA>(entities[i]));
            }
        }
    }

    [Fact]
    public void AddOfAPresentComponentSetsTheValueAndRemoveOfAnAbsentOneDoesNothing()
    {
        var e = Em.CreateEntity(ComponentType.ReadWrite<Health>());
        // The result says whether the component was added. Health is already there, so this
        // returns false, while the overload with a value still overwrites it.
        Assert.False(Em.AddComponent<Health>(e));
        Em.AddComponent(e, new Health { Value = 3 });
        Assert.Equal(3, Em.GetComponent<Health>(e).Value);
        Assert.False(Em.RemoveComponent<TagB>(e));
        Assert.True(Em.AddComponent<TagB>(e));
        Assert.True(Em.RemoveComponent<TagB>(e));
        // Health kept its 3 while TagB was added and removed, which moved the entity to another
        // archetype and back.
        Assert.Equal(3, Em.GetComponent<Health>(e).Value);
    }

    [Fact]
    public void ATypeIdStoredAsDataFindsAndRemovesTheComponentLater()
    {
        var e = Em.CreateEntity();
        int tagId = TypeManager.GetTypeIndex<TagA>();
        Em.AddComponent(e, tagId);
        // A type index is a plain int, so it can be kept in a component and turned back into a
        // type later.
        Em.AddComponent(e, new Marker { Value = tagId });

        int stored = Em.GetComponent<Marker>(e).Value;
        Assert.Equal(typeof(TagA), TypeManager.GetType(stored));
        Assert.Equal(ComponentKind.Tag, TypeManager.GetKind(stored));
        Assert.Equal(tagId, TypeManager.GetTypeIndex(typeof(TagA)));
        Assert.True(Em.HasComponent(e, stored));
        Assert.True(Em.RemoveComponent(e, ComponentType.FromTypeIndex(stored)));
        Assert.False(Em.HasComponent<TagA>(e));
        // Index 0 stands for no component type and is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => ComponentType.FromTypeIndex(0));
    }

    [Fact]
    public void BatchCreationMakesZeroedDistinctEntities()
    {
        var archetype = Em.CreateArchetype(
            ComponentType.ReadWrite<Position>(), ComponentType.ReadWrite<Velocity>(), ComponentType.ReadWrite<Health>());
        // Leaves behind a freed index and a row that held 99, so the batch below meets both reuse
        // cases.
        var stale = Em.CreateEntity(archetype);
        Em.SetComponent(stale, new Health { Value = 99 });
        Em.DestroyEntity(stale);

        var entities = new Entity[5000];
        Em.CreateEntity(archetype, entities);

        Assert.Equal(5000, entities.Distinct().Count());
        Assert.Equal(5000, Em.EntityCount);
        Assert.All(entities, e => Assert.Equal(0, Em.GetComponent<Health>(e).Value));
        // One of the 5000 must have taken over the freed index, with a new version.
        Assert.Contains(entities, e => e.Index == stale.Index && e.Version != stale.Version);
    }

    [Fact]
    public void BuffersGrowAreCopiedByInstantiateAndReleasedWithTheEntity()
    {
        var e = Em.CreateEntity(ComponentType.ReadWrite<Health>());
        var buffer = Em.AddBuffer<Item>(e);
        for (int i = 0; i < 100; i++)
        {
            buffer.Add(new Item { Value = i });
        }

        buffer.RemoveAt(0);
        buffer.Insert(0, new Item { Value = -1 });
        // From 0..99, removing the first leaves 1..99, and the insert gives -1, 1, 2..99. Removing
        // index 1 with swap-back then puts the last item, 99, in its place: -1, 99, 2..98, which
        // is 99 items.
        buffer.RemoveAtSwapBack(1);

        var copy = Em.Instantiate(e);
        var copied = Em.GetBuffer<Item>(copy);
        // Added to the copy alone. The lengths 100 and 99 below show that the two buffers do not
        // share storage.
        copied.Add(new Item { Value = 1000 });

        // Fetched again after Instantiate, instead of going on with the handle from before it.
        var original = Em.GetBuffer<Item>(e);
        Assert.Equal(99, original.Length);
        Assert.Equal(100, copied.Length);
        Assert.Equal(-1, original[0].Value);
        Assert.Equal(99, original[1].Value);
        Assert.Equal(original.AsSpan().ToArray().Select(x => x.Value), copied.AsSpan()[..99].ToArray().Select(x => x.Value));
        Assert.Throws<IndexOutOfRangeException>(() => Em.GetBuffer<Item>(e)[99]);

        Em.RemoveComponent<Item>(e);
        Assert.False(Em.HasBuffer<Item>(e));
        Assert.Throws<ArgumentException>(() => Em.GetBuffer<Item>(e));
        Em.DestroyEntity(copy);
        // On a destroyed entity the Try form returns false, whereas GetBuffer throws when the
        // buffer is missing.
        Assert.False(Em.TryGetBuffer<Item>(copy, out _));
    }

    [Fact]
    public void DestroyingByQueryRemovesOnlyMatchingEntities()
    {
        var keep = Em.CreateEntity(ComponentType.ReadWrite<Health>());
        var doomed = new Entity[1000];
        // These share Health with the entity to keep, so only TagA separates the two groups.
        Em.CreateEntity(Em.CreateArchetype(ComponentType.ReadWrite<Health>(), ComponentType.ReadWrite<TagA>()), doomed);
        // The added buffer moves this entity to another archetype, so the query has to cover more
        // than one and destroy an entity that owns buffer data.
        Em.AddBuffer<Item>(doomed[0]).Add(new Item { Value = 1 });

        Em.DestroyEntity(Em.CreateEntityQuery(ComponentType.ReadOnly<TagA>()));

        Assert.True(Em.Exists(keep));
        Assert.All(doomed, e => Assert.False(Em.Exists(e)));
        Assert.Equal(1, Em.EntityCount);
    }

    [Fact]
    public void LinkedEntitiesReachTheirTransformAndReleaseTheLink()
    {
        var transform = new FakeTransform { Position = new Vector3(1, 2, 3) };
        var e = Em.CreateLinkedEntity(transform);
        Assert.True(Em.HasComponent<TransformLink>(e));
        Assert.Same(transform, Em.GetLinkedTransform(e));

        var copy = Em.Instantiate(e);
        // Instantiate leaves the link out, so two entities never end up driving the same transform
        // through a copy.
        Assert.False(Em.HasComponent<TransformLink>(copy));
        Assert.Null(Em.GetLinkedTransform(copy));
        // The link component cannot be added on its own, because it would have no transform behind
        // it.
        Assert.Throws<ArgumentException>(() => Em.AddComponent<TransformLink>(copy));

        Em.DestroyEntity(e);
        var other = new FakeTransform();
        var next = Em.CreateLinkedEntity(other);
        // The first link was released with its entity, so the next linked entity must reach its
        // own transform and not the earlier one.
        Assert.Same(other, Em.GetLinkedTransform(next));
    }
}
