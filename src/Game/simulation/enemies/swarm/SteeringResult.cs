using System.Numerics;

namespace Quillfrost.Simulation;

/// <summary>Where a member is turning, and how near its target lets it walk.</summary>
public struct SteeringResult
{
    /// <summary>The unit heading the member turns towards.</summary>
    public Vector3 steerHeading;

    /// <summary>0 to 1 from the distance to the target; 1 without a target.</summary>
    public float targetDistanceWeight;
}
