namespace Engine;

/// <summary>
/// A curve of values over time given by keyframes, read by <see cref="Evaluate"/>: linear between neighbouring
/// keys, the first key's value before it and the last key's after it, 0 without keys. Content files write it as
/// <c>{ "keys": [ { "time": 0, "value": 1 }, ... ] }</c>. Any thread for reading once configured.
/// </summary>
public sealed class AnimationCurve
{
    public List<Keyframe> keys { get; set; } = [];

    /// <summary>A curve that answers the value everywhere.</summary>
    public static AnimationCurve Constant(float value) => new() { keys = [new Keyframe { time = 0f, value = value }] };

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd), flat outside.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) => new()
    {
        keys = [new Keyframe { time = timeStart, value = valueStart }, new Keyframe { time = timeEnd, value = valueEnd }],
    };

    /// <summary>The curve's value at the time; keys are taken in time order whatever their order in the list.</summary>
    public float Evaluate(float time)
    {
        var count = keys.Count;
        if (count == 0)
        {
            return 0f;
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

        var t = (time - before.time) / (after.time - before.time);
        return before.value + ((after.value - before.value) * t);
    }

    /// <summary>One key of a curve.</summary>
    public sealed class Keyframe
    {
        public float time { get; set; }

        public float value { get; set; }
    }
}
