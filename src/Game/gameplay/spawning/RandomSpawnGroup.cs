using Engine.Assets;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>The random spawn tables that make up one spawn of a mission, drawn together. Content type, shared read-only.</summary>
[ContentType]
public sealed class RandomSpawnGroup : SettingsAsset
{
    public RandomSpawnScriptable?[] spawns = [];

    /// <summary>Each table's draw in turn, appended to the one list (which is not cleared); a missing table adds nothing.</summary>
    public void GetSpawnDataArray(SpawnDataArray list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var table in spawns)
        {
            table?.CalculateResult(list);
        }
    }
}
