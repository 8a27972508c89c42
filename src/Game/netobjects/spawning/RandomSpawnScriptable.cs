using Engine.Assets;
using Engine.Random;
using Quillfrost.Core;
using Quillfrost.Protocol;

namespace Quillfrost.NetObjects;

/// <summary>
/// A weighted random spawn table: each draw makes a total between <see cref="MinCount"/> and <see cref="MaxCount"/>
/// (exclusive) and splits it into entries of weighted elements. Draws use the engine's random generator. Content
/// type, shared; its two caches are built at the first draw. Main thread only.
/// </summary>
[ContentType]
public sealed class RandomSpawnScriptable : SettingsAsset
{
    public List<Element> elements = [];

    public ushort MinCount = 1;

    public ushort MaxCount = 2;

    /// <summary>Whether one element may be chosen twice in a row.</summary>
    public bool allowSameTwice = true;

    /// <summary>Cache: the cumulative probability of each element, in element order; none before the first draw.</summary>
    [ContentIgnore]
    public float[]? _SummedProbability { get; private set; }

    /// <summary>Cache: the sum of the weights; 0 = not computed.</summary>
    [ContentIgnore]
    public int weightSum { get; private set; }

    /// <summary>One element of the table.</summary>
    public sealed class Element
    {
        public uint resourceId;

        public int weight = 1;

        public PROP_TYPE propType = PROP_TYPE.PROP_NPC;

        /// <summary>When set, its resource id replaces <see cref="resourceId"/>.</summary>
        public AssetReferenceResID? resourceIdAsset;

        public uint GetResID() => resourceIdAsset is { } asset ? unchecked((uint)asset.ResIDKey) : resourceId;
    }

    /// <summary>
    /// Appends (does not clear) the drawn entries: a total t from <see cref="MinCount"/> to <see cref="MaxCount"/> − 1;
    /// while t is above 0, a weighted element (not the previous one again unless allowed) with a share of t (one
    /// element) or of 1 to t.
    /// </summary>
    public void CalculateResult(SpawnDataArray results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (elements.Count == 0)
        {
            return;
        }

        initWeights();
        int total = EngineRandom.Range(MinCount, MaxCount);
        int last = -1;
        while (total > 0)
        {
            last = _ChooseRandomSubitem(elements, allowSameTwice, last);
            var element = elements[last];
            int share = elements.Count == 1 ? total : EngineRandom.Range(1, total + 1);
            // A spare entry of the list is reused, so a list that is cleared and drawn into again allocates nothing.
            int at = results.Count;
            results.Expend(at);
            var entry = results[at];
            entry.resourceId = element.GetResID();
            entry.count = (ushort)Math.Min(share, ushort.MaxValue);
            entry.propType = (byte)element.propType;
            total -= share;
        }
    }

    /// <summary>Computes the weight sum once and the cumulative probabilities when their length is stale.</summary>
    public void initWeights()
    {
        if (weightSum == 0)
        {
            foreach (var element in elements)
            {
                weightSum += element.weight;
            }
        }

        if (_SummedProbability is null || _SummedProbability.Length != elements.Count)
        {
            _SummedProbability = new float[elements.Count];
            float running = 0f;
            for (int i = 0; i < elements.Count; i++)
            {
                running += weightSum == 0 ? 0f : elements[i].weight / (float)weightSum;
                _SummedProbability[i] = running;
            }
        }
    }

    /// <summary>A weighted index; without same-twice the previous index is cut out of the interval.</summary>
    public int _ChooseRandomSubitem(IReadOnlyList<Element> items, bool allowSame, int lastChosen)
    {
        ArgumentNullException.ThrowIfNull(items);
        var summed = _SummedProbability ?? [];
        float p = 0f;
        if (!allowSame && lastChosen >= 0 && lastChosen < summed.Length)
        {
            p = summed[lastChosen] - (lastChosen > 0 ? summed[lastChosen - 1] : 0f);
        }

        float r = EngineRandom.Range(0f, 1f - p);
        int n = items.Count;
        if (n <= 1)
        {
            return 0;
        }

        for (int i = 0; i < n - 1 && i < summed.Length; i++)
        {
            float c = summed[i];
            if (!allowSame)
            {
                if (i == lastChosen && c != 1f)
                {
                    continue;
                }

                if (i > lastChosen && lastChosen >= 0)
                {
                    c -= p;
                }
            }

            if (c > r)
            {
                return i;
            }
        }

        return n - 1;
    }
}
