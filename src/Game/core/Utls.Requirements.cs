namespace Quillfrost.Core;

public static partial class Utls
{
    /// <summary>
    /// Among the requirements in order, the index of the one with the largest player-count requirement that is
    /// not above <paramref name="input"/>; the first wins among equals. False, with the index left as it was, when
    /// none qualifies or the array is empty or absent. Absent entries are skipped.
    /// </summary>
    public static bool FindIndexMatchRequirement(int input, IReadOnlyList<RequirementInterface?>? requirements, ref int index)
    {
        if (requirements is null)
        {
            return false;
        }

        var best = -1;
        var bestCount = int.MinValue;
        for (var i = 0; i < requirements.Count; i++)
        {
            var requirement = requirements[i];
            if (requirement is null)
            {
                continue;
            }

            var count = requirement.GetPlayerCountReq();
            if (count <= input && (best < 0 || count > bestCount))
            {
                best = i;
                bestCount = count;
            }
        }

        if (best < 0)
        {
            return false;
        }

        index = best;
        return true;
    }
}
