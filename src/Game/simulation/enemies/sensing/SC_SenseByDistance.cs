namespace Quillfrost.Simulation;

/// <summary>A sense by distance: targets nearer than <see cref="senseDistance"/> (strictly) are sensed.</summary>
public struct SC_SenseByDistance
{
    /// <summary>In world units; 0 senses nothing.</summary>
    public float senseDistance;
}
