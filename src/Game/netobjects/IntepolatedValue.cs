namespace Quillfrost.NetObjects;

/// <summary>
/// A value smoothed between timed samples: the first sample after a reset is taken at once; each later one is
/// approached linearly over the time that separated it from the one before, and the value then holds until the
/// next sample, so it never runs ahead of the last sample. The registry's synced game clock is one. Main thread.
/// </summary>
public sealed class IntepolatedValue
{
    /// <summary>Game time at which the last sample arrived; 0 when there was none since the last reset.</summary>
    public float receivedTime;

    /// <summary>Game time between the last two samples; 0 when there was only one.</summary>
    public float timeGap;

    /// <summary>The smoothed value when the last sample arrived.</summary>
    public float previousValue;

    /// <summary>The last sample.</summary>
    public float currentValue;

    /// <summary>Set to each sample as well; not read.</summary>
    public float currentUnscaledTime;

    /// <summary>The smoothed value.</summary>
    public float intepolatedValue;

    /// <summary>A new sample taken at the game time <paramref name="now"/>.</summary>
    public void Set(float sample, float now)
    {
        previousValue = intepolatedValue;
        currentValue = sample;
        currentUnscaledTime = sample;
        timeGap = receivedTime == 0f ? 0f : now - receivedTime;
        receivedTime = now;
    }

    /// <summary>Moves the smoothed value to the game time <paramref name="now"/>.</summary>
    public void Update(float now)
    {
        if (timeGap > 0f)
        {
            float t = Math.Clamp(MathF.Min(now - receivedTime, timeGap) / timeGap, 0f, 1f);
            intepolatedValue = previousValue + ((currentValue - previousValue) * t);
        }
        else
        {
            intepolatedValue = currentValue;
        }
    }

    /// <summary>Back to 0 with no sample; <see cref="currentUnscaledTime"/> keeps its value.</summary>
    public void Reset()
    {
        intepolatedValue = 0f;
        receivedTime = 0f;
        timeGap = 0f;
        previousValue = 0f;
        currentValue = 0f;
    }
}
