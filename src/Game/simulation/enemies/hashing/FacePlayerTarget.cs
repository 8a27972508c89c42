using System.Numerics;

namespace Quillfrost.Simulation;

/// <summary>Turns a hosted entity toward its first chosen target, offset by <see cref="rotationOffset"/>.</summary>
public struct FacePlayerTarget
{
    /// <summary>Euler angles in radians, applied about z, then x, then y, in the look's own frame.</summary>
    public Vector3 rotationOffset;

    /// <summary>The share of the remaining turn made per second (the blend factor is this times the frame time, at most 1).</summary>
    public float rotationSpeed;
}
