namespace Quillfrost.Characters;

/// <summary>
/// The share of a status bar that is filled for a value against a maximum: value ÷ maximum kept between 0 and 1, and
/// an empty bar for a maximum of 0 or less (a boss or weakness without hit points must not show NaN or a full bar).
/// </summary>
public static class BarFill
{
    /// <summary>The filled share, 0 to 1.</summary>
    public static float Of(float value, float maximum)
    {
        if (!(maximum > 0f) || !float.IsFinite(value) || !float.IsFinite(maximum))
        {
            return 0f;
        }

        return Math.Clamp(value / maximum, 0f, 1f);
    }
}
