using System.Numerics;
using Quillfrost.Protocol;

namespace Quillfrost.Characters;

/// <summary>
/// The scene's loot manager of the game rules as the health component hands it a death drop; only the manager's
/// owner acts on it. It installs itself in <see cref="Current"/> while it exists. Main thread only.
/// </summary>
public interface ILootSpawnManager
{
    /// <summary>The scene's loot manager, or none.</summary>
    public static ILootSpawnManager? Current { get; set; }

    /// <summary>Spreads the drops at the position; the damage each attacker prop dealt decides the share-out.</summary>
    void SpawnLoot_NET(SpawnDataArray drops, IReadOnlyDictionary<uint, int> attackerDamage, Vector3 position);
}
