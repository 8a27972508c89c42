namespace Quillfrost.Simulation;

/// <summary>The rules the clock and the end-of-pass step share. Pure; any thread.</summary>
internal static class TweenClock
{
    /// <summary>
    /// True for a tween whose pass cannot be measured: a clock or a duration that is not a number, a clock that has
    /// run to +∞, or a duration of −∞ (whose passes would carry infinite clocks). Such a tween would otherwise stall
    /// (a NaN clock never reaches the end of a pass), so it is shown at the end of its pass and finished at once.
    /// A duration of +∞ is not broken: its clock runs and its normalized time stays 0, a tween that never moves.
    /// </summary>
    public static bool IsBroken(in TweenBase tween) =>
        float.IsNaN(tween.Time) || float.IsPositiveInfinity(tween.Time) || float.IsNaN(tween.Duration) || float.IsNegativeInfinity(tween.Duration);

    /// <summary>The normalized time of <paramref name="tween"/> at its current clock, or null while the clock is still negative.</summary>
    public static float? NormalizedTime(in TweenBase tween)
    {
        if (tween.Time < 0f)
        {
            return null;
        }

        if (IsBroken(tween))
        {
            return 1f;
        }

        float n = tween.Duration > 0f ? tween.Time / tween.Duration : 1f;
        if (tween.Reversed != 0)
        {
            n = 1f - n;
        }

        return float.IsNaN(n) ? 1f : Math.Clamp(n, 0f, 1f);
    }
}
