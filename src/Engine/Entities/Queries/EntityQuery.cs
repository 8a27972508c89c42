using System.Runtime.CompilerServices;
using Engine.Entities.Collections;
using Engine.Entities.Core;

namespace Engine.Entities.Queries;

/// <summary>
/// A selection of entities by component types: every entity that has all of the query's included types and none
/// of its excluded ones. The query order is archetype by archetype (in the order the archetypes were first used),
/// chunk by chunk, row by row; it is stable until the next structural change, so an entity's index in the query
/// can key command-buffer playback. Main thread; the matching archetypes are found incrementally as new ones appear.
/// </summary>
public sealed unsafe class EntityQuery
{
    private readonly List<Archetype> matching = [];
    private readonly int[] all;
    private readonly int[] none;
    private readonly int[] reads;
    private readonly int[] writes;
    private int scanned;

    internal EntityQuery(EntityManager manager, ReadOnlySpan<ComponentType> types)
    {
        Manager = manager;
        Description = types.ToArray();
        var allList = new List<int>();
        var noneList = new List<int>();
        var readList = new List<int>();
        var writeList = new List<int>();
        foreach (var type in types)
        {
            _ = TypeManager.GetInfo(type.TypeIndex);
            switch (type.Access)
            {
                case AccessMode.Exclude:
                    noneList.Add(type.TypeIndex);
                    break;
                case AccessMode.ReadOnly:
                    allList.Add(type.TypeIndex);
                    readList.Add(type.TypeIndex);
                    break;
                default:
                    allList.Add(type.TypeIndex);
                    writeList.Add(type.TypeIndex);
                    break;
            }
        }

        all = [.. allList.Distinct()];
        none = [.. noneList.Distinct()];
        writes = [.. writeList.Distinct()];
        reads = [.. readList.Distinct().Except(writes)];
        if (all.Intersect(none).Any())
        {
            throw new ArgumentException("A query cannot both require and exclude the same type.", nameof(types));
        }
    }

    /// <summary>The entity manager whose entities this query selects.</summary>
    public EntityManager Manager { get; }

    /// <summary>The number of matching entities.</summary>
    public int CalculateEntityCount()
    {
        int count = 0;
        foreach (var archetype in MatchingArchetypes)
        {
            count += archetype.EntityCount;
        }

        return count;
    }

    /// <summary>True when no entity matches.</summary>
    public bool IsEmpty
    {
        get
        {
            foreach (var archetype in MatchingArchetypes)
            {
                if (archetype.EntityCount > 0)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>True when <paramref name="entity"/> exists and matches.</summary>
    public bool Matches(Entity entity) =>
        Manager.Exists(entity) && MatchesArchetype(Manager.ChunkOf(entity.Index).Archetype);

    /// <summary>The matching entities in query order, in a new native array the caller disposes.</summary>
    public NativeArray<Entity> ToEntityArray(Allocator allocator)
    {
        var result = new NativeArray<Entity>(CalculateEntityCount(), allocator, NativeArrayOptions.UninitializedMemory);
        var target = result.AsSpan();
        int at = 0;
        foreach (var archetype in MatchingArchetypes)
        {
            foreach (var chunk in archetype.Chunks)
            {
                new ReadOnlySpan<Entity>(chunk.Entities, chunk.Count).CopyTo(target[at..]);
                at += chunk.Count;
            }
        }

        return result;
    }

    /// <summary>
    /// Copies of component <typeparamref name="T"/> of the matching entities in query order, in a new native array
    /// the caller disposes. Waits for the jobs that write the type.
    /// </summary>
    public NativeArray<T> ToComponentDataArray<T>(Allocator allocator)
        where T : unmanaged
    {
        int typeIndex = TypeManager.GetTypeIndex<T>();
        RequireData(typeIndex);
        Manager.Dependencies.CompleteWriter(typeIndex);
        var result = new NativeArray<T>(CalculateEntityCount(), allocator, NativeArrayOptions.UninitializedMemory);
        var target = result.AsSpan();
        int at = 0;
        foreach (var archetype in MatchingArchetypes)
        {
            int slot = archetype.IndexOf(typeIndex);
            foreach (var chunk in archetype.Chunks)
            {
                new ReadOnlySpan<T>(chunk.Column(slot), chunk.Count).CopyTo(target[at..]);
                at += chunk.Count;
            }
        }

        return result;
    }

    /// <summary>
    /// Writes <paramref name="values"/> back into component <typeparamref name="T"/> of the matching entities, in
    /// query order; the length must equal the entity count. Waits for the jobs that use the type.
    /// </summary>
    public void CopyFromComponentDataArray<T>(NativeArray<T> values)
        where T : unmanaged
    {
        int typeIndex = TypeManager.GetTypeIndex<T>();
        RequireData(typeIndex);
        if (values.Length != CalculateEntityCount())
        {
            throw new ArgumentException("The array length differs from the query's entity count.", nameof(values));
        }

        Manager.Dependencies.CompleteReadersAndWriter(typeIndex);
        var source = values.AsReadOnlySpan();
        int at = 0;
        foreach (var archetype in MatchingArchetypes)
        {
            int slot = archetype.IndexOf(typeIndex);
            foreach (var chunk in archetype.Chunks)
            {
                source.Slice(at, chunk.Count).CopyTo(new Span<T>(chunk.Column(slot), chunk.Count));
                at += chunk.Count;
            }
        }
    }

    /// <summary>
    /// The matching chunks in query order, for main-thread iteration. Waits for every job that uses the query's
    /// types; no structural change may happen while iterating.
    /// </summary>
    public ChunkEnumerable Chunks
    {
        get
        {
            CompleteDependency();
            return new ChunkEnumerable(MatchingArchetypes);
        }
    }

    /// <summary>Waits for the jobs that write what this query reads and that use what it writes.</summary>
    public void CompleteDependency()
    {
        foreach (int t in reads)
        {
            Manager.Dependencies.CompleteWriter(t);
        }

        foreach (int t in writes)
        {
            Manager.Dependencies.CompleteReadersAndWriter(t);
        }
    }

    internal ComponentType[] Description { get; }

    internal ReadOnlySpan<int> ReadTypes => reads;

    internal ReadOnlySpan<int> WriteTypes => writes;

    internal ReadOnlySpan<int> RequiredTypes => all;

    internal List<Archetype> MatchingArchetypes
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (scanned != Manager.Archetypes.Count)
            {
                Scan();
            }

            return matching;
        }
    }

    internal bool Requires(int typeIndex) => Array.IndexOf(all, typeIndex) >= 0;

    private void Scan()
    {
        var archetypes = Manager.Archetypes;
        for (; scanned < archetypes.Count; scanned++)
        {
            if (MatchesArchetype(archetypes[scanned]))
            {
                matching.Add(archetypes[scanned]);
            }
        }
    }

    private bool MatchesArchetype(Archetype archetype)
    {
        foreach (int t in all)
        {
            if (!archetype.Has(t))
            {
                return false;
            }
        }

        foreach (int t in none)
        {
            if (archetype.Has(t))
            {
                return false;
            }
        }

        return true;
    }

    private void RequireData(int typeIndex)
    {
        if (!Requires(typeIndex) || TypeManager.GetKind(typeIndex) != ComponentKind.Data)
        {
            throw new ArgumentException(
                $"{TypeManager.GetType(typeIndex).Name} is not a data component the query requires.");
        }
    }
}
