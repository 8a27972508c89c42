using Quillfrost.Protocol;

namespace Quillfrost.Characters;

/// <summary>
/// A loot table of the game rules (their loot pack asset) as the health component's death drop rolls it. The asset
/// is a settings asset that implements this. Main thread only.
/// </summary>
public interface ILootTable
{
    /// <summary>Rolls one drop of the table and appends its spawn entries to the list.</summary>
    void CalculateDropResult(SpawnDataArray drops);
}
