namespace Quillfrost.NetObjects;

/// <summary>
/// The catch-up curve of networked motion: buffered pose seconds (the keys' times) to a playback speed factor,
/// joined linearly between keys and held flat past the first and last. Without keys it gives 1 everywhere, which
/// means no catch-up. The game manager authors it with the scene. Main thread.
/// </summary>
public sealed class CatchUpCurve
{
    private CatchUpKey[] keys = [];

    public CatchUpCurve()
    {
    }

    /// <summary>A curve through the keys, which are sorted by time.</summary>
    public CatchUpCurve(params CatchUpKey[] keys) => Keys = keys;

    /// <summary>The keys in ascending time.</summary>
    public CatchUpKey[] Keys
    {
        get => keys;
        set
        {
            keys = value is null ? [] : (CatchUpKey[])value.Clone();
            Array.Sort(keys, static (a, b) => a.time.CompareTo(b.time));
        }
    }

    /// <summary>The speed factor at that many buffered seconds.</summary>
    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0)
        {
            return 1f;
        }

        if (!(time > k[0].time))
        {
            return k[0].value;
        }

        for (int i = 1; i < k.Length; i++)
        {
            if (time <= k[i].time)
            {
                float span = k[i].time - k[i - 1].time;
                float t = span > 0f ? (time - k[i - 1].time) / span : 1f;
                return k[i - 1].value + ((k[i].value - k[i - 1].value) * t);
            }
        }

        return k[^1].value;
    }
}
