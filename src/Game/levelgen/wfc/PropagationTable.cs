using System.Numerics;

namespace Quillfrost.Levelgen;

/// <summary>
/// The neighbour sets of a module table laid out for the propagation loop: per module and direction the indices of
/// the modules allowed there, as plain ints in ascending order, and per direction the transpose (for each module m,
/// the set of modules that allow m there) as words, so that a removal of many modules at once lowers each count by
/// the number of its supporters among them with a few AND-and-count operations instead of one decrement per pair.
/// Built once per map; read-only after. Any thread.
/// </summary>
internal sealed class PropagationTable
{
    private readonly int[][] neighbours;
    private readonly long[][] supporters;
    private readonly float[] meanNeighbours = new float[6];

    public PropagationTable(Module[] modules)
    {
        ArgumentNullException.ThrowIfNull(modules);
        ModuleCount = modules.Length;
        Words = ModuleSet.WordsFor(modules.Length);
        neighbours = new int[modules.Length * 6][];
        supporters = new long[6][];
        for (var d = 0; d < 6; d++)
        {
            supporters[d] = new long[modules.Length * Words];
            var total = 0;
            foreach (var module in modules)
            {
                var allowed = module.PossibleNeighbors[d];
                var indices = new int[allowed.Count];
                var k = 0;
                foreach (var m in allowed)
                {
                    indices[k++] = m.Index;
                    supporters[d][(m.Index * Words) + (module.Index / ModuleSet.bitsPerItem)] |= 1L << (module.Index % ModuleSet.bitsPerItem);
                }

                neighbours[(module.Index * 6) + d] = indices;
                total += indices.Length;
            }

            meanNeighbours[d] = modules.Length > 0 ? total / (float)modules.Length : 0f;
        }
    }

    public int ModuleCount { get; }

    public int Words { get; }

    /// <summary>The modules allowed in direction <paramref name="direction"/> of <paramref name="module"/>, ascending.</summary>
    public int[] Neighbours(int module, int direction) => neighbours[(module * 6) + direction];

    /// <summary>
    /// Whether lowering the counts for <paramref name="removed"/> modules at once over every module's supporters costs
    /// less than one decrement per listed neighbour of each.
    /// </summary>
    public bool PreferBulk(int removed, int direction) =>
        BulkRoad ?? (removed * meanNeighbours[direction] > 3f * ModuleCount * Words);

    /// <summary>Sends every removal down one road (true: in bulk, false: pair by pair), for tests that compare the two.</summary>
    internal static bool? BulkRoad { get; set; }

    /// <summary>
    /// Lowers <paramref name="counts"/> (a neighbour's support counts from the side facing the removal, direction
    /// <paramref name="direction"/> seen from the slot that loses <paramref name="removed"/>) by each module's
    /// supporters among the removed ones; a module whose count falls to 0 and that <paramref name="held"/> still
    /// holds is added to the removal queue's entry for <paramref name="position"/> (made on first need).
    /// </summary>
    public void LowerInBulk(ReadOnlySpan<long> removed, int direction, short[] counts, ModuleSet held,
        QueueDictionary<Vector3Int, ModuleSet> queue, Vector3Int position)
    {
        var rows = supporters[direction];
        var words = Words;
        ModuleSet? queued = null;
        for (var m = 0; m < ModuleCount; m++)
        {
            var row = rows.AsSpan(m * words, words);
            var lost = 0;
            for (var w = 0; w < words; w++)
            {
                lost += BitOperations.PopCount(unchecked((ulong)(removed[w] & row[w])));
            }

            if (lost == 0)
            {
                continue;
            }

            var count = counts[m];
            if (count > 0 && count - lost <= 0 && held.Contains(m))
            {
                queued ??= queue[position];
                queued.Add(m);
            }

            counts[m] = (short)(count - lost);
        }
    }
}
