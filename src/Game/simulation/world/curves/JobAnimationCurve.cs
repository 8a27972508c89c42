using System.Runtime.CompilerServices;
using Engine.Animation;
using Engine.Entities.Collections;

namespace Quillfrost.Simulation;

/// <summary>
/// A copy of an engine <see cref="AnimationCurve"/> that jobs can evaluate: the keys live in a read-only blob shared
/// by every copy of the struct, and <see cref="Evaluate"/> computes the cubic Hermite value without touching the
/// engine. Outside the keyed range it holds the first or last key's value; the wrap modes are copied but not
/// applied, and the interpolation mode is always <see cref="InterpolationMode.Linear"/> and not consulted either.
/// <para>
/// The keys are reference counted. The creator holds one reference; a copy stored in a component takes its own
/// with <see cref="Share"/>; each holder calls <see cref="Dispose"/> once when it lets go, and the last release
/// frees the keys. A copy evaluated after that answers 0 (logged once) instead of reading freed memory.
/// </para>
/// <para>
/// Build, share and dispose on the main thread while no job uses the curve; evaluate from any thread, any number
/// at once. Evaluation allocates nothing.
/// </para>
/// </summary>
public struct JobAnimationCurve : IDisposable
{
    /// <summary>The refusal of a source curve with a weighted key.</summary>
    public const string WeightedKeyMessage =
        "Found a keyframe in the curve that has a weighted node. This is not supported until I figured out where to put the weight.";

    /// <summary>The keys, shared by all copies.</summary>
    public readonly BlobAssetReference<AnimationData> bar;

    /// <summary>The source curve's wrap mode after the last key; not applied.</summary>
    public readonly CurveWrapMode postWrapMode;

    /// <summary>The source curve's wrap mode before the first key; not applied.</summary>
    public readonly CurveWrapMode preWrapMode;

    /// <summary>Always <see cref="InterpolationMode.Linear"/>; not consulted.</summary>
    public readonly InterpolationMode interpolationMode;

    /// <summary>The slot of the segment cache that evaluation starts its search from; 0 after construction.</summary>
    public int threadIndex;

    private readonly int slot;
    private readonly int version;

    /// <summary>
    /// Copies <paramref name="source"/>'s keys, sorted by time and with missing tangents resolved to their
    /// segment's slope, into a new blob in the given memory kind. Main thread.
    /// </summary>
    /// <exception cref="NotSupportedException">A key has a weighted mode other than none (<see cref="WeightedKeyMessage"/>).</exception>
    public JobAnimationCurve(AnimationCurve source, Allocator allocator)
    {
        ArgumentNullException.ThrowIfNull(source);
        var keys = new List<AnimationCurve.Keyframe>(source.keys);
        foreach (var key in keys)
        {
            if (key.weightedMode != CurveWeightedMode.None)
            {
                throw new NotSupportedException(WeightedKeyMessage);
            }
        }

        SortByTime(keys);
        using (var builder = new BlobBuilder())
        {
            ref var root = ref builder.ConstructRoot<AnimationData>();
            var keyframes = builder.Allocate(ref root.keyframes, keys.Count);
            var times = builder.Allocate(ref root.soaTimes, keys.Count);
            builder.Allocate(ref root.cachedIndex, Environment.ProcessorCount + 1);
            for (int i = 0; i < keys.Count; i++)
            {
                var key = keys[i];
                keyframes[i] = new JobKeyframe
                {
                    time = key.time,
                    value = key.value,
                    inTangent = key.inTangent ?? (i > 0 ? Slope(keys[i - 1], key) : 0f),
                    outTangent = key.outTangent ?? (i + 1 < keys.Count ? Slope(key, keys[i + 1]) : 0f),
                    weightedMode = (int)key.weightedMode,
                    inWeight = key.inWeight,
                    outWeight = key.outWeight,
                };
                times[i] = key.time;
            }

            bar = builder.CreateBlobAssetReference<AnimationData>(allocator);
        }

        (slot, version) = CurveReferences.Register(bar);
        postWrapMode = source.postWrapMode;
        preWrapMode = source.preWrapMode;
        interpolationMode = InterpolationMode.Linear;
        threadIndex = 0;
    }

    /// <summary>The number of keys; 0 for a curve that was never made or whose keys were released.</summary>
    public readonly int length => IsAlive ? bar.Value.keyframes.Length : 0;

    /// <summary>True while the keys have not been released.</summary>
    public readonly bool IsAlive => CurveReferences.IsLive(slot, version);

    /// <summary>The references the keys have now (0 once released); main thread, for diagnostics and tests.</summary>
    public readonly int ReferenceCount => CurveReferences.ReferenceCount(slot, version);

    /// <summary>
    /// This curve, with one more reference to its keys: what a component stores, so that the keys outlive the
    /// creator's <see cref="Dispose"/> until the component's holder disposes its copy too. Main thread.
    /// </summary>
    public readonly JobAnimationCurve Share()
    {
        CurveReferences.AddReference(slot, version);
        return this;
    }

    /// <summary>Releases this holder's reference; the last one frees the keys. Main thread, once per holder.</summary>
    public readonly void Dispose() => CurveReferences.Release(slot, version);

    /// <summary>
    /// The curve's value at <paramref name="time"/>: 0 without keys, the Hermite value of the segment the time
    /// falls in, the first key's value before it and the last key's from the last key's time on (±∞ included), 0
    /// for a time that is not a number. Any thread.
    /// </summary>
    public readonly float Evaluate(float time)
    {
        if (!CurveReferences.IsLive(slot, version))
        {
            // A curve that was never made is simply empty; a released one is a holder's mistake worth a line.
            if (version != 0)
            {
                CurveReferences.ReportReleased(slot, version);
            }

            return 0f;
        }

        ref readonly var data = ref bar.Value;
        var times = data.soaTimes.AsSpan();
        int n = times.Length;
        if (n == 0)
        {
            return 0f;
        }

        var keys = data.keyframes.AsSpan();
        if (n >= 2)
        {
            var cache = data.cachedIndex.AsSpan();
            int last = n - 1;
            int i = (uint)threadIndex < (uint)cache.Length ? cache[threadIndex] : 0;
            if ((uint)i >= (uint)last)
            {
                i = 0;
            }

            for (int tries = 0; tries < n; tries++)
            {
                if (times[i] <= time && time < times[i + 1])
                {
                    return Hermite(in keys[i], in keys[i + 1], time);
                }

                if (++i == last)
                {
                    i = 0;
                }
            }
        }

        if (time < times[0])
        {
            return keys[0].value;
        }

        return time >= times[n - 1] ? keys[n - 1].value : 0f;
    }

    /// <summary>
    /// The cubic Hermite value between key a and key b (a's time below b's). Written out here rather than taken
    /// from the engine's curve, so that what jobs compute never depends on engine code.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Hermite(in JobKeyframe a, in JobKeyframe b, float t)
    {
        float d = b.time - a.time;
        float x = (t - a.time) / d;
        float x2 = x * x;
        float x3 = x2 * x;
        float h00 = (2f * x3) - (3f * x2) + 1f;
        float h10 = x3 - (2f * x2) + x;
        float h01 = (3f * x2) - (2f * x3);
        float h11 = x3 - x2;
        return (h00 * a.value) + (h10 * d * a.outTangent) + (h01 * b.value) + (h11 * d * b.inTangent);
    }

    private static float Slope(AnimationCurve.Keyframe from, AnimationCurve.Keyframe to)
    {
        // Keys at one time form an empty segment that no time falls into; its slope is never read.
        float d = to.time - from.time;
        return d > 0f ? (to.value - from.value) / d : 0f;
    }

    private static void SortByTime(List<AnimationCurve.Keyframe> keys)
    {
        // Insertion sort keeps keys of equal time in their authored order; curves have a handful of keys.
        for (int i = 1; i < keys.Count; i++)
        {
            var key = keys[i];
            int j = i - 1;
            while (j >= 0 && keys[j].time.CompareTo(key.time) > 0)
            {
                keys[j + 1] = keys[j];
                j--;
            }

            keys[j + 1] = key;
        }
    }
}
