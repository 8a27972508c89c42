using Engine.Assets;
using Engine.Random;
using Quillfrost.Characters;
using Quillfrost.NetObjects;
using Quillfrost.Protocol;

namespace Quillfrost.Gameplay;

/// <summary>
/// A monster's drop table, the death drop its health component rolls on every peer: at most one drop of the list is
/// taken, each drop in turn with a fresh roll against the chances that remain, and a taken drop appends its spawn
/// table's draw. Rolls use the engine's random generator. Content type, shared; its chance sum is computed at the
/// first roll. Main thread only.
/// </summary>
[ContentType]
public sealed class LootPackScriptable : SettingsAsset, ILootTable
{
    public List<Drop?> Drops = [];

    /// <summary>The sum of the chances; 0 until the first roll computes it.</summary>
    [ContentIgnore]
    public int ProbabilitySum;

    /// <summary>One drop of the table: what it spawns and its chance, a weight among the table's chances.</summary>
    public sealed class Drop
    {
        public RandomSpawnScriptable? dropConfig;

        public int chance;
    }

    /// <summary>
    /// Appends the rolled drop: nothing in a scene without a loot manager; else, with s the chance sum, each drop in
    /// list order takes a roll from 0 to s − 1 and is taken when its chance is at least the roll (its table's draw
    /// appended, when it has one, and the roll ends), or else leaves its chance out of s for the next.
    /// </summary>
    public void CalculateDropResult(SpawnDataArray drops)
    {
        ArgumentNullException.ThrowIfNull(drops);
        if (ProbabilitySum == 0)
        {
            foreach (var drop in Drops)
            {
                ProbabilitySum += drop?.chance ?? 0;
            }
        }

        if (ILootSpawnManager.Current is null)
        {
            return;
        }

        int left = ProbabilitySum;
        foreach (var drop in Drops)
        {
            if (drop is null)
            {
                continue;
            }

            int roll = EngineRandom.Range(0, left);
            if (drop.chance >= roll)
            {
                drop.dropConfig?.CalculateResult(drops);
                return;
            }

            left -= drop.chance;
        }
    }
}
