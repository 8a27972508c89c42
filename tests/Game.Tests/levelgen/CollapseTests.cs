/*
 * Tests how a map collapses its slots to one module each, passes removals on to neighbours, and
 * undoes steps when it runs into a dead end. Most tests make a small TestTable from a neighbour
 * rule, build a map over it, collapse a region, and then inspect the slots, the build queue, the
 * history and the log. The table must exist before the map, because maps and helpers read the
 * static ModuleData.Current. A rule is called as (a, d, b) and says whether b may stand on side d
 * of a. Ring and Shape together build the region that cannot be solved.
 */
using System.Globalization;
using Engine.Logging;
using Quillfrost.Levelgen;

namespace Quillfrost.Tests.Levelgen;

/// <summary>
/// The table in use, the seed and the propagation switch are static, so these tests must not run
/// beside others that use them.
/// </summary>
[Collection(LevelgenStatics.Name)]
public sealed class CollapseTests
{
    /// <summary>
    /// A mask with one bit per direction along x. Shifts bind tighter than | and &amp;, so
    /// "LeftRight &gt;&gt; d &amp; 1" reads the bit of direction d.
    /// </summary>
    private const int LeftRight = 1 << Orientations.LEFT | 1 << Orientations.RIGHT;

    [Fact]
    public void ARegionWhereEverySlotHasOneModuleCollapsesWithoutAFailure_AndEverySlotIsQueuedForBuilding()
    {
        using var table = TestTable.Free(1);
        var map = new InfiniteMap(3);
        using var log = Log.Capture();

        // The second argument is a size, not an end corner: 3 × 3 × 3 gives the 27 slots counted
        // below.
        Assert.Equal(CollapseOutcome.Done, map.Collapse(new Vector3Int(-1, 0, -1), new Vector3Int(3, 3, 3)));

        Assert.DoesNotContain(log.Messages, m => m.Contains("Backtracking", StringComparison.Ordinal));
        Assert.Equal(27, map.BuildQueue.Count);
        Assert.All(map.BuildQueue, s => Assert.Same(table[0], s.Module));
        Assert.Empty(map.WorkArea!);
        // A slot with a single possible module still takes a history step when it collapses.
        Assert.Equal(27, map.History.TotalCount);
    }

    [Fact]
    public void FailuresWithoutProgressUndo2Then6Then10_AnEmptiedHistoryStartsAgainAt2_AndAnImpossibleRegionIsGivenUp()
    {
        // Ring comes first because Shape reads the table it puts in use.
        using var table = Ring();
        var map = Shape(out var region);
        using var log = Log.Capture();

        Assert.Equal(CollapseOutcome.GaveUp, map.Collapse(region));

        // The line reads "21 Backtracking 2 steps...", so the third word is the amount undone.
        var amounts = log.Messages.Where(m => m.Contains(" Backtracking ", StringComparison.Ordinal))
            .Select(m => int.Parse(m.Split(' ')[2], CultureInfo.InvariantCulture)).ToList();

        // 20 free slots collapse first (entropy 0), then the ring fails at history position 21, again and again.
        Assert.Equal([2, 6, 10, 14, 18, 22, 2, 6], amounts.Take(8));
        // The 20 free slots and the first slot of the chain make position 21. Amounts grow by 4 up
        // to 22, which is more than the 21 recorded steps, so the history empties and the count
        // starts again at 2.
        Assert.Contains(log.Messages, m => m.StartsWith("21 Backtracking 2 steps...", StringComparison.Ordinal));
        Assert.Equal(AbstractMap.MaximumFailuresPerRegion, amounts.Count);
        // Giving up is reported by one error and by the return value, not by an exception.
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("Gave up collapsing the region (0, 0, 0) to (3, 0, 5) after 201 failures", error.Message, StringComparison.Ordinal);

        // What was collapsed stays, and no slot is left without a module.
        Assert.All(map.GetAllSlots(), s => Assert.True(s.Collapsed || !s.Modules!.Empty));
        Assert.Empty(map.WorkArea!);
    }

    [Fact]
    public void AfterAnUndoEmptiesTheHistoryTheBarrierIs0()
    {
        using var table = Ring();
        var map = Shape(out var region);
        using var log = Log.Capture();
        // The region lists row z = 0 first, so these four are the chain alone. Each failure then
        // comes at position 1, and undoing 2 steps always empties the history, so the amount never
        // grows past 2.
        map.Collapse(region.Take(4));

        Assert.Equal(0, map.BacktrackBarrier);
        Assert.All(log.Messages.Where(m => m.Contains("Backtracking", StringComparison.Ordinal)), m => Assert.Equal("1 Backtracking 2 steps...", m));
    }

    [Fact]
    public void ASlotPushedOutOfTheHistoryIsNeverReopened_AndItsNeighboursRemovalsPassItBy()
    {
        using var table = TestTable.Free(2);
        // A fixed seed makes the random choices repeat from run to run.
        AbstractMap.Seed = 7;
        // The range must reach past the far region, or its slots would not exist and no step would
        // be pushed out.
        var map = new InfiniteMap(1) { RangeLimit = 10_000 };
        map.Collapse([Vector3Int.Zero]);
        var first = map.GetSlot(Vector3Int.Zero)!;
        var chosen = first.Module;

        // 3,000 more steps far away push its step out of the ring.
        map.Collapse(AbstractMap.Region(new Vector3Int(10, 0, 0), new Vector3Int(AbstractMap.HISTORY_SIZE, 1, 1)));
        Assert.True(first.Forgotten);
        Assert.Equal(AbstractMap.HISTORY_SIZE, map.History.Count);
        // The total also counts the step that was pushed out, so it is one above what the ring
        // holds.
        Assert.Equal(AbstractMap.HISTORY_SIZE + 1, map.History.TotalCount);

        // Its neighbour's collapse removes modules beside it without touching it.
        map.Collapse([new Vector3Int(1, 0, 0)]);
        // Asks for more steps than are recorded: the undo stops at an empty history. It reopens
        // the neighbour but not the first slot, whose step is gone.
        map.Undo(AbstractMap.HISTORY_SIZE + 10);
        Assert.Same(chosen, first.Module);
        Assert.True(first.Forgotten);
        Assert.False(map.GetSlot(new Vector3Int(1, 0, 0))!.Collapsed);
        Assert.Equal(0, map.BacktrackBarrier);
    }

    [Fact]
    public void TheHistoryDropsItsOldestEntryWhenFull_AndCountsPushesLessPopsOverItsLife()
    {
        var dropped = new List<string>();
        // The callback receives each entry as it is dropped; the map's slots become Forgotten in
        // the same situation, when their step leaves the full history.
        var ring = new RingBuffer<string>(3) { OnOverflow = dropped.Add };
        foreach (var entry in (ReadOnlySpan<string>)["a", "b", "c", "d", "e"])
        {
            ring.Push(entry);
        }

        Assert.Equal(["a", "b"], dropped);
        // Five pushes into room for three: 3 are held, 5 are counted.
        Assert.Equal((3, 5), (ring.Count, ring.TotalCount));
        Assert.Equal("e", ring.Peek());
        Assert.Equal(["e", "d", "c"], [ring.Pop(), ring.Pop(), ring.Pop()]);
        // Three pops take the total from 5 to 2, not to 0, because the two dropped entries were
        // never popped.
        Assert.Equal((0, 2), (ring.Count, ring.TotalCount));
        Assert.False(ring.Any());
        Assert.Throws<InvalidOperationException>(ring.Pop);
        Assert.Throws<InvalidOperationException>(() => ring.Peek());

        // The removal queue gathers what is queued for one key in one value, in first-queued order.
        var queue = new QueueDictionary<int, List<string>>(() => []);
        // Reading a missing key creates its value with the factory and queues the key; the second
        // use of key 2 finds the same list and keeps its place in front.
        queue[2].Add("x");
        queue[1].Add("y");
        queue[2].Add("z");
        Assert.Equal(2, queue.Count);
        Assert.Equal(2, queue.Peek().Key);
        Assert.Equal(["x", "z"], queue.Peek().Value);
        // Peek left the entry in place, so Dequeue returns key 2 once more.
        Assert.Equal(2, queue.Dequeue().Key);
        Assert.Equal(["y"], queue.Dequeue().Value);
        Assert.False(queue.Any());
    }

    [Fact]
    public void TargetsWithoutASlotAreNotCollapsed()
    {
        using var table = TestTable.Free(1);
        var map = new InfiniteMap(2) { rangeLimitCenter = Vector3Int.Zero, RangeLimit = 3 };

        // In turn: below the map, above its height of 2, beyond the range of 3, and one valid
        // slot.
        map.Collapse([new Vector3Int(0, -1, 0), new Vector3Int(0, 2, 0), new Vector3Int(4, 0, 0), new Vector3Int(2, 1, 0)]);

        Assert.Equal([new Vector3Int(2, 1, 0)], map.BuildQueue.Select(s => s.Position));
        // Having been asked for must not create the slot either.
        Assert.False(map.IsSlotInitialized(new Vector3Int(4, 0, 0)));
    }

    [Fact]
    public void WhenEveryModuleHasProbability0TheFirstPossibleOneIsChosen()
    {
        using var table = TestTable.Free(3, _ => 0f);
        var map = new InfiniteMap(1);
        var slot = map.GetSlot(Vector3Int.Zero)!;
        // Without module 0 the first possible module is no longer the first of the table, so the
        // fallback has to look at what the slot still allows.
        slot.RemoveModules(new ModuleSet([table[0]]));

        slot.CollapseRandom();

        Assert.Same(table[1], slot.Module);
        // A slot that already has its module cannot be collapsed again.
        Assert.Throws<InvalidOperationException>(slot.CollapseRandom);
    }

    [Fact]
    public void ChoicesFollowTheProbabilities()
    {
        using var table = TestTable.Free(2, i => i == 0 ? 3f : 1f);
        AbstractMap.Seed = 11;
        var map = new InfiniteMap(1) { RangeLimit = 10_000 };
        map.Collapse(AbstractMap.Region(Vector3Int.Zero, new Vector3Int(2000, 1, 1)));

        // Weights 3 and 1 give module 0 a share of 3 / 4 = 0.75. No neighbour restricts a choice
        // in this table, so the 2000 draws show the weights alone.
        var share = map.BuildQueue.Count(s => s.Module == table[0]) / 2000.0;
        Assert.InRange(share, 0.7, 0.8);
    }

    [Fact]
    public void RemovalsPropagateThroughSupportCounts_AndAnUndoRestoresThem()
    {
        // Module 0 allows only 0 to its right, module 1 only 1: a line takes one module throughout.
        using var table = TestTable.Make(2, (a, d, b) => (LeftRight >> d & 1) == 0 || a == b);
        // A range of 5 gives a line of 11 slots, x from -5 to 5.
        var map = new InfiniteMap(1) { RangeLimit = 5 };
        // The support counts of an untouched slot, kept to compare with after the undo.
        var health = map.CopyInititalModuleHealth();
        map.Collapse([new Vector3Int(0, 0, 0)]);
        var module = map.GetSlot(Vector3Int.Zero)!.Module!;

        for (var x = -5; x <= 5; x++)
        {
            // Only the middle slot was collapsed; the others lost their second module through
            // propagation.
            Assert.Equal([module], map.GetSlot(new Vector3Int(x, 0, 0))!.Modules!);
        }

        // One step covers the collapse and all the removals it caused, so undoing 1 restores the
        // whole line.
        map.Undo(1);
        for (var x = -5; x <= 5; x++)
        {
            var slot = map.GetSlot(new Vector3Int(x, 0, 0))!;
            Assert.Equal(2, slot.Modules!.Count);
            Assert.Equal(health.Select(d => d.ToArray()), slot.ModuleHealth!.Select(d => d.ToArray()));
        }

        // Taking the last possible module from a slot is what counts as a failed collapse.
        Assert.Throws<CollapseFailedException>(() => map.GetSlot(Vector3Int.Zero)!.RemoveModules(new ModuleSet(table.Modules)));
    }

    [Fact]
    public void CountsLoweredInBulkAreTheCountsLoweredPairByPair()
    {
        // 120 modules meeting by the colours of their sides: big removals, as a collapse makes them.
        using var table = TestTable.Make(120, static (a, d, b) =>
            !Orientations.IsHorizontal(d) || Colour(a, d) == Colour(b, Orientations.Opposite(d)));
        var worlds = new List<(List<string> Modules, List<short[]> Counts)>();
        foreach (var bulk in (ReadOnlySpan<bool>)[true, false])
        {
            // Forces one way of lowering the counts for this pass; the finally block sets it back
            // to null even if an assertion fails, so that later tests are unaffected.
            PropagationTable.BulkRoad = bulk;
            try
            {
                // Both passes need the same seed, or they would choose different modules and could
                // not be compared.
                AbstractMap.Seed = 21;
                var map = new InfiniteMap(2) { RangeLimit = 12 };
                Assert.Equal(CollapseOutcome.Done, map.Collapse(new Vector3Int(0, 0, 0), new Vector3Int(5, 2, 5)));
                // Undoing a few steps brings restored counts into the comparison, not only lowered
                // ones.
                map.Undo(7);
                // Sorted by position, so that slots pair up whatever order each map lists them in.
                var slots = map.GetAllSlots().OrderBy(s => (s.Position.X, s.Position.Y, s.Position.Z)).ToList();
                // A collapsed slot is described by its module's name, an open one by the indexes
                // it still allows.
                worlds.Add(([.. slots.Select(s => s.Module?.Name ?? string.Join(",", s.Modules!.Select(m => m.Index)))],
                    [.. slots.SelectMany(s => s.ModuleHealth!)]));
            }
            finally
            {
                PropagationTable.BulkRoad = null;
            }
        }

        Assert.Equal(worlds[0].Modules, worlds[1].Modules);
        Assert.Equal(worlds[0].Counts.Count, worlds[1].Counts.Count);
        for (var i = 0; i < worlds[0].Counts.Count; i++)
        {
            Assert.Equal(worlds[0].Counts[i], worlds[1].Counts[i]);
        }

        // Gives each side of a module one of three colours, using whole-number division: module 5
        // in direction 1 has 35 / 2 = 17, plus 1 is 18, so colour 0. Touching sides are compared
        // with each other, so the rule gives the same answer from both modules.
        static int Colour(int module, int direction) => (module * 7 / (direction + 1) + direction) % 3;
    }

    [Fact]
    public void ATableWithAModuleNothingCanStandBesideIsRefused_AsIsOneWhoseCountsPass16Bits()
    {
        // No module accepts module 1 above it, so its support count from one direction is 0 before
        // anything is collapsed.
        using (var table = TestTable.Make(2, (a, d, b) => b == 0 || d != Orientations.UP))
        {
            using var log = Log.Capture();
            Assert.Equal("Unreachable module.", Assert.Throws<InvalidOperationException>(() => new InfiniteMap(1)).Message);
            Assert.Contains(log.Messages, m => m.StartsWith("Module P1 R0 cannot be reached from direction 1 (0)!", StringComparison.Ordinal));
        }

        // 32,768 modules that all allow module 0 on every side: its counts would wrap.
        using var host = new Engine.Hosting.HeadlessHost();
        var prototype = new Engine.Runtime.SceneObject("Many").AddComponent<ModulePrototype>();
        // One more module than the largest 16-bit count, 32,767.
        var modules = new Module[short.MaxValue + 1];
        for (var i = 0; i < modules.Length; i++)
        {
            modules[i] = new Module(prototype, 0, i);
        }

        ModuleData.Current = modules;
        var onlyFirst = new ModuleSet([modules[0]]);
        foreach (var module in modules)
        {
            // One entry per direction, all sharing one set: module 0 gets a support of 32,768 from
            // each side.
            module.PossibleNeighbors = [onlyFirst, onlyFirst, onlyFirst, onlyFirst, onlyFirst, onlyFirst];
        }

        var refusal = Assert.Throws<InvalidOperationException>(() => AbstractMap.createInitialModuleHealth(modules));
        Assert.Equal("Module Many R0 is allowed by 32768 modules from direction 0; support counts hold at most 32767.", refusal.Message);
        // Clears the static table by hand, as no TestTable was made here to do it.
        ModuleData.Current = null;
    }

    /// <summary>
    /// Modules 0-2 run in a chain along x (0 then 1 then 2 then 0), module 3 stands only beside itself along x;
    /// along y and z anything goes.
    /// </summary>
    private static TestTable Ring() => TestTable.Make(4, static (a, d, b) =>
    {
        if ((LeftRight >> d & 1) == 0)
        {
            return true;
        }

        if (a == 3 || b == 3)
        {
            return a == b;
        }

        return d == Orientations.RIGHT ? b == (a + 1) % 3 : a == (b + 1) % 3;
    });

    /// <summary>
    /// A tiling map 4 × 1 × 6: row z = 0 holds the chain, which a ring of 4 cannot close (its first collapse
    /// always fails); the other 20 slots hold module 3 only.
    /// </summary>
    private static TilingMap Shape(out List<Vector3Int> region)
    {
        // A tiling map wraps around, so the fourth slot of the row meets the first again. With 0,
        // 1, 2, 0 the last slot needs a 1 after it but finds 0: only lengths divisible by 3 close.
        var map = new TilingMap(new Vector3Int(4, 1, 6));
        // False sorts before true, so row z = 0 comes first, which lets a caller take the chain
        // alone with Take(4).
        region = [.. AbstractMap.Region(Vector3Int.Zero, map.Size).OrderBy(p => p.Z != 0)];
        var table = ModuleData.Current!;
        foreach (var slot in map.GetAllSlots())
        {
            // The set names what is removed: row z = 0 loses module 3 and keeps the chain, the
            // other rows keep only module 3. The rows do not hinder each other, because the rule
            // allows anything along z.
            slot.RemoveModules(slot.Position.Z == 0 ? new ModuleSet([table[3]]) : new ModuleSet(table.Take(3)));
        }

        return map;
    }
}
