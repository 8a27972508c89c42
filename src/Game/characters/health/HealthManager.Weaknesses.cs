using Quillfrost.Core;
using Quillfrost.NetObjects;

namespace Quillfrost.Characters;

public partial class HealthManager
{
    /// <summary>The number of settings of the chosen weakness set; 0 without one.</summary>
    public int WeaknessCount => weaknessSetting?.Count ?? 0;

    /// <summary>The first setting of the chosen set with the tag and its index; none and −1 without a set or a match.</summary>
    public WeaknessSetting? FindWeaknessByTag(byte tag, out int index)
    {
        index = -1;
        if (weaknessSetting is not { } set)
        {
            return null;
        }

        for (var i = 0; i < set.Count; i++)
        {
            if ((byte)set[i].tag == tag)
            {
                index = i;
                return set[i];
            }
        }

        return null;
    }

    /// <summary>The setting at the index of the chosen set; none without a set or outside it.</summary>
    public WeaknessSetting? GetWeaknessByIndex(int index) =>
        weaknessSetting is { } set && (uint)index < (uint)set.Count ? set[index] : null;

    IWeaknessSetting? IHealthComponent.GetWeaknessByIndex(int index) => GetWeaknessByIndex(index);

    /// <summary>
    /// The spawn's choice: the weakness component whose player-count requirement is the largest not above the
    /// players for the difficulty becomes the chosen set, reset with the scale. Without a fitting component the
    /// previous choice stays (none at first).
    /// </summary>
    private void ChooseWeaknessSet(float scale)
    {
        int players = GameRunTime.HasInstance ? GameRunTime.Instance?.gameDataProvider?.GetPlayerCountForDifficulty() ?? 0 : 0;
        int index = -1;
        if (Utls.FindIndexMatchRequirement(players, weaknesses, ref index))
        {
            weaknessSetting = weaknesses[index].weaknesses;
            ResetWeaknesses(scale);
        }
    }

    private void ResetWeaknesses(float scale)
    {
        if (weaknessSetting is not { } set)
        {
            return;
        }

        foreach (var setting in set)
        {
            setting.reset(scale);
        }
    }
}
