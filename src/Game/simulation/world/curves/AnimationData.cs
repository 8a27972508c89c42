using Engine.Entities.Collections;

namespace Quillfrost.Simulation;

/// <summary>
/// The read-only keys of a <see cref="JobAnimationCurve"/>, as one blob: the keys sorted by time, their times again
/// in an array of their own for the segment search, and one start segment per thread slot (all 0).
/// </summary>
public struct AnimationData
{
    public BlobArray<JobKeyframe> keyframes;

    public BlobArray<float> soaTimes;

    public BlobArray<int> cachedIndex;
}

/// <summary>
/// One key of a job curve, 28 bytes. Tangents are stored resolved: a key authored without one holds the slope of
/// its segment, as the engine's curve reads it.
/// </summary>
public struct JobKeyframe
{
    public float time;

    public float value;

    public float inTangent;

    public float outTangent;

    public int weightedMode;

    public float inWeight;

    public float outWeight;
}
