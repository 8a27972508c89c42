using System.Diagnostics.CodeAnalysis;

namespace Quillfrost.NetObjects;

public sealed partial class NetObjManager
{
    /// <summary>
    /// The registered props keyed by prop id, in insertion order. A second prop under a registered id is refused.
    /// Every per-frame walk copies the props into a list of its own first (<see cref="CopyTo"/>), so handlers may add
    /// and remove props during the walk. Main thread only.
    /// </summary>
    public sealed class PropShellCollection
    {
        private readonly Dictionary<uint, int> indexById = [];
        private readonly List<PropShell> ordered = [];
        private readonly List<uint> keys = [];

        public int Count => ordered.Count;

        /// <summary>
        /// The prop of that id; setting one replaces the prop registered under the id in place, or appends it.
        /// </summary>
        public PropShell this[uint propId]
        {
            get => ordered[indexById[propId]];
            set
            {
                ArgumentNullException.ThrowIfNull(value);
                if (indexById.TryGetValue(propId, out int index))
                {
                    ordered[index] = value;
                }
                else
                {
                    indexById.Add(propId, ordered.Count);
                    ordered.Add(value);
                    keys.Add(propId);
                }
            }
        }

        /// <summary>Appends the prop under the id; false, changing nothing, when the id is registered already.</summary>
        public bool Add(uint propId, PropShell prop)
        {
            ArgumentNullException.ThrowIfNull(prop);
            if (!indexById.TryAdd(propId, ordered.Count))
            {
                return false;
            }

            ordered.Add(prop);
            keys.Add(propId);
            return true;
        }

        public bool ContainsKey(uint propId) => indexById.ContainsKey(propId);

        public bool TryGetValue(uint propId, [MaybeNullWhen(false)] out PropShell prop)
        {
            if (indexById.TryGetValue(propId, out int index))
            {
                prop = ordered[index];
                return true;
            }

            prop = null;
            return false;
        }

        /// <summary>Removes the prop of that id, keeping the others in order; false when the id is not registered.</summary>
        public bool Remove(uint propId)
        {
            if (!indexById.Remove(propId, out int index))
            {
                return false;
            }

            ordered.RemoveAt(index);
            keys.RemoveAt(index);
            for (int i = index; i < keys.Count; i++)
            {
                indexById[keys[i]] = i;
            }

            return true;
        }

        public void Clear()
        {
            indexById.Clear();
            ordered.Clear();
            keys.Clear();
        }

        /// <summary>A new array of the props in collection order.</summary>
        public PropShell[] ToArray() => [.. ordered];

        /// <summary>Empties the list, then adds the props in collection order; the walks' snapshot without allocating.</summary>
        public void CopyTo(List<PropShell> into)
        {
            ArgumentNullException.ThrowIfNull(into);
            into.Clear();
            into.AddRange(ordered);
        }

        public List<PropShell>.Enumerator GetEnumerator() => ordered.GetEnumerator();
    }
}
