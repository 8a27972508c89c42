using System.Numerics;

namespace Quillfrost.Simulation;

/// <summary>
/// A ring of projectiles: <see cref="count"/> lines (rounded up) from <see cref="origin"/>, evenly spread over a
/// circle of <see cref="radius"/> in the plane the <see cref="orientation"/> turns the XY plane into.
/// </summary>
public struct PatternCircle
{
    public Vector3 origin;

    public Quaternion orientation;

    public float radius;

    public float count;
}
