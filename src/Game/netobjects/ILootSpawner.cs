using System.Numerics;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>A loot spawner on a prop (the game rules): spreads the drops (command 33). Main thread only.</summary>
public interface ILootSpawner
{
    void SpawnLoot_RPC(SpawnDataArray drops, IReadOnlyDictionary<uint, float>? attackerDamage, Vector3 position, int seed);
}
