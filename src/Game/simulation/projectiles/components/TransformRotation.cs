using System.Numerics;

namespace Quillfrost.Simulation;

/// <summary>
/// A projectile's spin while it flies: its rotation is rebuilt each frame from <see cref="From"/>, turned by the tween's
/// time × the rates (radians per second) about the world Y axis and then the world X axis.
/// </summary>
public struct TransformRotation
{
    public Quaternion From;

    public float YRotatePerSecond;

    public float XRotatePerSecond;
}
