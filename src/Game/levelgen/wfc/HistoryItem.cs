namespace Quillfrost.Levelgen;

/// <summary>
/// One step of a collapse in the history: the slot whose collapse opened it and every module removed from any slot
/// during it, by position (the undo gives them back). Items are reused once popped or pushed out.
/// </summary>
public sealed class HistoryItem
{
    /// <summary>Every module removed from any slot during this step, by the slot's position, in first-removed order.</summary>
    public Dictionary<Vector3Int, ModuleSet> RemovedModules { get; } = [];

    /// <summary>The slot whose collapse opened the step.</summary>
    public Slot Slot { get; internal set; } = null!;
}
