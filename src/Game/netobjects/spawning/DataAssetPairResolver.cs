namespace Quillfrost.NetObjects;

/// <summary>Picks the first choice of two guarded assets whose condition holds. Stateless; main thread only.</summary>
public static class DataAssetPairResolver
{
    /// <summary>
    /// Writes both data assets of the first choice whose condition is true into <paramref name="target"/> and
    /// <paramref name="target2"/> and stops; when none passes both keep what the caller passed in. A choice without a
    /// condition is logged, naming <paramref name="holder"/>, and passed over, as in <see cref="DataAssetResolver"/>.
    /// </summary>
    public static void GetFirstPass<T1, T2>(
        IReadOnlyList<DataAssetPairWithCondition<T1, T2>?>? choices,
        ref T1? target,
        ref T2? target2,
        object? holder = null)
        where T1 : class
        where T2 : class
    {
        if (choices is null)
        {
            return;
        }

        for (int i = 0; i < choices.Count; i++)
        {
            if (choices[i] is not { } choice)
            {
                continue;
            }

            if (choice.condition is not { } condition)
            {
                DataAssetResolver.LogMissingCondition(i, holder);
                continue;
            }

            if (condition.Evaluate())
            {
                target = choice.dataAsset;
                target2 = choice.dataAsset2;
                return;
            }
        }
    }
}
