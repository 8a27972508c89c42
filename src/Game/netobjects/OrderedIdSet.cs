namespace Quillfrost.NetObjects;

/// <summary>
/// A set of prop ids that walks in the order the ids were added (a removal keeps the order of the rest). Copying it
/// into a list (<see cref="CopyTo"/>) gives a walk that may change the set meanwhile. Main thread only.
/// </summary>
public sealed class OrderedIdSet
{
    private readonly Dictionary<uint, int> indexById = [];
    private readonly List<uint> ordered = [];

    public int Count => ordered.Count;

    public bool Contains(uint id) => indexById.ContainsKey(id);

    /// <summary>Adds the id at the end; false when it is in the set already.</summary>
    public bool Add(uint id)
    {
        if (!indexById.TryAdd(id, ordered.Count))
        {
            return false;
        }

        ordered.Add(id);
        return true;
    }

    /// <summary>Removes the id; false when it is not in the set.</summary>
    public bool Remove(uint id)
    {
        if (!indexById.Remove(id, out int index))
        {
            return false;
        }

        ordered.RemoveAt(index);
        for (int i = index; i < ordered.Count; i++)
        {
            indexById[ordered[i]] = i;
        }

        return true;
    }

    public void Clear()
    {
        indexById.Clear();
        ordered.Clear();
    }

    /// <summary>Empties the list, then adds the ids in set order.</summary>
    public void CopyTo(List<uint> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(ordered);
    }

    public List<uint>.Enumerator GetEnumerator() => ordered.GetEnumerator();
}
