using System.Collections;
using System.Numerics;

namespace Quillfrost.Levelgen;

/// <summary>
/// A set of modules of the module table in use (<see cref="ModuleData.Current"/> when the set is made): one bit per
/// module in 64-bit words, module i at bit (i mod 64) of word (i div 64), so copying, intersecting and testing cost
/// one pass over the words. The spare bits of the last word past the table's end are ignored by every operation
/// (a full set is made with them set). The entropy of the set is computed when asked and kept until a bit really
/// changes. A set is used by one thread at a time.
/// </summary>
public sealed class ModuleSet : ICollection<Module>
{
    /// <summary>Modules per word.</summary>
    public const int bitsPerItem = 64;

    private readonly Module[] modules;
    private readonly long[] data;
    private float entropy;
    private bool entropyOutdated = true;

    /// <summary>An empty set, or with <paramref name="initializeFull"/> a set of every module (every word all ones).</summary>
    public ModuleSet(bool initializeFull = false)
        : this(ModuleData.Current ?? [], initializeFull)
    {
    }

    /// <summary>A set of the modules of the sequence.</summary>
    public ModuleSet(IEnumerable<Module> source)
        : this(false)
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (var module in source)
        {
            Add(module);
        }
    }

    /// <summary>A copy of another set, which also takes its entropy (computed in the source first when outdated).</summary>
    public ModuleSet(ModuleSet source)
    {
        ArgumentNullException.ThrowIfNull(source);
        modules = source.modules;
        data = (long[])source.data.Clone();
        entropy = source.Entropy;
        entropyOutdated = false;
    }

    /// <summary>A set over a given table, empty or full.</summary>
    internal ModuleSet(Module[] table, bool initializeFull)
    {
        modules = table;
        data = new long[WordsFor(table.Length)];
        if (initializeFull)
        {
            Array.Fill(data, -1L);
        }
    }

    /// <summary>Number of modules in the set.</summary>
    public int Count
    {
        get
        {
            if (data.Length == 0)
            {
                return 0;
            }

            var count = 0;
            for (var i = 0; i < data.Length - 1; i++)
            {
                count += countBits(data[i]);
            }

            return count + countBits(data[^1] & lastItemUsageMask);
        }
    }

    public bool IsReadOnly => false;

    /// <summary>Whether every module of the table is in the set.</summary>
    public bool Full
    {
        get
        {
            if (data.Length == 0)
            {
                return true;
            }

            for (var i = 0; i < data.Length - 1; i++)
            {
                if (data[i] != -1L)
                {
                    return false;
                }
            }

            var mask = lastItemUsageMask;
            return (data[^1] & mask) == mask;
        }
    }

    /// <summary>Whether no module of the table is in the set.</summary>
    public bool Empty
    {
        get
        {
            if (data.Length == 0)
            {
                return true;
            }

            for (var i = 0; i < data.Length - 1; i++)
            {
                if (data[i] != 0L)
                {
                    return false;
                }
            }

            return (data[^1] & lastItemUsageMask) == 0L;
        }
    }

    /// <summary>
    /// The entropy of the set's modules: ln S − L / S, with S the sum of their probabilities and L the sum of their
    /// p · ln p; 0 for one module, higher for more and more evenly weighted ones. Kept until a bit changes.
    /// </summary>
    public float Entropy
    {
        get
        {
            if (entropyOutdated)
            {
                entropy = calculateEntropy();
                entropyOutdated = false;
            }

            return entropy;
        }
    }

    /// <summary>The bits of the last word that stand for modules: the low (N mod 64) bits, or all 64 when N is a multiple of 64.</summary>
    public long lastItemUsageMask
    {
        get
        {
            var used = modules.Length % bitsPerItem;
            return used == 0 ? -1L : (1L << used) - 1L;
        }
    }

    /// <summary>Words in the set.</summary>
    public int WordCount => data.Length;

    /// <summary>The table the set is over.</summary>
    internal Module[] Table => modules;

    /// <summary>The words themselves, for the propagation loop; write through the set's operations only.</summary>
    internal long[] Words => data;

    /// <summary>Words a set over a table of <paramref name="moduleCount"/> modules has.</summary>
    public static int WordsFor(int moduleCount) => (moduleCount + bitsPerItem - 1) / bitsPerItem;

    /// <summary>A new set, empty, with each module of the sequence added.</summary>
    public static ModuleSet FromEnumerable(IEnumerable<Module> source) => new(source);

    /// <summary>Set bits of a word.</summary>
    public static int countBits(long word) => BitOperations.PopCount(unchecked((ulong)word));

    public void Add(Module item)
    {
        ArgumentNullException.ThrowIfNull(item);
        Add(item.Index);
    }

    /// <summary>Adds the module of the index; the entropy is outdated only when the bit changes.</summary>
    public void Add(int index)
    {
        ref var word = ref data[index / bitsPerItem];
        var bit = 1L << (index % bitsPerItem);
        if ((word & bit) == 0L)
        {
            word |= bit;
            entropyOutdated = true;
        }
    }

    public bool Remove(Module item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return Remove(item.Index);
    }

    /// <summary>Removes the module of the index; answers whether it was in the set.</summary>
    public bool Remove(int index)
    {
        ref var word = ref data[index / bitsPerItem];
        var bit = 1L << (index % bitsPerItem);
        if ((word & bit) == 0L)
        {
            return false;
        }

        word &= ~bit;
        entropyOutdated = true;
        return true;
    }

    public bool Contains(Module item) => item is not null && Contains(item.Index);

    /// <summary>Whether the module of the index is in the set.</summary>
    public bool Contains(int index) =>
        (uint)index < (uint)modules.Length && (data[index / bitsPerItem] & (1L << (index % bitsPerItem))) != 0L;

    /// <summary>Adds every module of the other set (word by word OR).</summary>
    public void Add(ModuleSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        var other = set.data;
        var changed = false;
        for (var i = 0; i < data.Length; i++)
        {
            var next = data[i] | other[i];
            changed |= next != data[i];
            data[i] = next;
        }

        entropyOutdated |= changed;
    }

    /// <summary>Removes every module of the other set (word by word AND-NOT).</summary>
    public void Remove(ModuleSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        var other = set.data;
        var changed = false;
        for (var i = 0; i < data.Length; i++)
        {
            var next = data[i] & ~other[i];
            changed |= next != data[i];
            data[i] = next;
        }

        entropyOutdated |= changed;
    }

    /// <summary>Keeps only the modules the other set holds too (word by word AND).</summary>
    public void Intersect(ModuleSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        var other = set.data;
        var changed = false;
        for (var i = 0; i < data.Length; i++)
        {
            var next = data[i] & other[i];
            changed |= next != data[i];
            data[i] = next;
        }

        entropyOutdated |= changed;
    }

    /// <summary>Makes this set hold exactly the other's modules, taking its entropy as the copy constructor does.</summary>
    public void CopyFrom(ModuleSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        Array.Copy(set.data, data, data.Length);
        entropy = set.Entropy;
        entropyOutdated = false;
    }

    public void Clear()
    {
        Array.Clear(data);
        entropyOutdated = true;
    }

    public void CopyTo(Module[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        foreach (var module in this)
        {
            array[arrayIndex++] = module;
        }
    }

    /// <summary>The modules in ascending index (a word of zeros is skipped whole); allocation-free with foreach.</summary>
    public Enumerator GetEnumerator() => new(this);

    IEnumerator<Module> IEnumerable<Module>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " modules";

    private float calculateEntropy()
    {
        var sum = 0f;
        var logSum = 0f;
        for (var w = 0; w < data.Length; w++)
        {
            var word = unchecked((ulong)data[w]);
            if (w == data.Length - 1)
            {
                word &= unchecked((ulong)lastItemUsageMask);
            }

            while (word != 0UL)
            {
                var module = modules[(w * bitsPerItem) + BitOperations.TrailingZeroCount(word)];
                sum += module.Probability;
                logSum += module.PLogP;
                word &= word - 1UL;
            }
        }

        return MathF.Log(sum) - (logSum / sum);
    }

    /// <summary>Walks a set's modules in ascending index.</summary>
    public struct Enumerator : IEnumerator<Module>
    {
        private readonly ModuleSet set;
        private int word;
        private ulong bits;

        internal Enumerator(ModuleSet set)
        {
            this.set = set;
            word = -1;
            bits = 0UL;
            Current = null!;
        }

        public Module Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            var data = set.data;
            while (bits == 0UL)
            {
                if (++word >= data.Length)
                {
                    return false;
                }

                bits = unchecked((ulong)data[word]);
                if (word == data.Length - 1)
                {
                    bits &= unchecked((ulong)set.lastItemUsageMask);
                }
            }

            Current = set.modules[(word * bitsPerItem) + BitOperations.TrailingZeroCount(bits)];
            bits &= bits - 1UL;
            return true;
        }

        public void Reset()
        {
            word = -1;
            bits = 0UL;
        }

        public readonly void Dispose()
        {
        }
    }
}
