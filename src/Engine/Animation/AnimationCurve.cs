namespace Engine.Animation;

/// <summary>
/// A curve of values over time given by keyframes, read by <see cref="Evaluate"/>: cubic Hermite between
/// neighbouring keys through each key's out-tangent and the next key's in-tangent (a key authored without a tangent
/// takes the slope of the segment, so a curve of such keys is linear), the first key's value before it and the last
/// key's after it unless a wrap mode repeats the keyed range, 0 without keys. Content files write it as
/// <c>{ "keys": [ { "time": 0, "value": 1, "outTangent": 0 }, ... ], "postWrapMode": "Loop" }</c>.
/// Any thread for reading once configured.
/// </summary>
public sealed class AnimationCurve
{
    public List<Keyframe> keys { get; set; } = [];

    /// <summary>How times before the first key are read.</summary>
    public CurveWrapMode preWrapMode { get; set; } = CurveWrapMode.Clamp;

    /// <summary>How times after the last key are read.</summary>
    public CurveWrapMode postWrapMode { get; set; } = CurveWrapMode.Clamp;

    /// <summary>The number of keys.</summary>
    public int length => keys.Count;

    /// <summary>A curve that answers the value everywhere.</summary>
    public static AnimationCurve Constant(float value) => new() { keys = [new Keyframe { time = 0f, value = value }] };

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd), flat outside.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) => new()
    {
        keys = [new Keyframe { time = timeStart, value = valueStart }, new Keyframe { time = timeEnd, value = valueEnd }],
    };

    /// <summary>
    /// The curve's value at the time; keys are taken in time order whatever their order in the list. Weights of
    /// weighted keys are kept as data but not applied: every segment is a plain Hermite segment. A time that is not
    /// a number reads as the first key's time.
    /// </summary>
    public float Evaluate(float time)
    {
        var count = keys.Count;
        if (count == 0)
        {
            return 0f;
        }

        if (count > 1)
        {
            time = Wrap(time);
        }

        Keyframe? before = null;
        Keyframe? after = null;
        for (var i = 0; i < count; i++)
        {
            var key = keys[i];
            if (key.time <= time && (before is null || key.time >= before.time))
            {
                before = key;
            }

            if (key.time >= time && (after is null || key.time < after.time))
            {
                after = key;
            }
        }

        if (before is null)
        {
            return after!.value;
        }

        if (after is null || after.time <= before.time)
        {
            return before.value;
        }

        var d = after.time - before.time;
        var slope = (after.value - before.value) / d;
        return Hermite(time, before.time, before.value, before.outTangent ?? slope, after.time, after.value, after.inTangent ?? slope);
    }

    /// <summary>
    /// The cubic Hermite value at <paramref name="t"/> of the segment from key a (time, value, out-tangent) to key b
    /// (time, value, in-tangent); <paramref name="tb"/> must be above <paramref name="ta"/>.
    /// </summary>
    public static float Hermite(float t, float ta, float va, float outA, float tb, float vb, float inB)
    {
        var d = tb - ta;
        var x = (t - ta) / d;
        var x2 = x * x;
        var x3 = x2 * x;
        var h00 = (2f * x3) - (3f * x2) + 1f;
        var h10 = x3 - (2f * x2) + x;
        var h01 = (3f * x2) - (2f * x3);
        var h11 = x3 - x2;
        return (h00 * va) + (h10 * d * outA) + (h01 * vb) + (h11 * d * inB);
    }

    private float Wrap(float time)
    {
        var first = float.PositiveInfinity;
        var last = float.NegativeInfinity;
        foreach (var key in keys)
        {
            first = Math.Min(first, key.time);
            last = Math.Max(last, key.time);
        }

        var span = last - first;
        if (!(span > 0f) || !float.IsFinite(time))
        {
            return float.IsNaN(time) ? first : time;
        }

        var mode = time < first ? preWrapMode : time > last ? postWrapMode : CurveWrapMode.Clamp;
        switch (mode)
        {
            case CurveWrapMode.Loop:
                var loop = (time - first) % span;
                return first + (loop < 0f ? loop + span : loop);
            case CurveWrapMode.PingPong:
                var twice = (time - first) % (2f * span);
                if (twice < 0f)
                {
                    twice += 2f * span;
                }

                return first + (twice <= span ? twice : (2f * span) - twice);
            default:
                return time;
        }
    }

    /// <summary>One key of a curve.</summary>
    public sealed class Keyframe
    {
        public float time { get; set; }

        public float value { get; set; }

        /// <summary>Slope arriving at the key; none takes the slope of the segment that ends here.</summary>
        public float? inTangent { get; set; }

        /// <summary>Slope leaving the key; none takes the slope of the segment that starts here.</summary>
        public float? outTangent { get; set; }

        /// <summary>Which of the key's weights are set; kept for tools that read them, not applied here.</summary>
        public CurveWeightedMode weightedMode { get; set; }

        public float inWeight { get; set; } = 1f / 3f;

        public float outWeight { get; set; } = 1f / 3f;
    }
}

/// <summary>How a curve reads times outside its keys.</summary>
public enum CurveWrapMode
{
    /// <summary>Hold the end key's value.</summary>
    Clamp = 0,

    /// <summary>Repeat the keyed range.</summary>
    Loop = 1,

    /// <summary>Repeat the keyed range forwards, then backwards.</summary>
    PingPong = 2,
}

/// <summary>Which weights a key carries.</summary>
public enum CurveWeightedMode
{
    None = 0,
    In = 1,
    Out = 2,
    Both = 3,
}
