using Engine.Runtime;

namespace Quillfrost.Levelgen;

/// <summary>
/// One cell of a map: the modules still possible there, their support counts, and, once collapsed, the module
/// chosen. A slot is open (no <see cref="Module"/>), collapsed, or forgotten (collapsed long ago: its set and counts
/// are dropped and it never changes again). Its identity is the object; its hash is its position's. Used by the
/// thread that holds the map (<see cref="SceneObject"/> by the main thread only).
/// </summary>
public sealed class Slot
{
    private readonly Slot?[] neighbours = new Slot?[6];

    /// <summary>A slot where every module is possible, with the map's initial support counts.</summary>
    public Slot(Vector3Int position, AbstractMap map)
    {
        ArgumentNullException.ThrowIfNull(map);
        Position = position;
        this.map = map;
        Modules = map.NewSet(full: true);
        ModuleHealth = map.CopyInititalModuleHealth();
    }

    /// <summary>A slot that starts as a copy of <paramref name="prototype"/>: its module set (with its entropy) and its counts.</summary>
    public Slot(Vector3Int position, AbstractMap map, Slot prototype)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(prototype);
        Position = position;
        this.map = map;
        Modules = new ModuleSet(prototype.Modules!);
        var counts = prototype.ModuleHealth!;
        ModuleHealth = new short[counts.Length][];
        for (var d = 0; d < counts.Length; d++)
        {
            ModuleHealth[d] = (short[])counts[d].Clone();
        }
    }

    /// <summary>Grid coordinates of the cell.</summary>
    public Vector3Int Position { get; }

    /// <summary>Modules still possible here; none once the slot is forgotten.</summary>
    public ModuleSet? Modules { get; private set; }

    /// <summary>
    /// Support counts: [d][i] is how many modules still possible in the neighbour in direction d allow module i
    /// here. A module stays possible only while all six of its counts are above zero. None once forgotten.
    /// </summary>
    public short[][]? ModuleHealth { get; private set; }

    /// <summary>The map that owns the slot.</summary>
    public readonly AbstractMap map;

    /// <summary>The chosen module; none while the slot is open.</summary>
    public Module? Module { get; internal set; }

    /// <summary>The object built for the slot; main thread only.</summary>
    public SceneObject? SceneObject { get; set; }

    /// <summary>A module is chosen.</summary>
    public bool Collapsed => Module is not null;

    /// <summary>The set and counts were dropped: the slot keeps its module for good.</summary>
    public bool Forgotten => Modules is null;

    /// <summary>The slot in direction <paramref name="direction"/>, made by the map when missing and allowed; none outside it.</summary>
    public Slot? GetNeighbor(int direction)
    {
        // Slots are never deleted, so a neighbour once found stays; one not found may be made later.
        if (neighbours[direction] is { } known)
        {
            return known;
        }

        var found = map.GetSlot(Position + Orientations.Direction[direction]);
        neighbours[direction] = found;
        return found;
    }

    /// <summary>Chooses a module at random by the prototypes' probabilities and collapses to it.</summary>
    public void CollapseRandom()
    {
        var modules = Modules;
        if (modules is null || modules.Empty)
        {
            throw new CollapseFailedException(this);
        }

        if (Collapsed)
        {
            throw new InvalidOperationException("Slot is already collapsed.");
        }

        var total = 0f;
        foreach (var module in modules)
        {
            total += module.Probability;
        }

        var target = (float)(AbstractMap.Random.NextDouble() * total);
        var sum = 0f;
        Module? first = null;
        foreach (var module in modules)
        {
            first ??= module;
            sum += module.Probability;
            if (sum >= target)
            {
                Collapse(module);
                return;
            }
        }

        // Rounding left the running sum short of the target.
        Collapse(first!);
    }

    /// <summary>
    /// Collapses to <paramref name="module"/>: a new history step, the module chosen, every other module removed
    /// with propagation; then the map hears of it. A slot collapsed already only warns.
    /// </summary>
    public void Collapse(Module module)
    {
        ArgumentNullException.ThrowIfNull(module);
        if (Collapsed)
        {
            Engine.Logging.Log.Warning("Trying to collapse already collapsed slot.");
            return;
        }

        map.History.Push(map.NewHistoryItem(this));
        Module = module;
        var others = map.RentSet(Modules!);
        try
        {
            others.Remove(module);
            RemoveModules(others, recursive: true);
        }
        finally
        {
            map.ReturnSet(others);
        }

        map.NotifySlotCollapsed(this);
    }

    /// <summary>
    /// Removes <paramref name="modulesToRemove"/> (narrowed to the modules still here; the set is changed) and
    /// lowers the neighbours' support counts; a module whose support from this side runs out is queued for removal
    /// there. Fails with <see cref="CollapseFailedException"/> when no module is left. With
    /// <paramref name="recursive"/> the map's removal queue is worked off after.
    /// </summary>
    public void RemoveModules(ModuleSet modulesToRemove, bool recursive = true)
    {
        ArgumentNullException.ThrowIfNull(modulesToRemove);
        var modules = Modules!;
        modulesToRemove.Intersect(modules);
        if (map.History.Any())
        {
            map.RecordRemoval(map.History.Peek(), Position, modulesToRemove);
        }

        var plan = map.Plan;
        var lastMask = unchecked((ulong)modulesToRemove.lastItemUsageMask);
        var words = modulesToRemove.Words;

        // A full set's spare bits past the table's end stand for no module.
        Span<long> removed = stackalloc long[words.Length];
        var removedCount = 0;
        for (var w = 0; w < words.Length; w++)
        {
            removed[w] = w == words.Length - 1 ? unchecked((long)((ulong)words[w] & lastMask)) : words[w];
            removedCount += ModuleSet.countBits(removed[w]);
        }

        for (var d = 0; d < 6; d++)
        {
            var neighbour = GetNeighbor(d);
            if (neighbour is null || neighbour.Forgotten || removedCount == 0)
            {
                continue;
            }

            var opposite = Orientations.Opposite(d);
            var counts = neighbour.ModuleHealth![opposite];
            var held = neighbour.Modules!;
            ModuleSet? queued = null;
            if (plan.PreferBulk(removedCount, d))
            {
                plan.LowerInBulk(removed, d, counts, held, map.RemovalQueue, neighbour.Position);
                continue;
            }

            for (var w = 0; w < removed.Length; w++)
            {
                var bits = unchecked((ulong)removed[w]);
                while (bits != 0UL)
                {
                    var r = (w * ModuleSet.bitsPerItem) + System.Numerics.BitOperations.TrailingZeroCount(bits);
                    bits &= bits - 1UL;
                    var allowed = plan.Neighbours(r, d);
                    for (var k = 0; k < allowed.Length; k++)
                    {
                        var m = allowed[k];
                        if (counts[m] == 1 && held.Contains(m))
                        {
                            queued ??= map.RemovalQueue[neighbour.Position];
                            queued.Add(m);
                        }

                        counts[m]--;
                    }
                }
            }
        }

        modules.Remove(modulesToRemove);
        if (modules.Empty)
        {
            throw new CollapseFailedException(this);
        }

        if (recursive)
        {
            map.FinishRemovalQueue();
        }
    }

    /// <summary>
    /// Gives back the modules of <paramref name="modulesToAdd"/> that are not here (an undo): the neighbours' counts
    /// rise for each; a collapsed slot that regains modules is opened again. Neighbours regain their own modules
    /// from their own entries of the same history step.
    /// </summary>
    public void AddModules(ModuleSet modulesToAdd)
    {
        ArgumentNullException.ThrowIfNull(modulesToAdd);
        var modules = Modules!;
        foreach (var module in modulesToAdd)
        {
            if (modules.Contains(module.Index) || module == Module)
            {
                continue;
            }

            for (var d = 0; d < 6; d++)
            {
                var neighbour = GetNeighbor(d);
                if (neighbour is null || neighbour.Forgotten)
                {
                    continue;
                }

                var counts = neighbour.ModuleHealth![Orientations.Opposite(d)];
                var allowed = map.Plan.Neighbours(module.Index, d);
                for (var k = 0; k < allowed.Length; k++)
                {
                    counts[allowed[k]]++;
                }
            }

            modules.Add(module.Index);
        }

        if (Module is not null && !modules.Empty)
        {
            Module = null;
            map.NotifySlotCollapseUndone(this);
        }
    }

    /// <summary>Removes, with propagation, every module whose face in the direction does not have the connector.</summary>
    public void EnforceConnector(int direction, int connector) => RemoveWhere(m => !m.Fits(direction, connector));

    /// <summary>Removes, with propagation, every module whose face in the direction has the connector.</summary>
    public void ExcludeConnector(int direction, int connector) => RemoveWhere(m => m.Fits(direction, connector));

    /// <summary>Removes, with propagation, every module whose turned face in the direction is not walkable.</summary>
    public void EnforceWalkway(int direction) => RemoveWhere(m => !m.GetFace(direction).Walkable);

    /// <summary>
    /// A diagnostic of a collapse to <paramref name="module"/>: fails when a collapsed neighbour's module does not
    /// allow it, or when it is not possible here. The collapse does not call it.
    /// </summary>
    public void checkConsistency(Module module)
    {
        ArgumentNullException.ThrowIfNull(module);
        for (var d = 0; d < 6; d++)
        {
            if (GetNeighbor(d) is { Collapsed: true } neighbour && !neighbour.Module!.PossibleNeighbors[Orientations.Opposite(d)].Contains(module))
            {
                throw new InvalidOperationException("Illegal collapse, not in neighbour list. (Incompatible connectors)");
            }
        }

        if (Modules is not { } modules || !modules.Contains(module))
        {
            throw new InvalidOperationException("Illegal collapse!");
        }
    }

    /// <summary>Drops the set and the counts for good; the slot keeps its module.</summary>
    public void Forget()
    {
        Modules = null;
        ModuleHealth = null;
    }

    public override int GetHashCode() => Position.GetHashCode();

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override string ToString() => "Slot " + Position + (Module is { } m ? " " + m.Name : string.Empty);

    private void RemoveWhere(Func<Module, bool> remove)
    {
        var modules = Modules!;
        var doomed = map.RentSet(null);
        try
        {
            foreach (var module in modules)
            {
                if (remove(module))
                {
                    doomed.Add(module.Index);
                }
            }

            RemoveModules(doomed, recursive: true);
        }
        finally
        {
            map.ReturnSet(doomed);
        }
    }
}
