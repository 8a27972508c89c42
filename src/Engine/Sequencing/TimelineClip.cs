namespace Engine.Sequencing;

/// <summary>
/// One clip on a track: where it lies on the sequence's time line, how long it fades in and out, and the asset that
/// makes its node. Plain content record; main thread only.
/// </summary>
public sealed class TimelineClip
{
    public string displayName = string.Empty;

    /// <summary>Start on the sequence's time line, seconds.</summary>
    public double start;

    /// <summary>Length, seconds.</summary>
    public double duration;

    /// <summary>Seconds over which the weight rises from 0 to 1 after the start.</summary>
    public double easeInDuration;

    /// <summary>Seconds over which the weight falls from 1 to 0 before the end.</summary>
    public double easeOutDuration;

    /// <summary>The clip's content; none makes a node without behaviour.</summary>
    public PlayableAsset? asset;

    /// <summary>End on the sequence's time line, seconds.</summary>
    public double end => start + duration;

    /// <summary>
    /// The clip's weight at a sequence time: 0 outside [start, end), rising linearly over the ease-in and falling
    /// linearly over the ease-out (the smaller of the two where they overlap), 1 between them.
    /// </summary>
    public float EvaluateWeight(double time)
    {
        if (time < start || time >= end || duration <= 0.0)
        {
            return 0f;
        }

        double weight = 1.0;
        if (easeInDuration > 0.0)
        {
            weight = Math.Min(weight, (time - start) / easeInDuration);
        }

        if (easeOutDuration > 0.0)
        {
            weight = Math.Min(weight, (end - time) / easeOutDuration);
        }

        return (float)Math.Clamp(weight, 0.0, 1.0);
    }
}
