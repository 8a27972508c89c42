namespace Engine.Splines;

/// <summary>Which way a <see cref="SplineFollower"/> travels along its spline.</summary>
public enum SplineDirection
{
    /// <summary>From the start (0) toward the end (1).</summary>
    Forward = 0,

    /// <summary>From the end toward the start.</summary>
    Backward = 1,
}
