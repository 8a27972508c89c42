/*
 * Checks that queries pick archetypes by required and excluded components, that data copied out of
 * a query and back stays with its entity across chunks, and that a query's emptiness follows
 * entities as they come and go. Component lookups, which read by entity instead of by query, are
 * tested beside them. Each test fills its own fixture's world and compares the answers with the
 * entities it made.
 */
using System.Numerics;
using Engine.Entities.Collections;
using Engine.Entities.Core;

namespace Engine.Tests.Entities;

public sealed class QueryTests : IDisposable
{
    private readonly WorldFixture fixture = new();

    private EntityManager Em => fixture.Manager;

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void AllAndNoneFiltersSelectExactlyTheMatchingArchetypes()
    {
        var plain = Make(3, ComponentType.ReadWrite<Health>());
        var tagged = Make(4, ComponentType.ReadWrite<Health>(), ComponentType.ReadWrite<TagA>());
        var both = Make(5, ComponentType.ReadWrite<Health>(), ComponentType.ReadWrite<TagA>(), ComponentType.ReadWrite<TagB>());
        Make(6, ComponentType.ReadWrite<TagA>());

        // Takes the 3 plain and 4 tagged entities, 7 in all. The group of 5 falls out through
        // TagB, and the group of 6 because it has no Health.
        var query = Em.CreateEntityQuery(ComponentType.ReadOnly<Health>(), ComponentType.Exclude<TagB>());
        Assert.Equal(plain.Length + tagged.Length, query.CalculateEntityCount());
        using var entities = query.ToEntityArray(Allocator.Temp);
        // Both sides are sorted by index because the query need not return entities in the order
        // of their creation.
        Assert.Equal(plain.Concat(tagged).OrderBy(e => e.Index), entities.ToArray().OrderBy(e => e.Index));
        Assert.All(both, e => Assert.False(query.Matches(e)));

        // An archetype that appears after the query was made is picked up.
        var late = Em.CreateEntity(ComponentType.ReadWrite<Health>(), ComponentType.ReadWrite<Marker>());
        Assert.True(query.Matches(late));
        Assert.Equal(plain.Length + tagged.Length + 1, query.CalculateEntityCount());
        // Requiring and excluding the same component could never match, so it is refused when the
        // query is made.
        Assert.Throws<ArgumentException>(() => Em.CreateEntityQuery(ComponentType.ReadOnly<TagA>(), ComponentType.Exclude<TagA>()));
    }

    [Fact]
    public void ComponentArraysFollowQueryOrderAcrossManyChunks()
    {
        var entities = new Entity[3000];
        Em.CreateEntity(Em.CreateArchetype(ComponentType.ReadWrite<Position>(), ComponentType.ReadWrite<Health>()), entities);
        for (int i = 0; i < entities.Length; i++)
        {
            // Every entity gets a different number, so a value paired with the wrong entity would
            // show.
            Em.SetComponent(entities[i], new Health { Value = i });
        }

        var query = Em.CreateEntityQuery(ComponentType.ReadWrite<Health>());
        using var order = query.ToEntityArray(Allocator.Temp);
        using var values = query.ToComponentDataArray<Health>(Allocator.Temp);
        for (int i = 0; i < order.Length; i++)
        {
            Assert.Equal(Em.GetComponent<Health>(order[i]).Value, values[i].Value);
        }

        for (int i = 0; i < values.Length; i++)
        {
            values[i] = new Health { Value = -values[i].Value };
        }

        // Element i goes back to the i-th entity of the query, which relies on no entity having
        // been added, removed or moved since the array was taken.
        query.CopyFromComponentDataArray(values);
        // A health of 7 has become -7, but 0 stays 0, hence the comparison that includes zero.
        Assert.All(entities, e => Assert.True(Em.GetComponent<Health>(e).Value <= 0));

        int chunks = 0;
        int rows = 0;
        foreach (var chunk in query.Chunks)
        {
            chunks++;
            rows += chunk.Count;
            Assert.Equal(chunk.Count, chunk.GetComponents<Health>().Length);
        }

        // Guards the premise of the test: if all rows fitted in one chunk, order across chunks
        // would not be exercised.
        Assert.True(chunks > 1);
        Assert.Equal(3000, rows);
    }

    [Fact]
    public void EmptyQueriesReportEmpty()
    {
        var query = Em.CreateEntityQuery(ComponentType.ReadOnly<Velocity>());
        Assert.True(query.IsEmpty);
        var e = Em.CreateEntity(ComponentType.ReadWrite<Velocity>());
        Assert.False(query.IsEmpty);
        // The archetype has been used by now but holds no entity, so IsEmpty has to go by entities
        // and not by matching archetypes.
        Em.DestroyEntity(e);
        Assert.True(query.IsEmpty);
        using var none = query.ToEntityArray(Allocator.Temp);
        Assert.Equal(0, none.Length);
    }

    [Fact]
    public void LookupsReadOtherEntitiesAndReadOnlyLookupsRefuseWrites()
    {
        var target = Em.CreateEntity(ComponentType.ReadWrite<Position>());
        Em.SetComponent(target, new Position { Value = Vector3.One });
        var lookup = Em.GetComponentLookup<Position>(isReadOnly: true);
        Assert.True(lookup.HasComponent(target));
        Assert.Equal(Vector3.One, lookup[target].Value);
        Assert.Throws<InvalidOperationException>(() => lookup[target] = default);
        // A null entity gives false here instead of an exception.
        Assert.False(lookup.TryGetComponent(Entity.Null, out _));
    }

    private Entity[] Make(int count, params ComponentType[] types)
    {
        var entities = new Entity[count];
        Em.CreateEntity(Em.CreateArchetype(types), entities);
        return entities;
    }
}
