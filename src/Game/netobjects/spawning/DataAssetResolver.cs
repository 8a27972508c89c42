using Engine.Logging;

namespace Quillfrost.NetObjects;

/// <summary>Picks the first choice whose condition holds. Main thread only.</summary>
public static class DataAssetResolver
{
    /// <summary>
    /// Writes the data asset of the first choice whose condition is true into <paramref name="target"/> and stops;
    /// when none passes (or there are no choices) the target keeps what the caller passed in. A choice without a
    /// condition is an authoring error: logged and passed over.
    /// </summary>
    public static void GetFirstPass<T>(IReadOnlyList<DataAssetWithCondition<T>?>? choices, ref T? target)
        where T : class
    {
        if (choices is null)
        {
            return;
        }

        foreach (var choice in choices)
        {
            if (choice is null)
            {
                continue;
            }

            if (choice.condition is not { } condition)
            {
                Log.Error("A condition-guarded choice has no condition");
                continue;
            }

            if (condition.Evaluate())
            {
                target = choice.dataAsset;
                return;
            }
        }
    }
}
