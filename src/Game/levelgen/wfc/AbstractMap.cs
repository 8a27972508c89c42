using System.Globalization;

namespace Quillfrost.Levelgen;

/// <summary>
/// The wave-function-collapse core shared by the maps: a grid of slots (which exist is the map kind's business,
/// see <see cref="InfiniteMap"/> and <see cref="TilingMap"/>), support counts per module, a bounded history of
/// collapse steps for backtracking, the queue of pending removals and the queue of collapsed slots waiting to be
/// built. A collapse picks the open slot of lowest entropy, chooses one of its modules by weight, removes the rest
/// and propagates; a slot that runs out of modules makes it undo a growing number of steps and try again. A map,
/// its slots and its queues are used by one thread at a time (the streamer hands the map between its worker and
/// the main thread under one lock); the shared <see cref="Random"/> is used only by the collapsing thread.
/// </summary>
public abstract class AbstractMap
{
    /// <summary>Edge of a cell in world units.</summary>
    public const float BLOCK_SIZE = 2.0f;

    /// <summary>Collapse steps the history holds; an older step becomes permanent.</summary>
    public const int HISTORY_SIZE = 3000;

    /// <summary>Failures after which one region is given up, whatever the history holds.</summary>
    public const int MaximumFailuresPerRegion = 200;

    private static readonly Lock SeedGate = new();
    private static int? seed;

    private readonly Stack<ModuleSet> spareSets = new();
    private readonly Stack<HistoryItem> spareItems = new();
    private HashSet<Slot>? workArea;
    private int backtrackBarrier;
    private int backtrackAmount;

    /// <summary>Builds the counts, history and queues over <see cref="ModuleData.Current"/>; a new <see cref="Random"/> is made.</summary>
    protected AbstractMap()
    {
        Table = ModuleData.Current is { Length: > 0 } current
            ? current
            : throw new InvalidOperationException("Module data was not available, please create module data first.");
        ReseedRandom();
        History = new RingBuffer<HistoryItem>(HISTORY_SIZE) { OnOverflow = Forgotten };
        RemovalQueue = new QueueDictionary<Vector3Int, ModuleSet>(() => RentSet(null));
        InitialModuleHealth = createInitialModuleHealth(Table);
        Plan = new PropagationTable(Table);
    }

    /// <summary>
    /// The generator all maps choose modules with: uniform doubles in [0, 1), seeded from the clock (or from
    /// <see cref="Seed"/>) and replaced whenever any map is made, so worlds differ from run to run.
    /// </summary>
    public static Random Random { get; private set; } = new();

    /// <summary>
    /// The seed every map's generator starts from; none (the default) seeds from the clock. Set before a map is made
    /// (the world's host does, from its content or "--seed"); any thread.
    /// </summary>
    public static int? Seed
    {
        get
        {
            lock (SeedGate)
            {
                return seed;
            }
        }

        set
        {
            lock (SeedGate)
            {
                seed = value;
            }
        }
    }

    /// <summary>The module table the map was made over.</summary>
    public Module[] Table { get; }

    /// <summary>The table's neighbour sets as the propagation loop reads them.</summary>
    internal PropagationTable Plan { get; }

    /// <summary>One item per collapse step, newest on top; an item pushed out makes its slot permanent.</summary>
    public RingBuffer<HistoryItem> History { get; }

    /// <summary>Pending removals per slot, in first-queued order.</summary>
    public QueueDictionary<Vector3Int, ModuleSet> RemovalQueue { get; }

    /// <summary>Collapsed slots waiting to be built, in the order they collapsed.</summary>
    public Queue<Slot> BuildQueue { get; } = new();

    /// <summary>Support counts of a slot all of whose neighbours are unconstrained.</summary>
    public short[][] InitialModuleHealth { get; }

    /// <summary>The history's total count at the last failure that followed new progress; 0 when the history empties.</summary>
    public int BacktrackBarrier => backtrackBarrier;

    /// <summary>Steps undone at the last failure.</summary>
    public int BacktrackAmount => backtrackAmount;

    /// <summary>Called between two steps of a collapse, before the stop is checked; for tests that catch a collapse part-way.</summary>
    internal Action? BetweenSteps { get; set; }

    /// <summary>The open slots of the collapse under way; none before the first collapse, empty between collapses.</summary>
    public IReadOnlyCollection<Slot>? WorkArea => workArea;

    /// <summary>The slot at the position, made when the map kind allows; none outside the map.</summary>
    public abstract Slot? GetSlot(Vector3Int position);

    /// <summary>The slots that exist.</summary>
    public abstract IEnumerable<Slot> GetAllSlots();

    /// <summary>Applies boundary constraints to the slots (before any collapse).</summary>
    public abstract void ApplyBoundaryConstraints(IEnumerable<BoundaryConstraint> constraints);

    /// <summary>
    /// Collapses the region <paramref name="start"/> + (x, y, z) for each component below <paramref name="size"/>'s,
    /// x outermost and z innermost. See <see cref="Collapse(IEnumerable{Vector3Int}, CancellationToken)"/>.
    /// </summary>
    public CollapseOutcome Collapse(Vector3Int start, Vector3Int size, CancellationToken stop = default) => Collapse(Region(start, size), stop);

    /// <summary>
    /// Collapses every target slot that exists and is open: the open slot of lowest entropy (the first met among
    /// equals) is chosen by weight, again and again; when a slot runs out of modules the last steps are undone,
    /// 2 after new progress and 4 more at each further failure that gets no farther (2, 6, 10, ...). A region that
    /// fails once the amount exceeds the history, or <see cref="MaximumFailuresPerRegion"/> times, is given up with
    /// an error logged: its failing step is undone and what was collapsed stays. A stop asked for through
    /// <paramref name="stop"/> is taken between two steps. Errors other than a slot running out of modules end the
    /// collapse and reach the caller.
    /// </summary>
    public CollapseOutcome Collapse(IEnumerable<Vector3Int> targets, CancellationToken stop = default)
    {
        ArgumentNullException.ThrowIfNull(targets);
        ClearRemovalQueue();
        workArea ??= [];
        workArea.Clear();
        var low = new Vector3Int(int.MaxValue, int.MaxValue, int.MaxValue);
        var high = new Vector3Int(int.MinValue, int.MinValue, int.MinValue);
        foreach (var target in targets)
        {
            low = new Vector3Int(Math.Min(low.X, target.X), Math.Min(low.Y, target.Y), Math.Min(low.Z, target.Z));
            high = new Vector3Int(Math.Max(high.X, target.X), Math.Max(high.Y, target.Y), Math.Max(high.Z, target.Z));
            if (GetSlot(target) is { Collapsed: false } slot)
            {
                workArea.Add(slot);
            }
        }

        var failures = 0;
        while (workArea.Count > 0)
        {
            BetweenSteps?.Invoke();
            if (stop.IsCancellationRequested)
            {
                ClearRemovalQueue();
                workArea.Clear();
                return CollapseOutcome.Stopped;
            }

            Slot? chosen = null;
            var lowest = 0f;
            foreach (var slot in workArea)
            {
                var entropy = slot.Modules!.Entropy;
                if (chosen is null || entropy < lowest)
                {
                    chosen = slot;
                    lowest = entropy;
                }
            }

            try
            {
                chosen!.CollapseRandom();
            }
            catch (CollapseFailedException failed)
            {
                ClearRemovalQueue();
                if (History.TotalCount > backtrackBarrier)
                {
                    backtrackBarrier = History.TotalCount;
                    backtrackAmount = 2;
                }
                else
                {
                    backtrackAmount += 4;
                }

                failures++;
                if (backtrackAmount > HISTORY_SIZE || failures > MaximumFailuresPerRegion)
                {
                    GiveUp(failed, failures, low, high);
                    return CollapseOutcome.GaveUp;
                }

                Engine.Logging.Log.Info(string.Create(CultureInfo.InvariantCulture, $"{History.Count} Backtracking {backtrackAmount} steps..."));
                Undo(backtrackAmount);
            }
        }

        return CollapseOutcome.Done;
    }

    /// <summary>
    /// Undoes up to <paramref name="steps"/> steps, newest first: each step's removed modules go back to their slots
    /// and its slot is opened again. An emptied history resets the backtrack barrier.
    /// </summary>
    public void Undo(int steps)
    {
        for (var i = 0; i < steps && History.Any(); i++)
        {
            var item = History.Pop();
            foreach (var (position, removed) in item.RemovedModules)
            {
                GetSlot(position)?.AddModules(removed);
            }

            item.Slot.Module = null;
            NotifySlotCollapseUndone(item.Slot);
            Recycle(item);
        }

        if (!History.Any())
        {
            backtrackBarrier = 0;
        }
    }

    /// <summary>Takes a slot out of the work area, when there is one, and queues it for building.</summary>
    public void NotifySlotCollapsed(Slot slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        workArea?.Remove(slot);
        BuildQueue.Enqueue(slot);
    }

    /// <summary>Puts a reopened slot back into the work area, when there is one.</summary>
    public void NotifySlotCollapseUndone(Slot slot)
    {
        ArgumentNullException.ThrowIfNull(slot);
        workArea?.Add(slot);
    }

    /// <summary>Works off the removal queue: each queued slot not collapsed loses its queued modules (new removals join the back).</summary>
    public void FinishRemovalQueue()
    {
        while (RemovalQueue.Any())
        {
            var (position, modules) = RemovalQueue.Dequeue();
            try
            {
                if (GetSlot(position) is { Collapsed: false } slot)
                {
                    slot.RemoveModules(modules, recursive: false);
                }
            }
            finally
            {
                ReturnSet(modules);
            }
        }
    }

    /// <summary>
    /// Removes, with propagation, from the slot at the position every module whose turned face in the direction is
    /// not walkable.
    /// </summary>
    public void EnforceWalkway(Vector3Int position, int direction) => GetSlot(position)?.EnforceWalkway(direction);

    /// <summary>Makes a walkway from one slot to the next: the face of each towards the other must be walkable.</summary>
    public void EnforceWalkway(Vector3Int from, Vector3Int to)
    {
        var direction = Orientations.GetIndex(to - from);
        EnforceWalkway(from, direction);
        EnforceWalkway(to, Orientations.Opposite(direction));
    }

    /// <summary>A deep copy of <see cref="InitialModuleHealth"/>.</summary>
    public short[][] CopyInititalModuleHealth()
    {
        var copy = new short[6][];
        for (var d = 0; d < 6; d++)
        {
            copy[d] = (short[])InitialModuleHealth[d].Clone();
        }

        return copy;
    }

    /// <summary>The targets of a region, x outermost, z innermost.</summary>
    public static IEnumerable<Vector3Int> Region(Vector3Int start, Vector3Int size)
    {
        for (var x = 0; x < size.X; x++)
        {
            for (var y = 0; y < size.Y; y++)
            {
                for (var z = 0; z < size.Z; z++)
                {
                    yield return start + new Vector3Int(x, y, z);
                }
            }
        }
    }

    /// <summary>
    /// The support counts of a slot whose neighbours are unconstrained, over a table: [d][m] counts the modules
    /// that list m among their neighbours in the opposite direction. Counts are 16-bit, so a table whose count
    /// would pass 32,767 is refused; a module that no module can stand beside on some side is refused too.
    /// </summary>
    public static short[][] createInitialModuleHealth(Module[] modules)
    {
        ArgumentNullException.ThrowIfNull(modules);
        var counts = new int[6][];
        for (var d = 0; d < 6; d++)
        {
            counts[d] = new int[modules.Length];
            var opposite = Orientations.Opposite(d);
            foreach (var module in modules)
            {
                foreach (var neighbour in module.PossibleNeighbors[opposite])
                {
                    counts[d][neighbour.Index]++;
                }
            }
        }

        for (var d = 0; d < 6; d++)
        {
            for (var i = 0; i < modules.Length; i++)
            {
                if (counts[d][i] > short.MaxValue)
                {
                    throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                        $"Module {modules[i].Name} is allowed by {counts[d][i]} modules from direction {d}; support counts hold at most {short.MaxValue}."));
                }
            }
        }

        for (var j = 0; j < modules.Length; j++)
        {
            for (var d = 0; d < 6; d++)
            {
                if (counts[d][j] == 0)
                {
                    var module = modules[j];
                    Engine.Logging.Log.Error(string.Create(CultureInfo.InvariantCulture,
                        $"Module {module.Name} cannot be reached from direction {d} ({module.GetFace(d)})!"));
                    throw new InvalidOperationException("Unreachable module.");
                }
            }
        }

        var health = new short[6][];
        for (var d = 0; d < 6; d++)
        {
            health[d] = Array.ConvertAll(counts[d], c => (short)c);
        }

        return health;
    }

    /// <summary>A new empty or full set over the map's table.</summary>
    internal ModuleSet NewSet(bool full) => new(Table, full);

    /// <summary>A set from the map's spares: a copy of <paramref name="copyOf"/>, or empty. Give it back with <see cref="ReturnSet"/>.</summary>
    internal ModuleSet RentSet(ModuleSet? copyOf)
    {
        var set = spareSets.Count > 0 ? spareSets.Pop() : new ModuleSet(Table, initializeFull: false);
        if (copyOf is null)
        {
            set.Clear();
        }
        else
        {
            set.CopyFrom(copyOf);
        }

        return set;
    }

    /// <summary>Gives a set back to the map's spares.</summary>
    internal void ReturnSet(ModuleSet set) => spareSets.Push(set);

    /// <summary>A history item for a step opened by <paramref name="slot"/>, from the spares.</summary>
    internal HistoryItem NewHistoryItem(Slot slot)
    {
        var item = spareItems.Count > 0 ? spareItems.Pop() : new HistoryItem();
        item.Slot = slot;
        return item;
    }

    /// <summary>Adds modules removed from the slot at <paramref name="position"/> to a history item's entry for it.</summary>
    internal void RecordRemoval(HistoryItem item, Vector3Int position, ModuleSet removed)
    {
        if (!item.RemovedModules.TryGetValue(position, out var entry))
        {
            entry = RentSet(null);
            item.RemovedModules.Add(position, entry);
        }

        entry.Add(removed);
    }

    /// <summary>Replaces <see cref="Random"/>: from <see cref="Seed"/> when set, else from the clock.</summary>
    private static void ReseedRandom()
    {
        var ticks = TimeProvider.System.GetUtcNow().UtcTicks;
        Random = new Random(Seed ?? unchecked((int)ticks ^ (int)(ticks >> 32)));
    }

    private void ClearRemovalQueue() => RemovalQueue.Clear(ReturnSet);

    private void GiveUp(CollapseFailedException failed, int failures, Vector3Int low, Vector3Int high)
    {
        // Undo the failing step only, so no slot is left without modules; what was collapsed before stays.
        Undo(1);
        workArea?.Clear();
        Engine.Logging.Log.Error(string.Create(CultureInfo.InvariantCulture,
            $"Gave up collapsing the region {low} to {high} after {failures} failures (the last at {failed.Slot?.Position}, {backtrackAmount} steps to undo, {History.Count} in the history); what was collapsed stays."));
    }

    /// <summary>An item pushed out of the history: its slot keeps its module for good.</summary>
    private void Forgotten(HistoryItem item)
    {
        item.Slot.Forget();
        Recycle(item);
    }

    private void Recycle(HistoryItem item)
    {
        foreach (var set in item.RemovedModules.Values)
        {
            ReturnSet(set);
        }

        item.RemovedModules.Clear();
        item.Slot = null!;
        spareItems.Push(item);
    }
}
